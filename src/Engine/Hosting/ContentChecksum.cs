using System.Security.Cryptography;
using System.Text;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// The SHA-256 of the data assets a game loads from its content folder: each asset's file, in the
/// ordinal order of its path relative to the folder ('/' between parts), as its path, a zero byte, its
/// length (i64) and its bytes. The same files give the same checksum on every platform.
/// <para>Only the files the game names are read, each as a plain file of at most
/// <see cref="FileAssets.MaxFileBytes"/>: whatever else lies in the folder (a stray file, a pipe, a
/// link that loops) is no part of the game and cannot stop a run from being recorded. A shipped folder
/// holds just the game's files, so its checksum is that of every file in it.</para>
/// </summary>
public static class ContentChecksum
{
    /// <summary>
    /// The checksum as lowercase hex. A named file that is not there is left out, as it would be from
    /// a folder without it; one that cannot be read as a plain file counts as its path with the length
    /// −1, so that the checksum never matches one taken over readable content. Never throws for what
    /// is in the folder.
    /// </summary>
    public static string Of(string folder, IEnumerable<string> assetPaths)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = assetPaths.Select(FileAssets.RelativeFile).Distinct(StringComparer.Ordinal).OrderBy(f => f, StringComparer.Ordinal);
        foreach (var path in files)
        {
            byte[]? bytes;
            try
            {
                bytes = PlainFile.ReadAllBytes(Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar)), FileAssets.MaxFileBytes);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                bytes = null;
            }
            sha.AppendData(Encoding.UTF8.GetBytes(path));
            sha.AppendData([0]);
            sha.AppendData(BitConverter.GetBytes((long)(bytes?.Length ?? -1)));
            if (bytes is not null)
                sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
