/*
 * Turns one call to StartPreview into a timed sequence that ends in a callback. StartPreview shows
 * the panel and the first number, then starts the CountDown continuation, which rewrites the
 * number after each wait and finishes through ClosePreview. Other code reaches the component
 * through the world's shared store, which Awake fills, so instance is null before that.
 */
using System.Globalization;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Screens;

/// <summary>
/// The level-start countdown: shows 3, 2, 1 over three seconds of game time, then announces the end
/// (which releases the ball) and hides its panel.
/// </summary>
public sealed class CountdownController : Component, IRequiresReferences
{
    private const int startCountdown = 3;

    public TextWidget? countDownTxt;
    public SceneObject? countDownPanel;
    public TextWidget? startNowTxt;

    /// <summary>Raised when a countdown ends; handlers are added and removed directly.</summary>
    public Action? onPreviewEnd;

    public static CountdownController? instance => World.Current?.Shared.Get<CountdownController>();

    void IRequiresReferences.DeclareRequired(ReferenceCheck check)
    {
        check.Require(countDownTxt, nameof(countDownTxt));
        check.Require(countDownPanel, nameof(countDownPanel));
        check.Require(startNowTxt, nameof(startNowTxt));
    }

    protected override void Awake()
    {
        // The first instance keeps the shared slot; a later one destroys its own object and
        // returns before registering.
        if (World.Shared.Get<CountdownController>() is not null)
        {
            Destroy(SceneObject);
            return;
        }
        World.Shared.Set(this);
        if (startNowTxt is not null)
            startNowTxt.Text = LocalizationHelper.GetTextForLanguageByKey("startNow");
    }

    protected override void OnDestroy() => World.Shared.Remove(this);

    public void StartPreview()
    {
        countDownPanel?.SetActive(true);
        if (countDownTxt is not null)
            countDownTxt.Text = startCountdown.ToString(CultureInfo.InvariantCulture);
        StartContinuation(CountDown());
    }

    public void ClosePreview()
    {
        // Handlers run while the panel is still active; it is hidden only after they return.
        onPreviewEnd?.Invoke();
        countDownPanel?.SetActive(false);
    }

    private IEnumerator<Wait?> CountDown()
    {
        // StartPreview has already written 3, so the first write here, one second later, is 2.
        var counter = startCountdown - 1;
        while (true)
        {
            yield return Wait.ForSeconds(1);
            if (countDownTxt is not null)
                countDownTxt.Text = counter.ToString(CultureInfo.InvariantCulture);
            counter--;
            // The third wait writes 0 and takes the counter to -1, so the panel closes in that
            // same step.
            if (counter < 0)
            {
                ClosePreview();
                yield break;
            }
        }
    }
}
