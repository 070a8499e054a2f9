namespace Quorvel.Engine.Storage;

/// <summary>
/// A file made new beside its target and moved over it whole once written (<see cref="Commit"/>), so a
/// half-written file never stands at the target's name; let go of without a commit, it is removed.
/// </summary>
public sealed class StagedFile : IDisposable
{
    private bool committed;

    private StagedFile(string target, string temporary, FileStream stream)
    {
        Target = target;
        Temporary = temporary;
        Stream = stream;
    }

    public string Target { get; }

    public string Temporary { get; }

    /// <summary>The temporary file, open to read and write.</summary>
    public FileStream Stream { get; }

    /// <summary>Makes <c><paramref name="path"/>.tmp</c> new (and the folder, if missing).</summary>
    public static StagedFile Create(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temporary = full + ".tmp";
        // Made new, never opened where it stands: a link left there would be written through.
        File.Delete(temporary);
        return new StagedFile(full, temporary, new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None));
    }

    /// <summary>Flushes the file to the disk and renames it over the target.</summary>
    public void Commit()
    {
        Stream.Flush(flushToDisk: true);
        Stream.Dispose();
        File.Move(Temporary, Target, overwrite: true);
        committed = true;
    }

    public void Dispose()
    {
        if (committed)
            return;
        Stream.Dispose();
        try
        {
            File.Delete(Temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the temporary file; the next one made there replaces it.
        }
    }
}
