/*
 * Plays levels without a window and checks what each event leaves behind in the scene and in the
 * audio's play counts. A test builds a PlayLoop, turns a chosen platform or moves the ball to
 * bring the event about, runs frames until it happens, and then reads the components that show it.
 * Waits have a frame limit, so an event that never comes fails the test instead of hanging it.
 * BounceOnce is the shared start for tests that need a first bounce, and the effects are timed
 * from the frame in which it returns.
 */
using System.Numerics;
using Quorvel.Ball;
using Quorvel.Cosmetics;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>What a player sees and hears at each event of play: bounce, enemy, card, finish.</summary>
public class PlayFeedbackTests
{
    /// <summary>
    /// Passed as the allowed barriers so that the platform under the ball is of a known layout with
    /// one gap and sectors to bounce on.
    /// </summary>
    private static readonly string[] Ordinary = { "BarrierOneGap" };

    /// <summary>
    /// Turns a solid sector of the nearest platform under the ball and lets it fall. It returns as
    /// soon as the bounce is seen, so a caller finds the squash and the splat at their start.
    /// </summary>
    private static PlayLoop BounceOnce(out BumpController platform, GameplaySettings? gameplay = null)
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary }, gameplay: gameplay);
        platform = play.BarrierUnderBall();
        play.TurnFirstSectorUnderBall(platform);
        Assert.True(play.Host.RunUntil(() => play.Player.IsWasBumped, 600), "the ball never bounced");
        return play;
    }

    /// <summary>
    /// A platform's position is the middle of its slab, so the surface lies half a thickness
    /// higher.
    /// </summary>
    private static float TopOf(BumpController platform) => platform.Transform.Position.Y + GameTemplates.SlabThickness / 2;

    [Fact]
    public void ABounceSquashesTheLookNotTheBallAndItSpringsBackInAnEighthOfASecond()
    {
        var play = BounceOnce(out _);
        var look = play.Ball.GetComponent<PlayerSkinInjecter>()!.innerBall!;

        // Flattened in height and widened sideways, read before another frame can ease it back.
        var squashed = look.Transform.LocalScale;
        Assert.True(squashed.Y < 0.9f && squashed.X > 1.1f && squashed.Z > 1.1f, $"look scale {squashed} at the bounce");
        // The squash is put on the inner look; the ball object that carries it keeps its scale.
        Assert.Equal(Vector3.One, play.Ball.Transform.LocalScale);

        // Partway through the spring: higher than at the bounce, with the limit of 1.05 leaving
        // room for a slight overshoot.
        play.Host.RunFrames(play.Frames(0.05));
        var springing = look.Transform.LocalScale;
        Assert.True(springing.Y > squashed.Y && springing.Y < 1.05f, $"look scale {springing} on the way back");

        // The whole squash time is run on top of the 0.05 s already gone, so the scale must have
        // ended at exactly one, not merely near it.
        play.Host.RunFrames(play.Frames(BallEffects.SquashSeconds));
        Assert.Equal(Vector3.One, look.Transform.LocalScale);
    }

    [Fact]
    public void ASplatInTheBallsColourLiesOnTheBouncedPlatformTurnsWithItAndFadesOutIn1_5s()
    {
        var play = BounceOnce(out var platform);
        // Marks holds hidden splats too; the predicate demands that exactly one is visible after
        // one bounce.
        var splat = Assert.Single(SplatMarks.instance!.Marks, SplatMarks.Showing);
        var ballColour = play.Ball.GetComponent<PlayerSkinInjecter>()!.innerBall!.GetComponentInChildren<MeshRenderer>()!.Material!.Color;

        Assert.Same(platform.Transform, splat.Transform.Parent);
        Assert.True(splat.Lit);
        // Alpha is levelled on both sides because the comparison is about the colour; the fading
        // is checked through Opacity below.
        Assert.Equal(ballColour with { A = 0 }, splat.Color with { A = 0 });
        var at = splat.Transform.Position;
        Assert.Equal(TopOf(platform), at.Y, 0.02f);
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(play.Ball.Transform.Position.X, play.Ball.Transform.Position.Z)) < 0.05f, $"splat at {at}");

        var local = splat.Transform.LocalPosition;
        // As a child of the platform the splat keeps its local place while its world place moves.
        // A quarter turn shifts a point by about 1.41 times its distance from the axis, so the
        // limit of 1 needs a splat more than about 0.71 out.
        play.Tower.Transform.RotateAboutUp(90);
        Assert.Equal(local, splat.Transform.LocalPosition);
        Assert.True(Vector3.Distance(at, splat.Transform.Position) > 1f, "the splat stayed behind when the tower turned");

        var opacities = new List<float>();
        // Samples at about 0.35, 0.7, 1.05 and 1.4 s after the bounce, a hidden splat counting as
        // 0. It must still be visible at 1.05 s, and the 0.2 s that follow the loop reach 1.6 s,
        // past the end of the fade.
        for (var i = 0; i < 4; i++)
        {
            play.Host.RunFrames(play.Frames(0.35));
            opacities.Add(SplatMarks.Showing(splat) ? splat.Opacity : 0f);
        }
        Assert.True(opacities[0] > opacities[2] && opacities[2] > opacities[3] && opacities[2] > 0, $"opacities {string.Join(", ", opacities)}");
        play.Host.RunFrames(play.Frames(0.2));
        Assert.False(SplatMarks.Showing(splat));
    }

    [Fact]
    public void APlatformPutBackInThePoolGivesItsSplatBack()
    {
        var play = BounceOnce(out var platform);
        var marks = SplatMarks.instance!;
        var splat = Assert.Single(marks.Marks, SplatMarks.Showing);

        // Kinematic, the ball stays where it is put; half a unit below the platform it has passed
        // it, and the next frame takes the platform away.
        play.Body.IsKinematic = true;
        play.MoveBallTo(platform.Transform.Position.Y - 0.5f);
        play.Host.RunFrame();

        Assert.False(platform.SceneObject.ActiveSelf);
        Assert.False(SplatMarks.Showing(splat));
        // Left under the platform, the splat would remain the child of an object that is switched
        // off.
        Assert.Same(marks.Transform, splat.Transform.Parent);
    }

    /// <summary>
    /// What lies straight under the ball: a solid part of the nearest platform, its gap, or no
    /// surface at all. It is public because a public test method takes it as a parameter.
    /// </summary>
    public enum Below { Sector, Gap, Nothing }

    [Theory]
    [InlineData(Below.Sector)]
    [InlineData(Below.Gap)]
    [InlineData(Below.Nothing)]
    public void TheShadowLiesOnTheFirstSolidTopStraightUnderTheBall(Below below)
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        play.Body.IsKinematic = true;
        var top = play.BarrierUnderBall();
        play.MoveBallTo(top.Transform.Position.Y + 2f);
        if (below == Below.Gap)
            play.Tower.Transform.RotateAboutUp(-top.Transform.Yaw); // angle 0 of the one-gap layout is in its gap
        else
            play.TurnFirstSectorUnderBall(top);
        // Below the floor, whose top is at half a slab's thickness, so there is nothing left to
        // cast a shadow on.
        if (below == Below.Nothing)
            play.MoveBallTo(-2f);
        play.Host.RunFrame();

        var shadow = play.World.FindComponent<BlobShadow>()!;
        var disc = shadow.GetComponent<DiscRenderer>()!;
        if (below == Below.Nothing)
        {
            Assert.False(disc.Enabled);
            return;
        }
        // The expected surface, found from the sectors' angles rather than by probing.
        var ball = play.Ball.Transform.Position;
        // Of the platforms below the ball with a sector at its angle, the highest top wins. When
        // every one has its gap there, the floor's top is the answer.
        var expected = play.LiveBarriers()
            .Where(b => b.Transform.Position.Y < ball.Y && b.SceneObject.GetComponents<AnnulusSectorCollider>().Any(c =>
            {
                // Taken into the platform's own space, so that the turn of the tower and of the
                // platform is accounted for in the angle.
                var p = b.Transform.InverseTransformPoint(ball);
                return c.CoversAngle(AnnulusSectorCollider.AngleOf(p.X, p.Z));
            }))
            .Select(TopOf).DefaultIfEmpty(GameTemplates.SlabThickness / 2).Max();
        // Checks the set-up itself: the nearest platform must be the expected surface for Sector
        // and must not be for Gap, or the two cases would test the same thing.
        Assert.Equal(below == Below.Sector, Math.Abs(expected - TopOf(top)) < 0.01f);
        Assert.True(disc.Enabled);
        Assert.Equal(expected, shadow.Transform.Position.Y, 0.02f);
        Assert.Equal(ball.X, shadow.Transform.Position.X, 0.001f);
        Assert.Equal(ball.Z, shadow.Transform.Position.Z, 0.001f);
    }

    [Fact]
    public void TheShadowIsSmallerAndFainterTheHigherTheBall()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        play.Body.IsKinematic = true;
        var top = play.BarrierUnderBall();
        play.TurnFirstSectorUnderBall(top);
        var disc = play.World.FindComponent<BlobShadow>()!.GetComponent<DiscRenderer>()!;
        var seen = new List<(float Radius, float Opacity)>();
        // Heights are measured from the underside of the ball to the surface, hence the radius
        // added below.
        foreach (var height in new[] { 0.3f, 2f, 6f })
        {
            play.MoveBallTo(TopOf(top) + GameScene.BallRadius + height);
            play.Host.RunFrame();
            seen.Add((disc.Radius, disc.Opacity));
        }
        Assert.True(seen[0].Radius > seen[1].Radius && seen[1].Radius > seen[2].Radius, string.Join(", ", seen));
        Assert.True(seen[0].Opacity > seen[1].Opacity && seen[1].Opacity > seen[2].Opacity, string.Join(", ", seen));
    }

    [Fact]
    public void AnEnemyHitIsUnmistakableShardsARedFlashUnderThePanelsAShakeThatEndsAndItsSound()
    {
        // With enemy arcs as the sole layout, the first sector turned under the ball is an enemy.
        var play = new PlayLoop(options: new GameOptions { Barriers = new[] { "EnemyArcLong" } });
        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());
        // The body turning kinematic marks the hit, since a bounce leaves it moving.
        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 600), "the ball never touched the enemy");

        Assert.Equal(1, play.Game.Audio.PlaysOf(GameSounds.EnemyHit));
        // The hit must not count as a bounce as well.
        Assert.Equal(0, play.Game.Audio.PlaysOf(GameSounds.Bump));
        // Idle effects are in the search too; the play count picks out the one that ran, and
        // Single fails if a second one did.
        var shards = play.World.FindComponents<ParticleEffect>(includeInactive: true).Single(e => e.PlayCount > 0);
        Assert.Equal(ParticleShape.Shard, shards.Shape);
        Assert.Equal(GameTemplates.EnemyRed, shards.Color);
        Assert.Equal(GameTemplates.EnemyDarkRed, shards.SecondColor);
        Assert.True(shards.Gravity > 0);

        var flash = play.World.FindComponents<PanelWidget>(includeInactive: true).Single(p => p.SceneObject.Name == "HitFlash");
        Assert.True(flash.SceneObject.ActiveInHierarchy);
        Assert.True(flash.Color.R > 0.7f && flash.Color.G < 0.3f && flash.Color.A > 0.2f, $"flash {flash.Color}");
        // A lower order puts the flash beneath the panels, and the anchors from zero to one
        // stretch it over the whole screen.
        Assert.True(flash.Order < UiTheme.PanelOrder);
        Assert.Equal((Vector2.Zero, Vector2.One), (flash.AnchorMin, flash.AnchorMax));
        Assert.Empty(flash.SceneObject.Transform.Children);

        var camera = play.World.FindComponents<Camera>().First();
        var shakes = new List<float>();
        // Stops one frame short of the shake's length, reading the offset before each frame. The
        // flash must be gone by then, and two more frames must bring every camera back to exactly
        // zero, as any remainder would leave the view displaced.
        for (var i = 0; i < play.Frames(EnemyHitFeedback.ShakeSeconds) - 1; i++)
        {
            shakes.Add(camera.ShakeOffset.Length());
            play.Host.RunFrame();
        }
        Assert.True(shakes.Max() > 0.02f && shakes.Max() < 0.2f, $"shake {shakes.Max()}");
        Assert.False(flash.SceneObject.ActiveInHierarchy);
        play.Host.RunFrames(2);
        Assert.All(play.World.FindComponents<Camera>(includeInactive: true), c => Assert.Equal(Vector3.Zero, c.ShakeOffset));
    }

    [Fact]
    public void TheFinishShowsTheBannerWithTheLevelAndConfettiAndPlaysItsArpeggioForTheWait()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary });
        // Kept from before the finish, because the level number rises when the wait is over and
        // the banner must name the level just completed.
        var level = play.Level.CurrentLevel;
        var celebration = play.World.FindComponent<FinishCelebration>()!;
        // Low enough to be past the platforms, so the ball falls straight to the finish.
        play.MoveBallTo(1.5f);
        Assert.True(play.Host.RunUntil(() => celebration.Showing, 120), "no banner at the finish");

        Assert.Equal($"Level {level}", celebration.levelText!.Text);
        Assert.Equal("Level complete!", celebration.completeText!.Text);
        Assert.True(celebration.Confetti!.IsPlaying);
        Assert.Equal(ParticleShape.Confetti, celebration.Confetti.Shape);
        Assert.NotEqual(celebration.Confetti.Color, celebration.Confetti.SecondColor);
        Assert.Equal(1, play.Game.Audio.PlaysOf(GameSounds.Finish));

        // Together with the next wait this bounds the pause: counted from the banner's appearance,
        // the new level must come after 1.2 s and by about 1.7 s.
        play.Host.RunFrames(play.Frames(1.2));
        Assert.True(celebration.Showing);
        Assert.True(play.Host.RunUntil(() => play.Level.CurrentLevel > level, play.Frames(0.5)));
        play.Host.RunFrame();
        Assert.False(celebration.Showing);
    }

    [Fact]
    public void TakingACardPopsInItsColourAndChimes()
    {
        var settings = GameFixture.Settings;
        // Set before the level is built, and high so that the platform under the ball carries a
        // card for the steps below.
        settings.bonusCardAppearenceProb = 99;
        var play = new PlayLoop(options: new GameOptions { Barriers = Ordinary }, gameplay: settings);
        play.Host.RunFrame();
        var platform = play.BarrierUnderBall();
        var card = platform.GetComponent<BonusCardAppearenceController>()!.BonusCard!;
        // Read while the card is still in place, since taking it switches it off, which is also
        // how the test knows it was taken.
        var colour = card.GetComponentInChildren<MeshRenderer>()!.Material!.Color;
        play.TurnFirstSectorUnderBall(platform);

        Assert.True(play.Host.RunUntil(() => !card.ActiveInHierarchy, 600), "the card was never taken");

        Assert.Equal(1, play.Game.Audio.PlaysOf(GameSounds.CardTaken));
        var pop = play.World.FindComponents<ParticleEffect>(includeInactive: true).Single(e => e.SceneObject.Name == "CardPop");
        Assert.True(pop.IsPlaying);
        Assert.Equal(colour, pop.Color);
    }

    [Fact]
    public void TheBouncePitchClimbsWithEachBounceInARowAndStartsLowAfterAPause()
    {
        var play = BounceOnce(out _);
        var audio = play.Game.Audio;
        // Successive bounces play successive sounds of the row, so after the third the counts are
        // 1, 1, 1 and 0.
        Assert.True(play.Host.RunUntil(() => audio.PlaysOf(GameSounds.BumpRow[2]) == 1, play.Frames(5)), "no third bounce in a row");
        Assert.Equal(new[] { 1, 1, 1, 0 }, GameSounds.BumpRow.Take(4).Select(audio.PlaysOf));

        // Held still past the pause, then let go onto the same platform.
        play.Body.IsKinematic = true;
        // The extra 0.2 s puts the stillness clearly past the pause that ends a row. The next
        // bounce then plays the first sound a second time, while the second sound stays at one.
        play.Host.RunFrames(play.Frames(SoundBumpEffectController.RowPause + 0.2));
        play.Body.IsKinematic = false;
        Assert.True(play.Host.RunUntil(() => audio.PlaysOf(GameSounds.Bump) == 2, play.Frames(3)), "no bounce after the pause");
        Assert.Equal(1, audio.PlaysOf(GameSounds.BumpRow[1]));
    }

    [Fact]
    public void MusicLoopsThroughSceneLoadsAndTheSoundSettingMutesIt()
    {
        // Stored before the game is built, so it starts with sound switched off.
        var play = new PlayLoop(before: g => g.Store.SetInt("isSoundEnabled", 0));
        play.Host.RunFrame();
        var audio = play.Game.Audio;
        Assert.Equal(GameSounds.Music, audio.Loop);
        Assert.InRange(audio.LoopVolume, 0.1f, 0.8f);
        // Muting goes through the master volume: the loop stays set at its own volume, so it is
        // there when sound is turned on again.
        Assert.Equal(0f, audio.MasterVolume);

        play.Game.LeaveGameThroughPause();
        Assert.Equal(GameSounds.Music, audio.Loop);
        play.Game.ClickPlay();
        play.Host.RunFrames(2);
        Assert.Equal(GameSounds.Music, audio.Loop);
    }

    [Fact]
    public void BetweenEventsPlayWithEveryEffectAllocatesNothing()
    {
        // Frames with a contact or a platform laid count as none (-1): the steady-play allocation test
        // covers them. What the runtime allocates now and then is told apart by playing again.
        var between = FrameAllocations.Least(_ =>
        {
            var (trailed, contactFrames, bytes) = PlayBetweenEvents();
            // These two guard the measurement: without a drop the trail would not have been
            // covered, and without contacts the ball would hardly have been in play.
            Assert.True(trailed, "the ball never dropped through a gap");
            Assert.True(contactFrames > 2, $"only {contactFrames} contacts");
            return bytes;
        }, bytes => bytes.All(b => b <= 0));

        Assert.True(between.All(b => b <= 0), $"{between.Where(b => b > 0).Sum()} bytes over {between.Count(b => b > 0)} frames without an event");
    }

    /// <summary>
    /// Plays 900 frames and gives the bytes allocated in each, with -1 for a frame that had an
    /// event, so a caller can test for values above zero. Also tells whether the trail ever showed
    /// and how many frames had an event.
    /// </summary>
    private static (bool Trailed, int ContactFrames, long[] Bytes) PlayBetweenEvents()
    {
        var play = BounceOnce(out _);
        var audio = play.Game.Audio;
        var trail = play.Ball.GetComponent<BallTrail>()!;
        // The lives text is written afresh every frame by its own display; that is not what this measures.
        foreach (var lives in play.World.FindComponents<LifesDisplayer_dz>(includeInactive: true))
            lives.Enabled = false;
        // Five seconds of play first, so that allocations made on first use are not charged to the
        // frames measured.
        play.Host.RunFrames(play.Frames(5));

        var trailed = false;
        var contactFrames = 0;
        var bytes = new long[900];
        for (var frame = 0; frame < bytes.Length; frame++)
        {
            // Now and then the tower turns a gap under the ball, so it drops through with its trail.
            if (frame % 150 == 0)
                play.Tower.Transform.RotateAboutUp(35f);
            // Sound counts and the laid position are noted before the frame; a change in either
            // afterwards marks it as an event frame.
            var sounds = Sounds(audio);
            var laid = play.Level.currentPos;
            // Read right before and right after the frame, which keeps the test's own counting out
            // of the sum. The counter covers this thread alone, so work on background threads does
            // not show.
            var before = GC.GetAllocatedBytesForCurrentThread();
            play.Host.RunFrame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            trailed |= trail.Showing;
            var eventFrame = Sounds(audio) != sounds || play.Level.currentPos != laid;
            if (eventFrame)
                contactFrames++;
            bytes[frame] = eventFrame ? -1 : allocated;
        }
        return (trailed, contactFrames, bytes);
    }

    /// <summary>
    /// Total plays of the sounds that go with a contact, a card or the finish. It can only grow, so
    /// a different total after a frame means that one of them played in it.
    /// </summary>
    private static int Sounds(Engine.Services.SilentAudio audio) =>
        GameSounds.BumpRow.Sum(audio.PlaysOf) + audio.PlaysOf(GameSounds.EnemyHit) + audio.PlaysOf(GameSounds.CardTaken) + audio.PlaysOf(GameSounds.Finish);
}
