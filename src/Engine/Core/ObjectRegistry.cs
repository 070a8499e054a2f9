using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quorvel.Engine.Core;

/// <summary>
/// Every live object and component of a world, in creation order, and, for each per-frame phase, the
/// components whose type takes part in it: a component that does not override FixedUpdate, Update or
/// LateUpdate is never visited in that phase.
/// </summary>
public sealed class ObjectRegistry
{
    private const DynamicallyAccessedMemberTypes Hooks = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, Phases> PhasesByType = new();

    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    // The components of each concrete type, in creation order, and, for each type searched for, the
    // list of the concrete type it matches: a search visits its own kind, not every component.
    private readonly Dictionary<Type, List<Component>> byType = new();
    private Search?[] searches = new Search?[16];
    private int nextCreationIndex;

    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Every component in creation order, destroyed ones until the end of their frame.</summary>
    public IReadOnlyList<Component> Components => components;

    internal List<Component> FixedUpdaters => fixedUpdaters;

    internal List<Component> Updaters => updaters;

    internal List<Component> LateUpdaters => lateUpdaters;

    internal void Add(SceneObject o) => objects.Add(o);

    internal void Add(Component component)
    {
        component.CreationIndex = nextCreationIndex++;
        components.Add(component);
        var type = component.GetType();
        if (!byType.TryGetValue(type, out var ofType))
        {
            ofType = new List<Component>();
            byType.Add(type, ofType);
        }
        ofType.Add(component);
        if (!PhasesByType.TryGetValue(type, out var phases))
        {
            phases = PhasesOf(type);
            PhasesByType.TryAdd(type, phases);
        }
        if ((phases & Phases.FixedUpdate) != 0)
            fixedUpdaters.Add(component);
        if ((phases & Phases.Update) != 0)
            updaters.Add(component);
        if ((phases & Phases.LateUpdate) != 0)
            lateUpdaters.Add(component);
    }

    /// <summary>Forgets what has died; the order of the rest is kept.</summary>
    internal void RemoveDead()
    {
        components.RemoveAll(static c => !c.IsAlive);
        fixedUpdaters.RemoveAll(static c => !c.IsAlive);
        updaters.RemoveAll(static c => !c.IsAlive);
        lateUpdaters.RemoveAll(static c => !c.IsAlive);
        foreach (var ofType in byType.Values)
            ofType.RemoveAll(static c => !c.IsAlive);
        objects.RemoveAll(static o => !o.IsAlive);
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

    /// <summary>Fills <paramref name="found"/> (cleared first) without allocating; for per-frame searches.</summary>
    public void FindComponents<T>(List<T> found, bool includeInactive = false) where T : class
    {
        found.Clear();
        foreach (var c in Candidates<T>())
        {
            if (Matches(c, includeInactive) && c is T match)
                found.Add(match);
        }
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in Candidates<T>())
        {
            if (Matches(c, includeInactive) && c is T match)
                return match;
        }
        return null;
    }

    /// <summary>
    /// The components that may be a <typeparamref name="T"/>, in creation order: the list of the one
    /// concrete type that matches, none when none does, and every component when several do (a base
    /// type or an interface shared by several kinds, rarely searched for).
    /// </summary>
    private List<Component> Candidates<T>() where T : class
    {
        var slot = TypeSlot<T>.Index;
        if (slot >= searches.Length)
            Array.Resize(ref searches, Math.Max(slot + 1, searches.Length * 2));
        var search = searches[slot] ??= new Search();
        // Kinds are only ever added, so their count tells whether the answer still holds.
        if (search.KindsSeen != byType.Count)
        {
            search.Matching = null;
            search.Several = false;
            foreach (var (type, ofType) in byType)
            {
                if (!typeof(T).IsAssignableFrom(type))
                    continue;
                search.Several = search.Matching is not null;
                search.Matching = ofType;
                if (search.Several)
                    break;
            }
            search.KindsSeen = byType.Count;
        }
        return search.Several ? components : search.Matching ?? NoComponents;
    }

    private static readonly List<Component> NoComponents = new();

    private sealed class Search
    {
        public int KindsSeen = -1;
        public List<Component>? Matching;
        public bool Several;
    }

    private static bool Matches(Component c, bool includeInactive) =>
        c.IsAlive && !c.SceneObject.IsBeingDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy);

    private static Phases PhasesOf([DynamicallyAccessedMembers(Hooks)] Type type)
    {
        var phases = Phases.None;
        if (Overrides(type, "FixedUpdate"))
            phases |= Phases.FixedUpdate;
        if (Overrides(type, "Update"))
            phases |= Phases.Update;
        if (Overrides(type, "LateUpdate"))
            phases |= Phases.LateUpdate;
        return phases;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Hooks)] Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    [Flags]
    private enum Phases
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }
}
