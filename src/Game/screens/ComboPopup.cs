using System.Globalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Level;

namespace Quorvel.Screens;

/// <summary>
/// The points of each platform passed, beside the ball: "+10" for the first of a fall, then "+20 ×2",
/// "+30 ×3" while the ball keeps dropping through; it pops a little larger and fades out once the
/// run stops growing.
/// </summary>
public sealed class ComboPopup : Component
{
    public const float ShowSeconds = 0.9f;
    public const float FadeSeconds = 0.35f;
    private const float PopScale = 1.3f;
    private const float PopSeconds = 0.15f;

    /// <summary>The chip the text sits on; it pops and fades with its text.</summary>
    public PanelWidget? plate;

    public TextWidget? text;

    // The texts of the runs most falls reach, made once: a pass then shows its text without making one.
    private const int KeptTexts = 128;

    private readonly string[] kept = new string[KeptTexts + 1];

    private ScoreCounter? score;
    private float age = float.PositiveInfinity;

    public bool Showing => Shown is { ActiveSelf: true };

    private SceneObject? Shown => plate?.SceneObject ?? text?.SceneObject;

    protected override void Start()
    {
        Shown?.SetActive(false);
        for (var run = 1; run <= KeptTexts; run++)
            kept[run] = TextFor(ScoreCounter.PointsPerPlatform * run, run);
        score = ScoreCounter.instance;
        if (score is not null)
            score.PlatformScored += Passed;
    }

    protected override void OnDestroy()
    {
        if (score is not null)
            score.PlatformScored -= Passed;
    }

    /// <summary>The text for a platform that scored <paramref name="points"/> as the <paramref name="run"/>-th of a fall.</summary>
    public static string TextFor(int points, int run)
    {
        var shown = "+" + points.ToString(CultureInfo.InvariantCulture);
        return run > 1 ? shown + " ×" + run.ToString(CultureInfo.InvariantCulture) : shown;
    }

    private void Passed(int points, int run)
    {
        if (text is null)
            return;
        text.Text = run <= KeptTexts && points == ScoreCounter.PointsPerPlatform * run ? kept[run] : TextFor(points, run);
        Shown!.SetActive(true);
        age = 0f;
        Show();
    }

    protected override void Update()
    {
        if (!Showing)
            return;
        age += World.Time.DeltaTime;
        if (age >= ShowSeconds)
        {
            Shown!.SetActive(false);
            return;
        }
        Show();
    }

    private void Show()
    {
        Widget look = plate is not null ? plate : text!;
        var pop = Math.Clamp(age / PopSeconds, 0f, 1f);
        look.Scale = PopScale + (1f - PopScale) * pop;
        look.Opacity = Math.Clamp((ShowSeconds - age) / FadeSeconds, 0f, 1f);
    }
}
