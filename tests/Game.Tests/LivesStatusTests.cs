using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Gameplay.Health;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>
/// The lives status while the game runs: the text the producer sends each frame, what the scenes'
/// widgets show, and the lives given back on the fake clock (5 lives at most, one every 10 minutes).
/// </summary>
public class LivesStatusTests
{
    private const string Key = "Health_dz";

    private static readonly long Second = TimeSpan.TicksPerSecond;

    /// <summary>A running game in one scene, with a listener that keeps the texts of the last frame.</summary>
    private sealed class Running
    {
        private readonly List<string> sent = new();

        public Running(string? scene = SceneNames.StartMenuScene)
        {
            Game = new GameFixture(realContent: true, gameplay: GameFixture.Settings);
            // The countdown holds the ball, so a game scene cannot lose a life by itself meanwhile.
            Game.Store.SetInt("preview", 1);
            if (scene is null)
                Game.World.Build(PersistentObjects.Build);
            else
                TowerDropGame.Start(Game.World, scene);
        }

        public GameFixture Game { get; }

        public HealthSystem_dz Health => DataController.Instance!.HealthSystem_dz;

        public long Now => Game.Now;

        public void Listen() => LifesDisplayer_dz.Instance!.OnLifeInfoStateChange += sent.Add;

        /// <summary>Runs one frame; returns the texts sent in it.</summary>
        public List<string> Frame()
        {
            sent.Clear();
            Game.Host.RunFrame();
            return sent.ToList();
        }

        public void Advance(double seconds) => Game.Clock.AdvanceSeconds(seconds);

        /// <summary>The status texts of the scene.</summary>
        public List<TextWidget> Widgets() =>
            Game.World.Objects.Where(o => o.IsAlive && o.Name is "LivesText")
                .Select(o => o.GetComponent<TextWidget>()!).ToList();

        public string Shown()
        {
            var texts = Widgets().Select(w => w.Text).Distinct().ToList();
            Assert.Single(texts);
            return texts[0];
        }

        public string StoredRecord => Game.Store.GetString(Key);

        public string RecordOf(int lives, long stamp, bool infinite = false, long due = 0) =>
            GameFixture.LivesRecord(due, infinite, stamp, lives);
    }

    // Lives, and seconds since the stamp (negative: the device clock was set back after the loss).
    [Theory]
    [InlineData(3, 300.3, "3 | 04:59")]     // 4 min 59.7 s to go: seconds are truncated, never rounded up
    [InlineData(5, 0, "5 | 00:00")]
    [InlineData(1, 0, "1 | 10:00")]
    [InlineData(2, 599.99, "2 | 00:00")]    // a hundredth of a second to go
    [InlineData(4, 540, "4 | 01:00")]
    [InlineData(4, -900, "4 | 25:00")]      // clock set back 15 minutes: the countdown grows, nothing is taken
    [InlineData(0, -6000, "0 | 110:00")]    // minutes keep every digit beyond 99
    public void TheStatusGivesLivesAndTheTimeToTheNextLife(int lives, double secondsAgo, string expected)
    {
        var run = new Running();
        run.Listen();
        run.Health.HealthLifes = lives;
        run.Health.TimeOfHealthChange = run.Now - (long)Math.Round(secondsAgo * Second);

        Assert.Equal(new[] { expected }, run.Frame());
        Assert.Equal(expected, run.Shown());
        Assert.Equal(lives, run.Health.HealthLifes);
    }

    [Theory]
    [InlineData(10799.5, "∞ | 179:59")]     // 2 h 59 min 59.5 s left
    [InlineData(60, "∞ | 01:00")]
    [InlineData(0.4, "∞ | 00:00")]
    [InlineData(360000, "∞ | 6000:00")]
    public void AnInfinitePeriodShowsTheTimeItHasLeft(double secondsLeft, string expected)
    {
        var run = new Running();
        run.Listen();
        run.Health.SetIsInfinityLife(true, 1);
        run.Health.InfinityLifesDueTime = run.Now + (long)Math.Round(secondsLeft * Second);

        Assert.Equal(new[] { expected }, run.Frame());
        Assert.Equal(expected, run.Shown());
        Assert.True(run.Health.IsInfinityLifes);
    }

