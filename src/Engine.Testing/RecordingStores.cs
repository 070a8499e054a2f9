using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Testing;

/// <summary>An in-memory store that counts its saves.</summary>
public sealed class CountingMemoryStore : MemoryPreferenceStore
{
    /// <summary>How many saves have gone through.</summary>
    public int SaveCount { get; private set; }

    protected override bool Write()
    {
        SaveCount++;
        return true;
    }
}

/// <summary>
/// The file store with a hand on its last step: it counts the saves that reached the disk, and runs
/// <see cref="BeforeReplace"/> between writing the temporary file and renaming it over the save, so a
/// test can cut a save short there (an exception stands for a full disk or a crash).
/// </summary>
public sealed class InterruptibleFileStore : FilePreferenceStore
{
    public InterruptibleFileStore(string dataFolder, ILog log, IClock clock)
        : base(dataFolder, log, clock)
    {
    }

    public Action? BeforeReplace { get; set; }

    /// <summary>How many saves replaced the file on disk.</summary>
    public int SaveCount { get; private set; }

    protected override void ReplaceSave(string temporary, string save)
    {
        BeforeReplace?.Invoke();
        base.ReplaceSave(temporary, save);
        SaveCount++;
    }
}
