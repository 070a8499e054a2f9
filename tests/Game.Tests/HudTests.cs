using System.Numerics;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Widgets;
using Quorvel.Helpers.PrefsHelper;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Scenes;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>The game's level and points texts, the banking of points at level changes, the start menu's banked points and the level progress bar.</summary>
public class HudTests
{
    private const string PointsKey = "BounsCards";

    /// <summary>Every platform that comes onto the tower carries a card.</summary>
    private static GameplaySettings CardsEverywhere
    {
        get
        {
            var settings = GameFixture.Settings;
            settings.bonusCardAppearenceProb = 99;
            return settings;
        }
    }

    private static LevelHandler Hud(GameFixture game) => game.World.FindComponent<LevelHandler>()!;

    private static TextWidget BankedPoints(GameFixture game) => game.World.FindComponent<PointsDisplayer>()!.bonusCardsInfoTextStartMenu!;

    private static string Record(int banked) => "{\"bonusCardsSaved\":" + banked + "}";

    /// <summary>
    /// Turns the tower until the highest live card is over the ball's line and holds the ball still in
    /// it until it is collected, as when the ball falls through one; then lets the ball fall again.
    /// </summary>
    private static void CollectCard(GameFixture game)
    {
        var card = game.World.FindComponents<BonusCardRotationController>().MaxBy(c => c.Transform.Position.Y);
        Assert.NotNull(card);
        var level = LevelController.instance!;
        var ball = level.playerGO!;
        var body = ball.GetComponent<Rigidbody>()!;
        level.mainSupporElement!.Transform.RotateAboutUp(AngleOf(ball.Transform.Position) - AngleOf(card.Transform.Position));
        Assert.Equal(AngleOf(ball.Transform.Position), AngleOf(card.Transform.Position), 2);
        body.IsKinematic = false;
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        ball.Transform.Position = ball.Transform.Position with { Y = card.Transform.Position.Y };
        Assert.True(game.Host.RunUntil(() => !card.SceneObject.ActiveInHierarchy, 3), "the card was not collected");
        body.UseGravity = true;
    }

    /// <summary>Degrees about the tower's axis, from +Z toward +X.</summary>
    private static float AngleOf(Vector3 p) => MathF.Atan2(p.X, p.Z) * 180f / MathF.PI;

    /// <summary>Drops the ball onto the finish and waits for the next level, as <see cref="PlayLoop.WinLevel"/> does for a game started in its scene.</summary>
    private static void WinLevel(GameFixture game)
    {
        var level = LevelController.instance!;
        var from = level.CurrentLevel;
        var ball = level.playerGO!;
        var body = ball.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        body.UseGravity = true;
        ball.Transform.Position = ball.Transform.Position with { Y = 1.5f };
        Assert.True(game.Host.RunUntil(() => level.CurrentLevel > from, (int)(4 / game.Host.FrameSeconds)), $"level {from} was not won");
    }

    [Fact]
    public void EachLevelChangeShowsTheLevelAndBanksThePointsCollectedSoFar()
    {
        var play = new PlayLoop(bestLevel: 3, gameplay: CardsEverywhere);
        play.Host.RunFrame();
        var hud = Hud(play.Game);
        Assert.Equal("Level 3", hud.levelText!.Text);
        Assert.Equal("0", hud.pointsText!.Text);

        CollectCard(play.Game);
        CollectCard(play.Game);
        Assert.Equal("2", hud.pointsText.Text);
        Assert.NotEqual(Record(2), play.Game.Store.GetString(PointsKey));

        play.WinLevel();
        Assert.Equal("Level 4", hud.levelText.Text);
        Assert.Equal(Record(2), play.Game.Store.GetString(PointsKey));
        Assert.Equal(2, DataController.Instance!.PointsSystem.BonusCardsSaved);

        // A card after the level change shows at once and waits for the next change to be banked.
        play.Host.RunFrame();
        CollectCard(play.Game);
        Assert.Equal("3", hud.pointsText.Text);
        Assert.Equal(Record(2), play.Game.Store.GetString(PointsKey));
        Assert.Equal(2, DataController.Instance!.PointsSystem.BonusCardsSaved);

        play.WinLevel();
        Assert.Equal("Level 5", hud.levelText.Text);
        Assert.Equal(Record(3), play.Game.Store.GetString(PointsKey));
    }

    [Fact]
    public void WithoutAPointsWidgetTheHudStillShowsTheLevelAndBanksThePoints()
    {
        var play = new PlayLoop(gameplay: CardsEverywhere);
        // Built, not started: the handler's first frame is still to come.
        Hud(play.Game).pointsText = null;
        play.Host.RunFrame();

        CollectCard(play.Game);
        play.WinLevel();

        Assert.Equal("Level 2", Hud(play.Game).levelText!.Text);
        Assert.Equal(Record(1), play.Game.Store.GetString(PointsKey));
    }

    [Fact]
    public void WithoutAPointsWidgetTheMenuStillStarts()
    {
        var game = new GameFixture(realContent: true);
        game.Store.SetString(PointsKey, Record(4));
        game.StartGame();
        game.World.FindComponent<PointsDisplayer>()!.bonusCardsInfoTextStartMenu = null;

        game.Host.RunFrame();
        PrefsHelper.SetBonusCards(DataController.Instance!.PointsSystem);

        Assert.Equal(Record(4), game.Store.GetString(PointsKey));
    }

