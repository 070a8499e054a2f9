using System.Globalization;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Level;

namespace Quorvel.Screens;

/// <summary>
/// The card of a finished level, up for the wait before the next one under the banner that names the
/// level: its score, its longest run, the cards taken, the time, and "New best!" when the score beat
/// the saved best.
/// </summary>
public sealed class LevelResultCard : Component
{
    public SceneObject? card;
    public TextWidget? score;
    public TextWidget? combo;
    public TextWidget? cards;
    public TextWidget? time;
    public TextWidget? newBest;

    private double hideAt = double.NegativeInfinity;
    private LevelController? level;

    public bool Showing => card is { ActiveSelf: true };

    protected override void Start()
    {
        // Never over the next level, even when its build and the end of the wait fall in one frame.
        level = LevelController.instance;
        if (level is not null)
            level.OnCurrentLevelChange += HideOnLevelChange;
    }

    protected override void OnDestroy()
    {
        if (level is not null)
            level.OnCurrentLevelChange -= HideOnLevelChange;
    }

    /// <summary>Shows <paramref name="result"/> for <paramref name="seconds"/> of game time: the wait before the next level.</summary>
    public void Show(LevelResult result, double seconds)
    {
        if (score is not null)
            score.Text = Number(result.Score);
        if (combo is not null)
            combo.Text = "×" + Number(result.BestCombo);
        if (cards is not null)
            cards.Text = Number(result.Cards);
        if (time is not null)
            time.Text = Clock(result.Seconds);
        if (newBest is not null)
        {
            newBest.Text = LocalizationHelper.GetTextForLanguageByKey("newBest");
            newBest.SceneObject.SetActive(result.NewBest);
        }
        card?.SetActive(true);
        hideAt = World.Time.Time + seconds;
    }

    /// <summary>Minutes and seconds, whole seconds rounded down: "0:07", "12:30".</summary>
    public static string Clock(double seconds)
    {
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (Showing && World.Time.Time >= hideAt)
            Hide();
    }

    private void Hide() => card?.SetActive(false);

    private void HideOnLevelChange(uint _) => Hide();
}
