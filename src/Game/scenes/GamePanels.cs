using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;
using Quorvel.Save;
using Quorvel.Screens;

namespace Quorvel.Scenes;

/// <summary>
/// The game scene's pause button, pause panel and game-over panel, made of <see cref="UiKit"/>'s
/// pieces: a dimmed backdrop that takes every press, a white card in the middle with the title at its
/// top, the primary button first, the way back to the menu last.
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

    /// <summary>The pause panel's card: resume, then sound and the camera view side by side, the ball skins, then the menu.</summary>
    public static readonly Vector2 PauseCardSize = new(440, 568);

    /// <summary>The pause card with the line under the menu button that warns of cards not banked yet.</summary>
    public static readonly Vector2 PauseCardWithUnbanked = PauseCardSize + new Vector2(0, UnbankedLineHeight + 8);

    private const float UnbankedLineHeight = 64f;

    public static readonly Vector2 GameOverCardSize = new(460, 396);

    /// <summary>The game-over card once no continue is left: the menu button moves up into the continue's place.</summary>
    public static readonly Vector2 GameOverCardWithoutContinue = GameOverCardSize - new Vector2(0, ButtonHeight + Gap);

    /// <summary>The plate that tells a player how to let a waiting ball fall, as wide as the reference screen allows.</summary>
    public static readonly Vector2 HoldCueSize = new(420, 64);

    /// <summary>
    /// What a ball put back into play says while it waits for the player: "Turn, then let go", white on a
    /// dark plate (it reads on every sky), hidden until the ball waits. It sits low in the lower third:
    /// the views hold the ball in the upper third with the platform it will land on just under it.
    /// </summary>
    public static SceneObject BuildHoldCue(World world)
    {
        var plate = world.CreateObject("HoldCue").AddComponent<PanelWidget>();
        plate.PlaceAt(new Vector2(0.5f, 0.86f), HoldCueSize);
        plate.Color = UiTheme.HintPlate;
        plate.CornerRadius = UiTheme.ChipRadius * 2;
        var text = UiKit.OverScene(UiKit.Fill(world, plate.SceneObject, "HoldCueText", new Vector2(16, 0), new Vector2(-16, 0), UiTheme.BodySize + 4, UiTheme.TextLight, 0));
        text.Text = InnerLocalization.LocalizationHelper.GetTextForLanguageByKey("turnThenLetGo");
        plate.SceneObject.SetActive(false);
        return plate.SceneObject;
    }

    /// <summary>The game-over panel, hidden; the ball shows it. <paramref name="controller"/> still needs the ball.</summary>
    public static SceneObject BuildGameOver(World world, out GameOverPannelController controller)
    {
        UiIcons.Register(world.Services.Assets);
        var (root, card) = UiKit.Modal(world, "GameOverPanel", GameOverCardSize, panelName: "GameOverCard");
        UiKit.Title(world, card, "GameOverTitle", key: "gameOver");

        const float levelTop = UiKit.TitleTop + UiKit.TitleHeight + 8;
        var level = UiKit.Line(world, card, "GameOverLevel", levelTop, levelTop + 50, UiTheme.BodySize + 4, UiTheme.TextDark, UiTheme.PanelOrder);

        var width = GameOverCardSize.X - 68;
        const float top = UiKit.TitleTop + UiKit.TitleHeight + 78;
        var (resume, _, resumeText) = UiKit.LabelledButton(world, card, "ContinueButton", top, new Vector2(width, ButtonHeight), ButtonKind.Primary, null, null, icon: UiIcons.Play);
        resumeText.FontSize = UiTheme.ButtonSize - 4;
        var (menu, _, _) = UiKit.LabelledButton(world, card, "GameOverMenuButton", top + ButtonHeight + Gap, new Vector2(width, ButtonHeight), ButtonKind.Menu, "menu", null, icon: UiIcons.Back);

        controller = root.AddComponent<GameOverPannelController>();
        controller.resumeButtonTxt = resume.SceneObject;
        controller.continueAfterAdvTxt = resumeText;
        controller.levelTxt = level;
        var cardWidget = card.GetComponent<PanelWidget>()!;
        // Never a hole where the continue was: the menu button takes its place and the card closes up.
        controller.layOut = withContinue =>
        {
            var size = withContinue ? GameOverCardSize : GameOverCardWithoutContinue;
            cardWidget.PlaceAt(new Vector2(0.5f, 0.5f), size);
            var menuTop = withContinue ? top + ButtonHeight + Gap : top;
            menu.PlaceAt(new Vector2(0.5f, 0), new Vector2(width, ButtonHeight), new Vector2(0, menuTop + ButtonHeight / 2));
        };
        resume.AddClickHandler(controller.ContinueAfterAdv);
        menu.AddClickHandler(controller.MainMenuLoad);
        return root;
    }

    /// <summary>
    /// The pause button and the pause panel, with the component that drives them. The camera button
    /// also switches the shown camera at once (<paramref name="cameras"/>).
    /// </summary>
    public static PauseMenuController BuildPause(World world, Ball.CameraSwitchController cameras, SceneObject gameOverPanel)
    {
        UiIcons.Register(world.Services.Assets);
        var holder = world.CreateObject("PauseMenu");
        var pause = holder.AddComponent<PauseMenuController>();
        pause.gameOverPanel = gameOverPanel;
        pause.soundOnImg = UiIcons.SpeakerOn;
        pause.soundOffImg = UiIcons.SpeakerOff;
        pause.CameraImgNorn = UiIcons.EyeSide;
        pause.CameraImgAbove = UiIcons.EyeAbove;

        // Under the HUD's second row at the right; white bars on the dark see-through chip colour.
        var (pauseButton, _) = UiKit.RoundButton(world, null, "PauseButton", UiIcons.Pause, new Vector2(1, 0), PauseButtonSize,
            new Vector2(-Margin - PauseButtonSize / 2, PauseButtonTop + PauseButtonSize / 2), ButtonKind.Menu, 0, pause.PauseClicked);
        pauseButton.Color = UiTheme.Chip;

        var (root, card) = UiKit.Modal(world, "PausePanel", PauseCardSize, panelName: "PauseCard");
        pause.pauseTxt = UiKit.Title(world, card, "PauseTitle");

        var width = PauseCardSize.X - 80;
        var top = UiKit.TitleTop + UiKit.TitleHeight + 32;
        var (resume, _, _) = UiKit.LabelledButton(world, card, "ResumeButton", top, new Vector2(width, ButtonHeight), ButtonKind.Primary, "resume", pause.PauseClicked, icon: UiIcons.Play);

        top += ButtonHeight + Gap;
        var soundWidth = width - ButtonHeight - 12;
        var (sound, soundIcon, soundText) = UiKit.LabelledButton(world, card, "SoundButton", top, new Vector2(soundWidth, ButtonHeight), ButtonKind.Light, null, pause.SoundButtonClicked, icon: UiIcons.SpeakerOn, shiftX: -(width - soundWidth) / 2);
        // The sound text shows the setting from the start; a toggle rewrites it through the sound handler.
        soundText.Text = InnerLocalization.LocalizationHelper.GetTextForLanguageByKey(
            SettingsController.instance?.IsSoundEnabled() == false ? "musicOff" : "musicOn");
        pause.btnImage = soundIcon;
        pause.soundText = soundText;

        var (camera, cameraIcon) = UiKit.IconButton(world, card, "CameraButton", top, ButtonHeight, (width - ButtonHeight) / 2, ButtonKind.Light, UiIcons.EyeSide, pause.SwitchCameraPos);
        pause.buttonCameraImg = cameraIcon;
        camera.AddClickHandler(cameras.SwitchCamera);

        top += ButtonHeight + Gap;
        var (skins, _, _) = UiKit.LabelledButton(world, card, "SkinsButton", top, new Vector2(width, ButtonHeight), ButtonKind.Light, "ballSkins", null, icon: UiIcons.Skins);
        // The skins window takes the panel's place; closing it goes back to the game.
        skins.AddClickHandler(() => root.SetActive(false));
        skins.AddClickHandler(pause.ShopWindowClicked);

        top += ButtonHeight + Gap;
        UiKit.LabelledButton(world, card, "PauseMenuButton", top, new Vector2(width, ButtonHeight), ButtonKind.Menu, "menu", pause.BackMainMenu, icon: UiIcons.Back);

        // Under the menu button, which is what would lose them; the card grows to hold it only when shown.
        top += ButtonHeight + 12;
        var unbanked = UiKit.Line(world, card, "UnbankedCardsText", top, top + UnbankedLineHeight, UiTheme.SmallSize + 2, UiTheme.TextDark, UiTheme.PanelOrder);
        unbanked.Wrap = true;
        unbanked.SceneObject.SetActive(false);
        pause.unbankedTxt = unbanked;
        var pauseCard = card.GetComponent<PanelWidget>()!;
        pause.layOut = withLine => pauseCard.PlaceAt(new Vector2(0.5f, 0.5f), withLine ? PauseCardWithUnbanked : PauseCardSize);

        pause.pausePanel = root;

        var sounds = world.CreateObject("SoundHandler").AddComponent<SoundHandler>();
        sounds.soundOnImg = UiIcons.SpeakerOn;
        sounds.soundOffImg = UiIcons.SpeakerOff;
        return pause;
    }

    /// <summary>
    /// Where the finished level's card lies (reference pixels from the top): right under the finish
    /// banner, which names the level, in the open sky below the finish, so the ball and the finish's
    /// rim stay in view above both.
    /// </summary>
    public static readonly (Vector2 Min, Vector2 Max) ResultCardArea = (
        new Vector2(100, FeedbackObjects.FinishBannerArea.Max.Y + 8),
        new Vector2(440, FeedbackObjects.FinishBannerArea.Max.Y + 8 + 156));

    /// <summary>
    /// The result card of a finished level, hidden: a white plate under the banner with the score and
    /// the longest run, the cards and the time in two rows of two, and "New best!" at the foot when it is.
    /// </summary>
    public static LevelResultCard BuildResultCard(World world)
    {
        var holder = world.CreateObject("LevelResult");
        var plate = world.CreateObject("ResultCard", holder).AddComponent<PanelWidget>();
        plate.Place(Vector2.Zero, Vector2.Zero, ResultCardArea.Min, ResultCardArea.Max);
        plate.Color = UiTheme.Panel;
        plate.CornerRadius = UiTheme.PanelRadius;
        const int order = FeedbackObjects.FlashOrder - 1;
        plate.Order = order;
        var result = holder.AddComponent<LevelResultCard>();
        result.card = plate.SceneObject;
        result.score = ResultCell(world, plate.SceneObject, "Score", "score", 0, 8, order);
        result.combo = ResultCell(world, plate.SceneObject, "Combo", "bestCombo", 1, 8, order);
        result.cards = ResultCell(world, plate.SceneObject, "Cards", "cards", 0, 64, order);
        result.time = ResultCell(world, plate.SceneObject, "Time", "time", 1, 64, order);
        result.newBest = UiKit.Line(world, plate.SceneObject, "ResultNewBest", 120, 152, UiTheme.BodySize, UiTheme.Primary, order);
        plate.SceneObject.SetActive(false);
        return result;
    }

    /// <summary>A label over a number in one half (<paramref name="column"/> 0 or 1) of the result card; returns the number's text.</summary>
    private static TextWidget ResultCell(World world, SceneObject plate, string name, string key, int column, float top, int order)
    {
        var half = (ResultCardArea.Max.X - ResultCardArea.Min.X) / 2;
        var left = column * half - half;
        var label = world.CreateObject("Result" + name + "Label", plate).AddComponent<TextWidget>();
        label.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(left + 12, top), new Vector2(left + half - 12, top + 22));
        label.FontSize = UiTheme.SmallSize;
        label.Color = UiTheme.Secondary;
        label.Order = order;
        label.Text = InnerLocalization.LocalizationHelper.GetTextForLanguageByKey(key);
        var value = world.CreateObject("Result" + name + "Value", plate).AddComponent<TextWidget>();
        value.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(left + 12, top + 22), new Vector2(left + half - 12, top + 56));
        value.FontSize = UiTheme.ButtonSize;
        value.Color = UiTheme.TextDark;
        value.Order = order;
        return value;
    }
}
