/*
 * Checks when a scene change happens, what survives it and in which order the hooks run. The
 * constructor registers two scenes, loads Menu and runs a frame, so each test begins with Menu's
 * objects already started. Tests then load a scene, either at once or at the end of the next
 * frame, and compare the entries the recorders wrote to the shared log.
 */
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Tests;

public class SceneLoadTests : WorldFixture
{
    /// <summary>
    /// The Menu builder assigns these three fields, so loading Menu again makes them point to the
    /// new recorders.
    /// </summary>
    private Recorder keeper = null!;
    private Recorder old = null!;
    private Recorder oldChild = null!;

    public SceneLoadTests()
    {
        World.RegisterScene("Menu", world =>
        {
            keeper = Spawn(world, "Keeper");
            world.DontDestroyOnLoad(keeper.SceneObject);
            old = Spawn(world, "Old");
            oldChild = Spawn(world, "OldChild", old.SceneObject);
        });
        World.RegisterScene("Game", world =>
        {
            var first = Spawn(world, "First");
            Spawn(world, "Second", first.SceneObject);
            Spawn(world, "Third");
            // Logged inside the builder, this entry shows that the objects wake only after the
            // whole scene is built.
            Log.Add("Game built");
        });
        World.LoadSceneImmediately("Menu");
        Frame();
    }

    [Fact]
    public void LoadTakesEffectAtTheEndOfTheFrame()
    {
        keeper.Once("Update", r => r.World.LoadScene("Game"));
        old.Once("LateUpdate", r => Log.Add($"scene still {r.World.ActiveScene}"));

        // Without the FixedUpdate entries the expected list does not depend on how many fixed
        // steps the frame runs.
        var frame = Frame().Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal));

        Assert.Equal(
            ["Keeper.Update", "Old.Update", "OldChild.Update",
             "Keeper.LateUpdate", "Old.LateUpdate", "scene still Menu", "OldChild.LateUpdate",
             "Old.OnDisable", "OldChild.OnDisable", "Old.OnDestroy", "OldChild.OnDestroy",
             "Game built",
             "First.Awake", "First.OnEnable", "Second.Awake", "Second.OnEnable", "Third.Awake", "Third.OnEnable"],
            frame);
        Assert.Equal("Game", World.ActiveScene);
    }

    [Fact]
    public void OnlyTheKeptObjectSurvives()
    {
        World.LoadScene("Game");
        var frame = Frame();

        // The filter lets through all other hooks of Keeper, so an OnDisable, OnDestroy or second
        // Awake during the load would fail here.
        Assert.Equal(["Keeper.Update", "Keeper.LateUpdate"], frame.Where(e => e.StartsWith("Keeper.", StringComparison.Ordinal) && e != "Keeper.FixedUpdate"));
        Assert.True(keeper.IsLive());
        Assert.True(keeper.SceneObject.ActiveInHierarchy);
        Assert.False(old.SceneObject.IsAlive);
        Assert.False(oldChild.IsAlive);
        Assert.Equal(["Keeper", "First", "Second", "Third"], World.Objects.Select(o => o.Name));
    }

    [Fact]
    public void TheNewSceneStartsInTheNextFrameInCreationOrder()
    {
        World.LoadScene("Game");
        Frame();

        var next = Frame();

        // Keeper.Start is absent because Keeper started in the constructor's frame.
        Assert.Equal(["First.Start", "Second.Start", "Third.Start"], next.Take(3));
        Assert.Contains("Keeper.Update", next);
        Assert.Contains("Third.Update", next);
    }

    [Fact]
    public void KeepingAChildKeepsItsWholeTree()
    {
        // Only the child is marked, yet its parent must survive too and remain its parent.
        World.DontDestroyOnLoad(oldChild.SceneObject);
        World.LoadScene("Game");
        Frame();

        Assert.True(old.IsLive());
        Assert.True(oldChild.IsLive());
        Assert.Same(old.SceneObject, oldChild.SceneObject.Parent);
    }

    [Fact]
    public void AKeptObjectBornInactiveAwakesWhenTheNewSceneActivatesIt()
    {
        var sleeper = World.CreateObject("Sleeper");
        // Deactivated before the recorder is added, so Awake stays pending until the Wake scene
        // activates the object.
        sleeper.SetActive(false);
        sleeper.AddComponent(new Recorder(Log));
        World.DontDestroyOnLoad(sleeper);
        World.RegisterScene("Wake", world =>
        {
            Spawn(world, "Alarm");
            sleeper.SetActive(true);
        });

        var load = During(() => World.LoadSceneImmediately("Wake"));

        Assert.Equal(
            ["Old.OnDisable", "OldChild.OnDisable", "Old.OnDestroy", "OldChild.OnDestroy",
             "Alarm.Awake", "Alarm.OnEnable", "Sleeper.Awake", "Sleeper.OnEnable"],
            load);
        Assert.Contains("Sleeper.Start", Frame());
    }

    [Fact]
    public void AKeptObjectKeepsItsContinuations()
    {
        var ticks = 0;
        keeper.StartContinuation(EveryFrame());
        World.LoadScene("Game");
        Host.RunFrames(3);

        // ticks rises only when the continuation resumes after its yield: three frames give three,
        // with the scene changing at the end of the first.
        Assert.Equal(3, ticks);

        IEnumerator<Wait?> EveryFrame()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void ReloadingTheSameSceneBuildsItAfresh()
    {
        // The reload overwrites old, so the former recorder is kept here for comparison.
        var firstOld = old;
        World.LoadScene("Menu");
        Frame();

        Assert.False(firstOld.IsAlive);
        Assert.True(old.IsLive());
        Assert.NotSame(firstOld, old);
    }
}
