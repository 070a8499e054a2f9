using Quorvel.Engine.Core;
using Quorvel.Engine.Services;

namespace Quorvel.Ads;

/// <summary>
/// The rewarded-advert flow the menus share: a screen derives from this, calls
/// <see cref="ShowRewardedAdvert"/> from its button and says what the reward and the fallback are.
/// The screen itself is the service's listener for as long as its advert runs. The advert holds the
/// game, so a window that went to the background meanwhile is not paused for; the flow tells the focus
/// loss again when the advert ends, and the game that is handed back pauses as for any other.
/// </summary>
public abstract class RewardedAdvertListener : Component, IAdvertisingListener
{
    /// <summary>The only placement the game shows; the player cannot skip it.</summary>
    public const string PLACEMENT = "BetweenLevels_NOTAllowSkip";

    public const string NOT_READY_LINE = "Adv is not ready";

    private bool showing;
    private bool awayMeanwhile;

    /// <summary>Whether this screen's advert runs now: the screen waits for its end and takes no keys.</summary>
    protected bool AdvertShowing => showing;

    /// <summary>Shows the advert, or, when none can be shown now, logs it and takes <see cref="OnAdvertNotReady"/>.</summary>
    protected void ShowRewardedAdvert()
    {
        var service = World.Services.Advertising;
        if (!service.IsReady())
        {
            World.Services.Log.Info(NOT_READY_LINE);
            OnAdvertNotReady();
            return;
        }
        showing = true;
        awayMeanwhile = false;
        service.AddListener(this);
        service.Show(PLACEMENT);
    }

    /// <summary>Watches the focus while the advert runs; a screen that has its own Update calls this one.</summary>
    protected override void Update()
    {
        if (showing)
            awayMeanwhile |= World.Services.Input.FocusLost;
    }

    /// <summary>What the screen does when no advert was ready.</summary>
    protected abstract void OnAdvertNotReady();

    /// <summary>The reward, given for every advert that ended, whether it was watched, skipped or failed.</summary>
    protected abstract void GrantAdvertReward();

    public void OnAdvertReady(string placement) { }

    public void OnAdvertStart(string placement) { }

    /// <summary>The screen stays as it was, so the player can try again.</summary>
    public void OnAdvertError(string message)
    {
        showing = false;
        World.Services.Advertising.RemoveListener(this);
    }

    public void OnAdvertFinish(string placement, ShowResult result)
    {
        var input = World.Services.Input;
        // Gone to the background while the advert ran, whether back by now or not. A window never in
        // front (no window manager) has lost nothing.
        var away = showing && (awayMeanwhile || input.FocusLost);
        showing = false;
        World.Services.Advertising.RemoveListener(this);
        GrantAdvertReward();
        if (away && input is IInputFeed feed)
            feed.LoseFocus();
    }

    /// <summary>A screen that goes while its advert runs must not be called back after.</summary>
    protected override void OnDestroy() => World.Services.Advertising.RemoveListener(this);
}
