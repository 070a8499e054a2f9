using InnerLocalization;
using Quorvel.Engine;
using Quorvel.Lives;
using Quorvel.Save;
using Quorvel.Scenes;

namespace Quorvel;

/// <summary>Puts the game into a world: its services, its scenes, and a clean slate of shared instances.</summary>
public static class TowerDropGame
{
    public static void Install(World world)
    {
        ResetStatics();
        GameRuntime.Use(world.Services);
        world.RegisterScene(SceneNames.StartMenuScene, StartMenuScene.Build);
    }

    /// <summary>Reads every data asset the game needs, so that a missing or broken one stops the game at once.</summary>
    public static void CheckContent()
    {
        _ = DataController.GameplaySettings;
        _ = LocalizationHelper.Localizations;
    }

    private static void ResetStatics()
    {
        DataController.ResetStatics();
        SettingsController.ResetStatics();
        LocalizationHelper.ResetStatics();
    }
}
