using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// The SHA-256 of a content folder: every file in the ordinal order of its path relative to the
/// folder ('/' between parts), each as its path, a zero byte, its length (i64) and its bytes. The same
/// files give the same checksum on every platform.
/// </summary>
public static class ContentChecksum
{
    /// <summary>The checksum as lowercase hex; a missing folder counts as empty.</summary>
    public static string Of(string folder)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(folder))
        {
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => (Path: Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'), File: f))
                .OrderBy(f => f.Path, StringComparer.Ordinal);
            foreach (var (path, file) in files)
            {
                var bytes = File.ReadAllBytes(file);
                sha.AppendData(Encoding.UTF8.GetBytes(path));
                sha.AppendData([0]);
                sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
                sha.AppendData(bytes);
            }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
