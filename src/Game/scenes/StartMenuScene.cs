using System.Numerics;
using InnerLocalization;
using Quorvel.Cosmetics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Widgets;
using Quorvel.Screens;

namespace Quorvel.Scenes;

/// <summary>
/// The scene the game starts in: the persistent components, a still tower to look at, and the main
/// menu with its panels (out of lives, settings, tutorial).
/// </summary>
public static class StartMenuScene
{
    /// <summary>Read before anything is built: with no best level stored yet, the player has never played.</summary>
    private const string MAX_LEVEL_KEY = "maxLevel";

    public static void Build(World world)
    {
        var firstStart = NoSaveYet(world.Services.Prefs);
        PersistentObjects.Build(world);
        // The music runs on across scene loads; the game scene asks for the same loop.
        world.CreateObject("Music").AddComponent<GameMusic>();
        var assets = world.Services.Assets;
        UiIcons.Register(assets);

        var menuBall = BuildBackdrop(world, assets);
        LivesStatusWidgets.BuildMenuChip(world);

        var menu = world.CreateObject("StartMenu");
        var controller = menu.AddComponent<StartSceneController>();
        var back = menu.AddComponent<BackKeyHandler>();

        var window = world.CreateObject("MainMenuWindow");
        BuildMainMenu(world, window, controller, menu);
        HudWidgets.BuildBankedPoints(world);

        var outOfLives = BuildOutOfLivesMenu(world);
        controller.getLifesMenu = outOfLives.SceneObject;
        back.AddPanel(outOfLives.SceneObject, outOfLives.CloseWindow);

        var settings = BuildSettingsPanel(world);
        back.AddPanel(settings, () => settings.SetActive(false));

        var shop = CosmeticWindows.BuildShopWindow(world);
        back.AddPanel(shop.SceneObject, shop.CloseWindow);
        // The ball on the backdrop wears the skin the moment it is chosen.
        shop.Refreshed += menuBall.FollowCurrentSkin;

        // Opened from the tutorial, the skybox window closes onto the main menu, which the tutorial hid.
        var skyboxes = CosmeticWindows.BuildSkyboxWindow(world, onClose: () => window.SetActive(true));
        back.AddPanel(skyboxes.SceneObject, () =>
        {
            skyboxes.CloseWindow();
            window.SetActive(true);
        });
        var sky = world.CreateObject("MenuSky");
        sky.AddComponent<SkyRenderer>();
        var skyController = sky.AddComponent<MenuSkyController>();
        skyController.skyboxContainer = skyboxes.skyboxContainer;
        skyController.skyboxWindow = skyboxes;

        var tutorial = BuildTutorialPanel(world, window, skyboxes);
        back.AddPanel(tutorial.SceneObject, tutorial.CloseCurrentPanel);

        AddRoundButtons(world, window, new (string, string, string, Action, bool)[]
        {
            ("SettingsButton", UiIcons.Gear, "settings", () => settings.SetActive(true), false),
            ("SkinsButton", UiIcons.Skins, "skins", shop.OpenWindow, false),
            ("SkyboxesButton", UiIcons.Skyboxes, "backgrounds", skyboxes.OpenWindow, false),
            ("TutorialButton", UiIcons.Question, "tutorial", tutorial.OpenTutorialPanel, false),
            ("QuitButton", UiIcons.Door, "quit", controller.QuitGame, true),
        });

        if (firstStart)
            tutorial.OpenTutorialPanel();
    }

    /// <summary>
    /// True on the very first start: a store kept in a file that has not been written yet and holds no
    /// best level. A store without a file behind it never counts, so a game built on one opens on the
    /// main menu.
    /// </summary>
    internal static bool NoSaveYet(IPreferenceStore prefs) =>
        prefs is FilePreferenceStore file && !File.Exists(file.FilePath) && !prefs.HasKey(MAX_LEVEL_KEY);

