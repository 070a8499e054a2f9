using System.Text.Json.Serialization.Metadata;
using InnerLocalization;
using Quorvel.Ads;
using Quorvel.Cosmetics;
using Quorvel.Engine.Services;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel;

/// <summary>The game's data assets: which ones it loads, and how each is loaded and checked.</summary>
public static class GameContent
{
    /// <summary>
    /// Every data asset the game loads, by its path under the content folder. The recorded runs' content
    /// checksum covers exactly these, so an asset the game starts to load is added here.
    /// </summary>
    public static readonly IReadOnlyList<string> DataAssets = new[]
    {
        LocalizationHelper.LOCALIZATIONS_PATH,
        DataController.GAMEPLAY_SETTINGS_PATH,
        GameTemplates.OrdinaryType,
        GameTemplates.EnemyType,
        SkinsHelper.SKINS_PATH + SkinsHelper.SkinsContainerName,
        CosmeticsCatalogs.StorePath,
        CosmeticsCatalogs.SkyboxPath,
        AdSettings.AD_SETTINGS_PATH,
    };

    /// <summary>
    /// Loads an asset the game cannot do without and checks it: a missing one, or one whose
    /// <paramref name="problem"/> names a reason, throws <see cref="ContentException"/> naming the file.
    /// </summary>
    public static T Load<T>(IAssets assets, string path, JsonTypeInfo<T> type, Func<T, string?> problem) where T : class
    {
        var file = FileAssets.ShownName(path);
        var loaded = assets.LoadData(path, type) ?? throw new ContentException(file, "the file is missing");
        if (problem(loaded) is { } reason)
            throw new ContentException(file, reason);
        return loaded;
    }
}
