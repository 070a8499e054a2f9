using System.Globalization;
using InnerLocalization;
using Quorvel.Engine;

namespace Quorvel.Screens;

/// <summary>
/// The level-start countdown: shows 3, 2, 1 over three seconds of game time, then announces the end
/// (which releases the ball) and hides its panel.
/// </summary>
public sealed class CountdownController : Component
{
    private const int startCountdown = 3;

    private static CountdownController? shared;

    public TextWidget? countDownTxt;
    public SceneObject? countDownPanel;
    public TextWidget? startNowTxt;

    /// <summary>Raised when a countdown ends; handlers are added and removed directly.</summary>
    public Action? onPreviewEnd;

    public static CountdownController? instance => shared.LiveOrNull();

    protected override void Awake()
    {
        if (instance is not null)
        {
            Destroy(SceneObject);
            return;
        }
        shared = this;
        if (startNowTxt is not null)
            startNowTxt.Text = LocalizationHelper.GetTextForLanguageByKey("startNow");
    }

    public void StartPreview()
    {
        countDownPanel?.SetActive(true);
        if (countDownTxt is not null)
            countDownTxt.Text = startCountdown.ToString(CultureInfo.InvariantCulture);
        StartContinuation(CountDown());
    }

    public void ClosePreview()
    {
        onPreviewEnd?.Invoke();
        countDownPanel?.SetActive(false);
    }

    private IEnumerator<Wait?> CountDown()
    {
        var counter = startCountdown - 1;
        while (true)
        {
            yield return Wait.ForSeconds(1);
            if (countDownTxt is not null)
                countDownTxt.Text = counter.ToString(CultureInfo.InvariantCulture);
            counter--;
            if (counter < 0)
            {
                ClosePreview();
                yield break;
            }
        }
    }

    internal static void ResetStatics() => shared = null;
}
