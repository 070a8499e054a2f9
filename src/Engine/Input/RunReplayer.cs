using Quorvel.Engine.Core;

namespace Quorvel.Engine.Input;

/// <summary>
/// Plays a recorded run back into a world built as the recorded one was (same seed, flags, save): each
/// frame gets the recorded length (<see cref="TryNextFrame"/>), clock and raw input in place of the
/// device's, and on a frame the recording checked, the world's checksum after it is compared with the recorded one. The frames are taken
/// in order, one at a time, so a replay read from a file is never unpacked whole.
/// </summary>
public sealed class RunReplayer : IRawInputFilter, IDisposable
{
    private readonly World world;
    private readonly HeldClock held;
    private readonly IEnumerator<ReplayFrame> frames;
    private readonly int count;
    private ReplayFrame frame;
    private int next;
    private bool inFrame;

    public RunReplayer(World world, InputPipeline pipeline, HeldClock held, ReplayFile replay)
    {
        this.world = world;
        this.held = held;
        frames = replay.Frames.GetEnumerator();
        count = replay.Frames.Count;
        held.UtcTicks = replay.Header.StartTicks;
        pipeline.RawFilter = this;
        world.FrameEnded += OnFrameEnded;
    }

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => next;

    /// <summary>
    /// The first checked frame (from 1) after which the world was not as recorded, or the frame the world
    /// quit in before the recording's end; null while it is as recorded.
    /// </summary>
    public int? DivergedAt { get; private set; }

    /// <summary>Every recorded frame has been played without a difference.</summary>
    public bool Finished => DivergedAt is null && next >= count;

    /// <summary>The length of the next frame to tick; false when the recording is over or the run went another way.</summary>
    public bool TryNextFrame(out double seconds)
    {
        seconds = 0;
        if (DivergedAt is not null || next >= count)
            return false;
        if (!inFrame)
        {
            if (!frames.MoveNext())
                throw new InvalidOperationException("The replay holds fewer frames than it says.");
            frame = frames.Current;
            inFrame = true;
        }
        seconds = frame.Seconds;
        return true;
    }

    public void Apply(World at, ref RawInput raw)
    {
        if (at != world)
            return;
        if (!inFrame)
            throw new InvalidOperationException("A replayed frame ran without TryNextFrame.");
        held.UtcTicks = frame.ClockTicks;
        raw = frame.Input;
    }

    public void Dispose() => frames.Dispose();

    private void OnFrameEnded()
    {
        if (!inFrame)
            return;
        inFrame = false;
        next++;
        // A world that quits before the recording ends went another way too.
        var quitEarly = world.QuitRequested && next < count;
        if (DivergedAt is null && (quitEarly || (frame.Checksum is { } recorded && WorldChecksum.Of(world) != recorded)))
            DivergedAt = next;
    }
}
