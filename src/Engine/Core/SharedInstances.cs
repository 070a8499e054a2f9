namespace Quorvel.Engine.Core;

/// <summary>
/// The instances a game shares by type within one world, and the handlers of the game's world-wide
/// events. A game's static accessor (<c>Hub.Instance</c>) reads its slot of the running world, so two
/// worlds, such as two tests side by side, never see each other's.
/// <para>Each type has its own slot, found by an index fixed when the type is first used: a lookup is
/// an array read and a type check, cheap enough for every object to make every frame.</para>
/// </summary>
public sealed class SharedInstances
{
    private Component?[] instances = new Component?[8];
    private Delegate?[] handlers = new Delegate?[8];

    /// <summary>The instance registered for <typeparamref name="T"/>; null when there is none or its object was destroyed.</summary>
    public T? Get<T>() where T : Component
    {
        var slot = TypeSlot<T>.Index;
        var all = instances;
        return (uint)slot < (uint)all.Length && all[slot] is T { IsAlive: true } found ? found : null;
    }

    /// <summary>Makes <paramref name="instance"/> the one returned for <typeparamref name="T"/>.</summary>
    public void Set<T>(T instance) where T : Component
    {
        var slot = TypeSlot<T>.Index;
        Grow(ref instances, slot);
        instances[slot] = instance;
    }

    /// <summary>Forgets <paramref name="instance"/> if it is the one registered; a copy that stepped aside leaves the slot alone.</summary>
    public void Remove<T>(T instance) where T : Component
    {
        var slot = TypeSlot<T>.Index;
        if ((uint)slot < (uint)instances.Length && ReferenceEquals(instances[slot], instance))
            instances[slot] = null;
    }

    /// <summary>The handlers of the event keyed by <typeparamref name="TKey"/> (the type that declares it); null when none.</summary>
    public TDelegate? Handlers<TKey, TDelegate>() where TDelegate : Delegate
    {
        var slot = TypeSlot<TKey>.Index;
        var all = handlers;
        return (uint)slot < (uint)all.Length ? all[slot] as TDelegate : null;
    }

    public void AddHandler<TKey, TDelegate>(TDelegate? handler) where TDelegate : Delegate
    {
        var slot = TypeSlot<TKey>.Index;
        Grow(ref handlers, slot);
        handlers[slot] = Delegate.Combine(handlers[slot], handler);
    }

    public void RemoveHandler<TKey, TDelegate>(TDelegate? handler) where TDelegate : Delegate
    {
        var slot = TypeSlot<TKey>.Index;
        if ((uint)slot < (uint)handlers.Length)
            handlers[slot] = Delegate.Remove(handlers[slot], handler);
    }

    private static void Grow<TItem>(ref TItem?[] array, int slot)
    {
        if (slot < array.Length)
            return;
        Array.Resize(ref array, Math.Max(slot + 1, array.Length * 2));
    }
}
