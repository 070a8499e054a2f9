using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Services;

/// <summary>A data asset that is missing or cannot be read; the host stops with the file and the reason.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string reason, Exception? inner = null)
        : base($"{file}: {reason}", inner)
    {
        File = file;
        Reason = reason;
    }

    public string File { get; }

    public string Reason { get; }
}

/// <summary>
/// Data assets loaded by path (without extension), and named things made in code (materials, meshes,
/// templates, pictures) registered by name.
/// </summary>
public interface IAssets
{
    /// <summary>
    /// Loads a data asset, read as <paramref name="type"/> describes it (the game's generated JSON
    /// metadata, made with <see cref="FileAssets.DataOptions"/>); null when there is none at that path. A
    /// broken one throws <see cref="ContentException"/>.
    /// </summary>
    T? LoadData<T>(string path, JsonTypeInfo<T> type) where T : class;

    void Register(string name, object asset);

    T? Get<T>(string name) where T : class;

    /// <summary>
    /// The asset kept under <paramref name="key"/> by an earlier call, else what <paramref name="load"/>
    /// gives, kept for later calls. A load that finds nothing (null) or throws keeps nothing, so the
    /// next call tries again.
    /// </summary>
    T? LoadCached<T>(string key, Func<IAssets, T?> load) where T : class;

    /// <summary>The asset a <see cref="LoadCached{T}"/> call keeps under <paramref name="key"/>; null while none is kept. Never loads.</summary>
    T? Cached<T>(string key) where T : class;
}

/// <summary>The registry of named assets, shared by the file-backed and in-memory asset stores.</summary>
public abstract class AssetRegistry : IAssets
{
    private readonly Dictionary<string, object> named = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> cached = new(StringComparer.Ordinal);

    public abstract T? LoadData<T>(string path, JsonTypeInfo<T> type) where T : class;

    public void Register(string name, object asset) => named[name] = asset;

    public T? Get<T>(string name) where T : class => named.TryGetValue(name, out var a) ? a as T : null;

    public T? LoadCached<T>(string key, Func<IAssets, T?> load) where T : class
    {
        if (cached.TryGetValue(key, out var kept) && kept is T hit)
            return hit;
        var loaded = load(this);
        if (loaded is not null)
            cached[key] = loaded;
        return loaded;
    }

    public T? Cached<T>(string key) where T : class => cached.TryGetValue(key, out var kept) ? kept as T : null;
}

/// <summary>Data assets read from JSON files under a content folder: "A/B" is "content/A/B.json".</summary>
public sealed class FileAssets : AssetRegistry
{
    /// <summary>
    /// How data assets are read: public fields, names matched exactly, comments and trailing commas
    /// allowed, and a key the type does not have refused, so that a misspelt key is an error rather
    /// than a field quietly left at its default. The metadata a game generates for its data types is
    /// made with these rules.
    /// </summary>
    public static readonly JsonSerializerOptions DataOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// The most a data asset may hold. Authored tables are a few dozen kilobytes; anything near this is
    /// not one (a device, a file written over by mistake) and is refused before it fills the memory.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public FileAssets(string contentRoot)
    {
        ContentRoot = contentRoot;
    }

    public string ContentRoot { get; }

    /// <summary>How a data asset is named in messages: as the file under the game's folder.</summary>
    public static string ShownName(string path) => "content/" + path + ".json";

    /// <summary>The file of a data asset relative to the content folder, '/' between its parts: "A/B" is "A/B.json".</summary>
    public static string RelativeFile(string path) => path + ".json";

    public string FileFor(string path) => Path.Combine(ContentRoot, RelativeFile(path).Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Reads the asset's file as a plain file of at most <see cref="MaxFileBytes"/>: a pipe, a device or a
    /// folder in its place, a file or folder that may not be read, or text that is not UTF-8 is the
    /// file's problem, reported as such; only a file that is not there at all is "none".
    /// </summary>
    public override T? LoadData<T>(string path, JsonTypeInfo<T> type) where T : class
    {
        var file = FileFor(path);
        var shown = ShownName(path);
        if (Directory.Exists(file))
            throw new ContentException(shown, "a folder is where the file belongs");
        byte[] bytes;
        try
        {
            bytes = PlainFile.ReadAllBytes(file, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ContentException(shown, "cannot read it: permission denied", e);
        }
        catch (FileTooLargeException e)
        {
            throw new ContentException(shown, $"too large for a content file: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new ContentException(shown, $"cannot read it: {e.Message}", e);
        }
        return Parse(shown, Text(shown, bytes), type);
    }

    /// <summary>
    /// The file's bytes as UTF-8 text (a leading byte-order mark dropped). A byte that is not UTF-8 is
    /// refused, naming its line, rather than shown to the player as a replacement character.
    /// </summary>
    private static string Text(string shown, ReadOnlySpan<byte> bytes)
    {
        var bom = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(bom))
            bytes = bytes[bom.Length..];
        var chars = new char[bytes.Length];
        var status = Utf8.ToUtf16(bytes, chars, out var read, out var written, replaceInvalidSequences: false);
        if (status != OperationStatus.Done)
        {
            var line = bytes[..read].Count((byte)'\n') + 1;
            throw new ContentException(shown, $"not UTF-8 text: line {line} holds a byte that is no UTF-8 character");
        }
        return new string(chars, 0, written);
    }

    /// <summary>
    /// Reads one asset's JSON. Whatever the serializer rejects is the file's problem, reported as
    /// such, so that no authoring mistake can end the game with a stack trace.
    /// </summary>
    public static T Parse<T>(string shown, string json, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(json, type) ?? throw new ContentException(shown, "the file holds null");
        }
        catch (JsonException e)
        {
            throw new ContentException(shown, e.Message, e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new ContentException(shown, e.Message, e);
        }
    }
}
