using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine.Services;

namespace Quorvel.Engine.Storage;

/// <summary>
/// The preference store kept in <c>prefs.json</c> of the data folder as
/// <c>{"ints":{...},"strings":{...}}</c>.
/// <para>One running copy of the game holds the folder: the store locks <c>prefs.json.lock</c> for as
/// long as it lives (the operating system lets go of it when the process ends, so a lock file left
/// behind never blocks). A copy that finds the folder held plays from the file as it is, says so once,
/// and writes nothing there. A lock refused for any other reason (a folder that cannot be written) is
/// tried again on the back-off of a failed save, and saving starts once it is taken.</para>
/// <para>Every save writes a temporary file, flushes it to the disk and renames it over the old file,
/// so a crash leaves either the old save or the new one, never a half-written file. A save that fails
/// is logged once and tried again after 1, 2, 4 ... up to 60 seconds of the clock.</para>
/// <para>A file that is not UTF-8 JSON of that shape is moved aside
/// (<c>prefs.json.damaged-&lt;UTC stamp&gt;</c>) and the store starts empty; a file of the right shape
/// with some bad entries keeps the good ones, and the original is copied aside under the same name.
/// Either way one line is logged.</para>
/// <para>What stands in the file's place and is no file the game could have written is moved aside the
/// same way, unread: a folder, a symbolic link (never followed, so no save goes through it to a file
/// elsewhere), a pipe or a device (never waited on: the save is read through <see cref="PlainFile"/>)
/// and a file far larger than a save.</para>
/// <para>The lock file and the temporary file get the same care: anything but a plain file in their place
/// (a folder would refuse every run's lock or save, a link would have them made at its target) is moved
/// aside as <c>prefs.json.lock.damaged-&lt;UTC stamp&gt;</c> or <c>prefs.json.tmp.damaged-&lt;UTC stamp&gt;</c>
/// with one logged line, and a fresh one is made. Neither is ever created through a link.</para>
/// <para>At exit the hosts save with <see cref="MemoryPreferenceStore.SaveNow"/>, which tries at once even
/// while a failed save has the store waiting: a disk freed a moment before the player quits still gets
/// the whole run.</para>
/// </summary>
public class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";

    public const string LockFileName = FileName + ".lock";

    private const string IntsSection = "ints";
    private const string StringsSection = "strings";

    /// <summary>
    /// The largest file read as a save. The game's own save is under a kilobyte; a file of megabytes is
    /// none of its saves, and reading it whole at every start, and writing it back at every save, would
    /// cost memory and stall play.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>How many dropped entries one log line names before it only counts the rest.</summary>
    private const int NamedEntriesInLog = 10;

    private static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(60);

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Lenient decoding would turn bad bytes into U+FFFD and the next save would lose the originals.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ILog log;
    private readonly IClock clock;
    private FileStream? folderLock;
    private bool saving;
    // The lock was refused for a reason that may pass; cleared when the load leaves the file as it is for good.
    private bool retryLock;
    private bool disposed;
    private int failedWrites;
    private long lastTryTicks;
    private long nextTryTicks;

    public FilePreferenceStore(string dataFolder, ILog log, IClock clock)
    {
        DataFolder = dataFolder;
        this.log = log;
        this.clock = clock;
        saving = LockFolder(out var lockError);
        retryLock = lockError is not null;
        Load();
        if (lockError is null)
            return;
        if (retryLock)
            log.Error($"preferences: cannot lock the data folder {DataFolder} ({lockError}); progress cannot be saved for now, trying again after 1, 2, 4 ... up to {MaxRetryDelay.TotalSeconds:0} s");
        else
            log.Error($"preferences: cannot lock the data folder {DataFolder} ({lockError}); this run will not be saved");
    }

    public string DataFolder { get; }

    public string FilePath => Path.Combine(DataFolder, FileName);

    public string LockPath => Path.Combine(DataFolder, LockFileName);

    /// <summary>
    /// False while this run plays without saving: another copy holds the folder, the save could not be
    /// read or set aside, or the folder's lock was refused and has not been taken yet.
    /// </summary>
    public bool SavesToFile => saving;

    private string TempPath => FilePath + ".tmp";

    /// <summary>Lets go of the data folder. Writes nothing: save first (the hosts do at exit).</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
            return;
        disposed = true;
        saving = false;
        folderLock?.Dispose();
        folderLock = null;
    }

    /// <summary>Takes the folder; false when another copy holds it (said here) or, with the reason in <paramref name="error"/>, when the system refused.</summary>
    private bool LockFolder(out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(DataFolder);
            // Only a plain file is locked: a folder there would refuse the lock to every run, and a link
            // would have the lock file made at its target.
            if (NotAPlainFile(LockPath) is { } notAFile && !SetAside(LockPath, notAFile, out error))
                return false;
            folderLock = OpenLock();
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            log.Warning($"preferences: another copy of the game is using the data folder {DataFolder}; this run will not be saved");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        // The folder is this run's from here on: what a run that died mid-save left goes first.
        ClearTemporary();
        return true;
    }

    /// <summary>
    /// Opens the lock file, never through a link: one that is there is opened as it stands (a link was
    /// set aside just before), and a missing one is made new, which the system refuses to do through a
    /// link put in its place since the look.
    /// </summary>
    private FileStream OpenLock()
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return new FileStream(LockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            catch (FileNotFoundException)
            {
            }
            try
            {
                return new FileStream(LockPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (attempt < 3 && !IsHeldElsewhere(e) && File.Exists(LockPath) && new FileInfo(LockPath).LinkTarget is null)
            {
                // Another copy starting at the same moment made it first: that file is opened (and its lock settled) next time round.
            }
        }
    }

    /// <summary>
    /// Readies the temporary file's place for the first save: a file there is a save a crash cut short
    /// (the save itself is whole) and is deleted; anything else is set aside, or no save could be made.
    /// </summary>
    private void ClearTemporary()
    {
        if (NotAPlainFile(TempPath) is { } notAFile)
        {
            if (!SetAside(TempPath, notAFile, out var error))
                log.Error($"preferences: {Path.GetFileName(TempPath)} is damaged ({notAFile}) and could not be moved aside ({error}); saving fails until it is gone");
        }
        else if (File.Exists(TempPath))
        {
            TryDelete(TempPath);
        }
    }

    /// <summary>The error of a lock that another process holds (sharing or lock violation; EWOULDBLOCK from flock).</summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows())
            return e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021);
        var wouldBlock = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsFreeBSD() ? 35 : 11;
        return e.HResult == wouldBlock;
    }

    private void Load()
    {
        byte[]? bytes;
        string? notASave;
        try
        {
            bytes = ReadSave(FilePath, out notASave);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine and merely unreadable now: never overwrite it from this run.
            saving = false;
            retryLock = false;
            log.Error($"preferences: cannot read {FilePath} ({e.Message}); this run will not be saved");
            return;
        }
        if (notASave is not null)
        {
            if (saving)
                MoveAside(notASave);
            else
                LeaveDamaged($"preferences: {FileName} is damaged ({notASave}); left as it is, playing from defaults");
            return;
        }
        if (bytes is null)
            return;

        var dropped = new List<string>();
        var damage = Parse(bytes, dropped);
        if (damage is not null)
        {
            Ints.Clear();
            Strings.Clear();
            if (saving)
                MoveAside(damage);
            else
                LeaveDamaged($"preferences: {FileName} is damaged ({damage}); left as it is, playing from defaults");
        }
        else if (dropped.Count > 0)
        {
            var named = NameEntries(dropped);
            if (saving)
                CopyAside(bytes, named);
            else
                LeaveDamaged($"preferences: {FileName} is damaged in part, without {named}; left as it is, playing with every other entry");
        }
    }

    /// <summary>A damaged save this run may not set aside: it stays unwritten for the whole run, even once the folder could be locked.</summary>
    private void LeaveDamaged(string message)
    {
        retryLock = false;
        log.Warning(message);
    }

    /// <summary>
    /// The bytes of the save in <paramref name="dataFolder"/> as a store would read them, never waiting on
    /// a pipe; null when there is none, or what stands there is not a file a store reads (see
    /// <see cref="ReadSave"/>).
    /// </summary>
    public static byte[]? ReadSaveBytes(string dataFolder) => ReadSave(Path.Combine(dataFolder, FileName), out _);

    /// <summary>
    /// The bytes of the save at <paramref name="path"/>, read without ever waiting on a pipe; null when
    /// nothing is there, or, with the reason in <paramref name="notASave"/>, when what is there is no
    /// save. Throws when a plain file cannot be read now.
    /// </summary>
    private static byte[]? ReadSave(string path, out string? notASave)
    {
        notASave = NotASaveFile(path);
        if (notASave is not null)
            return null;
        try
        {
            return PlainFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (NotAPlainFileException e)
        {
            notASave = e.Message;
        }
        catch (FileTooLargeException)
        {
            // A device that seeks but never ends, or a file that grew since the look.
            notASave = $"more than a save can hold ({MaxFileBytes} bytes)";
        }
        return null;
    }

    /// <summary>Why the entry at <paramref name="path"/> is not read as a save, looked at without opening it; null for a plain file of a save's size, or nothing at all.</summary>
    private static string? NotASaveFile(string path)
    {
        var entry = new FileInfo(path);
        if (entry.LinkTarget is not null)
            return "a symbolic link, not a file";
        if (Directory.Exists(path))
            return "a folder, not a file";
        if (entry.Exists && entry.Length > MaxFileBytes)
            return $"{entry.Length} bytes, more than a save can hold ({MaxFileBytes})";
        return null;
    }

    /// <summary>
    /// Why the entry at <paramref name="path"/> is none the store makes, told without following a link or
    /// waiting on a pipe; null for a plain file, or nothing at all.
    /// </summary>
    private static string? NotAPlainFile(string path)
    {
        if (new FileInfo(path).LinkTarget is not null)
            return "a symbolic link, not a file";
        if (Directory.Exists(path))
            return "a folder, not a file";
        if (!File.Exists(path))
            return null;
        try
        {
            using (PlainFile.OpenRead(path))
                return null;
        }
        catch (NotAPlainFileException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A plain file that may not be read now (its mode, or another copy's lock): the caller's own open says why.
            return null;
        }
    }

    /// <summary>
    /// Fills the dictionaries from the file; returns why the file as a whole is damaged, or null.
    /// Entries that cannot be read are left out and listed in <paramref name="dropped"/>.
    /// </summary>
    private string? Parse(byte[] bytes, List<string> dropped)
    {
        ReadOnlySpan<byte> content = bytes;
        if (content.StartsWith(Encoding.UTF8.Preamble))
            content = content[Encoding.UTF8.Preamble.Length..];
        string text;
        try
        {
            text = StrictUtf8.GetString(content);
        }
        catch (DecoderFallbackException)
        {
            return "not valid UTF-8 text";
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        using (document)
        {
            var top = document.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
                return "the top level is not an object";

            var members = ReadMembers(top, "at the top level", dropped);
            foreach (var (name, values) in members)
            {
                if (name is not (IntsSection or StringsSection))
                {
                    dropped.Add($"{Quote(name)} (not a part of the save)");
                    continue;
                }
                if (values.Count > 1)
                    return $"a key appears twice: {Quote(name)}";
                if (values[0].ValueKind != JsonValueKind.Object)
                    return $"{Quote(name)} is not an object";
            }
            if (members.TryGetValue(IntsSection, out var ints) && ints.Count == 1)
                ReadInts(ints[0], dropped);
            if (members.TryGetValue(StringsSection, out var strings) && strings.Count == 1)
                ReadStrings(strings[0], dropped);
            return null;
        }
    }

    /// <summary>The members of an object by name, every value of a name given twice kept to tell it apart.</summary>
    private static Dictionary<string, List<JsonElement>> ReadMembers(JsonElement element, string where, List<string> dropped)
    {
        var members = new Dictionary<string, List<JsonElement>>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            string name;
            try
            {
                name = member.Name;
            }
            catch (InvalidOperationException)
            {
                // A name holding half a surrogate pair: no text can name it.
                dropped.Add($"a key of unreadable text {where}");
                continue;
            }
            if (!members.TryGetValue(name, out var values))
                members[name] = values = new List<JsonElement>();
            values.Add(member.Value);
        }
        return members;
    }

    private void ReadInts(JsonElement section, List<string> dropped)
    {
        var prefix = Quote(IntsSection) + ".";
        foreach (var (key, values) in ReadMembers(section, "in " + Quote(IntsSection), dropped))
        {
            var entry = prefix + Quote(key);
            if (values.Count > 1)
                dropped.Add($"{entry} (a key appears twice)");
            else if (values[0].ValueKind != JsonValueKind.Number || !values[0].TryGetInt32(out var number))
                dropped.Add($"{entry} (not a 32-bit integer)");
            else
                Ints[key] = number;
        }
    }

    private void ReadStrings(JsonElement section, List<string> dropped)
    {
        var prefix = Quote(StringsSection) + ".";
        foreach (var (key, values) in ReadMembers(section, "in " + Quote(StringsSection), dropped))
        {
            var entry = prefix + Quote(key);
            if (values.Count > 1)
            {
                dropped.Add($"{entry} (a key appears twice)");
                continue;
            }
            if (values[0].ValueKind != JsonValueKind.String)
            {
                dropped.Add($"{entry} (not a string)");
                continue;
            }
            string value;
            try
            {
                value = values[0].GetString()!;
            }
            catch (InvalidOperationException)
            {
                dropped.Add($"{entry} (unreadable text)");
                continue;
            }
            // A key holds one kind at a time; the string has always won over an integer of the same key.
            if (Ints.Remove(key))
                dropped.Add($"{Quote(IntsSection)}.{Quote(key)} (the key is also a string)");
            Strings[key] = value;
        }
    }

    private static string Quote(string name) => "\"" + JsonEncodedText.Encode(name, WriteOptions.Encoder).Value + "\"";

    private static string NameEntries(List<string> entries)
    {
        var named = string.Join(", ", entries.Take(NamedEntriesInLog));
        return entries.Count > NamedEntriesInLog ? $"{named} and {entries.Count - NamedEntriesInLog} more" : named;
    }

    /// <summary>A free name beside <paramref name="path"/> for a damaged entry: <c>&lt;name&gt;.damaged-&lt;UTC stamp&gt;</c>, numbered when taken.</summary>
    private string AsideTarget(string path)
    {
        var stamp = new DateTime(clock.UtcTicks, DateTimeKind.Utc).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (var n = 2; EntryExists(target); n++)
            target = path + ".damaged-" + stamp + "-" + n;
        return target;
    }

    /// <summary>Whether anything stands at <paramref name="path"/>: a file, a folder, or a link, even one to nothing.</summary>
    private static bool EntryExists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private void MoveAside(string reason)
    {
        var target = AsideTarget(FilePath);
        if (MoveEntry(FilePath, target, out var error))
        {
            log.Warning($"preferences: {FileName} is damaged ({reason}); moved aside as {Path.GetFileName(target)}, starting from defaults");
        }
        else
        {
            saving = false;
            log.Error($"preferences: {FileName} is damaged ({reason}) and could not be moved aside ({error}); this run will not be saved");
        }
    }

    /// <summary>Moves the lock's or the temporary file's damaged entry aside, saying so in one line; false, with the reason, when it stays.</summary>
    private bool SetAside(string path, string reason, out string? error)
    {
        var target = AsideTarget(path);
        if (!MoveEntry(path, target, out error))
            return false;
        log.Warning($"preferences: {Path.GetFileName(path)} is damaged ({reason}); moved aside as {Path.GetFileName(target)}");
        return true;
    }

    private static bool MoveEntry(string path, string target, out string? error)
    {
        error = null;
        try
        {
            // A rename moves the entry itself: a link stays a link, a folder keeps what it holds, a pipe
            // is never opened. A link to a folder counts as a folder here, and is moved as one.
            if (Directory.Exists(path))
                Directory.Move(path, target);
            else
                File.Move(path, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Keeps the original bytes in a copy, then has the cleaned contents written at the next save.</summary>
    private void CopyAside(byte[] original, string dropped)
    {
        var target = AsideTarget(FilePath);
        var created = false;
        try
        {
            // Flushed like a save: the cleaned file soon replaces the original, and the copy must outlive it.
            using (var stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                stream.Write(original);
                stream.Flush(flushToDisk: true);
            }
            IsDirty = true;
            log.Warning($"preferences: {FileName} is damaged in part; dropped {dropped}, kept every other entry, the original copied aside as {Path.GetFileName(target)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (created)
                TryDelete(target);
            saving = false;
            log.Error($"preferences: {FileName} is damaged in part (without {dropped}) and could not be copied aside ({e.Message}); this run will not be saved");
        }
    }

    protected override bool Write() => Write(waitOutBackOff: true);

    /// <summary>The exit's save: whatever the back-off says, there is no later try to wait for.</summary>
    protected override bool WriteNow() => Write(waitOutBackOff: false);

    private bool Write(bool waitOutBackOff)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!saving && !retryLock)
            return true;
        var now = clock.UtcTicks;
        // A clock set back counts as time passed, so a retry is never put off by more than the delay.
        if (waitOutBackOff && failedWrites > 0 && now >= lastTryTicks && now < nextTryTicks)
            return false;
        lastTryTicks = now;
        var resumed = false;
        if (!saving)
        {
            // Quietly: the refusal was said once at the start.
            if (!LockFolder(out var error))
            {
                if (error is null)
                {
                    // Another copy holds the folder now, and LockFolder said so: the saving is that copy's, as
                    // for a copy that finds the folder held at its start.
                    retryLock = false;
                    return true;
                }
                failedWrites++;
                nextTryTicks = now + RetryDelay(failedWrites).Ticks;
                return false;
            }
            saving = true;
            retryLock = false;
            resumed = true;
        }

        var doc = new JsonObject
        {
            [IntsSection] = new JsonObject(Ints.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            [StringsSection] = new JsonObject(Strings.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
        };
        try
        {
            Directory.CreateDirectory(DataFolder);
            // Made new, never opened where it stands: a link put there would be written through.
            TryDelete(TempPath);
            using (var stream = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = WriteOptions.Encoder }))
                    doc.WriteTo(writer);
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            ReplaceSave(TempPath, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            failedWrites++;
            nextTryTicks = now + RetryDelay(failedWrites).Ticks;
            if (failedWrites == 1)
                log.Error($"preferences: could not save {FilePath} ({e.Message}); trying again after 1, 2, 4 ... up to {MaxRetryDelay.TotalSeconds:0} s");
            return false;
        }
        if (failedWrites > 0 || resumed)
            log.Info($"preferences: saving to {FilePath} works again");
        failedWrites = 0;
        return true;
    }

    /// <summary>
    /// The last step of a save: the written and flushed temporary file takes the place of the old save
    /// in one rename, so that a crash at any point leaves one whole save or the other.
    /// </summary>
    protected virtual void ReplaceSave(string temporary, string save) => File.Move(temporary, save, overwrite: true);

    /// <summary>The wait after the <paramref name="failures"/>-th failed write in a row: 1, 2, 4 ... seconds, at most a minute.</summary>
    private static TimeSpan RetryDelay(int failures)
    {
        var seconds = failures > 7 ? MaxRetryDelay.TotalSeconds : Math.Min(1 << (failures - 1), MaxRetryDelay.TotalSeconds);
        return TimeSpan.FromSeconds(seconds);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only ever a temporary file or a partial copy: harmless, and the next save replaces a temporary file.
        }
    }
}
