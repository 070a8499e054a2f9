using Quorvel.Engine.Core;

namespace Quorvel.Level;

/// <summary>
/// The pools of the game scene. Barrier copies are made once and handed out in strict rotation: a
/// request returns the copy at the front of the queue and puts it straight back at the end. Other
/// copies (the bonus cards) are taken while shown and put back when they go: a spare waits inactive
/// under this object, out of the physics, and a new copy is made only when no spare is left.
/// </summary>
public sealed class ObjectPoolBehavior : Component
{
    public static ObjectPoolBehavior? instance => World.Current?.Shared.Get<ObjectPoolBehavior>();

    public List<PoolContainer> objectPoolList { get; } = new();

    private readonly Dictionary<string, Stack<SceneObject>> spares = new(StringComparer.Ordinal);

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

    /// <summary>
    /// An active copy of <paramref name="template"/> as a root at the template's own pose, as a new
    /// copy would be: a spare when there is one, else a new copy.
    /// </summary>
    public SceneObject Take(Template template)
    {
        if (spares.TryGetValue(template.Name, out var free))
        {
            while (free.Count > 0)
            {
                var copy = free.Pop();
                if (!copy.IsLive() || copy.IsBeingDestroyed)
                    continue;
                copy.Transform.SetParent(null, keepWorldPose: false);
                copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                copy.Transform.LocalScale = System.Numerics.Vector3.One;
                copy.SetActive(true);
                return copy;
            }
        }
        return World.Instantiate(template);
    }

    /// <summary>Puts a copy from <see cref="Take"/> away as a spare (while the scene is going, it goes with it).</summary>
    public void PutBack(SceneObject copy)
    {
        if (!copy.IsLive() || copy.IsBeingDestroyed)
            return;
        if (SceneObject.IsBeingDestroyed || !IsAlive)
        {
            World.Destroy(copy);
            return;
        }
        copy.SetActive(false);
        copy.Transform.SetParent(Transform, keepWorldPose: false);
        if (!spares.TryGetValue(copy.TemplateKey, out var free))
        {
            free = new Stack<SceneObject>();
            spares.Add(copy.TemplateKey, free);
        }
        free.Push(copy);
    }

    /// <summary>
    /// Makes spares of <paramref name="template"/> until <paramref name="count"/> wait to be taken, so
    /// that taking that many at once during play makes nothing new.
    /// </summary>
    public void MakeSpares(Template template, int count)
    {
        while (SpareCount(template.Name) < count)
            PutBack(World.Instantiate(template));
    }

    /// <summary>The spare copies of a template waiting to be taken.</summary>
    public int SpareCount(string key) => spares.TryGetValue(key, out var free) ? free.Count : 0;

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
