using System.Diagnostics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Hosting;

/// <summary>Hands a checked web address to something that shows it (a world service; the desktop's browser by default).</summary>
public interface ILinkOpener
{
    /// <summary>Opens the address; false when it could not be handed over.</summary>
    bool Open(Uri address);
}

/// <summary>The desktop's own opener (xdg-open, open, explorer), started without a shell.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public static DesktopLinkOpener Instance { get; } = new();

    public bool Open(Uri address)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // No shell: the address is passed as one argument.
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(address.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}

/// <summary>Web addresses: only absolute http and https addresses with a host are ever opened.</summary>
public static class ExternalLinks
{
    /// <summary>Checks an address: absolute, http or https, with a host.</summary>
    public static bool TryValidate(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>
    /// Opens the address for the person playing: only in a windowed run that no script drives, through the world's
    /// <see cref="ILinkOpener"/>. A refused address or a failed opener changes nothing and says nothing. Headless and
    /// scripted runs never open a link; they write the address to the log. Returns whether the link was handed over.
    /// </summary>
    public static bool Open(World world, string? address)
    {
        var lifetime = AppLifetime.Of(world);
        if (!lifetime.IsPersonDriven)
        {
            world.Logger.WriteLine($"Link not opened in a {(lifetime.IsHeadless ? "headless" : "scripted")} run: {address}");
            return false;
        }
        if (!TryValidate(address, out var uri)) return false;
        var opener = world.GetService<ILinkOpener>() ?? DesktopLinkOpener.Instance;
        return opener.Open(uri);
    }
}
