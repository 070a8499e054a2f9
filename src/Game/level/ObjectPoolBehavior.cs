using Quorvel.Engine.Core;

namespace Quorvel.Level;

/// <summary>
/// The pools of barrier copies of the game scene. Copies are made once and handed out in strict
/// rotation: a request returns the copy at the front of the queue and puts it straight back at the end.
/// </summary>
public sealed class ObjectPoolBehavior : Component
{
    public static ObjectPoolBehavior? instance => World.Current?.Shared.Get<ObjectPoolBehavior>();

    public List<PoolContainer> objectPoolList { get; } = new();

    protected override void Awake()
    {
        if (World.Shared.Get<ObjectPoolBehavior>() is not null)
        {
            Destroy(SceneObject);
            return;
        }
        World.Shared.Set(this);
    }

    protected override void OnDestroy() => World.Shared.Remove(this);

    /// <summary>Makes <paramref name="poolSize"/> inactive copies of the template under the parent, keyed by the template's name.</summary>
    public void CreatePoolContainer(Template pooledObject, Transform transformParentObj, uint poolSize)
    {
        var queue = new Queue<SceneObject>();
        for (var i = 0u; i < poolSize; i++)
        {
            var copy = World.Instantiate(pooledObject);
            copy.Transform.SetParent(transformParentObj, keepWorldPose: true);
            copy.SetActive(false);
            queue.Enqueue(copy);
        }
        objectPoolList.Add(new PoolContainer(queue, pooledObject.Name, queue.Count));
    }

    /// <summary>The next copy of every pool with this key (the last such pool's copy is returned), or null.</summary>
    public SceneObject? GetFromPool(string key)
    {
        SceneObject? result = null;
        foreach (var pool in objectPoolList)
        {
            if (!string.Equals(pool.keyOfPool, key, StringComparison.Ordinal))
                continue;
            var copy = pool.poolQueue.Dequeue();
            pool.poolQueue.Enqueue(copy);
            result = copy;
        }
        return result;
    }

    /// <summary>Forgets every pool; the copies stay where they are.</summary>
    public void RemoveObjectFromPool() => objectPoolList.Clear();
}

/// <summary>The copies of one template, in hand-out order.</summary>
public sealed class PoolContainer
{
    public Queue<SceneObject> poolQueue;
    public string keyOfPool;
    private readonly int poolSize;

    public PoolContainer(Queue<SceneObject> queue, string key, int size)
    {
        poolQueue = queue;
        keyOfPool = key;
        poolSize = size;
    }

    public int PoolSize => poolSize;
}
