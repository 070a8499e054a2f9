using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Gameplay.Health;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>What a run of the built-in player met, frame by frame.</summary>
public sealed record PlayTally
{
    public long Frames { get; set; }

    public int LevelsWon { get; set; }

    public int Bounces { get; set; }

    public int EnemyHits { get; set; }

    public int Restores { get; set; }

    public int GameOvers { get; set; }

    public int CardsTaken { get; set; }

    /// <summary>How often points were banked, and the banked count the last time.</summary>
    public int Bankings { get; set; }

    public int PointsBanked { get; set; }

    /// <summary>Live objects other than cards, at the start of each level won to.</summary>
    public List<int> ObjectsAtLevelStart { get; } = new();

    public override string ToString() =>
        $"{LevelsWon} levels in {Frames} frames: {Bounces} bounces, {EnemyHits} enemy hits, {Restores} restores, {GameOvers} game overs, "
        + $"{CardsTaken} cards taken, {PointsBanked} points banked in {Bankings} bankings; live objects at level starts {string.Join(" ", ObjectsAtLevelStart)}";
}

/// <summary>
/// The game scene under the built-in player at a given skill, on the headless host, played on as a
/// person would: after a game over it presses the panel's menu button and the start menu's play button;
/// with no life left it comes back once the lives have grown again (the clock jumps that far).
/// Every frame it checks the pools and counts what the run met.
/// </summary>
public sealed class SkilledPlay
{
    private bool wasStopped;
    private bool hitSinceRestore;
    private float lastY;
    private uint lastLevel;
    private PointsSystem? watchedPoints;

    /// <param name="bestLevel">The best level of the save, which play starts from; by default a first start.</param>
    public SkilledPlay(float skill, int? bestLevel = null)
    {
        Play = new PlayLoop(bestLevel, options: new GameOptions { Autoplay = true, AutoplaySkill = skill });
        Play.Host.RunFrames(2);
        Tally.Frames = 2;
        Watch();
    }

    public PlayLoop Play { get; }

    public PlayTally Tally { get; } = new();

    private GameFixture Game => Play.Game;

    private PointsSystem Points => DataController.Instance!.PointsSystem;

    /// <summary>Plays until <paramref name="done"/> holds or the frames run out; false if they ran out.</summary>
    public bool PlayUntil(Func<PlayTally, bool> done, long maxFrames)
    {
        while (!done(Tally))
        {
            if (Tally.Frames >= maxFrames)
                return false;
            if (GameOverShown())
                StartAgain();
            else
                Step();
        }
        return true;
    }

    private void Step()
    {
        Play.Host.RunFrame();
        Tally.Frames++;
        Observe();
    }

    private void Observe()
    {
        var audio = Game.Audio;
        Tally.Bounces = audio.PlaysOf(GameSounds.Bump);
        var hits = audio.PlaysOf(GameSounds.EnemyHit);
        hitSinceRestore |= hits > Tally.EnemyHits;
        Tally.EnemyHits = hits;
        Tally.CardsTaken = audio.PlaysOf(GameSounds.CardTaken);
        if (World().ActiveScene != SceneNames.GameScene || LevelController.instance is null)
            return;
        if (Tally.Frames % 30 == 0)
            CheckPools();
        var stopped = Play.Body.IsKinematic;
        var y = Play.Ball.Transform.Position.Y;
        // A put-back lifts the ball an enemy stopped and lets it fall again; a new level's start is not one.
        if (hitSinceRestore && wasStopped && !stopped && y > lastY + 4f && Play.Level.CurrentLevel == lastLevel)
        {
            Tally.Restores++;
            hitSinceRestore = false;
        }
        wasStopped = stopped;
        lastY = y;
        var level = Play.Level.CurrentLevel;
        if (level > lastLevel)
        {
            Tally.LevelsWon++;
            CheckPools();
            Tally.ObjectsAtLevelStart.Add(LiveNonCardObjects());
        }
        lastLevel = level;
    }

    // A new game scene (at the start, after a game over) starts its own watch: its level is not a win.
    private void Watch()
    {
        lastLevel = Play.Level.CurrentLevel;
        hitSinceRestore = false;
        wasStopped = Play.Body.IsKinematic;
        lastY = Play.Ball.Transform.Position.Y;
        if (ReferenceEquals(Points, watchedPoints))
            return;
        if (watchedPoints is not null)
            watchedPoints.OnBonusCardsSaved -= Banked;
        watchedPoints = Points;
        watchedPoints.OnBonusCardsSaved += Banked;
    }

    private void Banked(int total)
    {
        Tally.Bankings++;
        Tally.PointsBanked = total;
    }

    private World World() => Play.World;

    private bool GameOverShown() =>
        World().ActiveScene == SceneNames.GameScene && Menu("GameOverMenuButton") is { } menu && menu.IsActiveAndEnabled;

    private ButtonWidget? Menu(string name) =>
        World().Objects.FirstOrDefault(o => o.IsAlive && o.Name == name)?.GetComponent<ButtonWidget>();

    private void StartAgain()
    {
        Tally.GameOvers++;
        Press("GameOverMenuButton", () => true);
        WaitFor(() => World().ActiveScene == SceneNames.StartMenuScene && Menu("PlayButton") is { Clickable: true, IsActiveAndEnabled: true });
        if (!DataController.Instance!.HealthSystem_dz.CanPlayGame())
        {
            // The player puts the game away until every life has grown back.
            var settings = DataController.GameplaySettings;
            Game.Clock.AdvanceSeconds(settings.lifeRegenirationTimeSeconds * (double)settings.maxLifes);
            WaitFor(() => DataController.Instance!.HealthSystem_dz.CanPlayGame());
        }
        Press("PlayButton", () => World().ActiveScene == SceneNames.GameScene && LevelController.instance is not null);
        Watch();
    }

    private void Press(string name, Func<bool> after)
    {
        WaitFor(() => Menu(name) is { Clickable: true, IsActiveAndEnabled: true });
        Game.Click(Menu(name)!, name);
        Tally.Frames += 2;
        WaitFor(after);
    }

    private void WaitFor(Func<bool> condition)
    {
        for (var i = 0; !condition(); i++)
        {
            Assert.True(i < 3600, "the screens did not come up within a minute");
            Play.Host.RunFrame();
            Tally.Frames++;
            Observe();
        }
    }

    /// <summary>Every pool holds its copies and no more, each once; the barriers in the world are the pools' copies.</summary>
    private void CheckPools()
    {
        if (ObjectPoolBehavior.instance is not { } pools)
            return;
        var copies = 0;
        foreach (var pool in pools.objectPoolList)
        {
            Assert.Equal(pool.PoolSize, pool.poolQueue.Count);
            Assert.Equal(pool.PoolSize, pool.poolQueue.Distinct().Count());
            copies += pool.PoolSize;
        }
        Assert.Equal(copies, World().FindComponents<BumpController>(includeInactive: true).Count);
    }

    private int LiveNonCardObjects() => World().Objects.Count(o => o.IsAlive && !OnACard(o));

    private static bool OnACard(SceneObject? o) =>
        o is not null && (o.GetComponent<BonusCardRotationController>() is not null || OnACard(o.Parent));
}
