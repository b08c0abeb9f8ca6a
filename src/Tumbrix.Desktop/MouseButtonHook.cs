using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tumbrix.Desktop;

/// <summary>
/// Hears the window's mouse buttons as their events arrive. Raylib keeps only the state a frame's
/// worth of events leaves behind, so a click whose press and release both land between two frames
/// (a quick click on a slow frame) leaves no trace at all. The window layer inside the native
/// library keeps its callback setter out of the export table; on Linux it is found in the
/// library's own symbol table and raylib's callback is chained, so raylib sees every event as
/// before. Where the setter cannot be found (or checked), nothing is hooked and play goes on.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _next;
    private static int _pressed;

    public static bool Installed { get; private set; }

    /// <summary>The buttons pressed since the last call, a bit per button (left 1, right 2, middle 4).</summary>
    public static int TakePressed()
    {
        int pressed = _pressed;
        _pressed = 0;
        return pressed;
    }

    /// <summary>Chains the hook in front of raylib's mouse button callback; call once the window is open.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            string? path = LoadedLibrary("libraylib");
            if (path is null || !NativeLibrary.TryLoad(path, out IntPtr lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "IsMouseButtonDown", out IntPtr anchor)
                || !NativeLibrary.TryGetExport(lib, "IsMouseButtonPressed", out IntPtr check)) return false;
            Dictionary<string, ulong> symbols = ElfSymbols.Read(path, "IsMouseButtonDown", "IsMouseButtonPressed", "glfwSetMouseButtonCallback");
            if (symbols.Count != 3) return false;
            // The file read must be the library loaded: a second export sits where the table says.
            IntPtr Locate(string name) => anchor + (nint)(long)(symbols[name] - symbols["IsMouseButtonDown"]);
            if (Locate("IsMouseButtonPressed") != check) return false;
            IntPtr window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var setter = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)Locate("glfwSetMouseButtonCallback");
            _next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setter(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            Debug.LogWarning($"quick mouse clicks may be missed on slow frames: {e.Message}");
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == 1 && button is >= 0 and < 31) _pressed |= 1 << button;
        if (_next != null) _next(window, button, action, mods);
    }

    private static string? LoadedLibrary(string name)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && Path.GetFileName(line.AsSpan(slash)).StartsWith(name, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}

/// <summary>Symbol values from a 64-bit little-endian ELF file's static symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7f || f[1] != 'E' || f[2] != 'L' || f[3] != 'F' || f[4] != 2 || f[5] != 1) return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        long sections = (long)BitConverter.ToUInt64(f, 0x28);
        int entry = BitConverter.ToUInt16(f, 0x3A), count = BitConverter.ToUInt16(f, 0x3C);
        for (int i = 0; i < count; i++)
        {
            long sh = sections + (long)i * entry;
            if (sh < 0 || sh + 64 > f.Length) break;
            if (BitConverter.ToUInt32(f, (int)sh + 4) != 2) continue; // the static symbol table
            long start = (long)BitConverter.ToUInt64(f, (int)sh + 0x18), size = (long)BitConverter.ToUInt64(f, (int)sh + 0x20);
            long step = (long)BitConverter.ToUInt64(f, (int)sh + 0x38);
            long strings = sections + BitConverter.ToUInt32(f, (int)sh + 0x28) * (long)entry;
            if (step < 24 || start < 0 || size < 0 || start + size > f.Length || strings < 0 || strings + 64 > f.Length) break;
            long text = (long)BitConverter.ToUInt64(f, (int)strings + 0x18);
            for (long s = start; s + 24 <= start + size; s += step)
            {
                long at = text + BitConverter.ToUInt32(f, (int)s);
                if (at < 0 || at >= f.Length) continue;
                int end = Array.IndexOf(f, (byte)0, (int)at);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(f, (int)at, end - (int)at);
                ulong value = BitConverter.ToUInt64(f, (int)s + 8);
                if (value != 0 && wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
