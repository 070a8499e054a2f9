using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Screens;

/// <summary>
/// A panel's way in: each time it is shown it grows from 0.9 to its size with a slight overshoot and
/// fades in, over <see cref="InSeconds"/> of unscaled time, so it plays the same while the game is
/// paused. Hiding stays instant: a panel is switched off by many hands, and each would have to wait
/// for an animation before going on.
/// </summary>
public sealed class PanelMotion : Component
{
    public const float InSeconds = 0.15f;

    public const float StartScale = 0.9f;

    /// <summary>The widget that fades with everything under it (the dimmed backdrop that holds the panel).</summary>
    public Widget? fade;

    /// <summary>The widget that grows with everything under it (the white panel).</summary>
    public Widget? grow;

    private float elapsed;

    public bool Playing => elapsed < InSeconds;

    protected override void OnEnable()
    {
        elapsed = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (!Playing)
            return;
        elapsed += World.Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        var t = Math.Clamp(elapsed / InSeconds, 0f, 1f);
        if (fade is not null)
            fade.Opacity = EaseOut(t);
        if (grow is not null)
            grow.Scale = StartScale + (1f - StartScale) * Overshoot(t);
    }

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    /// <summary>An ease-out that passes 1 a little (about 5 %) before settling on it at t = 1.</summary>
    public static float Overshoot(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
