namespace Quorvel.Engine.Core;

/// <summary>
/// Scenes registered by name as builder functions. A load asked for during a frame takes effect at its
/// end: every object not kept across loads goes, then the new scene is built, its objects awoken together.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> scenes = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(World world)
    {
        this.world = world;
    }

    /// <summary>The name of the scene built last; empty before the first load.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised after a scene has been built and awoken.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<World> build) => scenes[name] = build;

    public bool Has(string name) => scenes.ContainsKey(name);

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public void Load(string name)
    {
        if (!scenes.ContainsKey(name))
            throw new ArgumentException($"No scene is registered as '{name}'.", nameof(name));
        pending = name;
    }

    internal void ApplyPendingLoad()
    {
        if (pending is null)
            return;
        var name = pending;
        pending = null;

        world.DestroyAllNotKept();
        world.Build(scenes[name]);
        ActiveScene = name;
        SceneLoaded?.Invoke(name);
        // Destroys asked for by Awake (a second copy of a kept object) take effect before the next frame.
        world.ApplyPendingDestroys();
    }
}
