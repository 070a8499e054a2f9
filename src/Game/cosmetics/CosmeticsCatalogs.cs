using System.Text.Json.Serialization.Metadata;
using Quorvel.Engine.Services;

namespace Quorvel.Cosmetics;

/// <summary>
/// The window catalogs, as the scenes wire them into their components: loaded once, checked against
/// the pictures and materials the game registered. A missing or broken catalog throws, naming the file.
/// </summary>
public static class CosmeticsCatalogs
{
    public const string StorePath = SkinsHelper.SKINS_PATH + "StoreContainer";

    public const string SkyboxPath = "ScriptapleObjects/Skyboxes/SkyboxContainer";

    public static StoreContainer Store(IAssets assets) => Load(assets, StorePath, GameContentJson.Default.StoreContainer, c => c.Problem(assets));

    public static SkyboxContainer Skyboxes(IAssets assets) => Load(assets, SkyboxPath, GameContentJson.Default.SkyboxContainer, c => c.Problem(assets));

    /// <summary>The skin catalog, which must be there (the ball and the window need its default ball).</summary>
    public static SkinsContainer Skins() => SkinsHelper.SkinsContainerProp
        ?? throw new ContentException(FileAssets.ShownName(SkinsHelper.SKINS_PATH + SkinsHelper.SkinsContainerName), "the file is missing");

    /// <summary>Reads every catalog, so that a fault stops the game before its first frame.</summary>
    public static void Check(IAssets assets)
    {
        _ = Skins();
        _ = Store(assets);
        _ = Skyboxes(assets);
    }

    private static T Load<T>(IAssets assets, string path, JsonTypeInfo<T> type, Func<T, string?> problem) where T : class =>
        assets.LoadCached(path, a => GameContent.Load(a, path, type, problem))!;
}
