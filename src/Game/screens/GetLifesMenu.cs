using System.Globalization;
using Quorvel.Ads;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel.Screens;

/// <summary>
/// The out-of-lives menu: how long until the next life comes back by itself, and an advert that
/// gives <c>maxLifes</c> − 2 lives at once and starts the game.
/// </summary>
public sealed class GetLifesMenu : RewardedAdvertListener
{
    /// <summary>The lives status text starts with the count and " | "; the menu shows only the time.</summary>
    private const int STATUS_PREFIX_LENGTH = 3;

    public TextWidget? continueAfterRestoreTxt;
    public TextWidget? continueAfterAdvTxt;

    private LifesDisplayer_dz? producer;

    private static int AdvertLives => DataController.GameplaySettings.maxLifes - 2;

    protected override void Start()
    {
        if (continueAfterAdvTxt is not null)
            continueAfterAdvTxt.Text = "+" + AdvertLives.ToString(CultureInfo.InvariantCulture);
        producer = LifesDisplayer_dz.Instance;
        if (producer is not null)
            producer.OnLifeInfoStateChange += OnLifesChangeHandler;
    }

    protected override void OnDestroy()
    {
        if (producer is not null)
            producer.OnLifeInfoStateChange -= OnLifesChangeHandler;
        base.OnDestroy();
    }

    public void OnLifesChangeHandler(string lifesInfoStr)
    {
        if (continueAfterRestoreTxt is not null)
            continueAfterRestoreTxt.Text = lifesInfoStr.Length > STATUS_PREFIX_LENGTH ? lifesInfoStr[STATUS_PREFIX_LENGTH..] : "";
    }

    public void ContinueAfterAdv() => ShowRewardedAdvert();

    public void CloseWindow() => SceneObject.SetActive(false);

    protected override void OnAdvertNotReady() => CloseWindow();

    protected override void GrantAdvertReward()
    {
        var health = DataController.Instance!.HealthSystem_dz;
        health.HealthLifes += AdvertLives;
        World.LoadScene(SceneNames.GameScene);
    }
}
