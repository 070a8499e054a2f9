using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;
using Quorvel.Save;
using Quorvel.Screens;

namespace Quorvel.Scenes;

/// <summary>
/// The game scene's pause button, pause panel and game-over panel. A panel is a dimmed backdrop over
/// the whole screen that takes every press, with a white card in the middle: the title at its top,
/// the primary button first, the way back to the menu last.
/// <para>Reference pixels of 540×960. The pause button sits at the top right under the HUD's second
/// row (from y 120).</para>
/// </summary>
public static class GamePanels
{
    private const float PauseButtonSize = 72f;
    private const float PauseButtonTop = 124f;
    private const float Margin = 16f;
    private const float ButtonHeight = 84f;
    private const float Gap = 24f;
    private const float TitleTop = 28f;
    private const float TitleHeight = 60f;
    private const float IconSize = 44f;

    /// <summary>The pause panel's card: resume, then sound and the camera view side by side, the ball skins, then the menu.</summary>
    public static readonly Vector2 PauseCardSize = new(440, 568);

    public static readonly Vector2 GameOverCardSize = new(460, 396);

    /// <summary>The game-over panel, hidden; the ball shows it. <paramref name="controller"/> still needs the ball.</summary>
    public static SceneObject BuildGameOver(World world, out GameOverPannelController controller)
    {
        PanelPictures.RegisterOnce(world.Services.Assets);
        var root = Backdrop(world, "GameOverPanel");
        var card = Card(world, root, "GameOverCard", GameOverCardSize);
        Title(world, card, "GameOverTitle").Text = InnerLocalization.LocalizationHelper.GetTextForLanguageByKey("gameOver");

        var level = world.CreateObject("GameOverLevel", card).AddComponent<TextWidget>();
        level.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(24, TitleTop + TitleHeight + 8), new Vector2(-24, TitleTop + TitleHeight + 58));
        level.FontSize = UiTheme.BodySize + 4;
        level.Color = UiTheme.TextDark;

        var width = GameOverCardSize.X - 68;
        var top = TitleTop + TitleHeight + 78;
        var (resume, _, resumeText) = Button(world, card, "ContinueButton", top, width, UiTheme.Primary, UiTheme.TextLight, GamePictures.PlayIcon);
        resumeText!.FontSize = UiTheme.ButtonSize - 4;
        var (menu, _, menuText) = Button(world, card, "GameOverMenuButton", top + ButtonHeight + Gap, width, UiTheme.Secondary, UiTheme.TextLight, PanelPictures.Back);
        menuText!.Text = InnerLocalization.LocalizationHelper.GetTextForLanguageByKey("menu");

        controller = root.AddComponent<GameOverPannelController>();
        // The continue button and its edge come and go together.
        controller.resumeButtonTxt = resume.SceneObject.Parent;
        controller.continueAfterAdvTxt = resumeText;
        controller.levelTxt = level;
        resume.AddClickHandler(controller.ContinueAfterAdv);
        menu.AddClickHandler(controller.MainMenuLoad);

        SetOrder(root, UiTheme.PanelOrder);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The pause button and the pause panel, with the component that drives them. The camera button
    /// also switches the shown camera at once (<paramref name="cameras"/>).
    /// </summary>
    public static PauseMenuController BuildPause(World world, Ball.CameraSwitchController cameras, SceneObject gameOverPanel)
    {
        PanelPictures.RegisterOnce(world.Services.Assets);
        var holder = world.CreateObject("PauseMenu");
        var pause = holder.AddComponent<PauseMenuController>();
        pause.gameOverPanel = gameOverPanel;
        pause.soundOnImg = PanelPictures.SoundOn;
        pause.soundOffImg = PanelPictures.SoundOff;
        pause.CameraImgNorn = PanelPictures.ViewSide;
        pause.CameraImgAbove = PanelPictures.ViewAbove;

        var pauseButton = world.CreateObject("PauseButton").AddComponent<ButtonWidget>();
        pauseButton.PlaceAt(new Vector2(1, 0), new Vector2(PauseButtonSize), new Vector2(-Margin - PauseButtonSize / 2, PauseButtonTop + PauseButtonSize / 2));
        pauseButton.Color = UiTheme.Chip;
        pauseButton.CornerRadius = PauseButtonSize / 2;
        var bars = world.CreateObject("PauseIcon", pauseButton.SceneObject).AddComponent<ImageWidget>();
        bars.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(IconSize));
        bars.Picture = PanelPictures.Pause;
        pauseButton.AddClickHandler(pause.PauseClicked);

