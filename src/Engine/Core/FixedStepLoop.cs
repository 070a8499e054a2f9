namespace Quorvel.Engine.Core;

/// <summary>
/// The fixed steps of a frame: while the accumulated scaled time allows a whole step (at most
/// <see cref="GameTime.MaxFixedStepsPerFrame"/> a frame; a longer backlog is dropped), each step runs the
/// components' FixedUpdate and then the fixed-step systems (physics, whose contacts follow its step).
/// </summary>
public sealed class FixedStepLoop
{
    private readonly GameTime time;
    private readonly ObjectRegistry registry;
    private readonly List<IFixedStepSystem> systems = new();

    internal FixedStepLoop(GameTime time, ObjectRegistry registry)
    {
        this.time = time;
        this.registry = registry;
    }

    /// <summary>Adds a system that runs after FixedUpdate in every fixed step.</summary>
    public void Add(IFixedStepSystem system) => systems.Add(system);

    internal void Run()
    {
        var steps = 0;
        var step = time.FixedDeltaTime;
        while (time.Accumulator >= step && steps < GameTime.MaxFixedStepsPerFrame)
        {
            time.InFixedStep = true;
            try
            {
                var components = registry.FixedUpdaters;
                var count = components.Count;
                for (var i = 0; i < count; i++)
                {
                    var c = components[i];
                    if (c.Updatable)
                        c.FixedUpdate();
                }
                foreach (var system in systems)
                    system.Step(step);
            }
            finally
            {
                time.InFixedStep = false;
            }
            time.Accumulator -= step;
            time.AdvanceFixed();
            steps++;
        }
        if (steps == GameTime.MaxFixedStepsPerFrame && time.Accumulator >= step)
            time.Accumulator = 0;
    }
}

/// <summary>A system stepped once per fixed step, after the components' FixedUpdate.</summary>
public interface IFixedStepSystem
{
    void Step(float deltaTime);
}
