namespace Quorvel.Engine.Core;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a transform and its components.
/// Made by <see cref="World.CreateObject"/> or <see cref="World.Instantiate"/>; gone after
/// <see cref="World.Destroy(SceneObject)"/> has taken effect at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    // Kept up to date by every change of an active flag or a parent, so that the per-frame checks of
    // every component read a field instead of walking up the hierarchy.
    private bool activeInHierarchy = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    // The digest of the name, for the world's checksum: worked out again only when the name changes.
    private string? hashedName;
    private uint nameHash;

    internal uint NameHash(Func<string, uint> hash)
    {
        if (!ReferenceEquals(hashedName, Name))
        {
            nameHash = hash(Name);
            hashedName = Name;
        }
        return nameHash;
    }

    public string Tag { get; set; } = "";

    /// <summary>The name of the template this object was copied from; empty for objects built directly.</summary>
    public string TemplateKey { get; internal set; } = "";

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>False once the object has been destroyed; never true again.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True between a call to Destroy and the end of the frame that carries it out.</summary>
    public bool IsBeingDestroyed { get; internal set; }

    /// <summary>Kept when another scene is loaded (set on the root of the hierarchy).</summary>
    public bool KeptAcrossLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        World.HierarchyChanged();
        RefreshActivity();
        OnHierarchyActivityMaybeChanged(wasActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component made by the caller (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c.IsAlive && c is T match)
                return match;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found;
    }

    /// <summary>Fills <paramref name="found"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> found) where T : class
    {
        found.Clear();
        foreach (var c in components)
        {
            if (c.IsAlive && c is T match)
                found.Add(match);
        }
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
                return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Finds a direct or deeper child by name.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == name)
                return child.SceneObject;
            var deeper = child.SceneObject.FindChild(name);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    public override string ToString() => IsAlive ? Name : $"{Name} (destroyed)";

    private void Attach(Component component)
    {
        if (!IsAlive)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Bind(this);
        components.Add(component);
        World.Register(component);
    }

    /// <summary>Recomputes the cached hierarchy flag of this object and of everything below it whose flag changes.</summary>
    internal void RefreshActivity()
    {
        var now = activeSelf && (Transform.Parent?.SceneObject.activeInHierarchy ?? true);
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.RefreshActivity();
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive)
            return;
        if (isActive)
            World.Lifecycle.Activate(this);
        else
            World.Lifecycle.Deactivate(this);
    }

    internal void MarkDead()
    {
        IsAlive = false;
        foreach (var c in components)
            c.MarkDead();
    }

    internal void RemoveDeadComponents()
    {
        components.RemoveAll(static c => !c.IsAlive);
        World.HierarchyChanged();
    }

    /// <summary>This object and everything below it, parents before children.</summary>
    internal void CollectHierarchy(List<SceneObject> into)
    {
        into.Add(this);
        // By index: a foreach through the read-only view would box its enumerator on every call.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectHierarchy(into);
    }
}
