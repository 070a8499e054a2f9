using Quorvel.Engine.Core;
using Quorvel.Engine.Services;
using Quorvel.Helpers.PrefsHelper;

namespace Quorvel.Cosmetics;

/// <summary>Lookups in the skin catalog, which is loaded by path on first use and kept.</summary>
public static class SkinsHelper
{
    public const string SKINS_PATH = "ScriptapleObjects/Skins/";

    public const string SkinsContainerName = "SkinsContainer";

    public const string DefaultSkin = "default";

    private static IAssets Assets => GameRuntime.Services.Assets;

    /// <summary>
    /// The skin catalog, or null while there is none. A catalog that is there but names a picture or
    /// template the game lacks throws, naming the file; the start-up check makes that happen first.
    /// </summary>
    public static SkinsContainer? SkinsContainerProp => Assets.LoadCached(SKINS_PATH + SkinsContainerName, Load);

    /// <summary>
    /// The skin catalog as kept by the running game's assets: null until a lookup first loads it (and
    /// while no catalog is found). Reading it never loads; <see cref="SkinsContainerProp"/> does.
    /// </summary>
    public static SkinsContainer? skinsContainer => Assets.Cached<SkinsContainer>(SKINS_PATH + SkinsContainerName);

    public static SkinDataContainer? GetSkinDataById(string id)
    {
        if (SkinsContainerProp is not { } catalog)
            return null;
        foreach (var skin in catalog.allPlayerSkins)
        {
            if (string.Equals(skin.id, id, StringComparison.Ordinal))
                return skin;
        }
        return null;
    }

    public static Template? GetSkinTemplateById(string id) =>
        GetSkinDataById(id) is { } skin ? Assets.Get<Template>(skin.skinTemplate) : null;

    /// <summary>The look of the skin the player chose; null when the saved id names no skin.</summary>
    public static Template? GetCurrentSkin() => GetSkinTemplateById(PrefsHelper.GetCurrentSkin());

    public static bool IsSkinExist(string id) => GetSkinDataById(id) is not null;

    /// <summary>Loads and checks the catalog. Null when the file is not there, so that the next lookup tries again.</summary>
    internal static SkinsContainer? Load(IAssets assets)
    {
        var path = SKINS_PATH + SkinsContainerName;
        var catalog = assets.LoadData(path, GameContentJson.Default.SkinsContainer);
        if (catalog?.Problem(assets) is { } problem)
            throw new ContentException(FileAssets.ShownName(path), problem);
        return catalog;
    }
}
