using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Counts the window's left-button presses and releases as they arrive. raylib keeps only the
/// button's state at the end of each frame, so a press and release inside one frame (a touchpad
/// tap, a quick click) leave no trace there: neither "pressed" nor "released" nor "down". The
/// window library's button callback does see both; this chains a counter in front of raylib's.
/// </summary>
/// <remarks>
/// raylib links its window library in without exporting it, so the callback setter is found in the
/// library file's symbol table, and trusted only when the same table places one of raylib's exported
/// functions exactly where the loader put it. Where that fails (another build, another system)
/// nothing is installed and quick clicks are missed as before.
/// </remarks>
internal static unsafe class ButtonEvents
{
    private const string Setter = "glfwSetMouseButtonCallback";
    private const string Anchor = "GetWindowHandle";

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static int presses;
    private static int releases;

    private static Task<(nint Setter, string Reason)>? finding;

    public static bool Installed { get; private set; }

    /// <summary>
    /// Starts looking for the callback setter in the background (reading the library's symbol table
    /// takes a few milliseconds), so that it is found by the time the window is open.
    /// </summary>
    public static void FindInBackground() => finding ??= Task.Run(FindSetter);

    /// <summary>Chains the counter into the open window's button callback; false, with the reason, when it cannot.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (Installed)
            return true;
        FindInBackground();
        (var setter, reason) = finding!.GetAwaiter().GetResult();
        if (setter == 0)
            return false;
        var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0)
        {
            reason = "no window is open";
            return false;
        }
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
        previous = set(window, &OnButton);
        Installed = true;
        return true;
    }

    private static (nint Setter, string Reason) FindSetter()
    {
        if (!OperatingSystem.IsLinux())
            return (0, "only looked for on Linux");
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
                || !NativeLibrary.TryGetExport(raylib, Anchor, out var anchor))
                return (0, "raylib is not loaded");
            if (dladdr(anchor, out var info) == 0 || info.FileName == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { } file)
                return (0, "the loader does not say where raylib came from");
            var symbols = ElfSymbols.Read(file, Setter, Anchor);
            if (symbols is null || !symbols.TryGetValue(Setter, out var setter) || !symbols.TryGetValue(Anchor, out var anchorOffset))
                return (0, $"{Path.GetFileName(file)} has no symbol table with {Setter}");
            if (info.BaseAddress + (nint)anchorOffset != anchor)
                return (0, $"the symbol table of {Path.GetFileName(file)} does not match the loaded library");
            return (info.BaseAddress + (nint)setter, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return (0, e.GetType().Name);
        }
    }

    /// <summary>The presses and releases of the left button since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (presses, releases);
        presses = releases = 0;
        return taken;
    }

    // Runs inside raylib's event polling, on the game's thread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1)
                presses++;
            else if (action == 0)
                releases++;
        }
        if (previous != null)
            previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint BaseAddress;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Looks names up in the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    /// <summary>The values (offsets from the load address) of the named functions found; null when the file is no such ELF file.</summary>
    public static Dictionary<string, ulong>? Read(string file, params string[] names)
    {
        using var handle = File.OpenHandle(file);
        var length = RandomAccess.GetLength(handle);
        var header = ReadAt(handle, 0, 64, length);
        // "\x7fELF", 64-bit, little-endian.
        if (header is null || BinaryPrimitives.ReadUInt32BigEndian(header) != 0x7F454C46 || header[4] != 2 || header[5] != 1)
            return null;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (sectionSize < 64 || ReadAt(handle, sectionsAt, (long)sectionSize * sectionCount, length) is not { } sections)
            return null;
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = sections.AsSpan(i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
                continue;
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var entrySize = Offset(section, 0x38);
            if (entrySize < 24 || link >= sectionCount)
                return null;
            var strings = sections.AsSpan(link * sectionSize, sectionSize);
            var symbols = ReadAt(handle, Offset(section, 0x18), Offset(section, 0x20), length);
            var text = ReadAt(handle, Offset(strings, 0x18), Offset(strings, 0x20), length);
            if (symbols is null || text is null)
                return null;
            for (var at = 0; at + entrySize <= symbols.Length; at += (int)entrySize)
            {
                var symbol = symbols.AsSpan(at, 24);
                // Functions only (type 2 in the low bits of st_info).
                if ((symbol[4] & 0xF) != 2)
                    continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= text.Length)
                    continue;
                var rest = text.AsSpan(nameAt);
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                foreach (var (wantedName, bytes) in wanted)
                {
                    if (name.SequenceEqual(bytes))
                        found[wantedName] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }
        return found;
    }

    private static byte[]? ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long offset, long count, long length)
    {
        if (offset < 0 || count < 0 || count > int.MaxValue || offset + count > length)
            return null;
        var bytes = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(read), offset + read);
            if (n <= 0)
                return null;
            read += n;
        }
        return bytes;
    }

    private static long Offset(ReadOnlySpan<byte> section, int at) => (long)BinaryPrimitives.ReadUInt64LittleEndian(section[at..]);
}
