using InnerLocalization;
using Quorvel.Ads;
using Quorvel.Cosmetics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;
using Quorvel.Save;
using Quorvel.Scenes;

namespace Quorvel.Screens;

/// <summary>
/// The pause menu of the game scene: the pause button and Esc pause and resume, the panel switches
/// the sound and the camera view or goes back to the start menu. The game also pauses itself, once,
/// when its window goes to the background, so a player who looks away comes back to a waiting ball.
/// Whether the game is paused is read from the time scale alone: the ball-skin window sets it back
/// when it closes, and every other way in or out goes through here, so no second record can go stale.
/// </summary>
public sealed class PauseMenuController : Component
{
    /// <summary>Not 0: waits in game time stretch out rather than stop.</summary>
    public const float PausedTimeScale = 0.000001f;

    public ImageWidget? buttonCameraImg;
    public string CameraImgNorn = "";
    public string CameraImgAbove = "";

    public string soundOnImg = "";
    public string soundOffImg = "";
    public ImageWidget? btnImage;
    public TextWidget? soundText;

    /// <summary>Whether the game stands nearly still, by this menu or by the ball-skin window it opened.</summary>
    public bool pauseFlag => World.Time.TimeScale < 1f;

    public SceneObject? pausePanel;
    public ShopWindow? shopWindow;
    public TextWidget? pauseTxt;

    /// <summary>
    /// Says how many cards of this level are not banked yet, which going to the menu would lose;
    /// hidden when every card is banked.
    /// </summary>
    public TextWidget? unbankedTxt;

    /// <summary>Lays the panel out with or without the unbanked-cards line, so it never shows a hole.</summary>
    public Action<bool>? layOut;

    /// <summary>While this panel is up the game is lost and waits on it: Esc and the focus leave it alone.</summary>
    public SceneObject? gameOverPanel;

    // After the settings' own first step, which reads the sound setting from the store.
    protected override void Start()
    {
        if (btnImage is not null)
            btnImage.Picture = SettingsController.instance?.isSoundEnabled == true ? soundOnImg : soundOffImg;
        if (pauseTxt is not null)
            pauseTxt.Text = LocalizationHelper.GetTextForLanguageByKey("pause");
        SetCameraPicture();
    }

    protected override void Update()
    {
        // The advert card covers the game and takes the keys' meaning with it; a focus lost under it
        // is told again when it ends (the advert flow), by then to a game that can pause.
        if (World.FindComponent<HouseAdvertCard>() is not null || gameOverPanel is { ActiveInHierarchy: true })
            return;
        var input = World.Services.Input;
        // Over the game nearly at a stop: Esc closes it, as its button does; a lost focus finds the game waiting already.
        if (shopWindow is { IsAlive: true } && shopWindow.SceneObject.ActiveSelf)
        {
            if (input.BackPressed)
                shopWindow.CloseWindow();
            return;
        }
        if (input.BackPressed)
            PauseClicked();
        else if (input.FocusLost && !pauseFlag)
            PauseClicked();
    }

    /// <summary>Pauses a running game with the panel shown, resumes a paused one with it hidden.</summary>
    public void PauseClicked()
    {
        var paused = !pauseFlag;
        if (paused)
            ShowUnbanked();
        pausePanel?.SetActive(paused);
        World.Time.TimeScale = paused ? PausedTimeScale : 1f;
    }

    /// <summary>Opens the ball-skin window over a game held nearly still; the pause panel is left as it is.</summary>
    public void ShopWindowClicked()
    {
        World.Time.TimeScale = PausedTimeScale;
        shopWindow?.OpenWindow();
    }

    public void BackMainMenu()
    {
        World.Time.TimeScale = 1f;
        World.LoadScene(SceneNames.StartMenuScene);
    }

    public void SoundButtonClicked()
    {
        if (SettingsController.instance is { } settings && soundText is not null && btnImage is not null)
            settings.SwithSoundState(soundText, btnImage);
    }

    public void SwitchCameraPos()
    {
        if (SettingsController.instance is not { } settings)
            return;
        settings.SetCameraPosition(settings.CameraPosition() == 0 ? 1 : 0);
        SetCameraPicture();
    }

    /// <summary>The running count less the banked one: the cards a level change would bank and the menu would lose.</summary>
    public static int UnbankedCards() =>
        DataController.Instance?.PointsSystem is { } points ? Math.Max(0, points.BonusCards - points.BonusCardsSaved) : 0;

    private void ShowUnbanked()
    {
        var count = UnbankedCards();
        if (unbankedTxt is not null)
        {
            unbankedTxt.SceneObject.SetActive(count > 0);
            // A plain replace: a translation with a stray brace must not stop the pause.
            if (count > 0)
                unbankedTxt.Text = LocalizationHelper.GetTextForLanguageByKey("unbankedCards")
                    .Replace("{0}", count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        layOut?.Invoke(count > 0);
    }

    private void SetCameraPicture()
    {
        if (buttonCameraImg is not null)
            buttonCameraImg.Picture = SettingsController.instance?.CameraPosition() != 0 ? CameraImgAbove : CameraImgNorn;
    }
}
