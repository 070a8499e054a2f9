/*
 * Drives the start menu on a headless host by pressing and releasing the pointer over buttons
 * found by name, then checks texts, pictures, stored settings, lives and the active scene. Most
 * tests begin with Menu, which starts a game and sets the lives; tests that need a saved setting
 * or a language in place before the start build their own fixture. Click spends two frames, and
 * tests add more where a scene load or an advert has to play out. SavedRun stands apart: it puts a
 * host over a preference folder, so that a second run can read what the first one saved.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Testing;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;
using Quorvel.Scenes;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>The start menu as a player works it: every button pressed and released with the pointer.</summary>
public class StartMenuFlowTests
{
    /// <summary>
    /// The lives go in after StartGame, through the running game's own health model, and one more
    /// frame lets the menu run with the new count before a test touches it.
    /// </summary>
    private static GameFixture Menu(int lives, ScriptedAdvertising? advertising = null)
    {
        var game = new GameFixture(realContent: true, gameplay: GameFixture.Settings, advertising: advertising ?? new ScriptedAdvertising());
        game.StartGame();
        DataController.Instance!.HealthSystem_dz.HealthLifes = lives;
        game.Host.RunFrame();
        return game;
    }

    /// <summary>
    /// Single makes the lookup strict: it throws if no live object or more than one has the name.
    /// Hidden objects are found too, which Shown needs to answer false for a closed panel.
    /// </summary>
    private static SceneObject Named(World world, string name) => world.Objects.Single(o => o.IsAlive && o.Name == name);

    /// <summary>
    /// The press and the release each get a frame of their own, so the game sees the pointer go
    /// down and come up. The check beforehand makes a hidden button fail under its name instead of
    /// as a click that did nothing.
    /// </summary>
    private static void Click(GameFixture game, string buttonName)
    {
        var button = Named(game.World, buttonName).GetComponent<ButtonWidget>()!;
        Assert.True(button.IsActiveAndEnabled, buttonName + " is not shown");
        game.Input.Press(button.RectOn(game.World.Ui.ReferenceSize).Center);
        game.Host.RunFrame();
        game.Input.Release();
        game.Host.RunFrame();
    }

    /// <summary>
    /// Reads the state in the hierarchy, so an object that is itself active still counts as hidden
    /// while a parent is inactive.
    /// </summary>
    private static bool Shown(GameFixture game, string name) => Named(game.World, name).ActiveInHierarchy;

    private static string TextOf(GameFixture game, string name) => Named(game.World, name).GetComponent<TextWidget>()!.Text;

    /// <summary>
    /// Goes through DataController.Instance at every read, so it also serves after the game scene
    /// has replaced the menu.
    /// </summary>
    private static int Lives => DataController.Instance!.HealthSystem_dz.HealthLifes;

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void PlayLoadsTheGameWithALifeAndOtherwiseOffersTheOutOfLivesMenu(int lives, bool plays)
    {
        var game = Menu(lives);

        Click(game, "PlayButton");
        // One frame beyond the click's two, for the scene load that the button asks for.
        game.Host.RunFrame();

        Assert.Equal(plays ? SceneNames.GameScene : SceneNames.StartMenuScene, game.World.ActiveScene);
        if (!plays)
        {
            Assert.True(Shown(game, "OutOfLivesMenu"));
            // The offer names the same three lives that the advert tests below find in the health
            // model.
            Assert.Equal("+3", TextOf(game, "GrantText"));
        }
    }

    /// <summary>
    /// The wait is 600 seconds and the display drops fractions. After 61.5 seconds 538.5 are left,
    /// shown as 08:58; after 538 more, half a second is left, shown as 00:00 while the life is
    /// still to come. Rounding up would give 08:59 and 00:01.
    /// </summary>
    [Fact]
    public void TheOutOfLivesMenuCountsTheWaitForTheNextLifeDown()
    {
        var game = Menu(0);
        Click(game, "PlayButton");
        Assert.Equal(" 10:00", TextOf(game, "NextLifeTime"));

        game.Clock.AdvanceSeconds(61.5);
        game.Host.RunFrame();
        Assert.Equal(" 08:58", TextOf(game, "NextLifeTime"));

        game.Clock.AdvanceSeconds(538);
        game.Host.RunFrame();
        Assert.Equal(" 00:00", TextOf(game, "NextLifeTime"));
    }

    /// <summary>
    /// Finished, skipped and failed adverts all give the lives; only the Error outcome, tested
    /// next, gives none.
    /// </summary>
    [Theory]
    [InlineData(ScriptedAdvert.Finished)]
    [InlineData(ScriptedAdvert.Skipped)]
    [InlineData(ScriptedAdvert.Failed)]
    public void AnAdvertThatEndsInAnyWayGivesLivesAndStartsTheGame(ScriptedAdvert outcome)
    {
        var service = new ScriptedAdvertising { Outcome = outcome };
        var game = Menu(0, service);
        Click(game, "PlayButton");

        Click(game, "WatchAdvertButton");
        game.Host.RunFrames(3);

        // Comparing the whole list checks both the placement name and that one click showed one
        // advert.
        Assert.Equal(new[] { "BetweenLevels_NOTAllowSkip" }, service.Shows);
        Assert.Equal(SceneNames.GameScene, game.World.ActiveScene);
        Assert.Equal(3, Lives);
        // The menu must take its listener off the service once the advert has ended, even though
        // the scene has changed.
        Assert.Empty(service.Listeners);
    }

    [Fact]
    public void AnAdvertErrorLeavesTheMenuOpenForAnotherTry()
    {
        var service = new ScriptedAdvertising { Outcome = ScriptedAdvert.Error };
        var game = Menu(0, service);
        Click(game, "PlayButton");

        Click(game, "WatchAdvertButton");
        game.Host.RunFrames(3);
        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
        Assert.True(Shown(game, "OutOfLivesMenu"));
        Assert.Equal(0, Lives);
        // A listener left over from the failed try would hear the second advert as well, so the
        // list must be empty before the retry.
        Assert.Empty(service.Listeners);

        // The service reads its outcome anew for the next show, so the same menu and service carry
        // on to a successful try.
        service.Outcome = ScriptedAdvert.Finished;
        Click(game, "WatchAdvertButton");
        game.Host.RunFrames(3);
        Assert.Equal(SceneNames.GameScene, game.World.ActiveScene);
        Assert.Equal(3, Lives);
    }

    /// <summary>
    /// Unlike an advert error, a service that is not ready closes the menu: nothing is shown, no
    /// life is given, and the log line is the sign of why.
    /// </summary>
    [Fact]
    public void NoAdvertReadyClosesTheMenuAndSaysSoInTheLog()
    {
        var service = new ScriptedAdvertising { Ready = false };
        var game = Menu(0, service);
        Click(game, "PlayButton");

        Click(game, "WatchAdvertButton");
        game.Host.RunFrames(2);

        Assert.False(Shown(game, "OutOfLivesMenu"));
        Assert.Contains("Adv is not ready", game.Log.Lines);
        Assert.Empty(service.Shows);
        Assert.Equal(0, Lives);
        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
    }

    [Fact]
    public void CloseHidesTheOutOfLivesMenuAndPlayOpensItAgain()
    {
        var game = Menu(0);
        Click(game, "PlayButton");
        Click(game, "CloseLivesButton");
        Assert.False(Shown(game, "OutOfLivesMenu"));

        Click(game, "PlayButton");
        Assert.True(Shown(game, "OutOfLivesMenu"));
    }

    /// <summary>
    /// The switch has to keep the volume, the row's text, its icon and the stored value in step.
    /// Off is stored as 0 and on as 1.
    /// </summary>
    [Fact]
    public void SoundOffSilencesTheGameAndSaysSoOnItsButton()
    {
        var game = Menu(5);
        Click(game, "SettingsButton");
        Assert.True(Shown(game, "SettingsPanel"));
        Assert.Equal("Sound: on", TextOf(game, "SoundRowText"));

        Click(game, "SoundRow");
        Assert.Equal(0f, game.Audio.MasterVolume);
        Assert.Equal("Sound: off", TextOf(game, "SoundRowText"));
        Assert.Equal(UiIcons.SpeakerOff, Named(game.World, "SoundRowIcon").GetComponent<ImageWidget>()!.Picture);
        Assert.Equal(0, game.Store.GetInt("isSoundEnabled"));

        Click(game, "SoundRow");
        Assert.Equal(1f, game.Audio.MasterVolume);
        Assert.Equal("Sound: on", TextOf(game, "SoundRowText"));
        Assert.Equal(1, game.Store.GetInt("isSoundEnabled"));
    }

    /// <summary>
    /// The last argument is the value stored after the first click; the second click must store the
    /// opposite, 1 - stored. For the camera that is 1 and then 0, for the countdown 0 and then 1.
    /// </summary>
    [Theory]
    [InlineData("CameraRow", "cameraPos", "View: side", "View: above", 1)]
    [InlineData("CountdownRow", "preview", "Countdown: on", "Countdown: off", 0)]
    public void TheCameraAndCountdownRowsSwitchTheirSettingBackAndForth(string row, string key, string before, string after, int stored)
    {
        var game = Menu(5);
        Click(game, "SettingsButton");
        Assert.Equal(before, TextOf(game, row + "Text"));

        Click(game, row);
        Assert.Equal(after, TextOf(game, row + "Text"));
        Assert.Equal(stored, game.Store.GetInt(key));

        Click(game, row);
        Assert.Equal(before, TextOf(game, row + "Text"));
        Assert.Equal(1 - stored, game.Store.GetInt(key));
    }

    [Fact]
    public void TheCameraRowShowsTheViewItsPictureStandsFor()
    {
        var game = Menu(5);
        Click(game, "SettingsButton");
        // The widget is fetched once and read again after the click, so the row must change the
        // picture on this same widget.
        var picture = Named(game.World, "CameraRowIcon").GetComponent<ImageWidget>()!;
        Assert.Equal(UiIcons.EyeSide, picture.Picture);

        Click(game, "CameraRow");
        Assert.Equal(UiIcons.EyeAbove, picture.Picture);
    }

    [Fact]
    public void TheSettingsPanelShowsTheSavedSoundStateWhenItOpens()
    {
        var game = new GameFixture(realContent: true);
        // Written before StartGame, as the saved state has to be there when the game starts; Menu
        // would start it too early.
        game.Store.SetInt("isSoundEnabled", 0);
        game.StartGame();
        game.Host.RunFrame();

        Click(game, "SettingsButton");

        Assert.Equal("Sound: off", TextOf(game, "SoundRowText"));
        Assert.Equal(0f, game.Audio.MasterVolume);
        Click(game, "CloseSettingsButton");
        Assert.False(Shown(game, "SettingsPanel"));
        Assert.True(Shown(game, "PlayButton"));
    }

    [Fact]
    public void TheTutorialTakesTheMainMenusPlaceUntilItIsClosed()
    {
        var game = Menu(5);

        Click(game, "TutorialButton");
        Assert.True(Shown(game, "TutorialPanel"));
        Assert.False(Shown(game, "MainMenuWindow"));
        Assert.Equal("Maximum lives: 5", TextOf(game, "LivesRowText"));
        Assert.Equal("Avoid red platforms: they cost a life!", TextOf(game, "EnemyRowText"));

        Click(game, "CloseTutorialButton");
        Assert.False(Shown(game, "TutorialPanel"));
        Assert.True(Shown(game, "MainMenuWindow"));
        // Click asserts that the button is enabled, so this also shows that the main menu works
        // again after the tutorial.
        Click(game, "PlayButton");
        game.Host.RunFrame();
        Assert.Equal(SceneNames.GameScene, game.World.ActiveScene);
    }

    // The controls come first in the panel, with their drawn picture; the arrows must be in the text
    // as drawn, which the font's atlas takes from the table.
    [Theory]
    [InlineData("en-US", "Drag sideways — or ← → / A D — to turn the tower")]
    [InlineData("ru-RU", "Тяни вбок — или ← → / A D — чтобы вращать башню")]
    public void TheTutorialSaysHowToTurnTheTowerAboveThePlatforms(string language, string expected)
    {
        // The language is a constructor argument of the fixture, which is why Menu is not used
        // here.
        var game = new GameFixture(language, realContent: true);
        game.StartGame();
        game.Host.RunFrame();

        Click(game, "TutorialButton");

        Assert.Equal(expected, TextOf(game, "TurnRowText"));
        Assert.True(Shown(game, "TurnRowPicture"));
        Assert.Equal(UiIcons.DragTurn, Named(game.World, "TurnRowPicture").GetComponent<ImageWidget>()!.Picture);
        var screen = game.World.Ui.ReferenceSize;
        var turn = Named(game.World, "TurnRowText").GetComponent<TextWidget>()!.RectOn(screen);
        var calm = Named(game.World, "CalmRowText").GetComponent<TextWidget>()!.RectOn(screen);
        // Screen y grows downward, so the lower edge of the controls' row is its Max.Y. It may
        // touch the top of the next row but not pass it, in either language's text.
        Assert.True(turn.Max.Y <= calm.Min.Y, "the controls' row runs into the platforms' rows");
    }

    [Fact]
    public void LeavingTheTutorialForTheShopShowsNeitherItNorTheMainMenu()
    {
        var game = Menu(5);
        Click(game, "TutorialButton");

        // Called directly, with no frame run afterwards, so both windows must be hidden by the
        // time the call returns.
        game.World.FindComponent<TutorialController>()!.OpenShowWindow();

        Assert.False(Shown(game, "TutorialPanel"));
        Assert.False(Shown(game, "MainMenuWindow"));
    }

    [Fact]
    public void EveryPictureOfTheMenuAndItsPanelsIsDrawn()
    {
        var game = Menu(0);
        // Inactive widgets are included because the panels are closed at this point and their
        // pictures would otherwise be left out.
        var named = game.World.FindComponents<ImageWidget>(includeInactive: true).Select(i => i.Picture).ToHashSet();
        // The sound and camera rows switch between two pictures each; both must exist.
        named.UnionWith(new[] { UiIcons.SpeakerOff, UiIcons.EyeAbove });

        var missing = named.Where(name => game.World.Services.Assets.Get<Picture>(name) is null).ToList();

        Assert.Empty(missing);
        // Guards the check above, which an empty set of names would pass.
        Assert.Contains(UiIcons.CalmPlatform, named);
    }

    [Theory]
    [InlineData("SettingsButton", "SettingsPanel")]
    [InlineData("TutorialButton", "TutorialPanel")]
    [InlineData("PlayButton", "OutOfLivesMenu")]
    public void EscClosesTheOpenPanelAndThenQuitsFromTheMainMenu(string opener, string panel)
    {
        // With no lives the Play button opens the lives menu instead of loading the game, so all
        // three cases have a panel to close.
        var game = Menu(0);
        Click(game, opener);
        Assert.True(Shown(game, panel));

        game.Input.PressBack();
        game.Host.RunFrames(2);
        Assert.False(Shown(game, panel));
        Assert.True(Shown(game, "MainMenuWindow"));
        // One press may only close the panel. The two frames before this check would show the same
        // press also reaching the main menu and quitting.
        Assert.False(game.World.QuitRequested);

        game.Input.PressBack();
        game.Host.RunFrame();
        Assert.True(game.World.QuitRequested);
    }

    [Fact]
    public void QuitEndsTheGame()
    {
        var game = Menu(5);
        Click(game, "QuitButton");
        Assert.True(game.World.QuitRequested);
    }

    /// <summary>A game on the shipped content over a save folder, as the desktop runs it.</summary>
    private static (HeadlessHost Host, FilePreferenceStore Store) SavedRun(string folder)
    {
        // The caller owns the returned store: it has to save and dispose it before another run
        // opens the same folder.
        var clock = new ManualClock(GameFixture.Start);
        var store = new FilePreferenceStore(folder, new MemoryLog(), clock);
        var host = new HeadlessHost(HeadlessHost.FakeServices(
            prefs: store, clock: clock, assets: new FileAssets(Path.Combine(AppContext.BaseDirectory, "content"))));
        TowerDropGame.Install(host.World);
        host.World.LoadSceneImmediately(SceneNames.StartMenuScene);
        host.RunFrame();
        return (host, store);
    }

    /// <summary>
    /// Covers both ways back to the menu: from the game scene within one run, and in a new run over
    /// the same folder.
    /// </summary>
    [Fact]
    public void TheVeryFirstStartOpensTheTutorialOnceAndNeverAgain()
    {
        var folder = Path.Combine(Path.GetTempPath(), "towerdrop-first-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var (host, store) = SavedRun(folder);
            var tutorial = host.World.FindComponent<TutorialController>()!;
            Assert.True(tutorial.SceneObject.ActiveSelf);
            Assert.False(tutorial.mainMenuWindow!.ActiveSelf);

            tutorial.CloseCurrentPanel();
            host.World.LoadScene(SceneNames.GameScene);
            host.RunFrames(2);
            host.World.LoadScene(SceneNames.StartMenuScene);
            host.RunFrames(2);
            // A closed tutorial is inactive, so the search has to include inactive objects or it
            // would find nothing to check.
            Assert.False(host.World.FindComponent<TutorialController>(includeInactive: true)!.SceneObject.ActiveSelf);

            // Saving and disposing come before the second run, which knows of the first one only
            // through the folder.
            store.Save();
            store.Dispose();
            var (again, secondStore) = SavedRun(folder);
            Assert.False(again.World.FindComponent<TutorialController>(includeInactive: true)!.SceneObject.ActiveSelf);
            Assert.True(Named(again.World, "PlayButton").ActiveInHierarchy);
            secondStore.Dispose();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
