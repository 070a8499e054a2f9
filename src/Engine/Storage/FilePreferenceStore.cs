using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Engine;

/// <summary>
/// The preference store kept in <c>prefs.json</c> of the data folder as
/// <c>{"ints":{...},"strings":{...}}</c>. Every save writes a temporary file, flushes it to the disk
/// and renames it over the old file, so a crash leaves either the old save or the new one, never a
/// half-written file. A damaged file is moved aside (<c>prefs.json.damaged-&lt;UTC stamp&gt;</c>) with
/// one logged line, and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ILog log;
    private readonly IClock clock;
    private bool readOnly;
    private bool lastWriteFailed;

    public FilePreferenceStore(string dataFolder, ILog log, IClock clock)
    {
        DataFolder = dataFolder;
        this.log = log;
        this.clock = clock;
        Load();
    }

    public string DataFolder { get; }

    public string FilePath => Path.Combine(DataFolder, FileName);

    private string TempPath => FilePath + ".tmp";

    /// <summary>Runs between writing the temporary file and the rename; tests use it to cut a save short.</summary>
    internal Action? BeforeRename { get; set; }

    private void Load()
    {
        if (File.Exists(TempPath))
            TryDelete(TempPath);
        if (!File.Exists(FilePath))
            return;

        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine and merely unreadable now: never overwrite it from this run.
            readOnly = true;
            log.Error($"preferences: cannot read {FilePath} ({e.Message}); playing without saving this run");
            return;
        }

        var reason = Parse(text);
        if (reason is null)
            return;
        Ints.Clear();
        Strings.Clear();
        MoveAside(reason);
    }

    /// <summary>Fills the dictionaries from the file's text; returns why it is damaged, or null.</summary>
    private string? Parse(string text)
    {
        try
        {
            return ParseTree(text);
        }
        // The tree is filled in lazily: a key given twice, or a string holding half a surrogate pair,
        // gets past JsonNode.Parse and only throws once the values are read.
        catch (ArgumentException e)
        {
            return "a key appears twice: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            return "unreadable text: " + e.Message;
        }
    }

    private string? ParseTree(string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        if (root is not JsonObject top)
            return "the top level is not an object";

        if (top["ints"] is { } intsNode)
        {
            if (intsNode is not JsonObject ints)
                return "\"ints\" is not an object";
            foreach (var (key, value) in ints)
            {
                if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out int number))
                    return $"\"ints\".\"{key}\" is not a 32-bit integer";
                Ints[key] = number;
            }
        }
        if (top["strings"] is { } stringsNode)
        {
            if (stringsNode is not JsonObject strings)
                return "\"strings\" is not an object";
            foreach (var (key, value) in strings)
            {
                if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                    return $"\"strings\".\"{key}\" is not a string";
                Ints.Remove(key);
                Strings[key] = v.GetValue<string>();
            }
        }
        return null;
    }

    private void MoveAside(string reason)
    {
        var stamp = new DateTime(clock.UtcTicks, DateTimeKind.Utc).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + ".damaged-" + stamp;
        for (var n = 2; File.Exists(target); n++)
            target = FilePath + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(FilePath, target);
            log.Warning($"preferences: {FileName} is damaged ({reason}); moved aside as {Path.GetFileName(target)}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readOnly = true;
            log.Error($"preferences: {FileName} is damaged ({reason}) and could not be moved aside ({e.Message}); playing without saving this run");
        }
    }

    protected override bool Write()
    {
        if (readOnly)
            return true;
        var doc = new JsonObject
        {
            ["ints"] = new JsonObject(Ints.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["strings"] = new JsonObject(Strings.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
        };
        try
        {
            Directory.CreateDirectory(DataFolder);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = WriteOptions.Encoder }))
                    doc.WriteTo(writer);
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(TempPath, FilePath, overwrite: true);
            lastWriteFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!lastWriteFailed)
                log.Error($"preferences: could not save {FilePath} ({e.Message}); will try again");
            lastWriteFailed = true;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless; the next save replaces it.
        }
    }
}
