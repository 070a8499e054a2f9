using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Testing;
using Quorvel.Level;
using Quorvel.Scenes;

namespace Quorvel.Bench;

/// <summary>Worlds with the game installed, on fake services and the shipped content.</summary>
public static class BenchWorlds
{
    public static HeadlessHost GameScene(bool autoplay, IInput? input = null)
    {
        var services = HeadlessHost.FakeServices(
            prefs: new MemoryPreferenceStore(),
            assets: new FileAssets(Path.Combine(AppContext.BaseDirectory, "content")),
            input: input);
        var host = new HeadlessHost(services);
        TowerDropGame.Install(host.World, new GameOptions { Autoplay = autoplay });
        TowerDropGame.Start(host.World, SceneNames.GameScene);
        return host;
    }

    public static uint LevelOf(World world) => world.Shared.Get<LevelController>()?.CurrentLevel ?? 0;

    public static System.Numerics.Vector3 BallOf(World world) =>
        world.FindComponent<PlayerFallController>()?.Transform.Position ?? default;

    public static int LiveObjects(World world) => world.Objects.Count(o => o.IsAlive);
}

/// <summary>
/// The input of a bench world that keeps what the built-in player fed it, frame by frame, or feeds a
/// kept run back in its place: a world without the built-in player then gets the same turns, so that
/// its frames cost the game alone. The player feeds its turn during a frame's update and it takes
/// effect at the next frame's input phase; both are kept and played at that phase.
/// </summary>
public sealed class FeedTape : IInput, IInputFeed
{
    private readonly ManualInput inner = new();
    private readonly List<(float Axis, bool Pressed)> frames;
    private readonly bool replaying;
    private float axis;
    private bool pressed;
    private int next;

    private FeedTape(List<(float Axis, bool Pressed)> frames, bool replaying)
    {
        this.frames = frames;
        this.replaying = replaying;
    }

    /// <summary>A tape that keeps what is fed, with room for this many frames.</summary>
    public static FeedTape Recording(int capacity) => new(new List<(float, bool)>(capacity), replaying: false);

    /// <summary>A tape that feeds the frames <paramref name="recorded"/> kept.</summary>
    public static FeedTape Replaying(FeedTape recorded) => new(recorded.frames, replaying: true);

    public int TouchCount => inner.TouchCount;

    public bool BackPressed => inner.BackPressed;

    public bool HasFocus => inner.HasFocus;

    public bool FocusLost => inner.FocusLost;

    public void Poll(World world)
    {
        if (replaying)
        {
            if (next < frames.Count)
            {
                var (fed, held) = frames[next];
                inner.SetPressed(held);
                if (fed != 0)
                    inner.AddAxis(InputPipeline.MouseX, fed);
            }
        }
        else
        {
            frames.Add((axis, pressed));
            axis = 0;
        }
        next++;
        inner.Poll(world);
    }

    public void SetPressed(bool value)
    {
        pressed = value;
        inner.SetPressed(value);
    }

    public void AddAxis(string name, float value)
    {
        if (name == InputPipeline.MouseX)
            axis += value;
        inner.AddAxis(name, value);
    }

    public void LoseFocus() => inner.LoseFocus();
    // The bench plays at full skill and meets no screen to press; a tap goes through untaped.
    public void Tap(Quorvel.Engine.Widgets.Widget target) => inner.Tap(target);

    public bool GetMouseButton(int button) => inner.GetMouseButton(button);

    public bool GetMouseButtonDown(int button) => inner.GetMouseButtonDown(button);

    public bool GetMouseButtonUp(int button) => inner.GetMouseButtonUp(button);

    public float GetAxis(string name) => inner.GetAxis(name);
}
