using System.Numerics;
using Quorvel.Ball;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Level;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>How a level is built: from the stored best level, on towers of any height, with pool copies of the right size.</summary>
public class LevelBuildTests
{
    // The tower of level L is 20 × (L − 1) taller than the scene's, whose top is at 30.
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(10, 10)]
    public void TheGameStartsAtTheStoredBestLevel(int? stored, int level)
    {
        var play = new PlayLoop(bestLevel: stored);
        var top = 30f + 20f * (level - 1);

        Assert.Equal((uint)level, play.Level.CurrentLevel);
        Assert.Equal(top, play.Level.TowerTop);
        Assert.Equal(15f + 10f * (level - 1), play.Tower.Transform.Position.Y);
        Assert.Equal(top + 11, play.Ball.Transform.Position.Y);
        Assert.Equal((uint)((top - 3) / 3), play.Level.totaltNumberOfBariers);
        Assert.Equal(6u, play.Level.bariersGenerated);
        Assert.Equal(level, play.Game.Store.GetInt("maxLevel"));
    }

    // The game's own tower always carries nine or more; these are towers a scene could have.
    [Theory]
    [InlineData(30f, 9, new[] { 27f, 24f, 21f, 18f, 15f, 12f })]
    [InlineData(21f, 6, new[] { 18f, 15f, 12f, 9f, 6f, 3f })]
    [InlineData(18f, 5, new[] { 15f, 12f, 9f, 6f, 3f })]
    [InlineData(12f, 3, new[] { 9f, 6f, 3f })]
    [InlineData(6f, 1, new[] { 3f })]
    [InlineData(5.9f, 0, new float[0])]
    [InlineData(2f, 0, new float[0])]
    public void AShortTowerLaysOnlyTheBarriersItHasRoomFor(float top, int total, float[] heights)
    {
        var game = new GameFixture(realContent: true);
        game.StartGame();
        var level = BuildLevel(game, top);
        var ball = level.playerGO!;

        Assert.Equal((uint)total, level.totaltNumberOfBariers);
        Assert.Equal((uint)heights.Length, level.bariersGenerated);
        Assert.Equal(heights, game.World.FindComponents<BumpController>().Select(b => b.Transform.Position.Y).OrderDescending(), new NearFloats());

        // The ball passes them all: the rest of the level comes, and then no more.
        for (var y = top - 3.1f; y > 0; y -= 3f)
        {
            ball.Transform.Position = new Vector3(ball.Transform.Position.X, y, ball.Transform.Position.Z);
            game.Host.RunFrame();
        }
        Assert.Equal((uint)total, level.bariersGenerated);
        Assert.Empty(game.World.FindComponents<BumpController>());
    }

    // The copies hang under the tower, which grows in scale every level; laid, each is its own size again.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 0)]
    [InlineData(9, 1)]
    public void EveryBarrierLaidIsItsOwnSizeHoweverTallTheTowerHasGrown(int bestLevel, int wins)
    {
        var play = new PlayLoop(bestLevel: bestLevel, options: new GameOptions { Barriers = new[] { "BarrierOneGap", "BarrierWideGap", "EnemyArcShort" } });
        play.Host.RunFrame();
        for (var i = 0; i < wins; i++)
            play.WinLevel();
        var level = bestLevel + wins;
        Assert.Equal((uint)level, play.Level.CurrentLevel);
        Assert.Equal(15f + 10f * (level - 1), play.Tower.Transform.LocalScale.Y);
        Assert.Equal(30f + 20f * (level - 1), play.Level.TowerTop);
        Assert.All(play.LiveBarriers(), b => AssertUnitScale(b.Transform.LossyScale));

        // The ball lands on the slab's top face: the slab is 0.3 thick, not stretched with the tower.
        var platform = play.BarrierUnderBall();
        play.TurnFirstSectorUnderBall(platform);
        Assert.True(play.Host.RunUntil(() => play.Player.IsWasBumped, 900), "the ball never reached the platform");
        var lowest = play.Ball.Transform.Position.Y;
        for (var i = 0; i < 10; i++)
        {
            play.Host.RunFrame();
            lowest = MathF.Min(lowest, play.Ball.Transform.Position.Y);
        }
        Assert.Equal(platform.Transform.Position.Y + GameTemplates.SlabThickness / 2 + GameScene.BallRadius, lowest, 0.02f);

        var lays = play.DescendThroughLevel();
        Assert.Equal((int)play.Level.totaltNumberOfBariers - 6, lays.Count);
        Assert.All(lays, l => AssertUnitScale(l.After.Scale));
    }

    // The tutorial promises blue platforms are safe, green is the finish and red is danger. Green is
    // taken as hues 90°–160°, and a calm hue must lie at least 60° from the enemies' red on the wheel.
    // Every calm platform is read on each frame it is on the tower, copies first laid mid-level included.
    [Fact]
    public void EveryLevelPaintsAllItsCalmPlatformsOneHueThatIsNeitherGreenNorNearTheEnemyRed()
    {
        var play = new PlayLoop(bestLevel: 1);
        var assets = play.Game.Assets;
        var enemyHue = Hue(assets.Get<Material>(GameLook.PlatformEnemy)!.Color);
        var finish = assets.Get<Material>(GameLook.Finish)!.Color;
        play.Host.RunFrame();
        for (var level = 1u; level <= 50; level++)
        {
            Assert.Equal(level, play.Level.CurrentLevel);
            var seen = new HashSet<Color>();
            play.Body.IsKinematic = true;
            play.Body.UseGravity = false;
            while (play.LiveBarriers().Count > 0)
            {
                foreach (var calm in play.LiveBarriers().Where(b => !b.isEnemy))
                    seen.Add(calm.GetComponent<MeshRenderer>()!.Material!.Color);
                play.MoveBallTo(play.LiveBarriers().Max(b => b.Transform.Position.Y) - 0.1f);
                play.Host.RunFrame();
            }
            var colour = Assert.Single(seen);
            var hue = Hue(colour);
            Assert.False(hue is >= 90f and <= 160f, $"level {level}: calm hue {hue:F0}° is green");
            var fromRed = MathF.Abs(hue - enemyHue);
            Assert.True(MathF.Min(fromRed, 360f - fromRed) >= 60f, $"level {level}: calm hue {hue:F0}° is near the enemy red {enemyHue:F0}°");
            Assert.NotEqual(finish, colour);
            if (level < 50)
                play.WinLevel();
        }
    }

    private static float Hue(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var span = max - MathF.Min(c.R, MathF.Min(c.G, c.B));
        if (span <= 0f)
            return 0f;
        var hue = max == c.R ? (c.G - c.B) / span : max == c.G ? 2f + (c.B - c.R) / span : 4f + (c.R - c.G) / span;
        return (hue * 60f + 360f) % 360f;
    }

    private static void AssertUnitScale(Vector3 scale) =>
        Assert.True(Vector3.Distance(Vector3.One, scale) < 1e-4f, $"a barrier laid at scale {scale}");

    /// <summary>A level on a tower whose top is at <paramref name="top"/>, its ball held still above it.</summary>
    private static LevelController BuildLevel(GameFixture game, float top)
    {
        LevelController level = null!;
        game.World.Build(w =>
        {
            w.CreateObject("ObjectPool").AddComponent<ObjectPoolBehavior>();
            var tower = w.CreateObject("Tower");
            tower.Transform.Position = new Vector3(0, top / 2, 0);
            tower.Transform.LocalScale = new Vector3(1, top / 2, 1);
            tower.AddComponent<SupportObjectRotateController>();
            var ball = w.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0, top + 1, GameTemplates.BallRadiusFromAxis);
            ball.AddComponent<SphereCollider>().Radius = GameScene.BallRadius;
            var body = ball.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            ball.AddComponent<PlayerFallController>().rigBody = body;
            level = w.CreateObject("Level").AddComponent<LevelController>();
            level.mainSupporElement = tower;
            level.playerGO = ball;
            level.levelElement = GameTemplates.Barriers(w.Services.Assets, GameTemplates.Cards());
        });
        return level;
    }

    private sealed class NearFloats : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;

        public int GetHashCode(float value) => 0;
    }
}
