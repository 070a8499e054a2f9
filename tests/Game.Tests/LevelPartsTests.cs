using Quorvel.Ball;
using Quorvel.Engine;
using Quorvel.Level;
using Quorvel.Save;

namespace Quorvel.Game.Tests;

/// <summary>The pool's rotation, the platforms' turn angles, the tower's turn sign and the drag input.</summary>
public class LevelPartsTests
{
    private static Template Named(string name) => new(name, w => w.CreateObject(name));

    [Fact]
    public void ThePoolHandsOutCopiesInStrictRotation()
    {
        var game = new GameFixture();
        var pool = game.World.CreateObject("pool").AddComponent<ObjectPoolBehavior>();
        var parent = game.World.CreateObject("tower");
        pool.CreatePoolContainer(Named("A"), parent.Transform, 4);
        var made = pool.objectPoolList[0].poolQueue.ToArray();

        var handed = Enumerable.Range(0, 6).Select(_ => pool.GetFromPool("A")).ToArray();

        Assert.Equal(new[] { made[0], made[1], made[2], made[3], made[0], made[1] }, handed);
        Assert.All(made, m => Assert.Same(parent, m.Parent));
        Assert.All(made, m => Assert.False(m.ActiveSelf));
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

        Assert.Same(second[0], pool.GetFromPool("A"));
        Assert.Same(first[1], pool.objectPoolList[0].poolQueue.Peek());

        pool.RemoveObjectFromPool();
        Assert.Null(pool.GetFromPool("A"));
        Assert.True(first[0].IsAlive);
    }

    [Theory]
    [InlineData(1f, 179f)]
    [InlineData(1.999f, 179f)]
    [InlineData(2f, 150f)]
    [InlineData(3.5f, 120f)]
    [InlineData(4f, 90f)]
    [InlineData(5.2f, 60f)]
    [InlineData(6.99f, 30f)]
    [InlineData(7f, 0f)]
    public void PlatformsTurnBySteadyStepsOfTheDraw(float draw, float angle)
    {
        Assert.Equal(angle, PoolableObjectController.AngleFor(draw));
    }

    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, -10f)]
    [InlineData(2, 10f)]
    public void TheTowerTurnsTheOtherWayOnlyInTheViewFromAbove(int cameraSetting, float expectedYaw)
    {
        var game = new GameFixture();
        game.Store.SetInt("cameraPos", cameraSetting);
        game.StartGame();
        var tower = game.World.CreateObject("tower").AddComponent<SupportObjectRotateController>();

        tower.RotateObject(10);

        Assert.Equal(expectedYaw, tower.Transform.LocalYaw, 3);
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
        Assert.Equal(0f, tower.Transform.LocalYaw, 3);

        feed.AddAxis("Mouse X", 1f);
        game.Host.RunUntil(() => tower.Transform.LocalYaw != 0, 3);
        Assert.Equal(-180f * 0.02f, tower.Transform.LocalYaw, 3);

        var yaw = tower.Transform.LocalYaw;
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
