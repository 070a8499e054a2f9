using Quorvel.Engine;

namespace Quorvel;

/// <summary>
/// The services of the running world, for the game's static helpers and plain models (the
/// preference helper, the lives model, the text lookup), which have no component to reach them through.
/// Set by <see cref="TowerDropGame.Install"/>.
/// </summary>
public static class GameRuntime
{
    private static EngineServices? services;

    public static EngineServices Services => services ?? throw new InvalidOperationException("The game is not installed in a world yet.");

    internal static void Use(EngineServices value) => services = value;

    /// <summary>Now on the device's UTC clock, in ticks.</summary>
    public static long NowTicks => Services.Clock.UtcTicks;
}
