namespace InnerLocalization;

/// <summary>The authored table of texts: one record per key, each with its texts by language code.</summary>
public sealed class LanguageLocalization
{
    public List<LanguegaLocalizedText> localizations = new();

    /// <summary>Why the table cannot be searched (a null where a list or text belongs), or null.</summary>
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
            }
        }
        return null;
    }
}

public sealed class LanguegaLocalizedText
{
    public string key = "";
    public List<LuanguageAndTextPair> luanguageAndText = new();
}

public sealed class LuanguageAndTextPair
{
    /// <summary>A device language code (see <see cref="LanguageCodes"/>).</summary>
    public int language;
    public string text = "";
}
