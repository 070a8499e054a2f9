using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Level;
using Quorvel.Scenes;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>Going from the start menu to the game, back, and into the game again.</summary>
public class SceneVisitTests
{
    [Fact]
    public void ASecondVisitBuildsAFreshLevelAtTheBestLevelWithOneHandlerOnEachEvent()
    {
        var game = new GameFixture(realContent: true);
        game.Store.SetInt("preview", 1);
        game.StartGame();
        game.Host.RunFrame();

        game.ClickPlay();
        game.Host.RunFrame();
        Assert.Equal(SceneNames.GameScene, game.World.ActiveScene);
        var firstPool = ObjectPoolBehavior.instance!;
        var firstCopies = firstPool.objectPoolList.SelectMany(p => p.poolQueue).ToList();
        var firstBall = LevelController.instance!.playerGO!;
        // Win level 1 once the countdown has let the ball go.
        game.Host.RunFrames(3 * 60 + 1);
        firstBall.Transform.Position = firstBall.Transform.Position with { Y = 1.5f };
        Assert.True(game.Host.RunUntil(() => LevelController.instance!.CurrentLevel == 2, 300));

        game.LeaveGameThroughPause();
        Assert.False(firstPool.IsAlive);
        Assert.All(firstCopies, c => Assert.False(c.IsAlive));

        game.ClickPlay();
        // The scene is built at the end of this frame and starts in the next.
        game.Host.RunFrames(2);
        var level = LevelController.instance!;
        var pool = ObjectPoolBehavior.instance!;
        var player = level.playerGO!.GetComponent<PlayerFallController>()!;
        var countdown = CountdownController.instance!;

        Assert.Equal(2u, level.CurrentLevel);
        Assert.NotSame(firstPool, pool);
        Assert.Equal(20, pool.objectPoolList.Sum(p => p.poolQueue.Count));
        Assert.All(pool.objectPoolList.SelectMany(p => p.poolQueue), c => Assert.True(c.IsAlive));
        Assert.Same(player, Assert.Single(countdown.onPreviewEnd!.GetInvocationList()).Target);
        Assert.Same(player, Assert.Single(LevelTransitionHandlers(game.World)).Target);

        // The countdown of this visit holds the ball for its three seconds and lets it go once.
        var ends = 0;
        countdown.onPreviewEnd += () => ends++;
        Assert.True(countdown.countDownPanel!.ActiveSelf);
        game.Host.RunFrames(3 * 60 - 3);
        Assert.True(player.rigBody!.IsKinematic);
        game.Host.RunFrames(2);
        Assert.False(player.rigBody.IsKinematic);
        game.Host.RunFrames(2 * 60);
        Assert.Equal(1, ends);
    }

    // The level-start event outlives the scene, so only its handler list shows a handler left behind
    // by the ball of an earlier visit.
    private static Delegate[] LevelTransitionHandlers(World world) =>
        world.Shared.Handlers<LevelController, Action>()?.GetInvocationList() ?? Array.Empty<Delegate>();
}