    [Fact]
    public void AnInfinitePeriodDueNowEndsWithoutTextAndTheNextFrameShowsTheLives()
    {
        var run = new Running();
        run.Listen();
        run.Health.SetIsInfinityLife(true, 1800);
        run.Health.HealthLifes = 2;
        run.Frame();
        run.Health.InfinityLifesDueTime = run.Now;

        Assert.Empty(run.Frame());
        Assert.False(run.Health.IsInfinityLifes);
        Assert.Equal(run.RecordOf(2, run.Health.TimeOfHealthChange), run.StoredRecord);

        Assert.Equal(new[] { "2 | 10:00" }, run.Frame());
        Assert.Equal("2 | 10:00", run.Shown());
    }

    [Fact]
    public void TheFrameInWhichTheLastLifeReturnsShowsFullLives()
    {
        var run = new Running();
        run.Listen();
        run.Health.HealthLifes = 4;
        run.Advance(599.99);
        Assert.Equal(new[] { "4 | 00:00" }, run.Frame());

        run.Advance(0.01);
        Assert.Equal(new[] { "5 | 00:00" }, run.Frame());
        Assert.Equal("5 | 00:00", run.Shown());
        Assert.Equal(run.RecordOf(5, run.Now), run.StoredRecord);
    }

    // 2 lives lost at the start; then no frame runs for a while (the program suspended). The first
    // frame after it credits every whole period, the part of a period already run carried over.
    [Theory]
    [InlineData(10, 3, 0, "3 | 10:00")]     // one period ends in the frame: the next is counted from its end
    [InlineData(10.5, 3, 0.5, "3 | 09:30")]
    [InlineData(25, 4, 5, "4 | 05:00")]
    [InlineData(29.99, 4, 9.99, "4 | 00:00")]
    [InlineData(30, 5, 0, "5 | 00:00")]
    [InlineData(45, 5, 0, "5 | 00:00")]     // past full: full, stamped at the resume
    public void AFrameAfterASuspensionCreditsEveryWholePeriod(double minutesAway, int lives, double minutesRun, string next)
    {
        var run = new Running();
        run.Listen();
        run.Health.HealthLifes = 2;
        run.Frame();

        run.Advance(minutesAway * 60);
        var atResume = run.Frame();

        Assert.Equal(lives, run.Health.HealthLifes);
        var stamp = run.Now - GameFixture.Minutes(minutesRun);
        Assert.Equal(stamp, run.Health.TimeOfHealthChange);
        Assert.Equal(run.RecordOf(lives, stamp), run.StoredRecord);
        Assert.Equal(next, lives == 5 ? Assert.Single(atResume) : Assert.Single(run.Frame()));
        Assert.Equal(next, run.Shown());
    }

    [Fact]
    public void ASuspensionOfTwentyFiveMinutesLeavesTheNextLifeFiveMinutesLater()
    {
        var run = new Running();
        run.Listen();
        run.Health.HealthLifes = 2;
        run.Frame();
        run.Advance(25 * 60);
        run.Frame();
        Assert.Equal(4, run.Health.HealthLifes);

        run.Advance(5 * 60 - 0.5);
        Assert.Equal(new[] { "4 | 00:00" }, run.Frame());
        Assert.Equal(4, run.Health.HealthLifes);

        run.Advance(0.5);
        Assert.Equal(new[] { "5 | 00:00" }, run.Frame());
        Assert.Equal(run.RecordOf(5, run.Now), run.StoredRecord);
    }

