using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quorvel.Save;

/// <summary>
/// The one text form of every saved record: a single-line JSON object with no white space, one
/// member per saved field in declaration order, named exactly as the field. Reading matches
/// members by name; absent members keep the fresh record's value and unknown ones are ignored.
/// </summary>
public static class RecordJson
{
    private static readonly GameRecordJson Records = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        // Ids are written as they are (no \u escapes of non-ASCII letters); quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    private static JsonTypeInfo<T> TypeOf<T>() =>
        Records.GetTypeInfo(typeof(T)) as JsonTypeInfo<T> ?? throw new InvalidOperationException($"{typeof(T).Name} is not a saved record");

    public static string Write<T>(T record) where T : class => JsonSerializer.Serialize(record, TypeOf<T>());

    /// <summary>Parses a record; on text that is not a JSON object of the record's shape, returns null and the reason.</summary>
    public static T? TryRead<T>(string text, out string reason) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(text, TypeOf<T>());
            reason = value is null ? "the record is null" : "";
            return value;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return null;
        }
    }
}

/// <summary>The saved fields of the lives model, in their saved order.</summary>
internal sealed class HealthRecord
{
    public long infinityLifesDueTime;
    public bool isInfinityLifes;
    public long timeOfHealthChange;
    public int healthLifes;
}

/// <summary>The saved field of the points model.</summary>
internal sealed class PointsRecord
{
    public int bonusCardsSaved;
}
