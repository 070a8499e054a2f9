/*
 * Runs several games in one process and checks that static entry points such as
 * LevelController.instance and DataController.MaxHealth answer for the current world. A world
 * becomes current through MakeCurrent or by running a frame on its host, so each static read
 * depends on which of these came last. The tests cover interleaved frames, localised texts and
 * parallel threads.
 */
using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Save;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>Two copies of the game in one process: each sees its own shared instances, settings, texts and level events.</summary>
public class WorldsApartTests
{
    private static GameplaySettings Lives(int max)
    {
        var settings = GameFixture.Settings;
        settings.maxLifes = max;
        return settings;
    }

    [Fact]
    public void TwoGamesPlayedInTurnNeverSeeEachOther()
    {
        var three = new PlayLoop(bestLevel: 1, gameplay: Lives(3));
        var seven = new PlayLoop(bestLevel: 4, gameplay: Lives(7));
        var transitions = (three: 0, seven: 0);
        // The static event takes its subscriber for the current world, so each += must follow its
        // own MakeCurrent; otherwise both handlers would land in one world.
        three.World.MakeCurrent();
        LevelController.onLevelTransition += () => transitions.three++;
        seven.World.MakeCurrent();
        LevelController.onLevelTransition += () => transitions.seven++;

        // Nothing here calls MakeCurrent, so the assertions hold only if RunFrame itself switches
        // worlds.
        for (var frame = 0; frame < 30; frame++)
        {
            three.Host.RunFrame();
            Assert.Same(three.World, LevelController.instance!.World);
            Assert.Equal((3, 1u), (DataController.MaxHealth, LevelController.instance.CurrentLevel));
            seven.Host.RunFrame();
            Assert.Same(seven.World, LevelController.instance!.World);
            Assert.Equal((7, 4u), (DataController.MaxHealth, LevelController.instance.CurrentLevel));
        }
        // The last frame belonged to seven, so every lookup must land there.
        foreach (var shared in new Func<Component?>[]
        {
            () => DataController.Instance, () => SettingsController.instance, () => ObjectPoolBehavior.instance,
            () => CountdownController.instance, () => SoundBumpEffectController.instance,
        })
        {
            Assert.Same(seven.World, shared()!.World);
        }

        // A level build in one world calls the handlers of that world only.
        three.World.MakeCurrent();
        // The expected (1, 0) also requires that the 30 frames above raised no transition.
        three.Level.LoadNextLevel();
        Assert.Equal((1, 0), transitions);
    }

    [Fact]
    public void EachGameReadsItsOwnTexts()
    {
        var english = new GameFixture(language: "en-US", realContent: true);
        english.StartInGameScene();
        var german = new GameFixture(language: "de-DE", realContent: true);
        german.StartInGameScene();

        string StartNow(GameFixture game) => game.World.Objects.Single(o => o.Name == "StartNowText").GetComponent<TextWidget>()!.Text;

        // Both texts are read after both games started, so the second start must leave the first's
        // text intact.
        Assert.NotEqual(StartNow(english), StartNow(german));
    }

    [Fact]
    public void GamesOnParallelThreadsPlayAlike()
    {
        // The same seed on every thread: a world that saw another's instances or events would drift.
        var levels = new uint[6];
        // Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = levels.Length }, i =>
        {
            var options = new GameOptions { Autoplay = true };
            var play = new PlayLoop(bestLevel: 1, options: options);
            play.Host.RunFrames(3000);
            levels[i] = play.Level.CurrentLevel;
        });

        Assert.All(levels, l => Assert.Equal(levels[0], l));
        // Equality alone would pass if every game stayed on level 1.
        Assert.True(levels[0] > 1, "the built-in player finished no level");
    }
}
