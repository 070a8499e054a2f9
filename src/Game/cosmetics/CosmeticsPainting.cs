using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Helpers.PrefsHelper;
using Quorvel.Scenes;

namespace Quorvel.Cosmetics;

/// <summary>
/// Asks for the pictures of the cosmetics to be painted in the background before they are shown, so
/// that no frame stops to paint one: a sky takes tens of milliseconds, a window's entries as much
/// together. What is asked for first is painted first. Kept once painted: the active skybox's looks
/// and the windows' pictures are about 2 MB; every skybox unlocked adds 1.2 MB (two 288×512 looks).
/// Nothing is asked for in a world no host draws.
/// </summary>
public static class CosmeticsPainting
{
    /// <summary>
    /// Both looks of <paramref name="sky"/>, the one of the level shown now first: the other is the
    /// next level's.
    /// </summary>
    public static void Skybox(World world, SkyboxDataContainer? sky, bool oddLevel = true)
    {
        if (sky is null || !world.IsDrawn)
            return;
        var assets = world.Services.Assets;
        var (first, second) = oddLevel ? (sky.skyboxMaterial1, sky.skyboxMaterial2) : (sky.skyboxMaterial2, sky.skyboxMaterial1);
        Sky(assets, first);
        Sky(assets, second);
    }

    /// <summary>
    /// What the panels and cosmetics windows show and can put on: the icons (a panel opened for the first
    /// time, the pause panel's five of them, would otherwise paint them on its frame), the pictures of the skins and of the skyboxes,
    /// then the looks of every skybox that can be applied (first the looks of odd levels, which the
    /// menu's backdrop shows the moment one is applied).
    /// </summary>
    public static void Windows(World world, SkyboxContainer? skyboxes)
    {
        if (!world.IsDrawn)
            return;
        var assets = world.Services.Assets;
        foreach (var icon in UiIcons.Names)
            Picture(assets, icon);
        if (SkinsHelper.SkinsContainerProp is { } skins)
        {
            foreach (var skin in skins.allPlayerSkins)
                Picture(assets, skin.itemImage);
        }
        if (skyboxes is null)
            return;
        foreach (var sky in skyboxes.storeData)
            Picture(assets, sky.itemImage);
        foreach (var sky in skyboxes.storeData)
        {
            if (CanApply(sky))
                Sky(assets, sky.skyboxMaterial1);
        }
        foreach (var sky in skyboxes.storeData)
        {
            if (CanApply(sky))
                Sky(assets, sky.skyboxMaterial2);
        }
    }

    private static bool CanApply(SkyboxDataContainer sky) =>
        string.Equals(sky.skyboxId, SkyboxItem.DEFAULT_SKYBOX, StringComparison.Ordinal) || PrefsHelper.IsSkyboxAvailable(sky.skyboxId);

    private static void Sky(IAssets assets, string name)
    {
        if (!string.IsNullOrEmpty(name))
            assets.Get<SkyMaterial>(name)?.PaintInBackground();
    }

    private static void Picture(IAssets assets, string name)
    {
        if (!string.IsNullOrEmpty(name))
            assets.Get<Picture>(name)?.PaintInBackground();
    }
}
