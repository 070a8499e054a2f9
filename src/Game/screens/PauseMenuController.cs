using InnerLocalization;
using Quorvel.Ads;
using Quorvel.Cosmetics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Save;
using Quorvel.Scenes;

namespace Quorvel.Screens;

/// <summary>
/// The pause menu of the game scene: the pause button and Esc pause and resume, the panel switches
/// the sound and the camera view or goes back to the start menu. The game also pauses itself, once,
/// when its window goes to the background, so a player who looks away comes back to a waiting ball.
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

    public bool pauseFlag;
    public SceneObject? pausePanel;
    public ShopWindow? shopWindow;
    public TextWidget? pauseTxt;

    /// <summary>While this panel is up the game is lost and waits on it: Esc and the focus leave it alone.</summary>
    public SceneObject? gameOverPanel;

    protected override void Awake() => pauseFlag = false;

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
        // The advert card covers the game and takes the keys' meaning with it.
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

    public void PauseClicked()
    {
        // The ball-skin window lets the game run on when it closes, with the flag still saying paused;
        // a press then pauses, rather than clearing the flag and doing nothing the player can see.
        if (pauseFlag && World.Time.TimeScale == 1f && pausePanel is not { ActiveSelf: true })
            pauseFlag = false;
        pauseFlag = !pauseFlag;
        pausePanel?.SetActive(pauseFlag);
        World.Time.TimeScale = pauseFlag ? PausedTimeScale : 1f;
    }

    /// <summary>Opens the ball-skin window over a game held nearly still; the pause panel is left as it is.</summary>
    public void ShopWindowClicked()
    {
        pauseFlag = true;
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

    private void SetCameraPicture()
    {
        if (buttonCameraImg is not null)
            buttonCameraImg.Picture = SettingsController.instance?.CameraPosition() != 0 ? CameraImgAbove : CameraImgNorn;
    }
}
