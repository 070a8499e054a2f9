using System.Text.Json.Serialization;

namespace InnerLocalization;

/// <summary>The authored table of texts: one record per key, each with its texts by language code.</summary>
public sealed class LanguageLocalization
{
    /// <summary>Required: a file without it (or with the key misspelt) would otherwise be a table with no texts.</summary>
    [JsonRequired] public List<LanguegaLocalizedText> localizations = new();

    /// <summary>Why the table cannot be searched (a null where a list or text belongs, a language that is no code), or null.</summary>
    public string? Problem()
    {
        if (localizations is null)
            return "\"localizations\" is null";
        for (var i = 0; i < localizations.Count; i++)
        {
            var record = localizations[i];
            if (record is null || record.key is null || record.luanguageAndText is null)
                return $"record {i} has no key or no text list";
            foreach (var pair in record.luanguageAndText)
            {
                if (pair is null || pair.text is null)
                    return $"record \"{record.key}\" has a pair without a text";
                if (pair.language < 0 || pair.language > LanguageCodes.Unknown)
                    return $"record \"{record.key}\": language {pair.language} is no language code (0 to {LanguageCodes.Unknown})";
            }
        }
        return null;
    }

    /// <summary>
    /// Why the game cannot show its texts from this table, or null: the table is empty, or a key the
    /// game looks up has no English text, the fallback of every language, in the record a lookup finds.
    /// </summary>
    public string? MissingText(IEnumerable<string> keys)
    {
        if (Problem() is { } problem)
            return problem;
        if (localizations.Count == 0)
            return "\"localizations\" holds no texts";
        foreach (var key in keys)
        {
            var record = localizations.FirstOrDefault(r => string.Equals(r.key, key, StringComparison.Ordinal));
            if (record is null)
                return $"no record has the key \"{key}\"";
            var english = record.luanguageAndText.FirstOrDefault(p => p.language == LanguageCodes.English);
            if (english is null || string.IsNullOrWhiteSpace(english.text))
                return $"the key \"{key}\" has no English text (language {LanguageCodes.English})";
        }
        return null;
    }
}

public sealed class LanguegaLocalizedText
{
    [JsonRequired] public string key = "";
    [JsonRequired] public List<LuanguageAndTextPair> luanguageAndText = new();
}

public sealed class LuanguageAndTextPair
{
    /// <summary>A device language code (see <see cref="LanguageCodes"/>).</summary>
    [JsonRequired] public int language;
    [JsonRequired] public string text = "";
}
