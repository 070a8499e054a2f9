using Quorvel;
using Quorvel.Engine.Services;

namespace InnerLocalization;

/// <summary>
/// Every text the game writes into a widget comes from here: looked up by key in the device
/// language, else in English, else the fixed error text. The table is loaded once and kept.
/// </summary>
public static class LocalizationHelper
{
    public const string ERROR_TEXT = "######__Can't find localization__#####";

    public const string LOCALIZATIONS_PATH = "Localizations";

    /// <summary>
    /// Every key the game looks up. The start-up check demands an English text for each, so a screen
    /// that looks up a new key adds it here.
    /// </summary>
    public static readonly IReadOnlyList<string> KeysInUse = new[]
    {
        "startNow", "level", "musicOn", "musicOff", "advert",
        "title", "settings", "tutorial", "quit", "close", "outOfLives", "nextLifeIn", "watchAdvert",
        "viewAbove", "viewSide", "countDownYes", "countDownNo",
        "barrier", "bonse", "nextLevel", "maximunLifes", "add", "shop",
        "continueAfterAdv", "pause", "gameOver", "resume", "menu",
        "selected", "apply", "exchange", "ballSkins", "skins", "backgrounds", "levelComplete",
        "turnControls", "dragHint",
        "score", "bestCombo", "cards", "time", "newBest",
        "turnThenLetGo", "unbankedCards",
    };

    /// <summary>
    /// The table, loaded on first use and kept by the running world's assets. A missing table throws,
    /// which stops the game with the file named.
    /// </summary>
    public static LanguageLocalization Localizations => GameRuntime.Services.Assets.LoadCached(LOCALIZATIONS_PATH, LoadTable)!;

    /// <summary>Stops the game, naming the table, when a key in <see cref="KeysInUse"/> would show the error text.</summary>
    public static void CheckKeysInUse()
    {
        if (Localizations.MissingText(KeysInUse) is { } missing)
            throw new ContentException(FileAssets.ShownName(LOCALIZATIONS_PATH), missing);
    }

    /// <summary>The device's language as a table code, read afresh on each call.</summary>
    public static int DeviceLanguage => LanguageCodes.FromCultureTag(GameRuntime.Services.Language.CultureTag);

    public static string GetTextForLanguageByKey(string key)
    {
        LanguegaLocalizedText? record = null;
        foreach (var r in Localizations.localizations)
        {
            if (string.Equals(r.key, key, StringComparison.Ordinal))
            {
                record = r;
                break;
            }
        }
        if (record is null)
            return ERROR_TEXT;

        var device = DeviceLanguage;
        foreach (var pair in record.luanguageAndText)
        {
            if (pair.language == device)
                return pair.text;
        }
        foreach (var pair in record.luanguageAndText)
        {
            if (pair.language == LanguageCodes.English)
                return pair.text;
        }
        return ERROR_TEXT;
    }

    private static LanguageLocalization LoadTable(IAssets assets) =>
        GameContent.Load(assets, LOCALIZATIONS_PATH, GameContentJson.Default.LanguageLocalization, t => t.Problem());
}
