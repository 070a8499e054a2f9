using System.Diagnostics.CodeAnalysis;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Core;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>.
/// <para>Lifecycle, in the order the engine calls it:</para>
/// <list type="number">
/// <item><b>Awake</b>: once, when the component's object is first active in the hierarchy. For objects
/// built by a scene or a template, after the whole tree has been built, in creation order.</item>
/// <item><b>OnEnable</b>: right after Awake when the component is enabled, and again on every
/// re-activation of the object or re-enabling of the component.</item>
/// <item><b>Start</b>: once, at the start of the next frame (step 2 of <see cref="World.Tick"/>), before
/// the component's first FixedUpdate or Update; delayed while the component is disabled.</item>
/// <item><b>FixedUpdate</b>: once per fixed step, before the physics step; contacts
/// (<b>OnCollisionEnter</b>) follow the physics step.</item>
/// <item><b>OnCollisionEnter</b>: after the physics step of a fixed step, once for each contact of the
/// object that began in that step (see <see cref="PhysicsWorld"/>), to started, active and enabled
/// components only.</item>
/// <item><b>Update</b>, then the continuations, then <b>LateUpdate</b>: once per frame.</item>
/// <item><b>OnDisable</b>: when the object is deactivated, the component disabled, or before destruction.
/// The component's continuations stop here.</item>
/// <item><b>OnDestroy</b>: once, at the end of the frame in which Destroy was called, only for components
/// that had been awoken.</item>
/// </list>
/// A component created during a frame gets its Start in the next frame; a component whose object is
/// being destroyed gets no Start, FixedUpdate or Update any more.
/// </summary>
// The engine finds which per-frame hooks each kind of component overrides by reflection over its
// methods (see ObjectRegistry): kept for every component type, also in a build compiled ahead of time.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>The world of the object this component is on; null before it is attached.</summary>
    internal World? WorldIfAttached => sceneObject?.World;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Awoken but not started, and off the queue of Starts until it is enabled again.</summary>
    internal bool StartWaiting { get; set; }

    /// <summary>True while OnEnable has run without a matching OnDisable.</summary>
    internal bool EnabledCalled { get; set; }

    internal bool DestroyRequested { get; set; }

    internal int CreationIndex { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            World.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, alive, and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && enabled && sceneObject is { ActiveInHierarchy: true };

    internal bool Updatable => Started && IsActiveAndEnabled && !DestroyRequested && !SceneObject.IsBeingDestroyed;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Starts a continuation owned by this component. It runs at once up to its first wait, then
    /// resumes in the continuation step of the frame in which its wait is over. It ends when this
    /// component is disabled or destroyed.
    /// </summary>
    public Continuation StartContinuation(IEnumerator<Wait?> routine) => World.Continuations.Start(this, routine);

    public void StopAllContinuations() => World.Continuations.StopAll(this);

    protected void Destroy(SceneObject target) => World.Destroy(target);

    protected void DontDestroyOnLoad(SceneObject target) => World.DontDestroyOnLoad(target);

    internal void Bind(SceneObject owner) => sceneObject = owner;

    internal void MarkDead() => IsAlive = false;

    public override string ToString() => $"{GetType().Name} on {sceneObject?.Name ?? "(detached)"}";
}

/// <summary>Liveness helpers: a destroyed object or component counts as absent.</summary>
public static class Liveness
{
    public static bool IsLive(this Component? component) => component is { IsAlive: true };

    public static bool IsLive(this SceneObject? sceneObject) => sceneObject is { IsAlive: true };

    /// <summary>The component itself when it is alive, otherwise null.</summary>
    public static T? LiveOrNull<T>(this T? component) where T : Component => component is { IsAlive: true } ? component : null;
}