    [Fact]
    public void WithNoOneListeningLivesStillComeBackAndAnInfinitePeriodStillEnds()
    {
        var run = new Running(scene: null);
        run.Frame();
        run.Health.HealthLifes = 3;
        run.Advance(600);
        run.Frame();
        Assert.Equal(4, run.Health.HealthLifes);
        Assert.Equal(run.RecordOf(4, run.Now), run.StoredRecord);

        run.Health.SetIsInfinityLife(true, 60);
        run.Advance(60);
        run.Frame();
        Assert.False(run.Health.IsInfinityLifes);
        Assert.Equal(run.RecordOf(5, run.Health.TimeOfHealthChange), run.StoredRecord);
    }

    [Theory]
    [InlineData(SceneNames.StartMenuScene)]
    [InlineData(SceneNames.GameScene)]
    public void ALifeComesBackWhileTheSceneRunsAndItsWidgetsShowIt(string scene)
    {
        var run = new Running(scene);
        Assert.All(run.Widgets(), w => Assert.Equal("", w.Text));
        run.Frame();
        Assert.Equal("5 | 00:00", run.Shown());

        run.Health.HealthLifes = 4;
        var lost = run.Now;
        run.Frame();
        Assert.Equal("4 | 10:00", run.Shown());

        // Paused or not, the lives run on the device clock.
        run.Game.World.Time.TimeScale = 0.000001f;
        for (var minute = 1; minute < 10; minute++)
        {
            run.Advance(60);
            run.Frame();
            Assert.Equal($"4 | {10 - minute:00}:00", run.Shown());
        }
        Assert.Equal(run.RecordOf(4, lost), run.StoredRecord);

        run.Advance(60);
        run.Frame();
        Assert.Equal(5, run.Health.HealthLifes);
        Assert.Equal("5 | 00:00", run.Shown());
        Assert.Equal(run.RecordOf(5, run.Now), run.StoredRecord);
        // One text, its shadow drawn under it so it reads over the scene.
        Assert.True(Assert.Single(run.Widgets()).Shadow.A > 0);
    }

    [Fact]
    public void OneProducerCarriesTheCountdownFromTheMenuIntoTheGameAndBack()
    {
        var run = new Running();
        run.Frame();
        var producer = LifesDisplayer_dz.Instance;
        run.Health.HealthLifes = 3;
        run.Advance(4 * 60);

        run.Game.ClickPlay();
        run.Frame();
        Assert.Equal(SceneNames.GameScene, run.Game.World.ActiveScene);
        Assert.Equal("3 | 06:00", run.Shown());

        run.Advance(6 * 60);
        run.Frame();
        Assert.Equal(4, run.Health.HealthLifes);
        // The frame that gives a life back below the maximum sends no countdown; the next one does.
        Assert.Equal("3 | 06:00", run.Shown());
        run.Frame();
        Assert.Equal("4 | 10:00", run.Shown());

        run.Game.World.LoadScene(SceneNames.StartMenuScene);
        run.Frame();
        run.Frame();
        Assert.Equal(SceneNames.StartMenuScene, run.Game.World.ActiveScene);
        Assert.Same(producer, LifesDisplayer_dz.Instance);
        Assert.Single(run.Game.World.FindComponents<LifesDisplayer_dz>(includeInactive: true));
        Assert.Equal("4 | 10:00", run.Shown());
    }

    [Fact]
    public void AHandlerStopsListeningWhenItsSceneGoes()
    {
        var run = new Running();
        run.Frame();
        var menuText = run.Widgets().Single(w => w.SceneObject.Name == "LivesText");
        var handler = menuText.GetComponent<LifesDisplayHandler>()!;
        run.Game.World.LoadScene(SceneNames.GameScene);
        run.Frame();
        Assert.False(handler.IsAlive);
        var shownBefore = menuText.Text;

        run.Health.HealthLifes = 2;
        run.Frame();

        Assert.Equal("2 | 10:00", run.Shown());
        Assert.Equal(shownBefore, menuText.Text);
    }
}
