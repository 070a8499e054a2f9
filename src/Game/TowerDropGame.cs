using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Services;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel;

/// <summary>Puts the game into a world: its looks, sounds and pictures, and its scenes; the world becomes the running one.</summary>
public static class TowerDropGame
{
    public static void Install(World world, GameOptions? options = null)
    {
        options ??= new GameOptions();
        world.MakeCurrent();
        world.Ui.ReferenceSize = GameScreen.ReferenceSize;
        GameLook.Register(world.Services.Assets);
        GameSounds.Register(world.Services.Assets);
        UiIcons.Register(world.Services.Assets);
        SkinLooks.Register(world.Services.Assets);
        SkyLooks.Register(world.Services.Assets);
        world.RegisterScene(SceneNames.StartMenuScene, StartMenuScene.Build);
        world.RegisterScene(SceneNames.GameScene, w => GameScene.Build(w, options));
    }

    /// <summary>
    /// Starts the game in <paramref name="scene"/>. A scene other than the start menu gets the
    /// persistent components first, made as the start menu would make them.
    /// </summary>
    public static void Start(World world, string scene)
    {
        if (scene != SceneNames.StartMenuScene)
            world.Build(PersistentObjects.Build);
        world.LoadSceneImmediately(scene);
    }

    /// <summary>
    /// Reads every data asset the game needs, in whichever scene it is used, and checks what it names
    /// (materials, pictures, templates, the texts of the keys looked up), so that a missing or broken one stops the game
    /// before its first frame with a <see cref="ContentException"/>.
    /// </summary>
    public static void CheckContent()
    {
        _ = DataController.GameplaySettings;
        LocalizationHelper.CheckKeysInUse();
        _ = GameTemplates.Barriers(GameRuntime.Services.Assets, GameTemplates.Cards());
        _ = Ads.AdSettings.Current;
        Cosmetics.CosmeticsCatalogs.Check(GameRuntime.Services.Assets);
    }

    /// <summary>
    /// Every text the game can show: the localization table in all its languages, digits, the
    /// separators callers add, and the infinity sign of the lives text. The window loads their glyphs.
    /// </summary>
    public static IEnumerable<string> AllTexts()
    {
        yield return "0123456789 |:+-–—.,!?%/()#_'\"∞×";
        foreach (var record in LocalizationHelper.Localizations.localizations)
        {
            foreach (var pair in record.luanguageAndText)
                yield return pair.text;
        }
    }
}