        var root = Backdrop(world, "PausePanel");
        var card = Card(world, root, "PauseCard", PauseCardSize);
        pause.pauseTxt = Title(world, card, "PauseTitle");

        var width = PauseCardSize.X - 80;
        var top = TitleTop + TitleHeight + 32;
        var (resume, _, resumeText) = Button(world, card, "ResumeButton", top, width, UiTheme.Primary, UiTheme.TextLight, GamePictures.PlayIcon);
        resumeText!.Text = InnerLocalization.LocalizationHelper.GetTextForLanguageByKey("resume");
        resume.AddClickHandler(pause.PauseClicked);

        top += ButtonHeight + Gap;
        var soundWidth = width - ButtonHeight - 12;
        var (sound, soundIcon, soundText) = Button(world, card, "SoundButton", top, soundWidth, UiTheme.ButtonLight, UiTheme.TextDark, PanelPictures.SoundOn, -(width - soundWidth) / 2);
        soundIcon.Tint = UiTheme.TextDark;
        // The sound text shows the setting from the start; a toggle rewrites it through the sound handler.
        soundText!.Text = InnerLocalization.LocalizationHelper.GetTextForLanguageByKey(
            SettingsController.instance?.IsSoundEnabled() == false ? "musicOff" : "musicOn");
        pause.btnImage = soundIcon;
        pause.soundText = soundText;
        sound.AddClickHandler(pause.SoundButtonClicked);

        var (camera, cameraIcon, _) = Button(world, card, "CameraButton", top, ButtonHeight, UiTheme.ButtonLight, UiTheme.TextDark, PanelPictures.ViewSide, (width - ButtonHeight) / 2, withText: false);
        cameraIcon.Tint = UiTheme.TextDark;
        pause.buttonCameraImg = cameraIcon;
        camera.AddClickHandler(pause.SwitchCameraPos);
        camera.AddClickHandler(cameras.SwitchCamera);

        top += ButtonHeight + Gap;
        MenuPictures.Register(world.Services.Assets);
        var (skins, skinsIcon, skinsText) = Button(world, card, "SkinsButton", top, width, UiTheme.ButtonLight, UiTheme.TextDark, MenuPictures.Skins);
        skinsIcon.Tint = UiTheme.TextDark;
        skinsText!.Text = InnerLocalization.LocalizationHelper.GetTextForLanguageByKey("ballSkins");
        // The skins window takes the panel's place; closing it goes back to the game.
        skins.AddClickHandler(() => root.SetActive(false));
        skins.AddClickHandler(pause.ShopWindowClicked);

        top += ButtonHeight + Gap;
        var (menu, _, menuText) = Button(world, card, "PauseMenuButton", top, width, UiTheme.Secondary, UiTheme.TextLight, PanelPictures.Back);
        menuText!.Text = InnerLocalization.LocalizationHelper.GetTextForLanguageByKey("menu");
        menu.AddClickHandler(pause.BackMainMenu);

        SetOrder(root, UiTheme.PanelOrder);
        root.SetActive(false);
        pause.pausePanel = root;

