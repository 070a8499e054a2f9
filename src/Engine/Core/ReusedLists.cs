namespace Quorvel.Engine.Core;

/// <summary>
/// Lists handed out for the length of one call and given back at its end, so that walking a tree or
/// taking a snapshot makes no garbage. Calls nest (an OnEnable that activates another object), so
/// each call gets a list of its own; the lists grow to the largest use and stay that size.
/// </summary>
internal sealed class ReusedLists<T>
{
    private readonly Stack<List<T>> free = new();

    public List<T> Rent() => free.Count > 0 ? free.Pop() : new List<T>();

    public void Return(List<T> list)
    {
        // Cleared so that nothing given back keeps a dead object reachable.
        list.Clear();
        free.Push(list);
    }
}
