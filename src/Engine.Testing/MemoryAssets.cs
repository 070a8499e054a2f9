using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quorvel.Engine.Services;

namespace Quorvel.Engine.Testing;

/// <summary>Data assets held in memory as JSON texts, named in messages as their files would be; for tests.</summary>
public sealed class MemoryAssets : AssetRegistry
{
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public int LoadCount { get; private set; }

    public void SetData(string path, string json) => texts[path] = json;

    public void SetData<T>(string path, T value) => texts[path] = JsonSerializer.Serialize(value, FileAssets.DataOptions);

    public void Remove(string path) => texts.Remove(path);

    public override T? LoadData<T>(string path, JsonTypeInfo<T> type) where T : class
    {
        if (!texts.TryGetValue(path, out var json))
            return null;
        LoadCount++;
        return FileAssets.Parse(FileAssets.ShownName(path), json, type);
    }
}
