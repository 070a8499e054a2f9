/*
 * Drives headless games frame by frame and measures what a card looks like through the active
 * camera. World positions are projected to pixels, so a card's size, its bob and the flight of its
 * "+1" are checked as drawn and not only as laid out. The two area helpers serve the size test,
 * and FlyColumns serves the allocation test. Each test builds its own PlayLoop and runs a frame
 * before looking up cards or the PointFlyIns instance, as both are read from the running game.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Scenes;
using Quorvel.Screens;
using Xunit.Abstractions;

namespace Quorvel.Game.Tests;

/// <summary>What a player sees of a card: its size on the screen, its bob, and the "+1" it sends to the counter.</summary>
public class CardLookTests
{
    private readonly ITestOutputHelper output;

    public CardLookTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>
    /// With draws running from 0 to 99 and a card made when the draw is at most the threshold, 99
    /// lets each draw succeed, so the tests need no luck to find a card.
    /// </summary>
    private static GameplaySettings CardsEverywhere
    {
        get
        {
            var settings = GameFixture.Settings;
            settings.bonusCardAppearenceProb = 99;
            return settings;
        }
    }

    /// <summary>
    /// A single layout makes the platform under the ball a known one, so its card controller can be
    /// fetched without a null check.
    /// </summary>
    private static readonly GameOptions OneLayout = new() { Barriers = new[] { "BarrierOneGap" } };

    private static Camera ViewOf(PlayLoop play) => Camera.Active(play.World, new List<Camera>())!;

    private static Vector2 Screen(PlayLoop play) => play.World.Ui.Screen;

    /// <summary>Pixels of the screen covered by a <paramref name="size"/> card facing the camera, its middle at <paramref name="centre"/>.</summary>
    private static float FaceOnArea(Camera camera, Vector2 screen, Vector3 centre, Vector2 size)
    {
        // The height difference is dropped before the cross product, so the side vector is level
        // and the card stands upright, turned toward the eye only about the vertical. An eye
        // straight above the centre would leave no direction to normalize.
        var towardEye = camera.View.Eye - centre;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, towardEye with { Y = 0 }));
        // The corners must go round the edge in order, as the area sum below joins each to the
        // next; a crossed order would give a wrong area.
        var corners = new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) }
            .Select(c => camera.WorldToScreen(centre + side * (c.Item1 * size.X / 2) + Vector3.UnitY * (c.Item2 * size.Y / 2), screen)!.Value)
            .ToArray();
        // Shoelace sum, twice the polygon's area. A rectangle with corners (0,0), (2,0), (2,3),
        // (0,3) adds 0 + 6 + 6 + 0 = 12, halved to 6. The sign depends on which way round the
        // corners run on the screen, hence the absolute value on return.
        var twice = 0f;
        for (var i = 0; i < corners.Length; i++)
        {
            var (a, b) = (corners[i], corners[(i + 1) % corners.Length]);
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) / 2;
    }

    /// <summary>Pixels of the screen covered by a ball of <paramref name="radius"/> at <paramref name="centre"/>.</summary>
    private static float BallArea(Camera camera, Vector2 screen, Vector3 centre, float radius)
    {
        // The radius is laid off at right angles to the line of sight, so projecting it gives the
        // ball's half width in pixels. The outline is then taken as a circle: 20 px from middle to
        // edge counts as about 1257 px².
        var towardEye = Vector3.Normalize(camera.View.Eye - centre);
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, towardEye));
        var middle = camera.WorldToScreen(centre, screen)!.Value;
        var edge = camera.WorldToScreen(centre + across * radius, screen)!.Value;
        var onScreen = Vector2.Distance(middle, edge);
        return MathF.PI * onScreen * onScreen;
    }

    [Fact]
    public void TheNextCardBelowTheBallIsLargerOnScreenThanTheBallAndFitsOnItsPlatform()
    {
        var play = new PlayLoop(gameplay: CardsEverywhere);
        play.Host.RunFrame();
        var card = play.World.FindComponents<BonusCardRotationController>().MaxBy(c => c.Transform.Position.Y)!;
        // The owner is matched by the card object itself, not by height, and Single fails the test
        // if no platform or more than one claims it.
        var platform = play.LiveBarriers().Single(b => b.GetComponent<BonusCardAppearenceController>()?.BonusCard == card.SceneObject);
        // As the player sees it coming: the ball falling onto the platform above it, one floor up.
        Assert.True(play.Host.RunUntil(() => play.Ball.Transform.Position.Y < platform.Transform.Position.Y + 3f, play.Frames(5)), "the ball never came down");
        var camera = ViewOf(play);
        var screen = Screen(play);
        var look = card.look!.Transform.Position;

        // The area is worked out for a card facing the camera, so the angle the spin has reached
        // in this frame plays no part.
        var cardArea = FaceOnArea(camera, screen, look, new Vector2(GameTemplates.CardSize.X, GameTemplates.CardSize.Y));
        var ballArea = BallArea(camera, screen, play.Ball.Transform.Position, GameScene.BallRadius);
        output.WriteLine($"on a {screen.X}x{screen.Y} screen: card face-on {cardArea:F0} px², ball {ballArea:F0} px²");
        Assert.True(cardArea >= ballArea, $"the card covers {cardArea:F0} px², the ball {ballArea:F0} px²");

        // Spinning, it stays clear of the column and inside the rim; bobbing, clear of its platform.
        var fromAxis = new Vector2(look.X, look.Z).Length();
        // Half the card's width is taken off and added on because the spin can turn that width
        // along the radius, toward the column on one side and the rim on the other.
        Assert.InRange(fromAxis - GameTemplates.CardSize.X / 2, GameTemplates.RingInner + 0.1f, GameTemplates.RingOuter);
        Assert.InRange(fromAxis + GameTemplates.CardSize.X / 2, GameTemplates.RingInner, GameTemplates.RingOuter - 0.1f);
        // Turned edge on to the tower's axis, it still lies over the platform's solid part, not the gap.
        var local = platform.Transform.InverseTransformPoint(look);
        // Half the angle the card's width spans as seen from the axis: a half width of 0.5 at
        // distance 1 gives asin(0.5), 30 degrees. Both ends, with 2 degrees to spare, must lie in
        // the same sector, so a card straddling two sectors fails.
        var halfSpread = MathF.Asin(GameTemplates.CardSize.X / 2 / fromAxis) * 180f / MathF.PI;
        var angle = AnnulusSectorCollider.AngleOf(local.X, local.Z);
        Assert.Contains(platform.SceneObject.GetComponents<AnnulusSectorCollider>(), s => s.CoversAngle(angle - halfSpread - 2f) && s.CoversAngle(angle + halfSpread + 2f));
        var platformTop = platform.Transform.Position.Y + GameTemplates.SlabThickness / 2;
        // Built from the card's fixed root and the template sizes, not from the look, whose height
        // depends on the moment of the bob. This gives the lowest point of the swing without
        // waiting for it.
        var lowest = card.Transform.Position.Y + GameTemplates.CardLift - GameTemplates.CardBob - GameTemplates.CardSize.Y / 2;
        Assert.True(lowest > platformTop + 0.05f, $"the card dips to {lowest - platformTop:F2} over its platform");
    }

    [Fact]
    public void TheLookBobsInGameTimeWhileTheCardAndTheSensorThatTakesItStayWhereTheyWereLaid()
    {
        var play = new PlayLoop(options: OneLayout, gameplay: CardsEverywhere);
        play.Host.RunFrame();
        // The ball held high, so nothing is taken while the cards are watched.
        play.Body.IsKinematic = true;
        var card = play.World.FindComponents<BonusCardRotationController>().MaxBy(c => c.Transform.Position.Y)!;
        var laidAt = card.Transform.Position;
        var sensor = card.GetComponent<CylinderCollider>()!;
        Assert.True(sensor.IsSensor);

        var heights = new List<float>();
        for (var frame = 0; frame < play.Frames(GameTemplates.CardBobSeconds * 1.2); frame++)
        {
            play.Host.RunFrame();
            var look = card.look!.Transform.Position.Y - card.Transform.Position.Y;
            heights.Add(look);
            Assert.Equal(laidAt, card.Transform.Position);
            // The sensor reaches over the whole card wherever the bob has taken it.
            Assert.InRange(look - GameTemplates.CardSize.Y / 2, sensor.Center.Y - sensor.Height / 2 - 1e-4f, sensor.Center.Y + sensor.Height / 2);
            Assert.InRange(look + GameTemplates.CardSize.Y / 2, sensor.Center.Y - sensor.Height / 2, sensor.Center.Y + sensor.Height / 2 + 1e-4f);
        }
        // Frames only sample the bob and can miss its very top and bottom, so slightly less than
        // the full swing of twice CardBob is accepted; above it only rounding is allowed.
        Assert.InRange(heights.Max() - heights.Min(), 1.9f * GameTemplates.CardBob, 2f * GameTemplates.CardBob + 1e-4f);

        // Paused, the game's time stands still and so does the card.
        play.Game.Click("PauseButton");
        play.Host.RunFrame();
        // Read one frame after the click, so the pause has had a frame to take hold before the
        // height is recorded.
        var paused = card.look!.Transform.Position;
        play.Host.RunFrames(play.Frames(GameTemplates.CardBobSeconds / 4));
        Assert.Equal(paused.Y, card.look!.Transform.Position.Y, 4);
    }

    [Fact]
    public void TakingACardFliesOnePlusOneFromTheCardToTheCounterWhichBumpsOnceAsItLands()
    {
        var play = new PlayLoop(options: OneLayout, gameplay: CardsEverywhere);
        play.Host.RunFrame();
        var flyIns = PointFlyIns.instance!;
        var counter = flyIns.counter!;
        var platform = play.BarrierUnderBall();
        var card = platform.GetComponent<BonusCardAppearenceController>()!.BonusCard!;
        var look = card.GetComponent<BonusCardRotationController>()!.look!;
        play.TurnFirstSectorUnderBall(platform);
        var screen = Screen(play);
        Vector2? seen = null;
        var cardCentre = Vector3.Zero;
        var bumpsBefore = counter.Bumps;
        Assert.True(play.Host.RunUntil(() =>
        {
            // The place is recorded only while the card is active, so once it is taken these
            // variables still hold where it was last seen, which the start of the flight is
            // compared with.
            if (card.ActiveInHierarchy)
            {
                cardCentre = look.Transform.Position;
                seen = ViewOf(play).WorldToScreen(cardCentre, screen);
            }
            return !card.ActiveInHierarchy;
        }, play.Frames(10)), "the card was never taken");

        // It starts just over where the card was last drawn, clear of it and of the ball that took it,
        // and the count has changed without a bump yet.
        Assert.Equal(1, flyIns.InFlight);
        var chip = flyIns.Chips.Single(c => c.SceneObject.ActiveSelf);
        var start = chip.DrawnRectOn(screen);
        var camera = ViewOf(play);
        var cardTop = camera.WorldToScreen(cardCentre + new Vector3(0, GameTemplates.CardSize.Y / 2, 0), screen)!.Value;
        var ballTop = camera.WorldToScreen(play.Ball.Transform.Position + new Vector3(0, GameScene.BallRadius, 0), screen)!.Value;
        Assert.InRange(start.Center.X - seen!.Value.X, -12, 12);
        // Screen Y grows downward, so Min picks the higher of the two tops and Max.Y is the chip's
        // lower edge. With tops at 300 and 280, the chip must end between 240 and 280.
        Assert.True(start.Max.Y <= MathF.Min(cardTop.Y, ballTop.Y), $"the +1 reaches down to {start.Max.Y:F0} px; the card's top is at {cardTop.Y:F0}, the ball's at {ballTop.Y:F0}");
        Assert.InRange(MathF.Min(cardTop.Y, ballTop.Y) - start.Max.Y, 0, 40);
        Assert.Equal("1", counter.text!.Text);
        Assert.Equal(bumpsBefore, counter.Bumps);

        var flown = 0;
        var target = counter.text.RectOn(screen).Center;
        var last = Vector2.Distance(chip.RectOn(screen).Center, target);
        while (flyIns.InFlight > 0)
        {
            Assert.True(flown++ < play.Frames(2), "the +1 never landed");
            Assert.Equal(bumpsBefore, counter.Bumps);
            play.Host.RunFrame();
            // On the landing frame the chip is already put away, so its distance is not checked;
            // last keeps the value from the final frame in flight, which is why the later check
            // allows 40 px and not zero.
            if (flyIns.InFlight == 0)
                break;
            var now = Vector2.Distance(chip.RectOn(screen).Center, target);
            Assert.True(now < last + 1f, $"the +1 went from {last:F0} to {now:F0} px off the counter");
            last = now;
            Assert.InRange(chip.DrawnOpacity, 0f, 1f);
        }
        // The landing frame is included in flown, so the frame count times the frame length is the
        // whole flight as played.
        Assert.InRange(flown * play.Host.FrameSeconds, PointFlyIns.Seconds - 0.05, PointFlyIns.Seconds + 0.05);
        Assert.True(last < 40, $"the +1 ended {last:F0} px off the counter");
        Assert.Equal(bumpsBefore + 1, counter.Bumps);
        Assert.False(chip.SceneObject.ActiveSelf);

        // One bump, and nothing more flies or bumps after it.
        play.Host.RunFrames(play.Frames(1));
        Assert.Equal(bumpsBefore + 1, counter.Bumps);
        Assert.Equal(0, flyIns.InFlight);
    }

    [Fact]
    public void CardsTakenCloseTogetherEachSendTheirOwnPlusOneAndTheCounterBumpsForEach()
    {
        var play = new PlayLoop(options: OneLayout);
        play.Host.RunFrame();
        var flyIns = PointFlyIns.instance!;
        var counter = flyIns.counter!;
        var points = DataController.Instance!.PointsSystem;
        var before = (points.BonusCards, counter.Bumps);
        // A column of cards under the falling ball, more than there are chips made ahead.
        const int Column = PointFlyIns.MadeAhead + 2;
        // The cards are placed directly, 0.4 apart, so the ball takes them faster than their chips
        // can land and more chips are needed than were made ahead.
        for (var i = 1; i <= Column; i++)
        {
            var card = play.World.Instantiate(GameTemplates.Cards()[0]);
            card.Transform.Position = play.Ball.Transform.Position - new Vector3(0, 0.4f * i, 0);
        }

        var most = 0;
        Assert.True(play.Host.RunUntil(() =>
        {
            most = Math.Max(most, flyIns.InFlight);
            // The total must match exactly while nothing is in flight; a card counted twice would
            // overshoot it and end in the timeout.
            return points.BonusCards == before.BonusCards + Column && flyIns.InFlight == 0;
        }, play.Frames(5)), $"took {points.BonusCards - before.BonusCards} cards, {flyIns.InFlight} still flying");

        Assert.True(most > PointFlyIns.MadeAhead, $"at most {most} in the air at once");
        Assert.Equal(before.Bumps + Column, counter.Bumps);
        Assert.All(flyIns.Chips, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal((before.BonusCards + Column).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.text!.Text);
    }

    [Fact]
    public void PlusOnesFlyingAndLandingAllocateNothingOnceTheChipsAreMade()
    {
        // Frames in which a card is taken count as none (-1): the steady-play allocation test covers them.
        var flying = Engine.Testing.FrameAllocations.Least(_ => FlyColumns(), bytes => bytes.All(b => b <= 0));

        // Frames marked -1 pass with the zeros, and the message adds up only the frames that did
        // allocate.
        Assert.True(flying.All(b => b <= 0), $"{flying.Where(b => b > 0).Sum()} bytes over {flying.Count(b => b > 0)} frames of flight");
    }

    private static long[] FlyColumns()
    {
        var play = new PlayLoop(options: OneLayout);
        play.Host.RunFrame();
        var points = DataController.Instance!.PointsSystem;
        var flyIns = PointFlyIns.instance!;
        var bytes = new List<long>();
        // The first column brings the lists and the code to their working sizes; the second is measured.
        for (var column = 0; column < 2; column++)
        {
            // No more cards than chips made ahead, so the flights can reuse those chips and making
            // new ones does not enter the measurement.
            for (var i = 1; i <= PointFlyIns.MadeAhead; i++)
            {
                var card = play.World.Instantiate(GameTemplates.Cards()[0]);
                card.Transform.Position = play.Ball.Transform.Position - new Vector3(0, 0.4f * i, 0);
            }
            var frames = play.Frames(PointFlyIns.Seconds * 3);
            for (var frame = 0; frame < frames; frame++)
            {
                var taken = points.BonusCards;
                // The counter covers this thread alone, so tests running on others do not disturb
                // it. It is read right around the frame, which keeps the growth of the bytes list
                // out of the figure.
                var before = GC.GetAllocatedBytesForCurrentThread();
                play.Host.RunFrame();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (column == 1)
                    bytes.Add(points.BonusCards != taken ? -1 : allocated);
            }
            Assert.Equal(0, flyIns.InFlight);
        }
        // Proves that both columns were really taken, since a run with no flights would also
        // report no allocation.
        Assert.Equal(2 * PointFlyIns.MadeAhead, points.BonusCards);
        return bytes.ToArray();
    }
}
