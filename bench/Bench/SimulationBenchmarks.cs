using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Testing;
using Quorvel.Scenes;

namespace Quorvel.Bench;

/// <summary>
/// The game scene on the headless host, played by the built-in player: the cost of one frame of
/// simulation (no drawing) and what it allocates, and one physics step alone.
/// </summary>
[MemoryDiagnoser]
public class SimulationBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchWorlds.GameScene(autoplay: true);
        // Past the countdown and into the fall, with pools made and the first cards drawn.
        host.RunFrames(600);
    }

    [Benchmark(Description = "game scene frame, headless")]
    public void Frame() => host.RunFrame();

    [Benchmark(Description = "physics step")]
    public void PhysicsStep() => host.World.Physics.Step(host.World.Time.FixedDeltaTime);
}

/// <summary>Worlds with the game installed, on fake services and the shipped content.</summary>
public static class BenchWorlds
{
    public static HeadlessHost GameScene(bool autoplay, IInput? input = null)
    {
        var prefs = new MemoryPreferenceStore();
        var services = HeadlessHost.FakeServices(
            prefs: prefs,
            assets: new FileAssets(Path.Combine(AppContext.BaseDirectory, "content")),
            input: input);
        var host = new HeadlessHost(services);
        TowerDropGame.Install(host.World, new GameOptions { Autoplay = autoplay });
        TowerDropGame.Start(host.World, SceneNames.GameScene);
        return host;
    }
}
