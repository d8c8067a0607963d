using System.Runtime.InteropServices;

namespace Hotzone.Engine.Hosting;

/// <summary>The window cannot open here; <see cref="Exception.Message"/> says why.</summary>
public sealed class WindowUnavailableException(string reason) : Exception(reason);

/// <summary>
/// Asks, before the window library is started, whether a window can open at all: on Linux the window library
/// needs an X display it can connect to, and without one it would end the process instead of failing.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Why no window can open, or null when a display answers (or this system needs none).</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (the DISPLAY environment variable is not set)";
        // the X library the window library uses itself; without it no X window can open
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return $"no X library (libX11.so.6) to reach the display \"{display}\"";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null; // an unusual X library: let the window library try
        nint connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0) return $"the display \"{display}\" cannot be reached";
        _ = ((delegate* unmanaged<nint, int>)close)(connection);
        return null;
    }
}
