using InnerLocalization;
using Quorvel.Ads;
using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Save;
using Quorvel.Scenes;

namespace Quorvel.Screens;

/// <summary>
/// The game-over panel, shown by the ball when the last life is lost: back to the start menu, or a
/// rewarded advert and the same level on from where the ball stopped, at most twice between two
/// resets of the settings' continue count.
/// </summary>
public sealed class GameOverPannelController : RewardedAdvertListener
{
    /// <summary>How many continues after an advert a scene visit allows.</summary>
    public const uint MaxContinues = 2;

    public SceneObject? playerGO;

    /// <summary>The continue button's object, shown only while a continue is left.</summary>
    public SceneObject? resumeButtonTxt;

    public TextWidget? continueAfterAdvTxt;

    /// <summary>The level the player lost on, written each time the panel is shown.</summary>
    public TextWidget? levelTxt;

    /// <summary>Lays the panel out with or without the continue button, so it never shows a hole.</summary>
    public Action<bool>? layOut;

    protected override void Awake()
    {
        CheckResumeAvailable();
        if (continueAfterAdvTxt is not null)
            continueAfterAdvTxt.Text = LocalizationHelper.GetTextForLanguageByKey("continueAfterAdv");
    }

    protected override void OnEnable()
    {
        if (levelTxt is not null && LevelController.instance is { } level)
            levelTxt.Text = LocalizationHelper.GetTextForLanguageByKey("level") + " " + level.CurrentLevel;
    }

    // Esc (and the gamepad's back) leaves the lost game as the menu button does; not while the advert
    // of a continue runs, whose end the panel waits for.
    protected override void Update()
    {
        base.Update();
        if (World.Services.Input.BackPressed && !AdvertShowing && World.FindComponent<HouseAdvertCard>() is null)
            MainMenuLoad();
    }

    public void ContinueAfterAdv() => ShowRewardedAdvert();

    public void MainMenuLoad() => World.LoadScene(SceneNames.StartMenuScene);

    protected override void OnAdvertNotReady() => MainMenuLoad();

    protected override void GrantAdvertReward() => RestoreGame();

    public void CheckResumeAvailable()
    {
        var allowed = (SettingsController.instance?.GamesResumedAfterAdv ?? 0) < MaxContinues;
        resumeButtonTxt?.SetActive(allowed);
        layOut?.Invoke(allowed);
    }

    public void RestoreGame()
    {
        playerGO?.GetComponent<PlayerFallController>()?.PlayerRestore();
        SceneObject.SetActive(false);
        if (SettingsController.instance is { } settings)
            settings.GamesResumedAfterAdv++;
        CheckResumeAvailable();
    }
}