    /// <summary>The title at the top third, the best level under it, and the large play button at the lower third.</summary>
    private static void BuildMainMenu(World world, SceneObject window, StartSceneController controller, SceneObject menu)
    {
        var title = UiKit.OverScene(UiKit.Line(world, window, "Title", 210, 300, UiTheme.GameTitleSize, UiTheme.TextLight, 0, 20));
        title.Text = LocalizationHelper.GetTextForLanguageByKey("title");
        title.ShadowOffset = UiTheme.ShadowShift * 2;

        // On a dark chip: the still tower's light top stands right behind it.
        var chip = UiKit.Chip(world, window, "BestLevelChip", new Vector2(0.5f, 0), new Vector2(-140, 308), new Vector2(140, 368), onPanel: false);
        var best = UiKit.OverScene(UiKit.Fill(world, chip.SceneObject, "BestLevelText", new Vector2(10, 0), new Vector2(-10, 0), 40, UiTheme.TextLight, 0));
        menu.AddComponent<MaxLevelController>().maxLevelTxt = best;

        controller.msgText = UiKit.OverScene(UiKit.Line(world, window, "MessageText", 540, 580, UiTheme.BodySize, UiTheme.TextLight, 0));

        var play = UiKit.Button(world, window, "PlayButton", new Vector2(0.5f, 0), new Vector2(220, 150), new Vector2(0, 660), ButtonKind.Primary, 0, controller.LoadGameScene, 40);
        UiKit.Picture(world, play.SceneObject, "PlayIcon", UiIcons.Play, new Vector2(110, 75), new Vector2(100, 100), new Color(1, 1, 1), 0);
    }

