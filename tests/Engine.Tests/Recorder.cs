using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Tests;

/// <summary>
/// Writes "ObjectName.Hook" into a shared list on every lifecycle call. Actions hung on a hook run
/// right after its entry is written, so a test can create, destroy or load from inside a frame.
/// </summary>
internal sealed class Recorder : Component
{
    private readonly List<string> log;
    private readonly Dictionary<string, Action<Recorder>> actions = new(StringComparer.Ordinal);

    public Recorder(List<string> log)
    {
        this.log = log;
    }

    /// <summary>Runs <paramref name="action"/> every time <paramref name="hook"/> is called.</summary>
    public Recorder On(string hook, Action<Recorder> action)
    {
        actions[hook] = action;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> the first time <paramref name="hook"/> is called.</summary>
    public Recorder Once(string hook, Action<Recorder> action)
    {
        var done = false;
        return On(hook, r =>
        {
            if (done)
                return;
            done = true;
            action(r);
        });
    }

    protected internal override void Awake() => Hook(nameof(Awake));

    protected internal override void OnEnable() => Hook(nameof(OnEnable));

    protected internal override void Start() => Hook(nameof(Start));

    protected internal override void FixedUpdate() => Hook(nameof(FixedUpdate));

    protected internal override void Update() => Hook(nameof(Update));

    protected internal override void LateUpdate() => Hook(nameof(LateUpdate));

    protected internal override void OnDisable() => Hook(nameof(OnDisable));

    protected internal override void OnDestroy() => Hook(nameof(OnDestroy));

    private void Hook(string name)
    {
        log.Add(SceneObject.Name + "." + name);
        if (actions.TryGetValue(name, out var action))
            action(this);
    }
}

/// <summary>A headless world, a shared log and helpers to run frames and read what each one logged.</summary>
public abstract class WorldFixture
{
    protected WorldFixture(double frameSeconds = HeadlessHost.DefaultFrameSeconds, IPreferenceStore? prefs = null)
    {
        Host = new HeadlessHost(HeadlessHost.FakeServices(prefs: prefs), frameSeconds);
    }

    internal HeadlessHost Host { get; }

    internal World World => Host.World;

    internal List<string> Log { get; } = new();

    /// <summary>A new object named <paramref name="name"/> carrying a recorder.</summary>
    internal Recorder Spawn(string name, SceneObject? parent = null) => Spawn(World, name, parent);

    internal Recorder Spawn(World world, string name, SceneObject? parent = null) =>
        world.CreateObject(name, parent).AddComponent(new Recorder(Log));

    /// <summary>Runs one frame and returns the entries it logged.</summary>
    internal List<string> Frame()
    {
        var start = Log.Count;
        Host.RunFrame();
        return Log.GetRange(start, Log.Count - start);
    }

    /// <summary>The entries logged by <paramref name="action"/>.</summary>
    internal List<string> During(Action action)
    {
        var start = Log.Count;
        action();
        return Log.GetRange(start, Log.Count - start);
    }

    /// <summary>How many frames run until <paramref name="condition"/> holds; -1 if not within <paramref name="maxFrames"/>.</summary>
    internal int FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition())
                return frames;
            if (frames < maxFrames)
                Host.RunFrame();
        }
        return -1;
    }
}
