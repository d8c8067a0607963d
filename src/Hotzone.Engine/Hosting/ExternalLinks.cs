using System.Diagnostics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Hosting;

/// <summary>Opens web addresses in the desktop's browser. Only absolute http and https addresses are opened.</summary>
public static class ExternalLinks
{
    /// <summary>
    /// Replaces the desktop opener for the current world (tests, headless runs); receives the checked address.
    /// Null (and outside a world) is the desktop's browser.
    /// </summary>
    public static Func<Uri, bool>? Opener
    {
        get => World.CurrentOrNull?.GetService<LinkOpener>()?.Open;
        set
        {
            if (value is null) World.CurrentOrNull?.RemoveService<LinkOpener>();
            else World.Current.SetService(new LinkOpener(value));
        }
    }

    sealed record LinkOpener(Func<Uri, bool> Open);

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

    /// <summary>Opens the address, or refuses it with a log line. Returns whether it was handed to an opener.</summary>
    public static bool Open(string? address)
    {
        if (!TryValidate(address, out var uri))
        {
            Log.Write($"Link refused (only http and https addresses are opened): \"{address}\"");
            return false;
        }
        if (Opener is not null) return Opener(uri);
        return StartDesktopOpener(uri);
    }

    static bool StartDesktopOpener(Uri uri)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // No shell: the address is passed as one argument.
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Write($"Cannot open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
