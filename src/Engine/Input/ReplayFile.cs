using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Engine.Input;

/// <summary>What a run started from: everything besides the frames that shapes it.</summary>
public sealed record ReplayHeader
{
    /// <summary>The version of the game that recorded the run (told, not checked: the frames' checksums are).</summary>
    public required string GameVersion { get; init; }

    /// <summary>The checksum of the content the run was played with (<see cref="Hosting.ContentChecksum"/>).</summary>
    public required string ContentChecksum { get; init; }

    public required int Seed { get; init; }

    /// <summary>The UTC clock before the first frame.</summary>
    public required long StartTicks { get; init; }

    /// <summary>The flags of the run that change what happens in it (scene, autoplay, language, window), by name.</summary>
    public IReadOnlyDictionary<string, string> Flags { get; init; } = new Dictionary<string, string>();

    /// <summary>The bytes of the save the run started from; null when there was none.</summary>
    public byte[]? StartingSave { get; init; }
}

/// <summary>One frame of a run: its length, the clock in it, the raw input of it and the world's checksum after it.</summary>
public readonly record struct ReplayFrame(double Seconds, long ClockTicks, RawInput Input, uint Checksum);

/// <summary>A damaged, truncated or foreign replay file; the message is one line that says why.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message)
    {
    }
}

/// <summary>
/// A recorded run: the header and its frames. The file, little-endian throughout:
/// <code>
/// "TDREPLAY"            8 bytes
/// format version        u16 (<see cref="FormatVersion"/>)
/// game version          string (a 7-bit varint length, then UTF-8)
/// content checksum      string (hex SHA-256)
/// seed                  i32
/// start clock           i64 (UTC ticks)
/// flags                 varint count, then name and value strings
/// starting save         u8 0 (none) or 1, then varint length and the bytes
/// frames                varint length, then raw deflate (RFC 1951) of the frame records
/// SHA-256               32 bytes over everything before it
/// </code>
/// A frame record: a tag byte (bit 0: the frame's seconds follow as f64, otherwise they are the
/// last frame's, 1/60 s before the first; bit 1: the input changed and follows), the clock's change
/// since the last frame as a zigzag varint of ticks, the seconds if told, the input if told, then the
/// world's checksum after the frame as u32. The input: a byte of bits (0 pointer, 1 primary button
/// held, 2 gamepad back, 3 in the background), pointer x and y, screen width and height as f32,
/// presses, releases and touches as varints, the keys as a byte, the stick as f32. The tag 0x80 ends
/// the frames, followed by the count of frames as a varint and a byte: 1 when the recording stopped
/// at its cap before the run ended.
/// </summary>
public sealed class ReplayFile
{
    // 2: the same layout as 1, but the frames' world checksums are taken a word at a time, so a run
    // recorded as version 1 could not be checked frame by frame.
    public const int FormatVersion = 2;

    private const string Magic = "TDREPLAY";
    private const byte SecondsFollow = 1;
    private const byte InputFollows = 2;
    private const byte EndTag = 0x80;
    private const int HashLength = 32;

    // Far beyond any run (days of frames), so a crafted file cannot make the game allocate without end.
    private const int MaxBodyBytes = 256 << 20;

    public ReplayFile(ReplayHeader header, IReadOnlyList<ReplayFrame> frames, bool cutOff)
    {
        Header = header;
        Frames = frames;
        CutOff = cutOff;
    }

    public ReplayHeader Header { get; }

    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>The recording stopped at its cap: the run went on after the last frame.</summary>
    public bool CutOff { get; }

