namespace Quorvel.Engine.Core;

/// <summary>
/// Frame and fixed-step time. Scaled time follows <see cref="TimeScale"/>; unscaled time does not.
/// Inside FixedUpdate and contact callbacks <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class GameTime
{
    /// <summary>The longest frame the simulation accepts; longer gaps are cut to this.</summary>
    public const double MaxFrameDelta = 0.1;

    /// <summary>How many fixed steps one frame may run before the rest is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private float timeScale = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    /// <summary>Scaled seconds of this frame, or the fixed step inside fixed steps.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>This frame's real seconds exactly as the clock of the simulation took them (capped), for a recording to give back bit for bit.</summary>
    public double UnscaledFrameSeconds { get; private set; }

    /// <summary>Scaled seconds since the world started; advances by the frame's scaled delta.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds simulated by fixed steps.</summary>
    public double FixedTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator { get; set; }

    internal void BeginFrame(double unscaledDelta)
    {
        var delta = Math.Clamp(unscaledDelta, 0, MaxFrameDelta);
        UnscaledDeltaTime = (float)delta;
        UnscaledFrameSeconds = delta;
        FrameDeltaTime = (float)(delta * timeScale);
        Time += delta * timeScale;
        UnscaledTime += delta;
        Accumulator += delta * timeScale;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;

    internal void EndFrame() => FrameCount++;
}
