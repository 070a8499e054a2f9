using Quorvel.Engine.Physics;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Core;

/// <summary>
/// Everything that exists in the running game: the objects (<see cref="Registry"/>), the scenes
/// (<see cref="Scenes"/>), time, the fixed steps, the continuations and the services. A host owns one
/// world and calls <see cref="Tick"/> once per frame; the frame order is written there, once.
/// </summary>
public sealed class World
{
    private readonly List<Component> pendingStarts = new();
    private readonly List<SceneObject> pendingDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    private readonly ReusedLists<SceneObject> trees = new();
    private readonly ReusedLists<Component> snapshots = new();
    private bool registryDirty;

    public World(EngineServices services)
    {
        Services = services;
        Registry = new ObjectRegistry();
        Lifecycle = new Lifecycle(this);
        Continuations = new ContinuationRunner(this);
        Scenes = new SceneManager(this);
        FixedSteps = new FixedStepLoop(Time, Registry);
        Physics = new PhysicsWorld(this);
        FixedSteps.Add(Physics);
    }

    public EngineServices Services { get; }

    /// <summary>The instances and event handlers the game shares by type in this world.</summary>
    public SharedInstances Shared { get; } = new();

    // Per thread, so that worlds run side by side on other threads (parallel tests) never meet.
    [ThreadStatic]
    private static World? current;

    /// <summary>
    /// The world running on this thread: the last one to tick, to build, or to be made current. Static
    /// helpers with no component to reach a world through find the game's services and shared
    /// instances here.
    /// </summary>
    public static World? Current => current;

    /// <summary>Makes this the running world of the calling thread (hosts and tests, before they build or tick).</summary>
    public void MakeCurrent() => current = this;

    public GameTime Time { get; } = new();

    /// <summary>The screen the widgets are laid out for.</summary>
    public UiSpace Ui { get; } = new();

    /// <summary>The live objects and components, and which of them each per-frame phase visits.</summary>
    public ObjectRegistry Registry { get; }

    public SceneManager Scenes { get; }

    /// <summary>FixedUpdate and the fixed-step systems, as many steps as the frame's time allows.</summary>
    public FixedStepLoop FixedSteps { get; }

    public ContinuationRunner Continuations { get; }

    /// <summary>The bodies and colliders; stepped after FixedUpdate in every fixed step.</summary>
    public PhysicsWorld Physics { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>The name of the scene built last; empty before the first load.</summary>
    public string ActiveScene => Scenes.ActiveScene;

    /// <summary>
    /// Whether a host draws this world on a screen. Pictures are worth painting ahead of need only
    /// then: a headless run never looks at one.
    /// </summary>
    public bool IsDrawn { get; set; }

    /// <summary>Set by <see cref="Quit"/>: the host ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after the current frame (saving as at any exit).</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raised after a scene has been built and awoken.</summary>
    public event Action<string>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public IReadOnlyList<SceneObject> Objects => Registry.Objects;

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds (capped at 0.1 s), in this order:
    /// <list type="number">
    /// <item>input: the devices' state of this frame;</item>
    /// <item>the pending Starts, in creation order (a component's Start runs before its first FixedUpdate or Update);</item>
    /// <item>the fixed steps the accumulated time allows: FixedUpdate, then physics and its contact callbacks;</item>
    /// <item>Update;</item>
    /// <item>the continuations whose wait is over;</item>
    /// <item>LateUpdate;</item>
    /// <item>the end of the frame: deferred destroys, a pending scene load, the save of changed preferences.</item>
    /// </list>
    /// Drawing is the host's, after this.
    /// </summary>
    public void Tick(double unscaledDelta)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledDelta);
        PollInput();
        RunPendingStarts();
        FixedSteps.Run();
        RunUpdates();
        Continuations.RunStep();
        RunLateUpdates();
        ApplyPendingDestroys();
        Scenes.ApplyPendingLoad();
        SaveChangedPreferences();
        Time.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Raised after every frame, once its changes are all made (a recording takes the state here).</summary>
    public event Action? FrameEnded;