    public byte[] ToBytes()
    {
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes(Magic));
            w.Write((ushort)FormatVersion);
            w.Write(Header.GameVersion);
            w.Write(Header.ContentChecksum);
            w.Write(Header.Seed);
            w.Write(Header.StartTicks);
            w.Write7BitEncodedInt(Header.Flags.Count);
            foreach (var (name, value) in Header.Flags.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                w.Write(name);
                w.Write(value);
            }
            w.Write(Header.StartingSave is null ? (byte)0 : (byte)1);
            if (Header.StartingSave is { } save)
            {
                w.Write7BitEncodedInt(save.Length);
                w.Write(save);
            }
            var body = CompressedFrames();
            w.Write7BitEncodedInt(body.Length);
            w.Write(body);
        }
        file.Write(SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length)));
        return file.ToArray();
    }

    /// <summary>Writes the file whole or not at all: a temporary file beside it, flushed, then renamed over it.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temporary = full + ".tmp";
        try
        {
            // Made new, never opened where it stands: a link left there would be written through.
            File.Delete(temporary);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(ToBytes());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only the temporary file; the next save replaces it.
            }
            throw;
        }
    }

    /// <summary>Reads a replay; anything but a whole one of this format version throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayFile Read(ReadOnlySpan<byte> bytes)
    {
        var magic = Encoding.ASCII.GetBytes(Magic);
        if (bytes.Length < magic.Length || !bytes[..magic.Length].SequenceEqual(magic))
            throw new ReplayFormatException("not a Tower Drop replay");
        if (bytes.Length < magic.Length + 2)
            throw new ReplayFormatException("the replay is truncated");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[magic.Length..]);
        if (version != FormatVersion)
            throw new ReplayFormatException($"the replay is of format version {version}; this game reads version {FormatVersion}");
        if (bytes.Length < magic.Length + 2 + HashLength)
            throw new ReplayFormatException("the replay is truncated");
        var content = bytes[..^HashLength];
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(bytes[^HashLength..]))
            throw new ReplayFormatException("the replay is damaged or truncated (its SHA-256 does not match)");
        try
        {
            return Parse(content[(magic.Length + 2)..].ToArray());
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or ArgumentException or OverflowException or IOException)
        {
            throw new ReplayFormatException($"the replay is damaged ({e.Message})");
        }
    }

    private static ReplayFile Parse(byte[] afterVersion)
    {
        using var r = new BinaryReader(new MemoryStream(afterVersion), Encoding.UTF8);
        var gameVersion = r.ReadString();
        var checksum = r.ReadString();
        var seed = r.ReadInt32();
        var start = r.ReadInt64();
        var flags = new Dictionary<string, string>(StringComparer.Ordinal);
        var flagCount = Count(r, 1000);
        for (var i = 0; i < flagCount; i++)
            flags[r.ReadString()] = r.ReadString();
        byte[]? save = r.ReadByte() switch
        {
            0 => null,
            1 => Exactly(r, Count(r, afterVersion.Length)),
            var b => throw new InvalidDataException($"a starting-save marker of {b}"),
        };
        var body = Exactly(r, Count(r, afterVersion.Length));
        if (r.BaseStream.Position != r.BaseStream.Length)
            throw new InvalidDataException("bytes after the frames");
        var header = new ReplayHeader { GameVersion = gameVersion, ContentChecksum = checksum, Seed = seed, StartTicks = start, Flags = flags, StartingSave = save };
        var (frames, cutOff) = ParseFrames(Decompress(body), start);
        return new ReplayFile(header, frames, cutOff);
    }

    private byte[] CompressedFrames()
    {
        using var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, Encoding.UTF8, leaveOpen: true))
        {
            var seconds = 1.0 / 60.0;
            var clock = Header.StartTicks;
            Span<byte> lastInput = stackalloc byte[InputBytes];
            Span<byte> input = stackalloc byte[InputBytes];
            var first = true;
            foreach (var frame in Frames)
            {
                var inputLength = EncodeInput(frame.Input, input);
                var inputChanged = first || !input[..inputLength].SequenceEqual(lastInput[..inputLength]);
                var secondsChanged = BitConverter.DoubleToInt64Bits(frame.Seconds) != BitConverter.DoubleToInt64Bits(seconds);
                w.Write((byte)((secondsChanged ? SecondsFollow : 0) | (inputChanged ? InputFollows : 0)));
                WriteZigZag(w, frame.ClockTicks - clock);
                if (secondsChanged)
                    w.Write(frame.Seconds);
                if (inputChanged)
                    w.Write(input[..inputLength]);
                w.Write(frame.Checksum);
                input.CopyTo(lastInput);
                seconds = frame.Seconds;
                clock = frame.ClockTicks;
                first = false;
            }
            w.Write(EndTag);
            w.Write7BitEncodedInt(Frames.Count);
            w.Write(CutOff ? (byte)1 : (byte)0);
        }
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(raw.GetBuffer().AsSpan(0, (int)raw.Length));
        return packed.ToArray();
    }

    private static (List<ReplayFrame> Frames, bool CutOff) ParseFrames(byte[] raw, long start)
    {
        using var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
        var frames = new List<ReplayFrame>();
        var seconds = 1.0 / 60.0;
        var clock = start;
        RawInput? input = null;
        while (true)
        {
            var tag = r.ReadByte();
            if (tag == EndTag)
                break;
            if ((tag & ~(SecondsFollow | InputFollows)) != 0)
                throw new InvalidDataException($"frame {frames.Count + 1} has the unknown tag {tag}");
            clock = checked(clock + ReadZigZag(r));
            if ((tag & SecondsFollow) != 0)
                seconds = r.ReadDouble();
            if ((tag & InputFollows) != 0)
                input = ReadInput(r);
            if (input is null)
                throw new InvalidDataException("the first frame has no input");
            if (!double.IsFinite(seconds) || seconds < 0)
                throw new InvalidDataException($"frame {frames.Count + 1} lasts {seconds} s");
            frames.Add(new ReplayFrame(seconds, clock, input.Value, r.ReadUInt32()));
        }
        var count = r.Read7BitEncodedInt();
        if (count != frames.Count)
            throw new InvalidDataException($"{frames.Count} frames where the end says {count}");
        var cutOff = r.ReadByte() switch
        {
            0 => false,
            1 => true,
            var b => throw new InvalidDataException($"a cut-off marker of {b}"),
        };
        if (r.BaseStream.Position != r.BaseStream.Length)
            throw new InvalidDataException("bytes after the end of the frames");
        return (frames, cutOff);
    }

    private const int InputBytes = 1 + 4 * 4 + 3 * 5 + 1 + 4;

    private static int EncodeInput(RawInput input, Span<byte> into)
    {
        var bits = (input.HasPointer ? 1 : 0) | (input.PrimaryDown ? 2 : 0) | (input.GamepadBack ? 4 : 0) | (input.InBackground ? 8 : 0);
        var at = 0;
        into[at++] = (byte)bits;
        foreach (var f in new[] { input.Pointer.X, input.Pointer.Y, input.Screen.X, input.Screen.Y })
        {
            BinaryPrimitives.WriteSingleLittleEndian(into[at..], f);
            at += 4;
        }
        foreach (var n in new[] { input.Presses, input.Releases, input.TouchCount })
        {
            // Counts are never negative; a device that says so reports 0.
            for (var v = (uint)Math.Max(0, n); ; v >>= 7)
            {
                into[at++] = (byte)(v < 0x80 ? v : (v & 0x7F) | 0x80);
                if (v < 0x80)
                    break;
            }
        }
        into[at++] = (byte)input.Keys;
        BinaryPrimitives.WriteSingleLittleEndian(into[at..], input.StickX);
        return at + 4;
    }

    private static RawInput ReadInput(BinaryReader r)
    {
        var bits = r.ReadByte();
        if ((bits & ~0xF) != 0)
            throw new InvalidDataException($"an input with the unknown bits {bits}");
        var pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
        var screen = new Vector2(r.ReadSingle(), r.ReadSingle());
        var presses = r.Read7BitEncodedInt();
        var releases = r.Read7BitEncodedInt();
        var touches = r.Read7BitEncodedInt();
        var keys = r.ReadByte();
        if ((keys & ~0x1F) != 0)
            throw new InvalidDataException($"an input with the unknown keys {keys}");
        return new RawInput
        {
            HasPointer = (bits & 1) != 0,
            PrimaryDown = (bits & 2) != 0,
            GamepadBack = (bits & 4) != 0,
            InBackground = (bits & 8) != 0,
            Pointer = pointer,
            Screen = screen,
            Presses = presses,
            Releases = releases,
            TouchCount = touches,
            Keys = (InputKeys)keys,
            StickX = r.ReadSingle(),
        };
    }

    private static void WriteZigZag(BinaryWriter w, long value) => w.Write7BitEncodedInt64((value << 1) ^ (value >> 63));

    private static long ReadZigZag(BinaryReader r)
    {
        var v = r.Read7BitEncodedInt64();
        return (long)((ulong)v >> 1) ^ -(v & 1);
    }

    private static int Count(BinaryReader r, int max)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > max)
            throw new InvalidDataException($"a count of {n}");
        return n;
    }

    private static byte[] Exactly(BinaryReader r, int count)
    {
        var bytes = r.ReadBytes(count);
        if (bytes.Length != count)
            throw new EndOfStreamException("the file ends inside a field");
        return bytes;
    }

    private static byte[] Decompress(byte[] body)
    {
        using var deflate = new DeflateStream(new MemoryStream(body), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        var buffer = new byte[81920];
        for (int n; (n = deflate.Read(buffer)) > 0;)
        {
            if (raw.Length + n > MaxBodyBytes)
                throw new InvalidDataException("the frames unpack to more than 256 MiB");
            raw.Write(buffer, 0, n);
        }
        return raw.ToArray();
    }
}
