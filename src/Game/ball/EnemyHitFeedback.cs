using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;

namespace Quorvel.Ball;

/// <summary>
/// The screen's side of an enemy hit: a red flash over the whole view that fades in 0.15 s and a shake
/// of the drawn view for 0.2 s, both in unscaled time (they play out even if the game pauses at once).
/// The flash is a plain panel, so presses go through it to whatever is under it.
/// </summary>
public sealed class EnemyHitFeedback : Component
{
    public const float FlashSeconds = 0.15f;
    public const float ShakeSeconds = 0.2f;

    /// <summary>How far the view moves at the start of the shake, in world units (a few pixels at the ball's distance).</summary>
    public const float ShakeReach = 0.07f;

    public static readonly Color FlashColor = new(0.84f, 0.15f, 0.24f, 0.42f);

    public PanelWidget? flash;

    private readonly List<Camera> cameras = new();
    private double startedAt = double.NegativeInfinity;
    private bool running;

    /// <summary>Whether the flash or the shake is still playing.</summary>
    public bool IsPlaying => running;

    protected override void Start()
    {
        World.FindComponents(cameras, includeInactive: true);
        if (flash is not null)
            flash.SceneObject.SetActive(false);
    }

    public void Play()
    {
        startedAt = World.Time.UnscaledTime;
        running = true;
        if (flash is not null)
        {
            flash.Color = FlashColor;
            flash.SceneObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (!running)
            return;
        var t = (float)(World.Time.UnscaledTime - startedAt);
        if (flash is not null)
        {
            if (t >= FlashSeconds)
                flash.SceneObject.SetActive(false);
            else
                flash.Color = FlashColor with { A = FlashColor.A * (1 - t / FlashSeconds) };
        }
        var fade = 1 - t / ShakeSeconds;
        var offset = fade <= 0
            ? Vector3.Zero
            : new Vector3(MathF.Sin(t * 95f), 0.7f * MathF.Cos(t * 73f), 0) * (ShakeReach * fade);
        // Every camera: the view may switch during the shake, and none may keep an offset after it.
        foreach (var camera in cameras)
        {
            if (camera.IsLive())
                camera.ShakeOffset = camera.Enabled && camera.SceneObject.ActiveInHierarchy ? offset : Vector3.Zero;
        }
        running = t < MathF.Max(FlashSeconds, ShakeSeconds);
    }
}
