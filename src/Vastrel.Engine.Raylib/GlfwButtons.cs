using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vastrel.Engine.Input;

namespace Vastrel.Engine.RaylibBackend;

/// <summary>
/// Every press and release of the left mouse button as the window system delivers it. raylib keeps
/// only the button's state of each frame, so a tap that presses and releases between two frames
/// (a touchpad's tap, any quick click) never shows as down. GLFW, which raylib drives its window
/// with, calls a mouse-button callback for each event; this chains one in front of raylib's own,
/// keeps the events in order with the pointer position of each, and passes them on unchanged.
/// raylib's library carries GLFW inside it without exporting it, so the callback setter is found
/// through the library's symbol table (Linux). Where it cannot be found, nothing is installed and
/// the backend reads the button's state as before.
/// </summary>
internal static unsafe class GlfwButtons
{
    const int LeftButton = 0, Release = 0, Press = 1;
    // More than any frame can hold; past this a stalled loop drops the oldest.
    const int Capacity = 256;

    static readonly List<PointerEdge> pending = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    static nint setter = -1;

    /// <summary>
    /// Chains the callback on the window raylib has open now (each new window needs it again);
    /// false when this platform's library does not allow it.
    /// </summary>
    public static bool Install()
    {
        if (setter == -1) setter = FindSetter();
        if (setter == 0) return false;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        pending.Clear();
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        var ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        var old = set(window, ours);
        // raylib always has its callback on its window: nothing back means this GLFW does not own
        // the window (another copy of the library), and nothing was set.
        if (old == 0) return false;
        // Never chain to ourselves, or each event would go round in a loop.
        if (old != ours) previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)old;
        return true;
    }

    static nint FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try { return RaylibSymbols.FindLocalFunction("glfwSetMouseButtonCallback"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return 0;
        }
    }

    /// <summary>Moves the edges that arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<PointerEdge> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    public static void Discard() => pending.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release)
        {
            if (pending.Count >= Capacity) pending.RemoveAt(0);
            // The cursor callbacks that came before this event have already moved raylib's pointer here.
            pending.Add(new PointerEdge(action == Press, Raylib.GetMousePosition()));
        }
        if (previous != null) previous(window, button, action, mods);
    }
}

/// <summary>Functions inside the loaded raylib library that it does not export, by its ELF symbol table.</summary>
internal static class RaylibSymbols
{
    const int SymbolTable = 2, Function = 2;

    /// <summary>The address of the named function in the loaded library, or 0 when it cannot be found safely.</summary>
    public static nint FindLocalFunction(string name)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle)) return 0;
        if (!NativeLibrary.TryGetExport(handle, "InitWindow", out var init) ||
            !NativeLibrary.TryGetExport(handle, "GetWindowHandle", out var getHandle)) return 0;
        var path = MappedFile(init);
        if (path is null) return 0;
        var symbols = ReadFunctions(File.ReadAllBytes(path), [name, "InitWindow", "GetWindowHandle"]);
        if (symbols is null || !symbols.TryGetValue(name, out var target) ||
            !symbols.TryGetValue("InitWindow", out var initAt) || !symbols.TryGetValue("GetWindowHandle", out var getAt)) return 0;
        // Where the library was loaded; two exports must agree on it, or the file is not the one in memory.
        long bias = init - (long)initAt;
        if (getHandle - (long)getAt != bias || bias % 4096 != 0) return 0;
        return (nint)(bias + (long)target);
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>Values of the named function symbols of a 64-bit little-endian ELF file's symbol table; null when it has none.</summary>
    internal static Dictionary<string, ulong>? ReadFunctions(byte[] elf, IReadOnlyCollection<string> names)
    {
        var f = elf.AsSpan();
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > f.Length) return null;

        Span<byte> Section(int i) => elf.AsSpan((int)(shoff + (long)i * shentsize), shentsize);
        var wanted = names.Select(n => (n, bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Section(i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || off < 0 || off + size > f.Length) return null;
            var strtab = Section(link);
            long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x18..]);
            long strsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x20..]);
            if (stroff < 0 || stroff + strsize > f.Length) return null;
            var strings = f.Slice((int)stroff, (int)strsize);
            for (long s = off; s + entsize <= off + size; s += entsize)
            {
                var sym = f.Slice((int)s, 24);
                if ((sym[4] & 0xF) != Function) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (value == 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                foreach (var (n, bytes) in wanted)
                    if (rest[..end].SequenceEqual(bytes)) found[n] = value;
            }
        }
        return found.Count == 0 ? null : found;
    }
}
