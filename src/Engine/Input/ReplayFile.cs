using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Quorvel.Engine.Storage;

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

/// <summary>
/// One frame of a run: its length, the clock in it, the raw input of it and the world's checksum after
/// it; null on a frame the world was not checked after (a recording checks one frame in
/// <see cref="RunRecorder.CheckEvery"/>, and never lets more than <see cref="ReplayFile.MaxUncheckedFrames"/> go by).
/// </summary>
public readonly record struct ReplayFrame(double Seconds, long ClockTicks, RawInput Input, uint? Checksum);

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
/// last frame's, 1/60 s before the first; bit 1: the input changed and follows; bit 2: the world was
/// checked after the frame), the clock's change since the last frame as a zigzag varint of ticks, the
/// seconds if told, the input if told, then, if checked, the world's checksum after the frame as u32.
/// At most <see cref="MaxUncheckedFrames"/> frames in a row go unchecked. The input: a byte of bits (0 pointer, 1 primary button
/// held, 2 gamepad back, 3 in the background), pointer x and y, screen width and height as f32,
/// presses, releases and touches as varints, the keys as a byte, the stick as f32. The tag 0x80 ends
/// the frames, followed by the count of frames as a varint and a byte: 1 when the recording stopped
/// at its cap before the run ended.
/// <para>The frames' length is written by <see cref="ReplayWriter"/> as a varint padded to five bytes,
/// so that it can be filled in once the frames are packed.</para>
/// <para>A file is read whole into memory (at most <see cref="MaxFileBytes"/>) and checked to its end
/// before a frame is played, but its frames stay packed: they are unpacked one at a time as they are
/// gone through, so a replay costs the size of its file, however many frames it holds.</para>
/// </summary>
public sealed class ReplayFile
{
    // 2: the same layout as 1, but the frames' world checksums are taken a word at a time, so a run
    // recorded as version 1 could not be checked frame by frame.
    // 3: a frame's checksum is there only when its tag says so. Version 2 is version 3 with every
    // frame checked, so it is still read.
    public const int FormatVersion = 3;

    /// <summary>The oldest format version read.</summary>
    public const int OldestFormatVersion = 2;

    /// <summary>
    /// The most frames in a row a replay leaves unchecked, before the first check and after the last
    /// one too: a second at 60 frames a second, so a run that went another way is caught within one.
    /// </summary>
    public const int MaxUncheckedFrames = 60;

    /// <summary>
    /// The most frames a replay holds, and so the most a recording keeps before it is cut off: ten
    /// minutes at 360 frames a second, the fastest display the window keeps pace with (an hour at 60).
    /// </summary>
    public const int MaxFrames = 216_000;

    /// <summary>
    /// The largest replay file read. A frame record takes at most <see cref="MaxRecordBytes"/> bytes and
    /// deflate never makes them much longer, so <see cref="MaxFrames"/> of them (under 13 MB), the largest
    /// save the game reads (1 MiB) and a header fit under it; a longer file is no recording of this game.
    /// </summary>
    public const long MaxFileBytes = 16 << 20;

    internal const string Magic = "TDREPLAY";
    internal const byte SecondsFollow = 1;
    internal const byte InputFollows = 2;
    internal const byte ChecksumFollows = 4;
    internal const byte EndTag = 0x80;
    internal const int InputBytes = 1 + 4 * 4 + 3 * 5 + 1 + 4;

    // Tag, the clock's change (a varint of up to 10 bytes), the seconds, the input and the checksum.
    internal const int MaxRecordBytes = 1 + 10 + 8 + InputBytes + 4;

    private const int HashLength = 32;
    private static readonly long MaxTicks = DateTime.MaxValue.Ticks;

    public ReplayFile(ReplayHeader header, IReadOnlyList<ReplayFrame> frames, bool cutOff)
    {
        Header = header;
        Frames = frames;
        CutOff = cutOff;
    }

    public ReplayHeader Header { get; }

