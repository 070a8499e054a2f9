namespace Quorvel.Engine.Core;

/// <summary>
/// A small number for each type, the same in every world and handed out once, so that what a world
/// keeps per type (shared instances, searches by kind) is an array read rather than a dictionary lookup.
/// </summary>
internal static class TypeSlot<T>
{
    public static readonly int Index = TypeSlots.Next();
}

internal static class TypeSlots
{
    private static int last = -1;

    public static int Next() => Interlocked.Increment(ref last);
}