    // Only banked points outlive the program: cards of a level not won are gone at the next start.
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void BankedPointsSurviveARestartAndShowInTheMenuAndTheGame(bool winLevel, int shown)
    {
        var play = new PlayLoop(gameplay: CardsEverywhere);
        play.Host.RunFrame();
        CollectCard(play.Game);
        CollectCard(play.Game);
        if (winLevel)
            play.WinLevel();
        Assert.Equal(Record(shown), play.Game.Store.GetString(PointsKey));

        var next = new GameFixture(realContent: true, store: play.Game.Store);
        next.StartGame();
        next.Host.RunFrame();
        Assert.Equal(shown.ToString(), BankedPoints(next).Text);

        next.ClickPlay();
        next.Host.RunFrame();
        Assert.Equal(SceneNames.GameScene, next.World.ActiveScene);
        Assert.Equal(shown.ToString(), Hud(next).pointsText!.Text);
    }

    /// <summary>
    /// Cards collected on a level that was lost are still in the running count when the player comes back:
    /// the game's points text shows them, and entering the game, a level change, banks them.
    /// </summary>
    [Fact]
    public void BackInTheGameAfterAGameOverThePointsTextShowsTheCardsNotYetBanked()
    {
        var game = new GameFixture(realContent: true, gameplay: CardsEverywhere);
        game.Store.SetInt("preview", 0);
        game.Store.SetString(PointsKey, Record(3));
        game.StartGame();
        game.Host.RunFrame();
        game.ClickPlay();
        game.Host.RunFrame();
        Assert.Equal("3", Hud(game).pointsText!.Text);

        CollectCard(game);
        CollectCard(game);
        Assert.Equal("5", Hud(game).pointsText!.Text);
        DataController.Instance!.HealthSystem_dz.HealthLifes = 1;
        var player = LevelController.instance!.playerGO!.GetComponent<Quorvel.Ball.PlayerFallController>()!;
        player.BumpOnEnemy();
        Assert.True(game.Host.RunUntil(() => player.panelGameOver!.ActiveSelf, 200), "the game-over panel did not come");
        game.Host.RunUntil(() => game.Named("GameOverMenuButton").GetComponent<ButtonWidget>()!.Clickable, 200);
        game.Click("GameOverMenuButton");
        game.Host.RunFrames(2);
        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
        Assert.Equal("3", BankedPoints(game).Text);

        // A life grows back while the player waits in the menu.
        game.Clock.AdvanceSeconds(GameFixture.Settings.lifeRegenirationTimeSeconds);
        game.Host.RunFrame();
        game.ClickPlay();
        game.Host.RunFrame();
        Assert.Equal(SceneNames.GameScene, game.World.ActiveScene);

        var points = DataController.Instance!.PointsSystem;
        Assert.Equal((5, 5), (points.BonusCards, points.BonusCardsSaved));
        Assert.Equal("5", Hud(game).pointsText!.Text);
        Assert.Equal(Record(5), game.Store.GetString(PointsKey));
    }

    [Fact]
    public void TheMenuShowsTheBankedPointsNotTheRunningOnes()
    {
        var game = new GameFixture(realContent: true, gameplay: CardsEverywhere);
        game.Store.SetInt("preview", 0);
        game.StartGame();
        game.Host.RunFrame();
        Assert.Equal("0", BankedPoints(game).Text);
        game.ClickPlay();
        game.Host.RunFrame();
        Assert.Equal(SceneNames.GameScene, game.World.ActiveScene);

        CollectCard(game);
        WinLevel(game);
        game.Host.RunFrame();
        CollectCard(game);
        Assert.Equal("2", Hud(game).pointsText!.Text);

        game.LeaveGameThroughPause();
        Assert.Equal("1", BankedPoints(game).Text);
    }

    [Fact]
    public void TheProgressBarFollowsTheLowestPointOfTheBallAndStartsAgainAtEachLevel()
    {
        var play = new PlayLoop();
        play.Host.RunFrame();
        var bar = play.World.FindComponent<LevelProgressBar>()!;
        var finishRest = bar.finish!.Transform.Position.Y + bar.restAbove;

        for (var level = 1u; level <= 2; level++)
        {
            var top = play.Level.TowerTop;
            // Above the tower, where each level puts the ball, nothing is filled yet.
            Assert.Equal(0f, bar.Progress);
            Assert.Equal(0f, bar.fill!.AnchorMax.X);
            Assert.Equal((level.ToString(), (level + 1).ToString()), (bar.currentLevelText!.Text, bar.nextLevelText!.Text));

            play.Body.IsKinematic = true;
            play.Body.UseGravity = false;
            var shown = new List<float>();
            // Down a quarter and a half of the way, back up (a bounce), then onto the finish.
            foreach (var share in new[] { 0.25f, 0.5f, 0.2f, 1f })
            {
                play.MoveBallTo(top - share * (top - finishRest));
                play.Host.RunFrame();
                shown.Add(bar.Progress);
                Assert.Equal(bar.Progress, bar.fill.AnchorMax.X);
            }
            Assert.Equal(new[] { 0.25f, 0.5f, 0.5f, 1f }, shown, new NearFloats());

            play.WinLevel();
            play.Host.RunFrame();
        }
    }

    private sealed class NearFloats : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;

        public int GetHashCode(float value) => 0;
    }
}
