using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hotzone.Engine.Input;

/// <summary>
/// Sees every key and mouse-button event of the raylib window, in order. raylib keeps only the latest state of
/// each control, so a press and release inside one poll (a fast tap, a touchpad tap) leave no trace there; this
/// hook puts its own callbacks in front of raylib's (which it still calls) through the window library linked into
/// raylib. That library's entry points are not exported, so they are found in the shared object's symbol table;
/// when that fails (a stripped build, another platform) <see cref="TryInstall"/> says why and nothing changes.
/// One window per process, so the hook is process-wide; it is used by the window host's input only.
/// </summary>
internal static unsafe class GlfwEventHook
{
    const int Release = 0, Press = 1;

    static IntPtr previousKey, previousMouse;
    static bool installed;
    // filled on the main thread by the window library's event pump, drained by the input backend's poll
    static readonly List<(InputDevice device, int code, bool down)> events = new(64);

    public static bool IsInstalled => installed;

    /// <summary>Hooks the current raylib window; returns null on success, else why it could not.</summary>
    public static string? TryInstall()
    {
        if (installed) return null;
        try
        {
            if (!OperatingSystem.IsLinux()) return "only the Linux build of raylib is searched";
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "raylib's library is not loaded";
            if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var anchor)) return "raylib exports no GetWindowHandle";
            var path = MappedFile(anchor);
            if (path is null) return "raylib's library file was not found in the process map";
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetKeyCallback", "glfwSetMouseButtonCallback");
            if (symbols.Count < 3) return $"{Path.GetFileName(path)} has no symbol table with the window library's callbacks";
            long bias = (long)anchor - (long)symbols["GetWindowHandle"];
            var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(bias + (long)symbols["glfwSetKeyCallback"]);
            var setMouse = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return "no window is open";
            previousKey = setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
            previousMouse = setMouse(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
            installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>Moves the events seen since the last call into <paramref name="into"/>, mapping raylib codes to ours.</summary>
    public static void Drain(List<InputEdge> into, Func<int, Key> keyOf)
    {
        foreach (var (device, code, down) in events)
        {
            if (device == InputDevice.Key)
            {
                var k = keyOf(code);
                if (k != Key.None) into.Add(InputEdge.Of(k, down));
            }
            else if (code is >= 0 and < 3) into.Add(new InputEdge(InputDevice.Mouse, code, down));
        }
        events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (action is Press or Release && events.Count < 1024) events.Add((InputDevice.Key, key, action == Press));
        if (previousKey != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)previousKey)(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (action is Press or Release && events.Count < 1024) events.Add((InputDevice.Mouse, button, action == Press));
        if (previousMouse != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previousMouse)(window, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/>, from the process's memory map.</summary>
    static string? MappedFile(IntPtr address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong lo)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong hi)) continue;
            if (a < lo || a >= hi) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path).AsSpan();
        if (bytes.Length < 64 || bytes[0] != 0x7f || bytes[1] != 'E' || bytes[2] != 'L' || bytes[3] != 'F' || bytes[4] != 2 || bytes[5] != 1)
            throw new FormatException($"{path} is not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(bytes[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(bytes[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(bytes[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = Slice(bytes, shoff + (ulong)(s * shentsize), 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != 2 && type != 11) continue; // symbol table, dynamic symbol table
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum) continue;
            var strHeader = Slice(bytes, shoff + (ulong)(link * shentsize), 64);
            var strtab = Slice(bytes, BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x20..]));
            var table = Slice(bytes, offset, size);
            for (ulong at = 0; at + entsize <= size; at += entsize)
            {
                var sym = table.Slice((int)at, 24);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || nameAt >= strtab.Length) continue;
                var rest = strtab[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    static Span<byte> Slice(Span<byte> bytes, ulong offset, ulong length)
    {
        if (offset > (ulong)bytes.Length || length > (ulong)bytes.Length - offset) throw new FormatException("a section lies outside the file");
        return bytes.Slice((int)offset, (int)length);
    }
}
