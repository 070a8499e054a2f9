using System.Globalization;

namespace InnerLocalization;

/// <summary>
/// The device language codes the table uses, and how a culture tag ("de-DE", "pt_BR.UTF-8",
/// "zh-Hant") maps to them.
/// </summary>
public static class LanguageCodes
{
    public const int English = 10;
    public const int Unknown = 42;

    /// <summary>Code to language name, in code order.</summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish", "Dutch",
        "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew", "Hungarian", "Icelandic",
        "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian", "Norwegian", "Polish", "Portuguese", "Romanian",
        "Russian", "Serbo-Croatian", "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese",
        "Chinese (Simplified)", "Chinese (Traditional)", "Unknown",
    };

    private static readonly Dictionary<string, int> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = 0,
        ["ar"] = 1,
        ["eu"] = 2,
        ["be"] = 3,
        ["bg"] = 4,
        ["ca"] = 5,
        ["zh"] = 6,
        ["cs"] = 7,
        ["da"] = 8,
        ["nl"] = 9,
        ["en"] = 10,
        ["et"] = 11,
        ["fo"] = 12,
        ["fi"] = 13,
        ["fr"] = 14,
        ["de"] = 15,
        ["el"] = 16,
        ["he"] = 17,
        ["iw"] = 17,
        ["hu"] = 18,
        ["is"] = 19,
        ["id"] = 20,
        ["in"] = 20,
        ["it"] = 21,
        ["ja"] = 22,
        ["ko"] = 23,
        ["lv"] = 24,
        ["lt"] = 25,
        ["no"] = 26,
        ["nb"] = 26,
        ["nn"] = 26,
        ["pl"] = 27,
        ["pt"] = 28,
        ["ro"] = 29,
        ["ru"] = 30,
        ["sh"] = 31,
        ["sr"] = 31,
        ["hr"] = 31,
        ["bs"] = 31,
        ["sk"] = 32,
        ["sl"] = 33,
        ["es"] = 34,
        ["sv"] = 35,
        ["th"] = 36,
        ["tr"] = 37,
        ["uk"] = 38,
        ["vi"] = 39,
    };

    private static readonly HashSet<string> TraditionalChineseRegions = new(StringComparer.OrdinalIgnoreCase) { "TW", "HK", "MO" };

    /// <summary>The code for a culture tag as the OS or the command line writes it; Unknown when it names no listed language.</summary>
    public static int FromCultureTag(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag))
            return Unknown;
        // POSIX locales: language[_territory][.codeset][@modifier]
        var head = tag.Trim().Split('.', '@')[0].Replace('_', '-');
        var parts = head.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !ByIsoCode.TryGetValue(parts[0], out var code))
            return Unknown;
        if (code != 6)
            return code;
        foreach (var part in parts.Skip(1))
        {
            if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase) || TraditionalChineseRegions.Contains(part))
                return 41;
            if (part.Equals("Hans", StringComparison.OrdinalIgnoreCase) || part.Equals("CN", StringComparison.OrdinalIgnoreCase) || part.Equals("SG", StringComparison.OrdinalIgnoreCase))
                return 40;
        }
        return 6;
    }

    /// <summary>
    /// Reads a language given on the command line: a code (0 to 42) or a culture tag ("de", "pt-BR").
    /// Gives the culture tag to report as the device language.
    /// </summary>
    public static bool TryParseOverride(string value, out string cultureTag)
    {
        cultureTag = "";
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            if (number < 0 || number > Unknown)
                return false;
            cultureTag = TagFor(number);
            return true;
        }
        if (FromCultureTag(value) == Unknown && !value.Equals("unknown", StringComparison.OrdinalIgnoreCase))
            return false;
        cultureTag = value;
        return true;
    }

    /// <summary>A culture tag that maps back to <paramref name="code"/>.</summary>
    public static string TagFor(int code) => code switch
    {
        6 => "zh",
        40 => "zh-Hans",
        41 => "zh-Hant",
        Unknown => "",
        _ => ByIsoCode.First(p => p.Value == code).Key,
    };
}
