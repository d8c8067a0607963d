using System.Runtime.InteropServices;

namespace Hotzone.Engine.Hosting;

/// <summary>What the OpenGL driver says about itself, read from the current context (after the window opened).</summary>
internal static unsafe class GraphicsInfo
{
    const uint GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string, or "" when the OpenGL library or its answer is missing.</summary>
    public static string Renderer()
    {
        var get = GetString();
        if (get is null) return "";
        var text = ((delegate* unmanaged<uint, byte*>)get)(GlRenderer);
        return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>A renderer that draws on the processor: Mesa's llvmpipe, softpipe and swrast, SwiftShader, Windows' basic driver.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var name in (ReadOnlySpan<string>)["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "basic render"])
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static void* GetString()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glGetString", out var f)) return (void*)f;
        return null;
    }
}
