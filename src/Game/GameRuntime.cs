using Quorvel.Engine.Core;
using Quorvel.Engine.Services;

namespace Quorvel;

/// <summary>
/// The running world, for the game's static helpers and plain models (the preference helper, the
/// lives model, the text lookup), which have no component to reach it through. It is the world
/// current on this thread: the one that last ticked, built or had the game installed.
/// </summary>
public static class GameRuntime
{
    public static World RunningWorld => World.Current ?? throw new InvalidOperationException("No world is running: the game is not installed in one yet.");

    public static EngineServices Services => RunningWorld.Services;

    /// <summary>Now on the device's UTC clock, in ticks.</summary>
    public static long NowTicks => Services.Clock.UtcTicks;
}
