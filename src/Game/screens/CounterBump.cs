using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Screens;

/// <summary>
/// Makes a counter bump when its number changes: <see cref="target"/> (the counter's chip) grows to
/// <see cref="PeakScale"/> and back over <see cref="Seconds"/> of unscaled time. The first number a
/// counter shows is not a change. A change that something is flying in to show (a card's "+1") waits
/// for it: the counter bumps when it lands, not twice.
/// </summary>
public sealed class CounterBump : Component
{
    public const float PeakScale = 1.2f;

    public const float Seconds = 0.25f;

    public TextWidget? text;

    public Widget? target;

    private string? seen;

    private float elapsed = Seconds;

    private int expected;

    /// <summary>How many bumps the counter has started.</summary>
    public int Bumps { get; private set; }

    /// <summary>Something is on its way to this counter: the change it brings bumps when it lands.</summary>
    public void Expect() => expected++;

    /// <summary>What was on its way landed: the counter bumps.</summary>
    public void Arrive()
    {
        if (expected > 0)
            expected--;
        BeginBump();
    }

    protected override void LateUpdate()
    {
        if (text is null || target is null)
            return;
        // A reference check: a text is only ever replaced, so this notices each change once.
        if (!ReferenceEquals(seen, text.Text))
        {
            if (seen is not null && seen != text.Text && expected == 0)
                BeginBump();
            seen = text.Text;
        }
        if (elapsed >= Seconds)
        {
            target.Scale = 1f;
            return;
        }
        elapsed += World.Time.UnscaledDeltaTime;
        var t = Math.Clamp(elapsed / Seconds, 0f, 1f);
        target.Scale = 1f + (PeakScale - 1f) * MathF.Sin(MathF.PI * t);
    }

    private void BeginBump()
    {
        elapsed = 0f;
        Bumps++;
    }
}
