/*
 * Checks replay files by turning runs into bytes with ToBytes, Save or ReplayWriter and handing
 * them to ReplayFile.Read. Sample supplies a varied run, while HandWritten assembles a file record
 * by record where a test needs exact control of the frame data. A file ends in 32 bytes of SHA-256
 * over everything before them. Tests that damage a file therefore either leave the hash stale, to
 * see the change refused, or compute it anew, to reach the parsing behind it.
 * ReplayFormatException is the only exception a bad file may cause in Read.
 */
using System.Numerics;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Tests;

/// <summary>The replay file: what is written is read back bit for bit; anything else is refused with a reason, never a crash.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Frame numbers in the conditions below are absolute, so a short sample holds only the early
    /// events: 30 frames have no press, 120 have the press and release but neither the clock set
    /// back nor the new screen size.
    /// </summary>
    private static ReplayFile Sample(int frames = 400)
    {
        var list = new List<ReplayFrame>();
        var clock = 638_000_000_000_000_000L;
        for (var i = 0; i < frames; i++)
        {
            // Held a while, then dragged across, with a window that changes size once and a frame of a clock set back.
            var input = new RawInput
            {
                HasPointer = i > 10,
                Pointer = new Vector2(100 + (i > 50 && i < 90 ? i * 3.25f : 0), 480.5f),
                Screen = i < 200 ? new Vector2(540, 960) : new Vector2(720, 1280),
                PrimaryDown = i is > 50 and < 90,
                Presses = i == 51 ? 1 : 0,
                Releases = i == 90 ? 1 : 0,
                Keys = i is > 300 and < 320 ? InputKeys.Left | InputKeys.Back : InputKeys.None,
                StickX = i > 350 ? -0.75f : 0f,
                InBackground = i is > 120 and < 130,
                TouchCount = i == 7 ? 300 : 0,
            };
            // Steps cycle through 166,667, 166,668 and 166,669 ticks, so the clock's step is not
            // constant; frame 150 goes back 5,000,000 ticks, so it is negative once.
            clock += i == 150 ? -5_000_000 : 166_667 + i % 3;
            // Checked in runs of frames with up to the most unchecked frames between them.
            uint? checksum = i % (ReplayFile.MaxUncheckedFrames + 3) < 3 ? (uint)(i * 2_654_435_761u) : null;
            // Frames 0, 100, 200 and 300 last 0.1 s, the others 1/60 s before frame 200 and an
            // uneven value after it, so both repeated and changing durations are stored.
            list.Add(new ReplayFrame(i % 100 == 0 ? 0.1 : i < 200 ? 1.0 / 60.0 : 0.016_712_345_678, clock, input, checksum));
        }
        var header = new ReplayHeader
        {
            GameVersion = "1.2.3+abc",
            ContentChecksum = new string('e', 64),
            Seed = -42,
            StartTicks = 638_000_000_000_000_000L,
            Flags = new Dictionary<string, string> { ["scene"] = "GameScene", ["language"] = "pt-BR", ["autoplay"] = "0" },
            StartingSave = "{\"ints\":{\"maxLevel\":3},\"strings\":{\"ü\":\"∞\"}}"u8.ToArray(),
        };
        // cutOff is true here so that a reader which merely left the flag at its default would
        // fail the round trip.
        return new ReplayFile(header, list, cutOff: true);
    }

    [Fact]
    public void WhatIsWrittenIsReadBackBitForBit()
    {
        var sample = Sample();

        var read = ReplayFile.Read(sample.ToBytes());

        // Flags and StartingSave are swapped for the read ones because record equality compares a
        // dictionary or an array by reference. This line thus covers the remaining header fields,
        // and the next two compare those collections by content.
        Assert.Equal(sample.Header with { Flags = read.Header.Flags, StartingSave = read.Header.StartingSave }, read.Header);
        Assert.Equal(sample.Header.Flags.OrderBy(f => f.Key), read.Header.Flags.OrderBy(f => f.Key));
        Assert.Equal(sample.Header.StartingSave, read.Header.StartingSave);
        Assert.True(read.CutOff);
        Assert.Equal(sample.Frames.Count, read.Frames.Count);
        for (var i = 0; i < sample.Frames.Count; i++)
        {
            // Comparing the bits is stricter than comparing doubles, for which 0.0 equals -0.0.
            Assert.Equal(BitConverter.DoubleToInt64Bits(sample.Frames[i].Seconds), BitConverter.DoubleToInt64Bits(read.Frames[i].Seconds));
            Assert.Equal(sample.Frames[i], read.Frames[i]);
        }
    }

    [Fact]
    public void ALinkLeftAtTheTemporaryFileIsReplacedNotWrittenThrough()
    {
        var folder = Directory.CreateTempSubdirectory("towerdrop-replay-").FullName;
        try
        {
            var outside = Path.Combine(folder, "elsewhere.txt");
            File.WriteAllText(outside, "keep me");
            var path = Path.Combine(folder, "last-run.replay");
            // The link sits at the name Save uses for its temporary file. Writing through it would
            // overwrite elsewhere.txt, which the first assertion below would notice.
            File.CreateSymbolicLink(path + ".tmp", outside);

            var sample = Sample(30);
            sample.Save(path);

            Assert.Equal("keep me", File.ReadAllText(outside));
            Assert.Equal(sample.ToBytes(), File.ReadAllBytes(path));
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ARunWithoutSaveOrFramesRoundTrips()
    {
        // A missing save must come back as null, not as an empty array, and zero frames must still
        // make a complete file.
        var empty = new ReplayFile(Sample().Header with { StartingSave = null, Flags = new Dictionary<string, string>() }, [], cutOff: false);

        var read = ReplayFile.Read(empty.ToBytes());

        Assert.Null(read.Header.StartingSave);
        Assert.Empty(read.Frames);
        Assert.False(read.CutOff);
    }

    [Fact]
    public void EveryTruncationAndEveryFlippedByteIsRefusedWithAReason()
    {
        // The loops below read the file about twice per byte of its length, so the sample is kept
        // short.
        var bytes = Sample(120).ToBytes();
        for (var length = 0; length < bytes.Length; length++)
            AssertRefused(bytes.AsSpan(0, length).ToArray(), $"cut at {length}");
        for (var at = 0; at < bytes.Length; at++)
        {
            var damaged = (byte[])bytes.Clone();
            // XOR with a single bit is certain to change the byte, and the bit moves along with
            // the position: byte 10 has bit 2 flipped (1 << 2 = 4).
            damaged[at] ^= (byte)(1 << (at % 8));
            AssertRefused(damaged, $"bit flipped at {at}");
        }
        AssertRefused([.. bytes, 0], "a byte added");
    }

    // A file made to look whole (its SHA-256 written anew) reaches the parser: it reads or refuses, and never throws anything else.
    [Fact]
    public void AFileDamagedUnderAMatchingHashStillNeverCrashes()
    {
        var bytes = Sample(60).ToBytes();
        // The old hash is cut off here and a new one over the damaged content is appended in the
        // loop; otherwise the hash check would stop each file before its content was parsed.
        var content = bytes.AsSpan(0, bytes.Length - 32).ToArray();
        // A fixed seed gives the same 3000 files on each run of one runtime, so a failure can be
        // repeated.
        var random = new Random(12);
        for (var i = 0; i < 3000; i++)
        {
            var damaged = (byte[])content.Clone();
            // Every third file is cut short, the others get one byte replaced. Damage starts at
            // offset 10, which leaves the identifying bytes and the version at byte 8 intact, so
            // the reader gets past those checks.
            if (i % 3 == 0)
                damaged = damaged.AsSpan(0, random.Next(10, damaged.Length)).ToArray();
            else
                damaged[random.Next(10, damaged.Length)] = (byte)random.Next(256);
            byte[] file = [.. damaged, .. System.Security.Cryptography.SHA256.HashData(damaged)];
            try
            {
                // A replaced byte may happen to equal the old one, so a successful read is
                // accepted as well. Any exception not caught below fails the test.
                ReplayFile.Read(file);
            }
            catch (ReplayFormatException)
            {
            }
        }
    }

    [Theory]
    [InlineData(0, "not a Tower Drop replay")]
    [InlineData(1, "the replay is of format version 1; this game reads versions 2 to 3")]
    [InlineData(9, "the replay is of format version 9; this game reads versions 2 to 3")]
    public void AnotherFileOrFormatVersionIsNamedAsSuch(int version, string reason)
    {
        // Version 0 is a marker for damaging the first byte instead of the version byte. The hash
        // is not renewed in either case, so the expected messages also demand that identity and
        // version are judged before the hash.
        var bytes = Sample(10).ToBytes();
        if (version == 0)
            bytes[0] = (byte)'X';
        else
            bytes[8] = (byte)version;

        var refused = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));

        Assert.Equal(reason, refused.Message);
    }

    [Fact]
    public void AFileOfTheFormerVersionWithEveryFrameCheckedStillReads()
    {
        // Version 2's frame records: no tag says a checksum follows, every frame has one.
        var records = new List<byte[]>();
        // Tag 2 says that an input follows, as it must for the first frame, which has none to
        // repeat. The second byte moves the clock: 0 leaves it at StartTicks, and the last four
        // bytes are the checksum.
        records.Add([2, 0, .. new byte[1 + 16], 0, 0, 0, 0, .. new byte[4], .. BitConverter.GetBytes(0xC0FFEEu)]);
        // Tag 0 repeats the previous input, and clock byte 2 means one tick forward. After 99 such
        // records the clock stands at StartTicks + 99, as asserted at the end.
        for (var i = 1; i < 100; i++)
            records.Add([0, 2, .. BitConverter.GetBytes((uint)i * 2_654_435_761u)]);

        var read = ReplayFile.Read(HandWritten(2, records));

        Assert.Equal(100, read.Frames.Count);
        Assert.Equal(0xC0FFEEu, read.Frames[0].Checksum);
        Assert.Equal(Enumerable.Range(1, 99).Select(i => (uint?)((uint)i * 2_654_435_761u)), read.Frames.Skip(1).Select(f => f.Checksum));
        Assert.Equal(Sample(1).Header.StartTicks + 99, read.Frames[^1].ClockTicks);
    }

    /// <summary>
    /// The limit holds for a run at the start of a file and for one at its end. In the last case
    /// 119 frames are unchecked in all, but the checked one between them starts the count again, so
    /// the file reads.
    /// </summary>
    [Theory]
    [InlineData(0, 60, true)]
    [InlineData(0, 61, false)]
    [InlineData(60, 0, true)]
    [InlineData(61, 0, false)]
    [InlineData(59, 60, true)]
    public void NoFileLeavesMoreThanASecondOfFramesUnchecked(int before, int after, bool reads)
    {
        // Unchecked frames, one checked frame, unchecked frames again: what a recording might write, or more.
        var records = new List<byte[]>();
        for (var i = 0; i <= before + after; i++)
        {
            // Bit 2 announces an input and bit 4 a checksum. With before = 0 the first tag is 6;
            // with before = 60 frame 0 has tag 2, frame 60 has tag 4 and the others have 0.
            var tag = (byte)((i == 0 ? 2 : 0) | (i == before ? 4 : 0));
            byte[] input = i == 0 ? [0, .. new byte[16], 0, 0, 0, 0, .. new byte[4]] : [];
            records.Add([tag, 2, .. input, .. i == before ? BitConverter.GetBytes(7u) : []]);
        }
        var bytes = HandWritten(ReplayFile.FormatVersion, records);

        if (reads)
        {
            Assert.Equal(before + after + 1, ReplayFile.Read(bytes).Frames.Count);
        }
        else
        {
            var refused = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
            Assert.Contains($"are not checked, more than {ReplayFile.MaxUncheckedFrames} in a row", refused.Message);
        }
    }

    [Fact]
    public void TheWriterRefusesAFrameThatWouldLeaveMoreThanASecondUnchecked()
    {
        var frame = Sample(1).Frames[0];
        using var output = new MemoryStream();
        using var writer = new ReplayWriter(output, Sample(1).Header);
        for (var i = 0; i < ReplayFile.MaxUncheckedFrames; i++)
            writer.Add(frame with { Checksum = null });

        // The refused frame must leave the writer usable and unchanged: the checked frame after it
        // is accepted, and the file holds MaxUncheckedFrames + 1 frames, without the refused one.
        Assert.Throws<InvalidOperationException>(() => writer.Add(frame with { Checksum = null }));
        writer.Add(frame with { Checksum = 1 });
        writer.Finish();
        // The output is read before the writer is disposed, so Finish alone has to complete the
        // file.
        Assert.Equal(ReplayFile.MaxUncheckedFrames + 1, ReplayFile.Read(output.ToArray()).Frames.Count);
    }

    /// <summary>A file of <paramref name="version"/> with <see cref="Sample"/>'s header, no save and these frame records, then the end of the frames.</summary>
    private static byte[] HandWritten(int version, IReadOnlyList<byte[]> records)
    {
        var header = Sample(1).Header;
        using var body = new MemoryStream();
        // Disposing the DeflateStream writes its last compressed data, so this block must end
        // before body.ToArray() is called; leaveOpen keeps body open meanwhile.
        using (var deflate = new System.IO.Compression.DeflateStream(body, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            foreach (var record in records)
                deflate.Write(record);
            // 0x80 stands where the next record's tag would be and ends the frames; the number of
            // records follows it.
            deflate.WriteByte(0x80);
            // Writes the count seven bits at a time, lowest first, with the high bit set while
            // more follow: 100 becomes 0x64, and 300 would become 0xAC 0x02.
            for (var n = (uint)records.Count; ; n >>= 7)
            {
                if (n < 0x80)
                {
                    deflate.WriteByte((byte)n);
                    break;
                }
                deflate.WriteByte((byte)(n | 0x80));
            }
            deflate.WriteByte(0);
        }
        return HandWrittenReplay.Envelope(header, body.ToArray(), version);
    }

    [Fact]
    public void TenMinutesOfAHeldPointerStayFarUnderAMegabyte()
    {
        // 36,000 frames at 60 a second make ten minutes. The pointer moves each frame and the
        // checksums are widely scattered, 144,000 bytes of them before compression, so little of
        // the size can be saved by repetition.
        var frames = Enumerable.Range(0, 36_000)
            .Select(i => new ReplayFrame(1.0 / 60.0, i * 166_667L, new RawInput { HasPointer = true, Pointer = new Vector2(i % 540, 500), Screen = new Vector2(540, 960), PrimaryDown = true }, (uint)i * 2_654_435_761u))
            .ToList();

        var size = new ReplayFile(Sample().Header, frames, cutOff: false).ToBytes().Length;

        Assert.InRange(size, 1, 400_000);
    }

    /// <summary>
    /// Unlike a frame that breaks the checksum rule, a frame beyond MaxFrames is dropped without an
    /// exception and only sets CutOff. Both cases therefore end with the same last frame, whose
    /// checksum is MaxFrames - 1 because numbering starts at 0.
    /// </summary>
    [Theory]
    [InlineData(ReplayFile.MaxFrames, false)]
    [InlineData(ReplayFile.MaxFrames + 1, true)]
    public void ARecordingKeepsAtMostTheFramesAReplayHoldsAndSaysWhenItWasCutOff(int played, bool cutOff)
    {
        using var file = new MemoryStream();
        using (var writer = new ReplayWriter(file, Sample(1).Header))
        {
            var input = new RawInput { HasPointer = true, Screen = new Vector2(540, 960) };
            for (var i = 0; i < played; i++)
                writer.Add(new ReplayFrame(1.0 / 60.0, Sample(1).Header.StartTicks + i * 166_667L, input with { Pointer = new Vector2(i % 540, 300) }, (uint)i));
            writer.Finish();
        }

        var read = ReplayFile.Read(file.ToArray());

        Assert.Equal(ReplayFile.MaxFrames, read.Frames.Count);
        Assert.Equal(cutOff, read.CutOff);
        Assert.Equal((uint)(ReplayFile.MaxFrames - 1), read.Frames.Last().Checksum);
        // A recording of the greatest length must also fit the byte limit. Reading Length here
        // relies on the writer leaving the stream open when disposed.
        Assert.InRange(file.Length, 1, ReplayFile.MaxFileBytes);
    }

    // Earlier builds wrote the frames' length as the shortest varint; the recorder now pads it to five bytes.
    [Fact]
    public void AFileWithTheFramesLengthInItsShortestFormStillReads()
    {
        var sample = Sample();
        var bytes = sample.ToBytes();
        var bodyLength = bytes.Length - 32;
        // Finds the padded length by its value: four bytes with the high bit set and a fifth below
        // 0x10, which together give the number of bytes left before the hash. A length of 1000
        // would be E8 87 80 80 00. Single throws if no place or more than one fits, so a wrong
        // spot is not patched unnoticed.
        var at = Enumerable.Range(0, bytes.Length - 37).Single(i =>
            bytes[i..(i + 4)].All(b => b >= 0x80) && bytes[i + 4] < 0x10
            && (bytes[i] & 0x7F | (bytes[i + 1] & 0x7F) << 7 | (bytes[i + 2] & 0x7F) << 14 | (bytes[i + 3] & 0x7F) << 21 | bytes[i + 4] << 28) == bodyLength - i - 5);
        using var shortest = new MemoryStream();
        shortest.Write(bytes, 0, at);
        // Writes the same length without padding, so 1000 would take two bytes, E8 07, instead of
        // five.
        using (var w = new BinaryWriter(shortest, System.Text.Encoding.UTF8, leaveOpen: true))
            w.Write7BitEncodedInt(bodyLength - at - 5);
        shortest.Write(bytes, at + 5, bodyLength - at - 5);
        // ToArray runs before the write, so the hash covers exactly the bytes put together so far.
        shortest.Write(System.Security.Cryptography.SHA256.HashData(shortest.ToArray()));

        var read = ReplayFile.Read(shortest.ToArray());

        Assert.Equal(sample.Frames, read.Frames);
        Assert.True(read.CutOff);
    }

    [Fact]
    public void TheFramesOfAFileReadCanBeGoneThroughAgainAndLookedUpBackwards()
    {
        var sample = Sample();
        var read = ReplayFile.Read(sample.ToBytes());

        // The comparison is made twice on purpose: the second pass fails if the first one used the
        // frames up.
        Assert.Equal(sample.Frames, read.Frames);
        Assert.Equal(sample.Frames, read.Frames);
        // The order jumps back, one forward and back again, so a lookup cannot depend on reading
        // onwards from the last one.
        foreach (var i in new[] { 399, 250, 251, 0, 150 })
            Assert.Equal(sample.Frames[i], read.Frames[i]);
        Assert.Throws<ArgumentOutOfRangeException>(() => read.Frames[400]);
    }

    /// <summary>
    /// Passes only if Read throws ReplayFormatException with a message of one non-blank line. Other
    /// exceptions escape and fail the test, and a successful read falls through to Assert.Fail;
    /// what tells which damage was applied.
    /// </summary>
    private static void AssertRefused(byte[] bytes, string what)
    {
        try
        {
            ReplayFile.Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
            Assert.DoesNotContain('\n', e.Message);
            return;
        }
        Assert.Fail($"{what}: read as a whole replay");
    }
}