    /// <summary>
    /// The frames in order. Those of a file read are unpacked as they are gone through and never held all
    /// at once: go through them in order (an index behind the last one asked for unpacks from the first again).
    /// </summary>
    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>The recording stopped at its cap: the run went on after the last frame.</summary>
    public bool CutOff { get; }

    public byte[] ToBytes()
    {
        using var file = new MemoryStream();
        WriteTo(file);
        return file.ToArray();
    }

    /// <summary>Writes the file whole or not at all: a temporary file beside it, flushed, then renamed over it.</summary>
    public void Save(string path)
    {
        using var staged = StagedFile.Create(path);
        WriteTo(staged.Stream);
        staged.Commit();
    }

    private void WriteTo(Stream output)
    {
        if (Frames.Count > MaxFrames)
            throw new InvalidOperationException($"A replay holds at most {MaxFrames} frames, not {Frames.Count}.");
        using var writer = new ReplayWriter(output, Header);
        foreach (var frame in Frames)
            writer.Add(frame);
        writer.Finish(CutOff);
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
        if (version is < OldestFormatVersion or > FormatVersion)
            throw new ReplayFormatException($"the replay is of format version {version}; this game reads versions {OldestFormatVersion} to {FormatVersion}");
        if (bytes.Length < magic.Length + 2 + HashLength)
            throw new ReplayFormatException("the replay is truncated");
        var content = bytes[..^HashLength];
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(bytes[^HashLength..]))
            throw new ReplayFormatException("the replay is damaged or truncated (its SHA-256 does not match)");
        try
        {
            return Parse(content[(magic.Length + 2)..].ToArray(), version);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or ArgumentException or OverflowException or IOException)
        {
            throw new ReplayFormatException($"the replay is damaged ({e.Message})");
        }
    }

    private static ReplayFile Parse(byte[] afterVersion, int version)
    {
        using var r = new BinaryReader(new MemoryStream(afterVersion), Encoding.UTF8);
        var gameVersion = r.ReadString();
        var checksum = r.ReadString();
        var seed = r.ReadInt32();
        var start = r.ReadInt64();
        if (start < 0 || start > MaxTicks)
            throw new InvalidDataException($"a start clock of {start} ticks, outside the calendar");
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
        var bodyLength = Count(r, afterVersion.Length);
        var bodyAt = (int)r.BaseStream.Position;
        if (bodyLength > afterVersion.Length - bodyAt)
            throw new EndOfStreamException("the file ends inside a field");
        if (bodyAt + bodyLength != afterVersion.Length)
            throw new InvalidDataException("bytes after the frames");
        var header = new ReplayHeader { GameVersion = gameVersion, ContentChecksum = checksum, Seed = seed, StartTicks = start, Flags = flags, StartingSave = save };
        var body = new ArraySegment<byte>(afterVersion, bodyAt, bodyLength);
        var (count, cutOff) = CheckFrames(body, start, version);
        return new ReplayFile(header, new PackedFrames(body, start, count, version), cutOff);
    }

    /// <summary>Unpacks every frame once without keeping any: the count and the cut-off mark of frames that are whole.</summary>
    private static (int Count, bool CutOff) CheckFrames(ArraySegment<byte> packed, long start, int version)
    {
        using var reader = new FrameReader(packed, start, version);
        while (reader.TryRead(out _))
        {
            // Stopped here, before the work and the time of frames that no recording writes.
            if (reader.Read > MaxFrames)
                throw new ReplayFormatException($"the replay holds more than {MaxFrames} frames, more than a recording keeps");
        }
        return reader.End();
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

    /// <summary>Unpacks frame records one at a time, checking each.</summary>
    private sealed class FrameReader : IDisposable
    {
        private readonly BinaryReader r;
        private readonly bool everyFrameChecked;
        private double seconds = 1.0 / 60.0;
        private long clock;
        private RawInput? input;
        private int uncheckedInARow;

        public FrameReader(ArraySegment<byte> packed, long start, int version)
        {
            clock = start;
            everyFrameChecked = version < 3;
            var deflate = new DeflateStream(new MemoryStream(packed.Array!, packed.Offset, packed.Count, writable: false), CompressionMode.Decompress);
            r = new BinaryReader(new BufferedStream(deflate, 1 << 16), Encoding.UTF8);
        }

        /// <summary>Frames read so far.</summary>
        public int Read { get; private set; }

        /// <summary>The next frame; false at the end of the frames.</summary>
        public bool TryRead(out ReplayFrame frame)
        {
            frame = default;
            var tag = r.ReadByte();
            if (tag == EndTag)
                return false;
            var n = Read + 1;
            var known = everyFrameChecked ? SecondsFollow | InputFollows : SecondsFollow | InputFollows | ChecksumFollows;
            if ((tag & ~known) != 0)
                throw new InvalidDataException($"frame {n} has the unknown tag {tag}");
            clock = checked(clock + ReadZigZag(r));
            if (clock < 0 || clock > MaxTicks)
                throw new InvalidDataException($"frame {n} has a clock of {clock} ticks, outside the calendar");
            if ((tag & SecondsFollow) != 0)
                seconds = r.ReadDouble();
            if ((tag & InputFollows) != 0)
                input = ReadInput(r);
            if (input is null)
                throw new InvalidDataException("the first frame has no input");
            if (!double.IsFinite(seconds) || seconds < 0)
                throw new InvalidDataException($"frame {n} lasts {seconds} s");
            uint? checksum = null;
            if (everyFrameChecked || (tag & ChecksumFollows) != 0)
            {
                checksum = r.ReadUInt32();
                uncheckedInARow = 0;
            }
            else if (++uncheckedInARow > MaxUncheckedFrames)
            {
                throw new InvalidDataException($"frames {n - MaxUncheckedFrames} to {n} are not checked, more than {MaxUncheckedFrames} in a row");
            }
            frame = new ReplayFrame(seconds, clock, input.Value, checksum);
            Read = n;
            return true;
        }

        /// <summary>After the end tag: the count told there, which must be the frames read, and the cut-off mark.</summary>
        public (int Count, bool CutOff) End()
        {
            var count = r.Read7BitEncodedInt();
            if (count != Read)
                throw new InvalidDataException($"{Read} frames where the end says {count}");
            var cutOff = r.ReadByte() switch
            {
                0 => false,
                1 => true,
                var b => throw new InvalidDataException($"a cut-off marker of {b}"),
            };
            if (r.BaseStream.ReadByte() != -1)
                throw new InvalidDataException("bytes after the end of the frames");
            return (count, cutOff);
        }

        public void Dispose() => r.Dispose();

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

        private static long ReadZigZag(BinaryReader r)
        {
            var v = r.Read7BitEncodedInt64();
            return (long)((ulong)v >> 1) ^ -(v & 1);
        }
    }

    /// <summary>The frames of a file read: checked already, unpacked again as they are gone through.</summary>
    private sealed class PackedFrames(ArraySegment<byte> packed, long start, int count, int version) : IReadOnlyList<ReplayFrame>
    {
        private FrameReader? cursor;
        private ReplayFrame current;

        public int Count => count;

        public ReplayFrame this[int index]
        {
            get
            {
                if ((uint)index >= (uint)count)
                    throw new ArgumentOutOfRangeException(nameof(index));
                if (cursor is null || index < cursor.Read - 1)
                {
                    cursor?.Dispose();
                    cursor = new FrameReader(packed, start, version);
                }
                while (cursor.Read <= index)
                    cursor.TryRead(out current);
                return current;
            }
        }

        public IEnumerator<ReplayFrame> GetEnumerator()
        {
            using var reader = new FrameReader(packed, start, version);
            for (var i = 0; i < count && reader.TryRead(out var frame); i++)
                yield return frame;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>
/// Writes a replay while its run is played: the header at once, each frame packed as it ends, and at
/// <see cref="Finish"/> the end of the frames, their length and the SHA-256. It holds a few buffers,
/// however long the run. The output must be readable and seekable: the length is filled in and the hash
/// taken over it at the end.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private const int LengthBytes = 5;

    private readonly Stream output;
    private readonly long lengthAt;
    private readonly DeflateStream deflate;
    private readonly byte[] pending = new byte[1 << 14];
    private readonly byte[] lastInput = new byte[ReplayFile.InputBytes];
    private int pendingLength;
    private int lastInputLength = -1;
    private int uncheckedInARow;
    private double seconds = 1.0 / 60.0;
    private long clock;
    private IOException? failure;
    private bool finished;

    /// <param name="capacity">The most frames kept (at most <see cref="ReplayFile.MaxFrames"/>); a frame past them marks the file cut off.</param>
    public ReplayWriter(Stream output, ReplayHeader header, int capacity = ReplayFile.MaxFrames)
    {
        this.output = output;
        Capacity = Math.Clamp(capacity, 0, ReplayFile.MaxFrames);
        clock = header.StartTicks;
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes(ReplayFile.Magic));
            w.Write((ushort)ReplayFile.FormatVersion);
            w.Write(header.GameVersion);
            w.Write(header.ContentChecksum);
            w.Write(header.Seed);
            w.Write(header.StartTicks);
            w.Write7BitEncodedInt(header.Flags.Count);
            foreach (var (name, value) in header.Flags.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                w.Write(name);
                w.Write(value);
            }
            w.Write(header.StartingSave is null ? (byte)0 : (byte)1);
            if (header.StartingSave is { } save)
            {
                w.Write7BitEncodedInt(save.Length);
                w.Write(save);
            }
            w.Flush();
            lengthAt = output.Position;
            w.Write(new byte[LengthBytes]);
        }
        deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true);
    }

    public int Capacity { get; }

    /// <summary>Frames kept.</summary>
    public int Count { get; private set; }

    /// <summary>A frame came after the cap and was left out.</summary>
    public bool CutOff { get; private set; }

    /// <summary>
    /// Packs the frame, or marks the file cut off when it holds <see cref="Capacity"/> frames already. A
    /// write that fails (a full disk) stops the writing; <see cref="Finish"/> throws it. A frame kept
    /// unchecked after <see cref="ReplayFile.MaxUncheckedFrames"/> unchecked ones throws: no file of
    /// this game leaves a run unchecked for longer.
    /// </summary>
    public void Add(ReplayFrame frame)
    {
        if (finished)
            throw new InvalidOperationException("The replay is finished.");
        if (Count >= Capacity)
        {
            CutOff = true;
            return;
        }
        if (frame.Checksum is null && uncheckedInARow >= ReplayFile.MaxUncheckedFrames)
            throw new InvalidOperationException($"A replay leaves at most {ReplayFile.MaxUncheckedFrames} frames in a row unchecked.");
        uncheckedInARow = frame.Checksum is null ? uncheckedInARow + 1 : 0;
        if (failure is not null)
            return;
        if (pendingLength > pending.Length - ReplayFile.MaxRecordBytes)
            Flush();
        Count++;
        var into = pending.AsSpan(pendingLength);
        Span<byte> input = stackalloc byte[ReplayFile.InputBytes];
        var inputLength = EncodeInput(frame.Input, input);
        var inputChanged = inputLength != lastInputLength || !input[..inputLength].SequenceEqual(lastInput.AsSpan(0, inputLength));
        var secondsChanged = BitConverter.DoubleToInt64Bits(frame.Seconds) != BitConverter.DoubleToInt64Bits(seconds);
        var at = 0;
        into[at++] = (byte)((secondsChanged ? ReplayFile.SecondsFollow : 0) | (inputChanged ? ReplayFile.InputFollows : 0)
            | (frame.Checksum is null ? 0 : ReplayFile.ChecksumFollows));
        var change = frame.ClockTicks - clock;
        at += WriteVarint(into[at..], (ulong)((change << 1) ^ (change >> 63)));
        if (secondsChanged)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(into[at..], frame.Seconds);
            at += 8;
        }
        if (inputChanged)
        {
            input[..inputLength].CopyTo(into[at..]);
            at += inputLength;
            input[..inputLength].CopyTo(lastInput);
            lastInputLength = inputLength;
        }
        if (frame.Checksum is { } checksum)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(into[at..], checksum);
            at += 4;
        }
        pendingLength += at;
        seconds = frame.Seconds;
        clock = frame.ClockTicks;
    }

    /// <summary>
    /// Ends the frames (marked cut off when frames were left out, or when <paramref name="cutOff"/> says the
    /// run went on past them), fills in their length and appends the SHA-256: the output then holds the
    /// whole file, and is left open. Throws the error of a write that failed.
    /// </summary>
    public void Finish(bool cutOff = false)
    {
        if (finished)
            throw new InvalidOperationException("The replay is finished.");
        finished = true;
        if (failure is not null)
            throw new IOException(failure.Message, failure);
        pending[pendingLength++] = ReplayFile.EndTag;
        pendingLength += WriteVarint(pending.AsSpan(pendingLength), (ulong)Count);
        pending[pendingLength++] = CutOff || cutOff ? (byte)1 : (byte)0;
        Flush();
        if (failure is not null)
            throw new IOException(failure.Message, failure);
        deflate.Dispose();
        var end = output.Position;
        var length = end - lengthAt - LengthBytes;
        if (length > int.MaxValue)
            throw new IOException("the frames pack to more than 2 GiB");
        // A varint of five bytes, the last with the top bits: what any reader of 7-bit varints reads as the number.
        Span<byte> padded = stackalloc byte[LengthBytes];
        for (var i = 0; i < LengthBytes; i++)
            padded[i] = (byte)((int)((length >> (7 * i)) & 0x7F) | (i < LengthBytes - 1 ? 0x80 : 0));
        output.Position = lengthAt;
        output.Write(padded);
        output.Position = 0;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var chunk = new byte[1 << 16];
        for (var left = end; left > 0;)
        {
            var read = output.Read(chunk, 0, (int)Math.Min(chunk.Length, left));
            if (read == 0)
                throw new IOException("the replay ended while its hash was taken");
            hash.AppendData(chunk, 0, read);
            left -= read;
        }
        output.Position = end;
        output.Write(hash.GetHashAndReset());
        output.Flush();
    }

    public void Dispose()
    {
        try
        {
            deflate.Dispose();
        }
        catch (IOException)
        {
            // An unfinished file is thrown away by its owner; what deflate still held is of no use.
        }
    }

    private void Flush()
    {
        try
        {
            if (failure is null)
                deflate.Write(pending, 0, pendingLength);
        }
        catch (IOException e)
        {
            failure = e;
        }
        pendingLength = 0;
    }

    private static int WriteVarint(Span<byte> into, ulong v)
    {
        var at = 0;
        for (; v >= 0x80; v >>= 7)
            into[at++] = (byte)(v | 0x80);
        into[at++] = (byte)v;
        return at;
    }

    private static int EncodeInput(RawInput input, Span<byte> into)
    {
        var bits = (input.HasPointer ? 1 : 0) | (input.PrimaryDown ? 2 : 0) | (input.GamepadBack ? 4 : 0) | (input.InBackground ? 8 : 0);
        var at = 0;
        into[at++] = (byte)bits;
        foreach (var f in (ReadOnlySpan<float>)[input.Pointer.X, input.Pointer.Y, input.Screen.X, input.Screen.Y])
        {
            BinaryPrimitives.WriteSingleLittleEndian(into[at..], f);
            at += 4;
        }
        // Counts are never negative; a device that says so reports 0.
        foreach (var n in (ReadOnlySpan<int>)[input.Presses, input.Releases, input.TouchCount])
            at += WriteVarint(into[at..], (uint)Math.Max(0, n));
        into[at++] = (byte)input.Keys;
        BinaryPrimitives.WriteSingleLittleEndian(into[at..], input.StickX);
        return at + 4;
    }
}
