using System.Runtime.InteropServices;

namespace Hotzone.Engine.Hosting;

/// <summary>The window cannot open here; <see cref="Exception.Message"/> says why.</summary>
public sealed class WindowUnavailableException(string reason) : Exception(reason);

/// <summary>
/// Asks, before the window library is started, whether a window can open at all: on Linux the window library
/// needs an X display it can connect to, and without one it would end the process instead of failing.
/// The probe's connection is held until disposed: an X server resets when its last client leaves, and would
/// then turn the window library away, so it is closed only once the window is open.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    nint connection;
    readonly nint close;

    DisplayProbe(nint connection, nint close)
    {
        this.connection = connection;
        this.close = close;
    }

    /// <summary>Connects to the display; throws <see cref="WindowUnavailableException"/> saying why when none answers.</summary>
    public static DisplayProbe Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(0, 0);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) throw new WindowUnavailableException("no display (the DISPLAY environment variable is not set)");
        // the X library the window library uses itself; without it no X window can open
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            throw new WindowUnavailableException($"no X library (libX11.so.6) to reach the display \"{display}\"");
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return new DisplayProbe(0, 0); // an unusual X library: let the window library try
        nint connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0) throw new WindowUnavailableException($"the display \"{display}\" cannot be reached");
        return new DisplayProbe(connection, close);
    }

    public void Dispose()
    {
        if (connection == 0) return;
        _ = ((delegate* unmanaged<nint, int>)close)(connection);
        connection = 0;
    }
}
