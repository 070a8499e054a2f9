using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// Runs the world without a window: every frame advances a fixed step of the frame clock; no drawing,
/// no sound. Tests and scripted runs use it.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    public HeadlessHost(EngineServices services, double frameSeconds = DefaultFrameSeconds)
    {
        World = new World(services);
        FrameSeconds = frameSeconds;
    }

    public World World { get; }

    public EngineServices Services => World.Services;

    /// <summary>
    /// The manual pointer and keys, when the services have them (the fakes do): a test presses,
    /// moves and releases through them as a player's mouse would.
    /// </summary>
    public ManualInput? Input => Services.Input as ManualInput;

    public double FrameSeconds { get; set; }

    /// <summary>When set, the UTC clock moves with the frames (a manual clock advances by each frame's real length).</summary>
    public ManualClock? FrameLinkedClock { get; set; }

    /// <summary>When set, every frame is timed, and <see cref="Shutdown"/> logs the frames' statistics.</summary>
    public FrameStatistics? Statistics { get; set; }

    public void RunFrame()
    {
        FrameLinkedClock?.AdvanceSeconds(FrameSeconds);
        World.Tick(FrameSeconds);
        Statistics?.FrameEnded();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !World.QuitRequested; i++)
            RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames for this many seconds of real (unscaled) frame time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Saves what is unsaved (a store with nothing unsaved writes nothing) and logs the frames' statistics when kept; call at exit.</summary>
    public void Shutdown()
    {
        if (Statistics is not null)
            Services.Log.Info(Statistics.Line());
        World.SavePreferencesAtExit();
    }
}
