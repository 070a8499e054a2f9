/*
 * Checks that instances and event handlers filed by type in World.Shared belong to one world, and
 * that World.Current gives the world running on the calling thread. Hub acts as a singleton
 * component: it claims its slot in Awake, gives it up in OnDestroy and is looked up through the
 * current world. Other does none of this, so its slot is filled by hand or left empty. Destroyed
 * objects go at the next Tick, so the tests tick before they expect a slot to read as empty.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;

namespace Quorvel.Engine.Tests;

/// <summary>Instances and event handlers shared by type, held by each world apart, and the running world of a thread.</summary>
public class SharedInstancesTests
{
    private sealed class Hub : Component
    {
        /// <summary>
        /// Goes through the thread's current world, so the same property gives different hubs as
        /// worlds take turns, and null when no world is current.
        /// </summary>
        public static Hub? Instance => World.Current?.Shared.Get<Hub>();

        protected internal override void Awake()
        {
            // The first hub to wake keeps the slot. The return matters: without it the copy being
            // destroyed would still overwrite the first.
            if (World.Shared.Get<Hub>() is not null)
            {
                Destroy(SceneObject);
                return;
            }
            World.Shared.Set(this);
        }

        /// <summary>
        /// Runs for the rejected copy too, so Remove is handed the instance and must leave a slot
        /// held by another hub alone.
        /// </summary>
        protected internal override void OnDestroy() => World.Shared.Remove(this);
    }

    private sealed class Other : Component
    {
    }

    private static World NewWorld() => new HeadlessHost(HeadlessHost.FakeServices()).World;

    private static Hub MakeHub(World world) => world.CreateObject("Hub").AddComponent<Hub>();

    [Fact]
    public void EachWorldHasItsOwnInstanceAndTheRunningOneAnswers()
    {
        var a = NewWorld();
        var b = NewWorld();
        var hubA = MakeHub(a);
        var hubB = MakeHub(b);

        a.MakeCurrent();
        Assert.Same(hubA, Hub.Instance);
        // Ticking a world makes it current, as does Build below even with an empty body; neither
        // needs a MakeCurrent first.
        b.Tick(0.016);
        Assert.Same(hubB, Hub.Instance);
        a.Build(w => { });
        Assert.Same(hubA, Hub.Instance);
        Assert.Same(hubB, b.Shared.Get<Hub>());
        // A type never registered has an empty slot, in a world that has others.
        Assert.Null(a.Shared.Get<Other>());
    }

    [Fact]
    public void ALaterCopyStepsAsideAndADestroyedInstanceCountsAsAbsent()
    {
        var world = NewWorld();
        world.MakeCurrent();
        var first = MakeHub(world);
        var second = MakeHub(world);
        world.Tick(0.016);

        Assert.False(second.IsAlive);
        // The copy that stepped aside went without taking the slot with it.
        Assert.Same(first, Hub.Instance);

        world.Destroy(first.SceneObject);
        // Destroy only marks the object; until the tick below, the hub still answers.
        Assert.Same(first, Hub.Instance);
        world.Tick(0.016);
        Assert.Null(Hub.Instance);

        var third = MakeHub(world);
        Assert.Same(third, Hub.Instance);
    }

    [Fact]
    public void AnInstanceLeftInTheSlotOfADestroyedObjectCountsAsAbsent()
    {
        var world = NewWorld();
        var kept = world.CreateObject("Plain").AddComponent<Other>();
        world.Shared.Set(kept);
        // Other has no OnDestroy to clear its slot, so Get itself has to treat the dead component
        // as absent.
        world.Destroy(kept.SceneObject);
        world.Tick(0.016);

        Assert.Null(world.Shared.Get<Other>());
    }

    [Fact]
    public void EventHandlersAreKeptPerWorld()
    {
        var a = NewWorld();
        var b = NewWorld();
        var calls = new List<string>();
        Action inA = () => calls.Add("a");
        Action inB = () => calls.Add("b");
        a.Shared.AddHandler<Hub, Action>(inA);
        b.Shared.AddHandler<Hub, Action>(inB);
        b.Shared.AddHandler<Hub, Action>(inB);

        a.Shared.Handlers<Hub, Action>()?.Invoke();
        // The handler was added twice and one removal takes off one copy, so the next call adds a
        // single "b"; the second removal leaves null.
        b.Shared.RemoveHandler<Hub, Action>(inB);
        b.Shared.Handlers<Hub, Action>()?.Invoke();
        b.Shared.RemoveHandler<Hub, Action>(inB);

        Assert.Equal(["a", "b"], calls);
        Assert.Null(b.Shared.Handlers<Hub, Action>());
        Assert.Null(a.Shared.Handlers<Other, Action>());
    }

    [Fact]
    public void WorldsOnOtherThreadsNeverMeet()
    {
        const int threads = 8;
        var seen = new bool[threads];
        // Holds the threads until all eight worlds exist, so a current world shared between
        // threads would show up as a mismatch in the loop.
        using var ready = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            var world = NewWorld();
            var hub = MakeHub(world);
            ready.SignalAndWait();
            var alone = true;
            for (var frame = 0; frame < 200; frame++)
            {
                world.Tick(0.016);
                alone &= ReferenceEquals(World.Current, world) && ReferenceEquals(Hub.Instance, hub);
            }
            seen[i] = alone;
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Assert.All(seen, Assert.True);
    }
}