    /// <summary>The row of round buttons at the bottom, each with its word under it; the quit button last, in grey.</summary>
    private static void AddRoundButtons(World world, SceneObject window, (string Name, string Icon, string Key, Action Click, bool Quit)[] buttons)
    {
        const float size = 84, centreY = 826, spacing = 104;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, icon, key, click, isQuit) = buttons[i];
            var x = (i - (buttons.Length - 1) / 2f) * spacing;
            UiKit.RoundButton(world, window, name, icon, new Vector2(0.5f, 0), size, new Vector2(x, centreY), isQuit ? ButtonKind.Menu : ButtonKind.Secondary, 0, click);
            var label = UiKit.OverScene(world.CreateObject(name + "Label", window).AddComponent<TextWidget>());
            label.PlaceAt(new Vector2(0.5f, 0), new Vector2(spacing - 8, 32), new Vector2(x, centreY + size / 2 + 24));
            label.FontSize = UiTheme.SmallSize + 2;
            label.Text = LocalizationHelper.GetTextForLanguageByKey(key);
        }
    }

    /// <summary>The out-of-lives menu: the wait for the next life, the advert's grant with a heart, the advert and close buttons.</summary>
    private static GetLifesMenu BuildOutOfLivesMenu(World world)
    {
        var (root, panel) = UiKit.Modal(world, "OutOfLivesMenu", new Vector2(460, 520));
        var order = UiTheme.PanelOrder;
        var menu = root.AddComponent<GetLifesMenu>();
        UiKit.Title(world, panel, "OutOfLivesTitle", order, "outOfLives");
        UiKit.Line(world, panel, "NextLifeLabel", 104, 140, UiTheme.BodySize, UiTheme.TextDark, order).Text = LocalizationHelper.GetTextForLanguageByKey("nextLifeIn");
        menu.continueAfterRestoreTxt = UiKit.Line(world, panel, "NextLifeTime", 140, 200, 52, UiTheme.TextDark, order);
        UiKit.Picture(world, panel, "GrantHeart", LivesStatusWidgets.HeartIcon, new Vector2(196, 246), new Vector2(48), LivesStatusWidgets.HeartColor, order);
        var grant = world.CreateObject("GrantText", panel).AddComponent<TextWidget>();
        grant.Place(Vector2.Zero, Vector2.Zero, new Vector2(228, 216), new Vector2(330, 276));
        grant.FontSize = 48;
        grant.Color = UiTheme.TextDark;
        grant.Align = TextAlign.Left;
        grant.Order = order;
        menu.continueAfterAdvTxt = grant;
        UiKit.LabelledButton(world, panel, "WatchAdvertButton", 300, new Vector2(380, 84), ButtonKind.Primary, "watchAdvert", menu.ContinueAfterAdv, icon: UiIcons.Play);
        UiKit.LabelledButton(world, panel, "CloseLivesButton", 408, new Vector2(380, 72), ButtonKind.Menu, "close", menu.CloseWindow);
        return menu;
    }

    /// <summary>The settings: a row each for sound, camera view and countdown, and a close button.</summary>
    private static SceneObject BuildSettingsPanel(World world)
    {
        var (root, panel) = UiKit.Modal(world, "SettingsPanel", new Vector2(480, 600));
        var order = UiTheme.PanelOrder;
        var settings = root.AddComponent<SettingPanelController>();
        var handler = root.AddComponent<SoundHandler>();
        handler.soundOnImg = settings.soundOnImg = UiIcons.SpeakerOn;
        handler.soundOffImg = settings.soundOffImg = UiIcons.SpeakerOff;
        settings.cameraNorm = UiIcons.EyeSide;
        settings.cameraAbove = UiIcons.EyeAbove;
        UiKit.Title(world, panel, "SettingsTitle", order, "settings");

        (TextWidget Text, ImageWidget Icon, SceneObject Row) Row(string name, float top, string icon, Action click, bool toggle)
        {
            var row = UiKit.Button(world, panel, name, new Vector2(0.5f, 0), new Vector2(432, 92), new Vector2(0, top + 46), ButtonKind.Light, order, click);
            var picture = UiKit.Picture(world, row.SceneObject, name + "Icon", icon, new Vector2(50, 46), new Vector2(56), UiTheme.TextDark, order);
            var text = UiKit.Fill(world, row.SceneObject, name + "Text", new Vector2(92, 0), new Vector2(toggle ? -112 : -16, 0), UiTheme.BodySize + 2, UiTheme.TextDark, order);
            text.Align = TextAlign.Left;
            return (text, picture, row.SceneObject);
        }

        var sound = Row("SoundRow", 110, UiIcons.SpeakerOn, settings.SwitchSound, true);
        settings.soundTxt = sound.Text;
        settings.btnImage = sound.Icon;
        UiKit.Toggle(world, sound.Row, () => Save.SettingsController.instance?.isSoundEnabled == true);
        var camera = Row("CameraRow", 218, UiIcons.EyeSide, settings.CameraButtonClick, false);
        settings.cameraText = camera.Text;
        settings.cameraBtnImg = camera.Icon;
        var preview = Row("CountdownRow", 326, UiIcons.Stopwatch, settings.OnPreviewButtonClick, true);
        settings.previewTxt = preview.Text;
        UiKit.Toggle(world, preview.Row, () => Save.SettingsController.instance?.PreviewStatus() != 0);
        UiKit.LabelledButton(world, panel, "CloseSettingsButton", 496, new Vector2(320, 76), ButtonKind.Primary, "close", () => root.SetActive(false));
        return root;
    }

    /// <summary>The tutorial: the controls, a drawn platform beside each platform's text, the lives and the shop, and a close button.</summary>
    private static TutorialController BuildTutorialPanel(World world, SceneObject mainMenuWindow, SkyboxSelectionWindow skyboxes)
    {
        var (root, panel) = UiKit.Modal(world, "TutorialPanel", new Vector2(500, 824), down: 28);
        var order = UiTheme.PanelOrder;
        var tutorial = root.AddComponent<TutorialController>();
        tutorial.mainMenuWindow = mainMenuWindow;
        UiKit.Title(world, panel, "TutorialTitle", order, "tutorial");

        TextWidget Row(string name, float top, float height, string? picture, Vector2 pictureSize, Color tint)
        {
            if (picture is not null)
                UiKit.Picture(world, panel, name + "Picture", picture, new Vector2(24 + 56, top + height / 2), pictureSize, tint, order);
            var text = world.CreateObject(name + "Text", panel).AddComponent<TextWidget>();
            text.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(152, top), new Vector2(-20, top + height));
            text.FontSize = UiTheme.SmallSize + 2;
            text.Color = UiTheme.TextDark;
            text.Align = TextAlign.Left;
            text.Wrap = true;
            text.Order = order;
            return text;
        }

        var white = new Color(1, 1, 1);
        // The controls first: nothing else in the panel can be tried without them.
        tutorial.turnTxt = Row("TurnRow", 88, 80, UiIcons.DragTurn, new Vector2(52), UiTheme.TextDark);
        tutorial.bluePlatform = Row("CalmRow", 172, 80, UiIcons.CalmPlatform, new Vector2(112, 33), white);
        tutorial.redPlatform = Row("EnemyRow", 256, 80, UiIcons.EnemyPlatform, new Vector2(112, 33), white);
        tutorial.greenPlatform = Row("FinishRow", 340, 80, UiIcons.FinishPlatform, new Vector2(112, 33), white);
        tutorial.lifesTxt = Row("LivesRow", 428, 48, LivesStatusWidgets.HeartIcon, new Vector2(44), LivesStatusWidgets.HeartColor);
        tutorial.lifesTxt.FontSize = UiTheme.BodySize;
        tutorial.lifesAddTxt = Row("LivesAddRow", 480, 76, UiIcons.Stopwatch, new Vector2(44), UiTheme.TextDark);
        var shopTop = 560f;
        tutorial.shopTxt = Row("ShopRow", shopTop, 80, null, Vector2.Zero, white);
        // The shop row's picture is a bonus card, as on the points chip.
        UiKit.CardIcon(world, panel, "ShopCard", Vector2.Zero, new Vector2(62, shopTop + 16), new Vector2(98, shopTop + 64), 7, order);
        // The shop the text speaks of, one press away: the tutorial steps aside for the skybox window.
        var (toShop, _, _) = UiKit.LabelledButton(world, panel, "TutorialShopButton", 646, new Vector2(300, 58), ButtonKind.Light, "backgrounds", tutorial.OpenShowWindow, icon: UiIcons.Skyboxes);
        toShop.AddClickHandler(skyboxes.OpenWindow);
        UiKit.LabelledButton(world, panel, "CloseTutorialButton", 716, new Vector2(320, 80), ButtonKind.Primary, "close", tutorial.CloseCurrentPanel);
        return tutorial;
    }

    /// <summary>A short tower with a few rings and the ball on top, seen from the front; the ball wears the chosen skin.</summary>
    private static PlayerSkinInjecter BuildBackdrop(World world, IAssets assets)
    {
        var camera = world.CreateObject("MenuCamera");
        camera.Transform.Position = new Vector3(0, 9.5f, 11f);
        var view = camera.AddComponent<Camera>();
        view.LookOffset = new Vector3(0, -3.5f, -11f);

        // The tower and its rings turn together under a still ball, which the full top ring always holds.
        var spin = world.CreateObject("MenuSpin");
        spin.AddComponent<BackdropSpin>();
        var tower = world.CreateObject("MenuTower", spin);
        tower.Transform.Position = new Vector3(0, 4, 0);
        tower.Transform.LocalScale = new Vector3(1, 4, 1);
        var towerLook = tower.AddComponent<MeshRenderer>();
        towerLook.Shape = new CylinderShape(GameTemplates.RingInner, 2f);
        towerLook.Material = assets.Get<Material>(GameLook.Tower);

        var rings = new (float Height, string Material, AngleSpan[] Spans)[]
        {
            (7f, GameLook.PlatformCalm, new[] { new AngleSpan(0, 360) }),
            (4f, GameLook.PlatformEnemy, new[] { new AngleSpan(140, 110) }),
            (1f, GameLook.PlatformCalm, new[] { new AngleSpan(25, 135), new AngleSpan(205, 135) }),
        };
        foreach (var (height, material, spans) in rings)
        {
            var ring = world.CreateObject("MenuRing", spin);
            ring.Transform.Position = new Vector3(0, height, 0);
            var look = ring.AddComponent<MeshRenderer>();
            look.Shape = new RingSectorsShape(GameTemplates.RingInner, GameTemplates.RingOuter, GameTemplates.SlabThickness, spans);
            look.Material = assets.Get<Material>(material);
        }

        var ball = world.CreateObject("MenuBall");
        ball.Transform.Position = new Vector3(0, 7.15f + GameScene.BallRadius, GameTemplates.BallRadiusFromAxis);
        var ballLook = ball.AddComponent<MeshRenderer>();
        ballLook.Shape = new SphereShape(GameScene.BallRadius);
        ballLook.Material = assets.Get<Material>(GameLook.Ball);
        var skin = ball.AddComponent<PlayerSkinInjecter>();
        skin.plainLook = ballLook;
        return skin;
    }
}