        var sounds = world.CreateObject("SoundHandler").AddComponent<SoundHandler>();
        sounds.soundOnImg = PanelPictures.SoundOn;
        sounds.soundOffImg = PanelPictures.SoundOff;
        return pause;
    }

    /// <summary>The dimmed screen under a panel; a button that never clicks holds every press meant for the game under it.</summary>
    private static SceneObject Backdrop(World world, string name)
    {
        var root = world.CreateObject(name);
        var dim = root.AddComponent<PanelWidget>();
        dim.Place(Vector2.Zero, Vector2.One);
        dim.Color = UiTheme.Backdrop;
        dim.CornerRadius = 0;
        var blocker = world.CreateObject(name + "Blocker", root).AddComponent<ButtonWidget>();
        blocker.Place(Vector2.Zero, Vector2.One);
        blocker.Color = new Color(0, 0, 0, 0);
        blocker.Clickable = false;
        return root;
    }

    private static SceneObject Card(World world, SceneObject root, string name, Vector2 size)
    {
        var card = world.CreateObject(name, root).AddComponent<PanelWidget>();
        card.PlaceAt(new Vector2(0.5f, 0.5f), size);
        card.Color = UiTheme.Panel;
        card.CornerRadius = UiTheme.PanelRadius;
        return card.SceneObject;
    }

    private static TextWidget Title(World world, SceneObject card, string name)
    {
        var title = world.CreateObject(name, card).AddComponent<TextWidget>();
        title.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(24, TitleTop), new Vector2(-24, TitleTop + TitleHeight));
        title.FontSize = UiTheme.TitleSize;
        title.Color = UiTheme.TextDark;
        return title;
    }

    /// <summary>
    /// A button centred across the card (moved sideways by <paramref name="shiftX"/>), its top
    /// <paramref name="top"/> below the card's top: a darker edge under it, an icon at its left and,
    /// unless it is an icon button, a text filling the rest.
    /// </summary>
    private static (ButtonWidget Button, ImageWidget Icon, TextWidget? Text) Button(
        World world, SceneObject card, string name, float top, float width, Color face, Color ink, string icon, float shiftX = 0, bool withText = true)
    {
        var holder = world.CreateObject(name + "Holder", card);
        var edge = holder.AddComponent<PanelWidget>();
        edge.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(shiftX - width / 2, top + UiTheme.ButtonEdge), new Vector2(shiftX + width / 2, top + ButtonHeight + UiTheme.ButtonEdge));
        edge.Color = new Color(face.R * UiTheme.ButtonEdgeShade, face.G * UiTheme.ButtonEdgeShade, face.B * UiTheme.ButtonEdgeShade, face.A);
        edge.CornerRadius = UiTheme.ButtonRadius;

        // The button's rectangle is the edge's, raised by the edge: placed under the holder's parent.
        var button = world.CreateObject(name, holder).AddComponent<ButtonWidget>();
        button.Place(Vector2.Zero, Vector2.One, new Vector2(0, -UiTheme.ButtonEdge), new Vector2(0, -UiTheme.ButtonEdge));
        button.Color = face;
        button.CornerRadius = UiTheme.ButtonRadius;

        var picture = world.CreateObject(name + "Icon", button.SceneObject).AddComponent<ImageWidget>();
        if (withText)
            picture.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, -IconSize / 2), new Vector2(18 + IconSize, IconSize / 2));
        else
            picture.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(IconSize + 6));
        picture.Picture = icon;

        TextWidget? text = null;
        if (withText)
        {
            text = world.CreateObject(name + "Text", button.SceneObject).AddComponent<TextWidget>();
            text.Place(Vector2.Zero, Vector2.One, new Vector2(18 + IconSize + 8, 0), new Vector2(-16, 0));
            text.FontSize = UiTheme.ButtonSize;
            text.Color = ink;
        }
        return (button, picture, text);
    }

    private static void SetOrder(SceneObject root, int order)
    {
        foreach (var widget in root.GetComponents<Widget>())
            widget.Order = order;
        foreach (var child in root.Transform.Children)
            SetOrder(child.SceneObject, order);
    }
}
