/*
 * Checks the settings controller against the stored values behind it: the defaults, the best
 * level, the sound switch and what a reload of the start scene keeps. A value that must be there
 * from the start is put in the store before StartGame, and a restart is played by handing a used
 * store to a second fixture. The controller is reached through a static instance, so it has to be
 * read again once a second game has started.
 */
using Quorvel.Engine.Widgets;
using Quorvel.Save;

namespace Quorvel.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Runs one frame before reading the instance, so that the scene has been built and its
    /// controller is there.
    /// </summary>
    private static (GameFixture Game, SettingsController Settings) Started()
    {
        var game = new GameFixture();
        game.StartGame();
        game.Host.RunFrame();
        return (game, SettingsController.instance!);
    }

    [Fact]
    public void AFreshInstallReadsAndWritesBackEveryDefault()
    {
        var (game, settings) = Started();
        var cameraEvents = 0;
        settings.OnCameraPositionChange += () => cameraEvents++;

        Assert.True(settings.isSoundEnabled);
        Assert.Equal(0, settings.CameraPosition());
        // The second read must not raise the change event again: the count below is one for both.
        Assert.Equal(0, settings.CameraPosition());
        Assert.Equal(1, settings.PreviewStatus());
        Assert.Equal(0, settings.MaxLevelGet());

        Assert.Equal(1, cameraEvents);
        Assert.Equal(
            (1, 0, 1, 0),
            (game.Store.GetInt("isSoundEnabled"), game.Store.GetInt("cameraPos"), game.Store.GetInt("preview"), game.Store.GetInt("maxLevel")));
        Assert.Equal(1f, game.World.Services.Audio.MasterVolume);
    }

    /// <summary>
    /// With nothing stored even -2 is taken and written, so a missing value is not compared as 0.
    /// An equal level, 5 against 5, is kept without a write.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 7, false)]
    [InlineData(3, 5, 5, true)]
    [InlineData(5, 5, 5, false)]
    [InlineData(null, -2, -2, true)]
    public void TheBestLevelIsNeverLowered(int? stored, int offered, int expected, bool written)
    {
        var (game, settings) = Started();
        // Starting the game may already have stored a value; removing it gives the null row a
        // store with no best level.
        game.Store.DeleteKey("maxLevel");
        if (stored is { } s)
            game.Store.SetInt("maxLevel", s);
        // Drops the setup's own write, which would otherwise be counted with the one under test.
        game.Store.ForgetWrites();

        Assert.Equal(expected, settings.MaxLevelSet(offered));
        Assert.Equal(written ? 1 : 0, game.Store.WritesOf("maxLevel"));
    }

    [Fact]
    public void AStoredSoundValueOtherThanOneMeansOffAndMutes()
    {
        var game = new GameFixture();
        game.Store.SetInt("isSoundEnabled", 2);
        game.StartGame();
        game.Host.RunFrame();
        var settings = SettingsController.instance!;
        var switches = 0;
        settings.OnSoundStateChange += (_, _) => switches++;

        Assert.False(settings.isSoundEnabled);
        Assert.Equal(0f, game.World.Services.Audio.MasterVolume);

        var holder = game.World.CreateObject("button");
        var text = holder.AddComponent<TextWidget>();
        var image = holder.AddComponent<ImageWidget>();
        // Goes from off to on and replaces the stored 2 with 1; the next two calls go off and on
        // again, which makes three events.
        settings.SwithSoundState(text, image);
        Assert.Equal((true, 1), (settings.isSoundEnabled, game.Store.GetInt("isSoundEnabled")));
        settings.SwithSoundState(text, image);
        settings.SwithSoundState(text, image);
        Assert.Equal((true, 1), (settings.isSoundEnabled, game.Store.GetInt("isSoundEnabled")));
        Assert.Equal(3, switches);
    }

    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(2, 1, 1f)]
    public void TheSoundSwitchIsSavedAndTheNextStartPlaysAtItsVolume(int switches, int stored, float volume)
    {
        var (game, settings) = Started();
        var holder = game.World.CreateObject("SoundButton");
        var text = holder.AddComponent<TextWidget>();
        var image = holder.AddComponent<ImageWidget>();
        for (var i = 0; i < switches; i++)
            settings.SwithSoundState(text, image);
        // The store must have nothing left unsaved after this frame, before the next game reads
        // from it.
        game.Host.RunFrame();
        Assert.False(game.Store.IsDirty);
        Assert.Equal(stored, game.Store.GetInt("isSoundEnabled"));

        var next = new GameFixture(store: game.Store);
        next.StartGame();
        next.Host.RunFrame();

        Assert.Equal(stored == 1, SettingsController.instance!.isSoundEnabled);
        Assert.Equal(volume, next.Audio.MasterVolume);
    }

    [Fact]
    public void ReloadingTheStartSceneResetsOnlyTheContinueCount()
    {
        var (game, settings) = Started();
        settings.ResumedAfterAdv();
        settings.ResumedAfterAdv();
        // Off is not the default, so a reload that fell back to the defaults would show.
        settings.isSoundEnabled = false;

        game.World.LoadScene(Scenes.SceneNames.StartMenuScene);
        // The first frame builds the scene at its end and the second starts it.
        game.Host.RunFrames(2);

        Assert.Same(settings, SettingsController.instance);
        Assert.Equal(0u, settings.GamesResumedAfterAdv);
        Assert.False(settings.isSoundEnabled);
        Assert.Single(game.World.FindComponents<SettingsController>());
    }
}
