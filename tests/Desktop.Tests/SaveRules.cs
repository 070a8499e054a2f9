using System.Text.Json;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// What a save the game wrote looks like, read from outside the game: the two sections, each entry of
/// its kind, and every record the game keeps in a string whole and of its shape.
/// </summary>
internal static class SaveRules
{
    /// <summary>The most lives the shipped content gives.</summary>
    private const int MaxLives = 5;

    /// <summary>The last level the game counts to.</summary>
    private const int HighestLevel = 100_000_000;

    /// <summary>Everything wrong with <paramref name="text"/> as a save; empty when it is whole.</summary>
    public static List<string> Problems(string text)
    {
        var problems = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return [$"not JSON: {e.Message}"];
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.EnumerateObject().Select(p => p.Name).SequenceEqual(["ints", "strings"]))
                return ["the top level is not {\"ints\":{...},\"strings\":{...}}"];
            var ints = top.GetProperty("ints");
            var strings = top.GetProperty("strings");
            if (ints.ValueKind != JsonValueKind.Object || strings.ValueKind != JsonValueKind.Object)
                return ["a section is not an object"];
            foreach (var entry in ints.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out _))
                    problems.Add($"ints.{entry.Name} is not a 32-bit integer: {entry.Value}");
            }
            if (ints.TryGetProperty("maxLevel", out var level) && level.TryGetInt32(out var l) && l is < 1 or > HighestLevel)
                problems.Add($"maxLevel {l} is not a level");
            foreach (var entry in strings.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                    problems.Add($"strings.{entry.Name} is not a string: {entry.Value}");
                else if (Records.TryGetValue(entry.Name, out var rule) && Check(entry.Value.GetString()!, rule) is { } wrong)
                    problems.Add($"the record {entry.Name} is not whole ({wrong}): {entry.Value.GetString()}");
            }
            if (!strings.TryGetProperty("Health_dz", out _))
                problems.Add("there is no lives record");
        }
        return problems;
    }

    /// <summary>The best level in the save; 1, where a start begins, when none is stored.</summary>
    public static int BestLevel(string text)
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("ints").TryGetProperty("maxLevel", out var level) ? level.GetInt32() : 1;
    }

    /// <summary>The records by key: the members each must have, in the order written, and what each must hold.</summary>
    private static readonly Dictionary<string, (string Name, Func<JsonElement, bool> Holds)[]> Records = new()
    {
        ["Health_dz"] =
        [
            ("infinityLifesDueTime", IsDate),
            ("isInfinityLifes", v => v.ValueKind is JsonValueKind.True or JsonValueKind.False),
            ("timeOfHealthChange", IsDate),
            ("healthLifes", v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 0 and <= MaxLives),
        ],
        ["BounsCards"] = [("bonusCardsSaved", v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0)],
        ["Skybox"] = [("availableSkyboxes", v => v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(s => s.ValueKind == JsonValueKind.String))],
        ["Skins"] = [],
        ["ActiveSkybox"] = [],
    };

    private static bool IsDate(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var ticks) && ticks >= 0 && ticks <= DateTime.MaxValue.Ticks;

    /// <summary>What is wrong with one record; a rule with no members is a plain id that must not be empty.</summary>
    private static string? Check(string text, (string Name, Func<JsonElement, bool> Holds)[] members)
    {
        if (members.Length == 0)
            return text.Length == 0 ? "empty" : null;
        try
        {
            using var record = JsonDocument.Parse(text);
            var root = record.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "not an object";
            var names = root.EnumerateObject().Select(p => p.Name).ToArray();
            if (!names.SequenceEqual(members.Select(m => m.Name)))
                return "members " + string.Join(",", names);
            return members.FirstOrDefault(m => !m.Holds(root.GetProperty(m.Name))).Name is { } bad ? bad + " out of range" : null;
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
    }
}
