namespace Quorvel.Engine;

/// <summary>
/// Everything that exists in the running game: the objects, the scene registry, time, the
/// continuations and the services. A host owns one world and calls <see cref="Tick"/> once per frame.
/// <para>Frame order: 1 input poll; 2 pending Starts; 3 fixed steps (FixedUpdate, the fixed-step
/// systems such as physics, contact callbacks); 4 Update; 5 continuations; 6 LateUpdate; 7 deferred
/// destroys, a pending scene load and the save of changed preferences. Drawing is the host's.</para>
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<SceneObject> pendingDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    private readonly Dictionary<string, Action<World>> scenes = new(StringComparer.Ordinal);
    private readonly List<IFixedStepSystem> fixedSystems = new();
    private string? pendingScene;
    private int nextCreationIndex;
    private bool componentsDirty;

    public World(EngineServices services)
    {
        Services = services;
        Lifecycle = new Lifecycle(this);
        Continuations = new ContinuationRunner(this);
        Physics = new PhysicsWorld(this);
        AddFixedStepSystem(Physics);
    }

    public EngineServices Services { get; }

    public GameTime Time { get; } = new();

    public ContinuationRunner Continuations { get; }

    /// <summary>The bodies and colliders; stepped after FixedUpdate in every fixed step.</summary>
    public PhysicsWorld Physics { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>The name of the scene built last; empty before the first load.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Set by <see cref="Quit"/>: the host ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after the current frame (saving as at any exit).</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raised after a scene has been built and awoken.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyList<SceneObject> Objects => objects;

    // ---- objects ---------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        objects.Add(o);
        if (parent is not null)
            o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    /// <summary>
    /// Builds a copy of <paramref name="template"/> under <paramref name="parent"/> (its local pose kept
    /// relative to the parent). Awake and OnEnable of the whole copy run before this returns.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        Lifecycle.BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build(this);
            root.TemplateKey = template.Name;
            if (parent is not null)
                root.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }
        finally
        {
            Lifecycle.EndBuild();
        }
        return root;
    }

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (!target.IsAlive || target.IsBeingDestroyed)
            return;
        var tree = new List<SceneObject>();
        target.CollectHierarchy(tree);
        foreach (var o in tree)
            o.IsBeingDestroyed = true;
        // Every marked object is listed, not just the root, so that one moved out of the tree before
        // the end of the frame still goes instead of staying marked forever.
        pendingDestroys.AddRange(tree);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component target)
    {
        if (!target.IsAlive || target.DestroyRequested)
            return;
        target.DestroyRequested = true;
        pendingComponentDestroys.Add(target);
    }

    /// <summary>Keeps the object's root (and so the object) when another scene is loaded.</summary>
    public void DontDestroyOnLoad(SceneObject target)
    {
        var root = target;
        while (root.Parent is not null)
            root = root.Parent;
        root.KeptAcrossLoads = true;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (o.IsAlive && !o.IsBeingDestroyed && o.ActiveInHierarchy && o.Tag == tag)
                return o;
        }
        return null;
    }

    /// <summary>Live components of type (or interface) <typeparamref name="T"/> on active objects, in creation order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        FindComponents(found, includeInactive);
        return found;
    }

    /// <summary>Fills <paramref name="found"/> (cleared first) without allocating; for per-frame searches.</summary>
    public void FindComponents<T>(List<T> found, bool includeInactive = false) where T : class
    {
        found.Clear();
        foreach (var c in components)
        {
            if (c.IsAlive && !c.SceneObject.IsBeingDestroyed && c is T match && (includeInactive || c.SceneObject.ActiveInHierarchy))
                found.Add(match);
        }
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
        {
            if (c.IsAlive && !c.SceneObject.IsBeingDestroyed && c is T match && (includeInactive || c.SceneObject.ActiveInHierarchy))
                return match;
        }
        return null;
    }

    // ---- systems ---------------------------------------------------------------------------

    /// <summary>Adds a system that runs after FixedUpdate in every fixed step (physics).</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => fixedSystems.Add(system);

    // ---- scenes ----------------------------------------------------------------------------

    public void RegisterScene(string name, Action<World> build) => scenes[name] = build;

    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>Loads the scene at the end of the current frame (step 7).</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name))
            throw new ArgumentException($"No scene is registered as '{name}'.", nameof(name));
        pendingScene = name;
    }

    /// <summary>
    /// Runs a builder outside any scene load: its objects wake together when it returns, like a
    /// scene's. Hosts use it for objects made before the first scene.
    /// </summary>
    public void Build(Action<World> build)
    {
        Lifecycle.BeginBuild();
        try
        {
            build(this);
        }
        finally
        {
            Lifecycle.EndBuild();
        }
    }

    /// <summary>Loads a scene now; for hosts before their first frame.</summary>
    public void LoadSceneImmediately(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds (capped at 0.1 s).</summary>
    public void Tick(double unscaledDelta)
    {
        Time.BeginFrame(unscaledDelta);

        Services.Input.Poll(this);

        RunPendingStarts();

        var steps = 0;
        var step = Time.FixedDeltaTime;
        while (Time.Accumulator >= step && steps < GameTime.MaxFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            try
            {
                ForEachUpdatable(static c => c.FixedUpdate());
                foreach (var system in fixedSystems)
                    system.Step(step);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.Accumulator -= step;
            Time.AdvanceFixed();
            steps++;
        }
        if (steps == GameTime.MaxFixedStepsPerFrame && Time.Accumulator >= step)
            Time.Accumulator = 0;

        ForEachUpdatable(static c => c.Update());
        Continuations.RunStep();
        ForEachUpdatable(static c => c.LateUpdate());

        ApplyPendingDestroys();
        ApplyPendingLoad();
        if (Services.Prefs.IsDirty)
            Services.Prefs.Save();

        Time.EndFrame();
    }

    internal void Register(Component component)
    {
        component.CreationIndex = nextCreationIndex++;
        components.Add(component);
        Lifecycle.OnAttached(component);
    }

    internal void QueueStart(Component component) => pendingStarts.Add(component);

    private void RunPendingStarts()
    {
        // Starts queued by a Start run in the same pass, so creation order holds.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (!c.IsAlive || c.DestroyRequested || c.SceneObject.IsBeingDestroyed)
            {
                pendingStarts[i] = null!;
                continue;
            }
            if (!c.IsActiveAndEnabled)
                continue;
            pendingStarts[i] = null!;
            c.Started = true;
            c.Start();
        }
        pendingStarts.RemoveAll(c => c is null || !c.IsAlive);
    }

    private void ForEachUpdatable(Action<Component> call)
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.Updatable)
                call(c);
        }
    }

    /// <summary>Carries out Destroy calls made during the frame, including those made by OnDestroy.</summary>
    private void ApplyPendingDestroys()
    {
        for (var i = 0; i < pendingComponentDestroys.Count; i++)
        {
            var c = pendingComponentDestroys[i];
            if (!c.IsAlive)
                continue;
            if (c.EnabledCalled)
                Lifecycle.CallDisable(c);
            if (c.Awoken)
                c.OnDestroy();
            c.MarkDead();
            c.SceneObject.RemoveDeadComponents();
            componentsDirty = true;
        }
        pendingComponentDestroys.Clear();

        for (var i = 0; i < pendingDestroys.Count; i++)
            DestroyNow(pendingDestroys[i]);
        pendingDestroys.Clear();

        if (componentsDirty)
        {
            components.RemoveAll(c => !c.IsAlive);
            objects.RemoveAll(o => !o.IsAlive);
            componentsDirty = false;
        }
    }

    private void DestroyNow(params SceneObject[] roots)
    {
        var tree = new List<SceneObject>();
        foreach (var root in roots)
        {
            if (root.IsAlive)
                root.CollectHierarchy(tree);
        }
        if (tree.Count == 0)
            return;
        foreach (var o in tree)
        {
            o.IsBeingDestroyed = true;
            foreach (var c in o.Components.ToArray())
            {
                if (c.EnabledCalled)
                    Lifecycle.CallDisable(c);
            }
        }
        foreach (var o in tree)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsAlive && c.Awoken)
                    c.OnDestroy();
            }
        }
        foreach (var root in roots)
            root.Transform.DetachFromParent();
        foreach (var o in tree)
            o.MarkDead();
        componentsDirty = true;
    }

    private void ApplyPendingLoad()
    {
        if (pendingScene is null)
            return;
        var name = pendingScene;
        pendingScene = null;

        var leaving = objects.Where(o => o.IsAlive && o.Parent is null && !o.KeptAcrossLoads).ToArray();
        DestroyNow(leaving);
        // Destroys asked for while the old scene went away.
        ApplyPendingDestroys();

        Lifecycle.BeginBuild();
        try
        {
            scenes[name](this);
        }
        finally
        {
            Lifecycle.EndBuild();
        }
        ActiveScene = name;
        SceneLoaded?.Invoke(name);
        // Destroys asked for by Awake (a second copy of a kept object) take effect before the next frame.
        ApplyPendingDestroys();
    }
}

/// <summary>A system stepped once per fixed step, after the components' FixedUpdate.</summary>
public interface IFixedStepSystem
{
    void Step(float deltaTime);
}
