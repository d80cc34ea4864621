using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs;

namespace MergeRoll.Engine.Platform;

/// <summary>Counts the window's left-button presses and releases as they arrive. The window library keeps
/// only the button's state per frame, so a click whose press and release fall within one frame (a fast
/// click, a touchpad tap, any click on a slow frame) would leave no trace. Its bundled GLFW does report
/// every transition to a callback, but does not export the function that installs one: we find it in the
/// library's own symbol table, install our callback and hand each event on to the library's own. Where
/// that cannot be done (another platform, a stripped library) the window reports the state alone.</summary>
internal static unsafe class PointerButtonEvents
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;
    private static int _presses, _releases;
    private static bool _installed;

    /// <summary>True when the callback is in place.</summary>
    public static bool Installed => _installed;

    /// <summary>Installs the callback on the open window; a reason when it cannot be done, else null.</summary>
    public static string? Install()
    {
        if (_installed) return null;
        if (!OperatingSystem.IsLinux()) return "only the Linux build of the window library is supported";
        try
        {
            var path = LoadedLibraryPath("libraylib");
            if (path == null) return "the window library is not mapped";
            var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "GetWindowHandle");
            if (symbols == null) return "the window library has no symbol table";
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setAt) || !symbols.TryGetValue("GetWindowHandle", out ulong handleAt))
                return "the window library does not name the callback installer";
            if (!NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported))
                return "the window library's exports cannot be read";
            // Both symbols lie in the same mapped image: the exported one gives its load address.
            long loadBase = (long)exported - (long)handleAt;
            var window = (IntPtr)RL.Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return "no window is open";
            var install = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadBase + (long)setAt);
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
            _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)install(window, (IntPtr)ours);
            _installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>Forgets the callback when the window closes (the window takes it along).</summary>
    public static void Uninstall()
    {
        _installed = false;
        _previous = null;
        _presses = _releases = 0;
    }

    /// <summary>Presses and releases of the left button since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (_presses, _releases);
        _presses = _releases = 0;
        return taken;
    }

    private const int LeftButton = 0, Release = 0, Press = 1;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press) _presses++;
            else if (action == Release) _releases++;
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal) && File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Just enough of the ELF64 format to look up symbol values in a file's symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong>? Read(string path, params string[] names)
        {
            using var file = File.OpenRead(path);
            using var r = new BinaryReader(file);
            if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1) return null; // "\x7FELF", 64-bit, little-endian
            file.Position = 0x28;
            ulong sectionsAt = r.ReadUInt64();
            file.Position = 0x3A;
            int entrySize = r.ReadUInt16(), count = r.ReadUInt16();
            var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntrySize)[count];
            for (int i = 0; i < count; i++)
            {
                file.Position = (long)sectionsAt + (long)i * entrySize;
                r.ReadUInt32();
                uint type = r.ReadUInt32();
                r.ReadUInt64(); r.ReadUInt64();
                ulong offset = r.ReadUInt64(), size = r.ReadUInt64();
                uint link = r.ReadUInt32();
                r.ReadUInt32(); r.ReadUInt64();
                sections[i] = (type, offset, size, link, r.ReadUInt64());
            }
            const uint SymbolTable = 2;
            int table = Array.FindIndex(sections, s => s.Type == SymbolTable);
            if (table < 0 || sections[table].EntrySize < 24 || sections[table].Link >= count) return null;
            var strings = sections[sections[table].Link];
            file.Position = (long)strings.Offset;
            var text = r.ReadBytes((int)strings.Size);
            var wanted = new HashSet<string>(names);
            var found = new Dictionary<string, ulong>();
            ulong n = sections[table].Size / sections[table].EntrySize;
            for (ulong i = 0; i < n && found.Count < wanted.Count; i++)
            {
                file.Position = (long)(sections[table].Offset + i * sections[table].EntrySize);
                uint nameAt = r.ReadUInt32();
                r.ReadByte(); r.ReadByte(); r.ReadUInt16();
                ulong value = r.ReadUInt64();
                if (value == 0 || nameAt >= text.Length) continue;
                int end = Array.IndexOf(text, (byte)0, (int)nameAt);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(text, (int)nameAt, end - (int)nameAt);
                if (wanted.Contains(name)) found[name] = value;
            }
            return found;
        }
    }
}
