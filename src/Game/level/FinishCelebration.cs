using System.Globalization;
using System.Numerics;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;

namespace Quorvel.Level;

/// <summary>
/// The finish's reward for the 1.5 s before the next level: confetti in the level's hue and gold over
/// the ball, a "Level N" / "Level complete!" banner over the scene, and a rising arpeggio.
/// </summary>
public sealed class FinishCelebration : Component
{
    public const float BannerSeconds = 1.5f;

    public static readonly Color Gold = Color.FromBytes(0xFF, 0xD2, 0x3F);

    public SceneObject? banner;
    public TextWidget? levelText;
    public TextWidget? completeText;
    public Template? confettiTemplate;

    /// <summary>The level's score, cards and time, shown for the wait; optional.</summary>
    public Screens.LevelResultCard? resultCard;

    private ParticleEffect? confetti;
    private double shownAt = double.NegativeInfinity;

    /// <summary>Whether the banner is up.</summary>
    public bool Showing => banner is { ActiveSelf: true };

    public ParticleEffect? Confetti => confetti;

    protected override void Start()
    {
        if (confettiTemplate is not null)
            confetti = World.Instantiate(confettiTemplate).GetComponentInChildren<ParticleEffect>(includeInactive: true);
        banner?.SetActive(false);
    }

    /// <summary>Starts the show for the level just finished, at the point where the ball landed.</summary>
    public void Celebrate(Vector3 at, uint level, Color hue, LevelResult? result = null)
    {
        if (confetti is not null)
        {
            confetti.Transform.Position = at + new Vector3(0, 0.6f, 0);
            confetti.Color = hue;
            confetti.SecondColor = Gold;
            confetti.Play();
        }
        if (levelText is not null)
            levelText.Text = LocalizationHelper.GetTextForLanguageByKey("level") + " " + level.ToString(CultureInfo.InvariantCulture);
        if (completeText is not null)
            completeText.Text = LocalizationHelper.GetTextForLanguageByKey("levelComplete");
        banner?.SetActive(true);
        if (result is not null)
            resultCard?.Show(result, BannerSeconds);
        shownAt = World.Time.Time;
        Ball.SoundBumpEffectController.instance?.PlayFinish();
    }

    protected override void Update()
    {
        if (Showing && World.Time.Time - shownAt >= BannerSeconds)
            banner!.SetActive(false);
    }
}
