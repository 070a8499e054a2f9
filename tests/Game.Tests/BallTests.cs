using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>The ball on the platforms: what a bounce shows and sounds like, its speed caps, and what an enemy costs.</summary>
public class BallTests
{
    private static readonly string[] Ordinary = { "BarrierOneGap" };

    // A bounce throws the small burst; an enemy throws only its red shards, never the bounce's burst.
    [Theory]
    [InlineData("BarrierOneGap", true, "HitEffect", 1)]
    [InlineData("BarrierOneGap", false, "HitEffect", 1)] // muted through the master volume, not by skipping the sound
    [InlineData("EnemyArcLong", true, "EnemyShards", 0)]
    public void AContactPlaysItsEffectWhereTheBallIsAndABounceItsSound(string barrier, bool soundOn, string effectName, int sounds)
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = new[] { barrier } }, before: g => g.Store.SetInt("isSoundEnabled", soundOn ? 1 : 0));
        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());

        Assert.True(play.Host.RunUntil(() => play.Player.IsWasBumped, 600), "the ball never touched the platform");

        var played = play.World.FindComponents<ParticleEffect>(includeInactive: true).Where(e => e.PlayCount > 0).ToList();
        var effect = Assert.Single(played);
        Assert.Equal(effectName, effect.SceneObject.Name);
        Assert.Equal(1, effect.PlayCount);
        Assert.True(effect.IsPlaying);
        Assert.True(Vector3.Distance(play.Ball.Transform.Position, effect.Transform.Position) < GameScene.BallRadius + 0.1f, $"the effect plays at {effect.Transform.Position}");
        Assert.Equal(sounds, play.Game.Audio.PlaysOf(GameSounds.Bump));
        Assert.Equal(soundOn ? 1f : 0f, play.Game.Audio.MasterVolume);
    }

    [Fact]
    public void TheBallsHitEffectIsItsOwnCopyMadeBeforeTheFirstFrameAwayFromTheBallAndPlayedAtEachBounce()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        var player = play.Player;
        Assert.Equal("HitEffect", player.fx?.Name);
        play.Host.RunFrame();

        var effect = player.effect;
        Assert.NotNull(effect);
        Assert.True(effect.IsAlive);
        Assert.Equal(player.fx!.Name, effect.Name);
        Assert.Null(effect.Parent);
        Assert.Same(effect, player.effect);

        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());
        Assert.True(play.Host.RunUntil(() => player.IsWasBumped, 600), "the ball never touched the platform");
        var burst = effect.GetComponent<ParticleEffect>()!;
        Assert.Equal(1, burst.PlayCount);
        Assert.True(Vector3.Distance(play.Ball.Transform.Position, effect.Transform.Position) < GameScene.BallRadius + 0.1f, $"the effect plays at {effect.Transform.Position}");
    }

    [Fact]
    public void TheSpeedCapHoldsOverTheWholeFallBeforeTheFirstContactAndAfterIt()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        var platform = play.BarrierUnderBall();
        play.TurnFirstSectorUnderBall(platform);
        var slack = -GameScene.Gravity.Y * play.World.Time.FixedDeltaTime + 1e-3f;

        var beforeContact = FallOnto(play, platform);
        Assert.All(beforeContact, v => Assert.InRange(v, 0f, 4f + slack));
        Assert.True(beforeContact.Count(v => v >= 3.95f) > 100, "the fall never ran long at the cap");
        Assert.True(play.Host.RunUntil(() => play.Player.IsWasBumped, 60));

        // From the top of the bounce, taken up high again: the fall is long enough to reach the higher cap.
        Assert.True(play.Host.RunUntil(() => play.Body.Velocity.Y <= 0, 120));
        Assert.DoesNotContain(play.LiveBarriers(), b => b.Transform.Position.Y > platform.Transform.Position.Y);
        play.MoveBallTo(platform.Transform.Position.Y + 20f);
        var afterContact = FallOnto(play, platform);
        Assert.All(afterContact, v => Assert.InRange(v, 0f, 6.5f + slack));
        Assert.True(afterContact.Count(v => v >= 6.45f) > 60, "the fall never ran long at the cap");
    }

    // Count before, count left by the hit, whether the ball comes back (else the game-over panel shows).
    [Theory]
    [InlineData(false, 5, 4, true)]
    [InlineData(false, 2, 1, true)]
    [InlineData(false, 1, 0, false)]
    [InlineData(true, 5, 5, true)]
    [InlineData(true, 1, 1, true)]
    [InlineData(true, 0, 0, false)]
    public void AnEnemyHitTakesALifeUnlessTheyAreInfiniteAndRestoresOrEndsTheGame(bool infinite, int lives, int left, bool restored)
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = new[] { "EnemyArcLong" } }, before: g =>
        {
            var due = infinite ? g.Now + GameFixture.Minutes(30) : 0;
            g.Store.SetString("Health_dz", GameFixture.LivesRecord(due, infinite, g.Now, lives));
        });
        Assert.Equal(lives, play.Lives);
        var panel = play.Player.panelGameOver!;
        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());

        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 600), "the ball never touched the enemy");
        var stoppedAt = play.Ball.Transform.Position;
        Assert.Equal(left, play.Lives);
        Assert.Equal(GameFixture.LivesRecord(infinite ? play.Game.Now + GameFixture.Minutes(30) : 0, infinite, StampOf(play), left), play.Game.Store.GetString("Health_dz"));

        play.Host.RunFrames(play.Frames(1.0));
        // Put back, the ball waits for the player's tap; lost, it stays where it stopped.
        Assert.Equal(restored, play.Hold.IsHolding);
        Assert.Equal(restored ? stoppedAt.Y + 4.5f : stoppedAt.Y, play.Ball.Transform.Position.Y, 0.2f);
        if (restored)
        {
            play.TapTheGame();
            Assert.False(play.Body.IsKinematic);
        }
        // Putting the ball back leaves the count as the hit left it.
        Assert.Equal(left, play.Lives);
        Assert.False(panel.ActiveSelf);

        play.Host.RunFrames(play.Frames(0.5));
        Assert.Equal(!restored, panel.ActiveSelf);
    }

    // After the last life the continue (an advert, not in this build) is the one way back.
    [Fact]
    public void PuttingTheBallBackAfterTheLastLifeGivesOneLifeBack()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = new[] { "EnemyArcLong" } });
        DataController.Instance!.HealthSystem_dz.HealthLifes = 1;
        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());
        Assert.True(play.Host.RunUntil(() => play.Player.panelGameOver!.ActiveSelf, 900));
        var stoppedAt = play.Ball.Transform.Position.Y;
        Assert.Equal(0, play.Lives);

        play.Player.PlayerRestore();

        Assert.Equal(1, play.Lives);
        Assert.Contains("\"healthLifes\":1}", play.Game.Store.GetString("Health_dz"));
        Assert.True(play.Hold.IsHolding);
        Assert.Equal(stoppedAt + 4.5f, play.Ball.Transform.Position.Y, 3);
        // A key, as the game-over panel (not closed by this call) takes every press of the pointer.
        play.Input.KeyDown(Engine.Input.InputKeys.Right);
        play.Host.RunFrame();
        play.Input.KeyUp(Engine.Input.InputKeys.Right);
        play.Host.RunFrames(2);
        Assert.False(play.Body.IsKinematic);
        Assert.True(play.Body.UseGravity);
    }

    /// <summary>The ball's speed after every frame until it is about to touch the platform.</summary>
    private static List<float> FallOnto(PlayLoop play, Level.BumpController platform)
    {
        var speeds = new List<float>();
        var surface = platform.Transform.Position.Y + GameTemplates.SlabThickness / 2 + GameScene.BallRadius;
        Assert.True(play.Host.RunUntil(() =>
        {
            speeds.Add(play.Body.Velocity.Length());
            return play.Ball.Transform.Position.Y < surface + 0.2f;
        }, 900), "the ball never came down");
        return speeds;
    }

    private static long StampOf(PlayLoop play) => DataController.Instance!.HealthSystem_dz.TimeOfHealthChange;
}
