using Quorvel.Engine.Core;
using Quorvel.Engine.Services;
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

    /// <summary>Frames spent in the start menu.</summary>
    public long MenuFrames { get; set; }

    /// <summary>Game overs left by Continue (the ball put back on the same level), and menu frames with no life to play.</summary>
    public int Continues { get; set; }

    public long FramesWithoutLives { get; set; }

    /// <summary>Levels won after the player had waited in the menu for its lives.</summary>
    public int WinsAfterWaitingForLives { get; set; }

    public int CardsTaken { get; set; }

    /// <summary>How often points were banked, and the banked count the last time.</summary>
    public int Bankings { get; set; }

    public int PointsBanked { get; set; }

    /// <summary>Live objects other than cards, at the start of each level won to.</summary>
    public List<int> ObjectsAtLevelStart { get; } = new();

    public override string ToString() =>
        $"{LevelsWon} levels in {Frames} frames: {Bounces} bounces, {EnemyHits} enemy hits, {Restores} restores, {GameOvers} game overs, {Continues} continues, {MenuFrames} frames in the menu ({FramesWithoutLives} without lives), {WinsAfterWaitingForLives} levels won after, "
        + $"{CardsTaken} cards taken, {PointsBanked} points banked in {Bankings} bankings; live objects at level starts {string.Join(" ", ObjectsAtLevelStart)}";
}

/// <summary>
/// The game scene under the built-in player at a given skill, on the headless host, with the UTC clock
/// moving with the frames as a headless run's does. The player plays on by itself after a game over
/// (Continue while it is offered, else the menu and Play once a life is back); this only watches. Every
/// frame it checks the pools and counts what the run met.
/// </summary>
public sealed class SkilledPlay
{
    private readonly bool putsTheGameAway;
    private bool wasStopped;
    private bool hitSinceRestore;
    private bool liftedAfterHit;
    private bool gameOverShown;
    private float lastY;
    private uint lastLevel;
    private LevelController? watchedLevel;
    private PointsSystem? watchedPoints;

    /// <param name="bestLevel">The best level of the save, which play starts from; by default a first start.</param>
    /// <param name="advertising">The advertising service the Continue button's advert runs on; by default none.</param>
    /// <param name="putsTheGameAway">
    /// With no life left in the start menu, the clock jumps until every life has grown back, as for a
    /// player who comes back hours later; otherwise the run waits for them frame by frame.
    /// </param>
    public SkilledPlay(float skill, int? bestLevel = null, IAdvertisingService? advertising = null, bool putsTheGameAway = false)
    {
        this.putsTheGameAway = putsTheGameAway;
        Play = new PlayLoop(bestLevel, options: new GameOptions { Autoplay = true, AutoplaySkill = skill }, advertising: advertising);
        Play.Host.FrameLinkedClock = Play.Game.Clock;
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
            Play.Host.RunFrame();
            Tally.Frames++;
            Observe();
        }
        return true;
    }

    private void Observe()
    {
        var audio = Game.Audio;
        Tally.Bounces = audio.PlaysOf(GameSounds.Bump);
        var hits = audio.PlaysOf(GameSounds.EnemyHit);
        hitSinceRestore |= hits > Tally.EnemyHits;
        Tally.EnemyHits = hits;
        Tally.CardsTaken = audio.PlaysOf(GameSounds.CardTaken);
        if (World().ActiveScene != SceneNames.GameScene || LevelController.instance is not { } level)
        {
            if (World().ActiveScene == SceneNames.StartMenuScene)
            {
                Tally.MenuFrames++;
                if (DataController.Instance?.HealthSystem_dz.CanPlayGame() == false)
                {
                    Tally.FramesWithoutLives++;
                    if (putsTheGameAway)
                    {
                        var settings = DataController.GameplaySettings;
                        Game.Clock.AdvanceSeconds(settings.lifeRegenirationTimeSeconds * (double)settings.maxLifes);
                    }
                }
            }
            return;
        }
        // A new game scene (after a game over) starts its own watch: its level is not a win.
        if (!ReferenceEquals(level, watchedLevel))
            Watch();
        var over = GameOverShown();
        if (over && !gameOverShown)
            Tally.GameOvers++;
        if (!over && gameOverShown)
            Tally.Continues++;
        gameOverShown = over;
        if (Tally.Frames % 30 == 0)
            CheckPools();
        var stopped = Play.Body.IsKinematic;
        var y = Play.Ball.Transform.Position.Y;
        // A put-back lifts the ball an enemy stopped, holds it there until the player lets go, and then it
        // falls again; a new level's start is not one.
        if (hitSinceRestore && wasStopped && y > lastY + 4f && Play.Level.CurrentLevel == lastLevel)
        {
            liftedAfterHit = true;
            hitSinceRestore = false;
        }
        if (liftedAfterHit && !stopped)
        {
            Tally.Restores++;
            liftedAfterHit = false;
        }
        wasStopped = stopped;
        lastY = y;
        var current = Play.Level.CurrentLevel;
        if (current > lastLevel)
        {
            Tally.LevelsWon++;
            if (Tally.FramesWithoutLives > 0)
                Tally.WinsAfterWaitingForLives++;
            CheckPools();
            Tally.ObjectsAtLevelStart.Add(LiveNonCardObjects());
        }
        lastLevel = current;
    }

    private void Watch()
    {
        watchedLevel = Play.Level;
        lastLevel = Play.Level.CurrentLevel;
        hitSinceRestore = false;
        liftedAfterHit = false;
        gameOverShown = false;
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

    private bool GameOverShown() => Play.Player.panelGameOver is { ActiveInHierarchy: true };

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
