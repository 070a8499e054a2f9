using System.Security.Cryptography;
using System.Text;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Testing;

/// <summary>
/// Replay files written by hand, byte by byte as the format lays them out, for the cases the writer
/// never makes: another version, more frames than the cap, frames that leave the world unchecked.
/// </summary>
public static class HandWrittenReplay
{
    /// <summary>
    /// The file around <paramref name="packedFrames"/> (the deflated frame records, their end included):
    /// the magic, <paramref name="version"/>, <paramref name="header"/> without flags or a save, and
    /// the digest of it all.
    /// </summary>
    public static byte[] Envelope(ReplayHeader header, ReadOnlySpan<byte> packedFrames, int version = ReplayFile.FormatVersion)
    {
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("TDREPLAY"u8);
            w.Write((ushort)version);
            w.Write(header.GameVersion);
            w.Write(header.ContentChecksum);
            w.Write(header.Seed);
            w.Write(header.StartTicks);
            w.Write7BitEncodedInt(0);
            w.Write((byte)0);
            w.Write7BitEncodedInt(packedFrames.Length);
            w.Write(packedFrames);
        }
        file.Write(SHA256.HashData(file.ToArray()));
        return file.ToArray();
    }
}
