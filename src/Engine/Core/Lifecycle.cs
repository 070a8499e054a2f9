namespace Quorvel.Engine.Core;

/// <summary>
/// Runs Awake, OnEnable and OnDisable as objects and components change state. While a scene or
/// a template is being built, Awake is held back and run for the whole tree when the build ends.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World world;
    private readonly Stack<List<Component>> builds = new();
    private readonly ReusedLists<SceneObject> trees = new();
    private readonly ReusedLists<Component> snapshots = new();

    public Lifecycle(World world)
    {
        this.world = world;
    }

    public bool Building => builds.Count > 0;

    public void BeginBuild()
    {
        world.MakeCurrent();
        builds.Push(snapshots.Rent());
    }

    /// <summary>
    /// Ends the innermost build: checks the references its components require (only when the build
    /// <paramref name="completed"/>: after a failure the first error is the one worth seeing), then
    /// awakes them in creation order.
    /// </summary>
    public void EndBuild(bool completed = true)
    {
        var made = builds.Pop();
        try
        {
            if (completed)
                ReferenceCheck.Run(made);
            foreach (var c in made)
            {
                if (c.IsAlive && !c.Awoken && !c.SceneObject.IsBeingDestroyed && c.SceneObject.ActiveInHierarchy)
                    Wake(c);
            }
        }
        finally
        {
            snapshots.Return(made);
        }
    }

    /// <summary>A component was just attached.</summary>
    public void OnAttached(Component component)
    {
        if (Building)
        {
            builds.Peek().Add(component);
            return;
        }
        if (component.SceneObject.ActiveInHierarchy)
            Wake(component);
    }

    public void Activate(SceneObject root)
    {
        var tree = trees.Rent();
        var components = snapshots.Rent();
        try
        {
            root.CollectHierarchy(tree);
            foreach (var o in tree)
            {
                if (!o.ActiveInHierarchy)
                    continue;
                // A snapshot: an OnEnable may add components to the object it runs on.
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components)
                    Activate(c);
            }
        }
        finally
        {
            snapshots.Return(components);
            trees.Return(tree);
        }
    }

    private void Activate(Component c)
    {
        if (!c.IsAlive)
            return;
        if (!c.Awoken)
        {
            // During a build the awakening waits for the build's end, which only knows the
            // components made in it: one made earlier and activated now is handed over too.
            if (Building)
                builds.Peek().Add(c);
            else
                Wake(c);
            return;
        }
        if (c.Enabled && !c.EnabledCalled)
            CallEnable(c);
    }

    public void Deactivate(SceneObject root)
    {
        var tree = trees.Rent();
        var components = snapshots.Rent();
        try
        {
            root.CollectHierarchy(tree);
            foreach (var o in tree)
            {
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components)
                {
                    if (c.EnabledCalled)
                        CallDisable(c);
                }
            }
        }
        finally
        {
            snapshots.Return(components);
            trees.Return(tree);
        }
    }

    public void OnComponentEnabledChanged(Component c)
    {
        if (!c.IsAlive || !c.Awoken)
            return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.EnabledCalled)
            CallEnable(c);
        else if (!c.Enabled && c.EnabledCalled)
            CallDisable(c);
    }

    public void CallDisable(Component c)
    {
        c.EnabledCalled = false;
        world.Continuations.StopAll(c);
        c.OnDisable();
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        world.QueueStart(c);
        c.Awake();
        if (c.IsAlive && c.Enabled && c.SceneObject.ActiveInHierarchy && !c.EnabledCalled && !c.DestroyRequested && !c.SceneObject.IsBeingDestroyed)
            CallEnable(c);
    }

    private void CallEnable(Component c)
    {
        if (c.StartWaiting)
        {
            c.StartWaiting = false;
            world.QueueStart(c);
        }
        c.EnabledCalled = true;
        c.OnEnable();
    }
}
