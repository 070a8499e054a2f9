using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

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
    /// allowed. The metadata a game generates for its data types is made with these rules.
    /// </summary>
    public static readonly JsonSerializerOptions DataOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public FileAssets(string contentRoot)
    {
        ContentRoot = contentRoot;
    }

    public string ContentRoot { get; }

    /// <summary>How a data asset is named in messages: as the file under the game's folder.</summary>
    public static string ShownName(string path) => "content/" + path + ".json";

    public string FileFor(string path) => Path.Combine(ContentRoot, path.Replace('/', Path.DirectorySeparatorChar) + ".json");

    public override T? LoadData<T>(string path, JsonTypeInfo<T> type) where T : class
    {
        var file = FileFor(path);
        var shown = ShownName(path);
        if (Directory.Exists(file))
            throw new ContentException(shown, "a folder is where the file belongs");
        if (!File.Exists(file))
            return null;
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ContentException(shown, "cannot read it: permission denied", e);
        }
        catch (IOException e)
        {
            throw new ContentException(shown, $"cannot read it: {e.Message}", e);
        }
        return Parse(shown, text, type);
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
