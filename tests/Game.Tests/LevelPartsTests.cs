/*
 * Exercises the object pool, the turn given to each platform as it is laid, and the drag input.
 * The pool tests build a bare pool and read its queues directly, the turn test descends a whole
 * level through PlayLoop, and the drag test feeds ManualInput frame by frame. A last case builds a
 * level that has no ball.
 */
using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Level;

namespace Quorvel.Game.Tests;

/// <summary>The pool's rotation, the platforms' turn angles and the drag input of the physics step.</summary>
public class LevelPartsTests
{
    /// <summary>
    /// The template's name doubles as the pool key, so GetFromPool("A") finds the copies made from
    /// Named("A").
    /// </summary>
    private static Template Named(string name) => new(name, w => w.CreateObject(name));

    [Fact]
    public void ThePoolHandsOutCopiesInStrictRotation()
    {
        var game = new GameFixture();
        var pool = game.World.CreateObject("pool").AddComponent<ObjectPoolBehavior>();
        var parent = game.World.CreateObject("tower");
        pool.CreatePoolContainer(Named("A"), parent.Transform, 4);
        var made = pool.objectPoolList[0].poolQueue.ToArray();

        // Six draws from four copies go once round the queue and two further, since a copy goes to
        // the back as it is handed out. It comes out inactive, so switching it on is left to the
        // caller.
        var handed = Enumerable.Range(0, 6).Select(_ => pool.GetFromPool("A")).ToArray();

        Assert.Equal(new[] { made[0], made[1], made[2], made[3], made[0], made[1] }, handed);
        Assert.All(made, m => Assert.Same(parent, m.Parent));
        Assert.All(made, m => Assert.False(m.ActiveSelf));
        // Keys are case-sensitive, and a miss returns null without moving the queue: made[2] is
        // still at its front.
        Assert.Null(pool.GetFromPool("a"));
        Assert.Equal(made.Skip(2).Concat(made.Take(2)), pool.objectPoolList[0].poolQueue);
    }

    [Fact]
    public void PoolsSharingAKeyAllAdvanceAndTheLastOneAnswers()
    {
        var game = new GameFixture();
        var pool = game.World.CreateObject("pool").AddComponent<ObjectPoolBehavior>();
        var parent = game.World.CreateObject("tower");
        pool.CreatePoolContainer(Named("A"), parent.Transform, 2);
        pool.CreatePoolContainer(Named("A"), parent.Transform, 2);
        var first = pool.objectPoolList[0].poolQueue.ToArray();
        var second = pool.objectPoolList[1].poolQueue.ToArray();

        // Both pools give up their front copy, but only the later pool's is returned; first[0]
        // goes to the back of its own queue unseen.
        Assert.Same(second[0], pool.GetFromPool("A"));
        Assert.Same(first[1], pool.objectPoolList[0].poolQueue.Peek());

        pool.RemoveObjectFromPool();
        Assert.Null(pool.GetFromPool("A"));
        Assert.True(first[0].IsAlive);
    }

    // Each lay turns the platform further by one of these; a draw of exactly 7 (never seen in practice) gives 0.
    private static readonly float[] LayTurns = { 179f, 150f, 120f, 90f, 60f, 30f, 0f };

    [Fact]
    public void EachPlatformIsLaidTurnedByOneOfTheSteadySteps()
    {
        var play = new PlayLoop(bestLevel: 20);
        play.Host.RunFrame();

        // Level 20 has a tower top of 410 and 135 barriers, six of them laid at the start, which
        // leaves 129 lays. The bounds below are then 10 and 43, around an even share of 21.5 per
        // step.
        var lays = play.DescendThroughLevel();

        Assert.True(lays.Count > 100, $"only {lays.Count} platforms laid");
        Assert.All(lays, l => Assert.True(LayTurns.Any(t => MathF.Abs(t - l.Turn) < 0.01f), $"a platform was laid turned by {l.Turn}"));
        // Every one of the six steps comes up, none much more often than the others.
        foreach (var step in LayTurns.Take(6))
            Assert.InRange(lays.Count(l => MathF.Abs(step - l.Turn) < 0.01f), lays.Count / 12, lays.Count / 3);
    }

    [Fact]
    public void TheDragTurnsNothingOnItsFirstTickOrWhilePaused()
    {
        var game = new GameFixture();
        // One fixed step per frame, so the press is seen by the physics tick of its own frame.
        game.Host.FrameSeconds = 0.02;
        game.StartGame();
        var tower = game.World.CreateObject("tower");
        tower.AddComponent<SupportObjectRotateController>();
        var input = tower.AddComponent<InputController>();
        input.speed = 180f;
        var feed = (ManualInput)game.World.Services.Input;

        feed.SetPressed(true);
        feed.AddAxis("Mouse X", 1f);
        game.Host.RunFrames(2);
        // The movement fed together with the press is dropped, so a touch does not make the tower
        // jump.
        Assert.Equal(0f, tower.Transform.LocalYaw, 3);

        feed.AddAxis("Mouse X", 1f);
        game.Host.RunUntil(() => tower.Transform.LocalYaw != 0, 3);
        // Speed 180 × axis 1 × one step of 0.02 s gives 3.6 degrees.
        Assert.Equal(180f * 0.02f, tower.Transform.LocalYaw, 3);

        var yaw = tower.Transform.LocalYaw;
        // Paused is a tiny time scale, not zero: thirty frames come to 0.0000006 s of scaled time,
        // far short of one 0.02 s step.
        game.World.Time.TimeScale = 0.000001f;
        for (var i = 0; i < 30; i++)
        {
            feed.AddAxis("Mouse X", 1f);
            game.Host.RunFrame();
        }
        Assert.Equal(yaw, tower.Transform.LocalYaw, 3);
    }

    [Fact]
    public void ALevelWithoutABallSaysSoAndLaysNothing()
    {
        var game = new GameFixture(realContent: true);
        game.StartGame();
        // Pool, tower and template are present and only playerGO is left unset, so the missing
        // ball alone stops the build before a pool container is made.
        game.World.Build(w =>
        {
            w.CreateObject("pool").AddComponent<ObjectPoolBehavior>();
            var tower = w.CreateObject("tower");
            tower.AddComponent<SupportObjectRotateController>();
            var level = w.CreateObject("level").AddComponent<LevelController>();
            level.mainSupporElement = tower;
            level.levelElement.Add(Named("A"));
        });

        Assert.Contains("There are no any players on scene", game.Log.Lines);
        Assert.Equal(0u, LevelController.instance!.bariersGenerated);
        Assert.Empty(ObjectPoolBehavior.instance!.objectPoolList);
    }
}