    private void PollInput() => Services.Input.Poll(this);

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
            {
                // Off the queue while it cannot start (a pooled copy may wait for many frames); its
                // enabling queues it again.
                pendingStarts[i] = null!;
                c.StartWaiting = true;
                continue;
            }
            pendingStarts[i] = null!;
            c.Started = true;
            c.Start();
        }
        pendingStarts.RemoveAll(static c => c is null || !c.IsAlive);
    }

    private void RunUpdates()
    {
        // Components added during the phase wait for the next frame.
        var components = Registry.Updaters;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.Updatable)
                c.Update();
        }
    }

    private void RunLateUpdates()
    {
        var components = Registry.LateUpdaters;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.Updatable)
                c.LateUpdate();
        }
    }

    private void SaveChangedPreferences()
    {
        if (Services.Prefs.IsDirty)
            Services.Prefs.Save();
    }

    /// <summary>
    /// The save at exit, for the hosts: tried at once whatever the store's back-off says, since no later
    /// try will come, and said in one line when changes are lost. A store with nothing unsaved writes nothing.
    /// </summary>
    public void SavePreferencesAtExit()
    {
        var prefs = Services.Prefs;
        // The store reported the failure when it began; this says what it cost.
        if (prefs.IsDirty && !prefs.SaveNow())
            Services.Log.Error("preferences: the last changes could not be saved");
    }

    // ---- objects ---------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        Registry.Add(o);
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
        SceneObject? root = null;
        Build(_ =>
        {
            root = template.Build(this);
            root.TemplateKey = template.Name;
            if (parent is not null)
                root.Transform.SetParent(parent.Transform, keepWorldPose: false);
        });
        return root!;
    }

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (!target.IsAlive || target.IsBeingDestroyed)
            return;
        // Every marked object is listed, not just the root, so that one moved out of the tree before
        // the end of the frame still goes instead of staying marked forever.
        var first = pendingDestroys.Count;
        target.CollectHierarchy(pendingDestroys);
        for (var i = first; i < pendingDestroys.Count; i++)
            pendingDestroys[i].IsBeingDestroyed = true;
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

    public SceneObject? FindWithTag(string tag) => Registry.FindWithTag(tag);

    /// <summary>Live components of type (or interface) <typeparamref name="T"/> on active objects, in creation order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Registry.FindComponents(found, includeInactive);
        return found;
    }

    /// <summary>Fills <paramref name="found"/> (cleared first) without allocating; for per-frame searches.</summary>
    public void FindComponents<T>(List<T> found, bool includeInactive = false) where T : class => Registry.FindComponents(found, includeInactive);

    public T? FindComponent<T>(bool includeInactive = false) where T : class => Registry.FindComponent<T>(includeInactive);

    // ---- systems and scenes ----------------------------------------------------------------

    /// <summary>Adds a system that runs after FixedUpdate in every fixed step (physics).</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => FixedSteps.Add(system);

    public void RegisterScene(string name, Action<World> build) => Scenes.Register(name, build);

    public bool HasScene(string name) => Scenes.Has(name);

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public void LoadScene(string name) => Scenes.Load(name);

    /// <summary>
    /// Runs a builder outside any scene load: its objects wake together when it returns, like a
    /// scene's. Hosts use it for objects made before the first scene.
    /// </summary>
    public void Build(Action<World> build)
    {
        Lifecycle.BeginBuild();
        var completed = false;
        try
        {
            build(this);
            completed = true;
        }
        finally
        {
            Lifecycle.EndBuild(completed);
        }
    }

    /// <summary>Loads a scene now; for hosts before their first frame.</summary>
    public void LoadSceneImmediately(string name)
    {
        Scenes.Load(name);
        Scenes.ApplyPendingLoad();
    }

    // ---- lifecycle plumbing ----------------------------------------------------------------

    /// <summary>
    /// Changes whenever an object is activated or deactivated, moved to another parent, or gains or
    /// loses a component: what is worked out from the shape of the hierarchy (a widget's rectangle, say)
    /// can be kept while it stays the same.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    internal void Register(Component component)
    {
        HierarchyChanged();
        Registry.Add(component);
        Lifecycle.OnAttached(component);
    }

    internal void QueueStart(Component component) => pendingStarts.Add(component);

    /// <summary>Carries out Destroy calls made during the frame, including those made by OnDestroy.</summary>
    internal void ApplyPendingDestroys()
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
            registryDirty = true;
        }
        pendingComponentDestroys.Clear();

        for (var i = 0; i < pendingDestroys.Count; i++)
            DestroyNow(pendingDestroys[i]);
        pendingDestroys.Clear();

        if (registryDirty)
        {
            Registry.RemoveDead();
            registryDirty = false;
        }
    }

    /// <summary>What a scene load does first: every root not kept across loads goes, with what it holds.</summary>
    internal void DestroyAllNotKept()
    {
        var leaving = Registry.Objects.Where(static o => o.IsAlive && o.Parent is null && !o.KeptAcrossLoads).ToArray();
        DestroyNow(leaving.AsSpan());
        // Destroys asked for while the old scene went away.
        ApplyPendingDestroys();
    }

    private void DestroyNow(params ReadOnlySpan<SceneObject> roots)
    {
        var tree = trees.Rent();
        var components = snapshots.Rent();
        try
        {
            foreach (var root in roots)
            {
                if (root.IsAlive)
                    root.CollectHierarchy(tree);
            }
            if (tree.Count == 0)
                return;
            // Snapshots of each object's components: an OnDisable or OnDestroy may add or remove some.
            foreach (var o in tree)
            {
                o.IsBeingDestroyed = true;
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components)
                {
                    if (c.EnabledCalled)
                        Lifecycle.CallDisable(c);
                }
            }
            foreach (var o in tree)
            {
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components)
                {
                    if (c.IsAlive && c.Awoken)
                        c.OnDestroy();
                }
            }
            foreach (var root in roots)
                root.Transform.DetachFromParent();
            foreach (var o in tree)
                o.MarkDead();
            registryDirty = true;
        }
        finally
        {
            snapshots.Return(components);
            trees.Return(tree);
        }
    }
}
