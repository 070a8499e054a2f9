using Quorvel.Engine.Core;
using Quorvel.Engine.Services;

namespace Quorvel.Engine.Input;

/// <summary>
/// Records a run as it is played: at each frame's input phase it takes the device clock's reading into
/// the world's <see cref="HeldClock"/> and keeps the raw input; at the frame's end, it hands the frame
/// (its length, clock, input and, on a checked frame, the world's checksum) to its writers, which pack
/// it at once, so no frame is kept in memory. Attach it, and its writers, before the first frame.
/// </summary>
/// <remarks>
/// The checksum visits every object of the world, which costs more than the rest of a headless frame
/// does, so the world is checked after one frame in <see cref="CheckEvery"/>, after the frame that
/// fills a writer, after the frame the world quits in and after <see cref="LastFrame"/>: a replay that
/// goes another way is still caught within half a second, at the next checked frame.
/// </remarks>
public sealed class RunRecorder : IRawInputFilter
{
    private readonly World world;
    private readonly HeldClock held;
    private readonly IClock device;
    private readonly List<ReplayWriter> writers = new();
    private RawInput input;

    public RunRecorder(World world, InputPipeline pipeline, HeldClock held, IClock device)
    {
        this.world = world;
        this.held = held;
        this.device = device;
        StartTicks = held.UtcTicks;
        pipeline.RawFilter = this;
        world.FrameEnded += OnFrameEnded;
    }

    /// <summary>The held clock's reading when recording began: the run's start.</summary>
    public long StartTicks { get; }

    /// <summary>Frames played since recording began.</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>The world is checked after every frame whose number (from 1) is a multiple of this.</summary>
    public const int CheckEvery = 30;

    /// <summary>The frame the run is known to end after (a run of a set number of frames), checked too; null when not known.</summary>
    public long? LastFrame { get; set; }

    /// <summary>Sends every frame from now on to <paramref name="writer"/>, which keeps as many as its capacity.</summary>
    public void WriteTo(ReplayWriter writer) => writers.Add(writer);

    public void Apply(World at, ref RawInput raw)
    {
        if (at != world)
            return;
        held.UtcTicks = device.UtcTicks;
        input = raw;
    }

    private void OnFrameEnded()
    {
        FramesPlayed++;
        // Once every writer is full the checksum is not worked out: the frames only mark the files cut off.
        var wanted = false;
        foreach (var writer in writers)
            wanted |= writer.Count < writer.Capacity;
        var check = FramesPlayed % CheckEvery == 0 || FramesPlayed == LastFrame || world.QuitRequested;
        foreach (var writer in writers)
            check |= writer.Count + 1 == writer.Capacity;
        var frame = wanted ? new ReplayFrame(world.Time.UnscaledFrameSeconds, held.UtcTicks, input, check ? WorldChecksum.Of(world) : null) : default;
        foreach (var writer in writers)
            writer.Add(frame);
    }
}
