using Quorvel.Engine.Core;
using Quorvel.Engine.Services;

namespace Quorvel.Engine.Input;

/// <summary>
/// Records a run as it is played: at each frame's input phase it takes the device clock's reading into
/// the world's <see cref="HeldClock"/> and keeps the raw input; at the frame's end, its length and the
/// world's checksum. Attach it before the first frame.
/// </summary>
public sealed class RunRecorder : IRawInputFilter
{
    private readonly World world;
    private readonly HeldClock held;
    private readonly IClock device;
    private readonly List<ReplayFrame> frames = new();
    private RawInput input;

    /// <param name="capacity">The most frames kept; the run goes on past it unrecorded. Null keeps every frame.</param>
    public RunRecorder(World world, InputPipeline pipeline, HeldClock held, IClock device, int? capacity = null)
    {
        this.world = world;
        this.held = held;
        this.device = device;
        Capacity = capacity;
        StartTicks = held.UtcTicks;
        pipeline.RawFilter = this;
        world.FrameEnded += OnFrameEnded;
    }

    public int? Capacity { get; }

    /// <summary>The held clock's reading when recording began: the run's start.</summary>
    public long StartTicks { get; }

    public IReadOnlyList<ReplayFrame> Frames => frames;

    /// <summary>Frames were played after the cap.</summary>
    public bool CutOff { get; private set; }

    public void Apply(World at, ref RawInput raw)
    {
        if (at != world)
            return;
        held.UtcTicks = device.UtcTicks;
        input = raw;
    }

    /// <summary>The run so far as a replay, its first <paramref name="maxFrames"/> frames at most.</summary>
    public ReplayFile ToReplay(ReplayHeader header, int? maxFrames = null)
    {
        var keep = Math.Min(frames.Count, maxFrames ?? int.MaxValue);
        return new ReplayFile(header with { StartTicks = StartTicks }, frames.Take(keep).ToList(), CutOff || keep < frames.Count);
    }

    private void OnFrameEnded()
    {
        if (frames.Count >= (Capacity ?? int.MaxValue))
        {
            CutOff = true;
            return;
        }
        frames.Add(new ReplayFrame(world.Time.UnscaledFrameSeconds, held.UtcTicks, input, WorldChecksum.Of(world)));
    }
}
