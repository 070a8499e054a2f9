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

    public static bool Installed { get; private set; }

    /// <summary>Chains the counter into the open window's button callback; false, with the reason, when it cannot.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (Installed)
            return true;
        if (!OperatingSystem.IsLinux())
        {
            reason = "only looked for on Linux";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
                || !NativeLibrary.TryGetExport(raylib, Anchor, out var anchor))
            {
                reason = "raylib is not loaded";
                return false;
            }
            if (dladdr(anchor, out var info) == 0 || info.FileName == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { } file)
            {
                reason = "the loader does not say where raylib came from";
                return false;
            }
            var symbols = ElfSymbols.Read(file, Setter, Anchor);
            if (symbols is null || !symbols.TryGetValue(Setter, out var setter) || !symbols.TryGetValue(Anchor, out var anchorOffset))
            {
                reason = $"{Path.GetFileName(file)} has no symbol table with {Setter}";
                return false;
            }
            if (info.BaseAddress + (nint)anchorOffset != anchor)
            {
                reason = $"the symbol table of {Path.GetFileName(file)} does not match the loaded library";
                return false;
            }
            var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0)
            {
                reason = "no window is open";
                return false;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.BaseAddress + (nint)setter);
            previous = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.GetType().Name;
            return false;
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
        var data = File.ReadAllBytes(file);
        var span = data.AsSpan();
        // "\x7fELF", 64-bit, little-endian.
        if (data.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(span) != 0x7F454C46 || data[4] != 2 || data[5] != 1)
            return null;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + (long)sectionSize * sectionCount > data.Length)
            return null;
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = span.Slice((int)(sectionsAt + (long)i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
                continue;
            var (symbolsAt, symbolsSize) = (Offset(section, 0x18), Offset(section, 0x20));
            var entrySize = Offset(section, 0x38);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (entrySize < 24 || link >= sectionCount || symbolsAt + symbolsSize > data.Length)
                return null;
            var strings = span.Slice((int)(sectionsAt + (long)link * sectionSize), sectionSize);
            var (stringsAt, stringsSize) = (Offset(strings, 0x18), Offset(strings, 0x20));
            if (stringsAt + stringsSize > data.Length)
                return null;
            var text = span.Slice((int)stringsAt, (int)stringsSize);
            for (long at = symbolsAt; at + entrySize <= symbolsAt + symbolsSize; at += entrySize)
            {
                var symbol = span.Slice((int)at, 24);
                // Functions only (type 2 in the low bits of st_info).
                if ((symbol[4] & 0xF) != 2)
                    continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= text.Length)
                    continue;
                var rest = text[nameAt..];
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

    private static long Offset(ReadOnlySpan<byte> section, int at) => (long)BinaryPrimitives.ReadUInt64LittleEndian(section[at..]);
}
