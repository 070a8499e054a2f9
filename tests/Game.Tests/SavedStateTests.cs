/*
 * Checks the exact text that PrefsHelper and DataController keep in the preference store for
 * skins, skyboxes and points. A GameFixture is built before PrefsHelper is used, because the
 * static helper works on the fixture's store. Tests put raw strings in the store or call the
 * helper, then compare the values read with the text stored. ForgetWrites clears the write counts
 * just before a step that must not write.
 */
using Quorvel.Helpers.PrefsHelper;
using Quorvel.Lives;

namespace Quorvel.Game.Tests;

/// <summary>The string keys of the store: skins, skyboxes and the points record.</summary>
public class SavedStateTests
{
    [Fact]
    public void AFreshInstallReadsDefaultsAndWritesBackOnlyTheIdKeys()
    {
        var game = new GameFixture();

        Assert.Equal("default", PrefsHelper.GetCurrentSkin());
        Assert.Equal("default", PrefsHelper.GetActiveSkybox());
        // The default skybox is active without being in the unlocked list, so the two questions
        // need separate answers.
        Assert.False(PrefsHelper.IsSkyboxAvailable("default"));
        Assert.Empty(PrefsHelper.GetAvailableSkyboxes().availableSkyboxes);

        Assert.Equal("default", game.Store.GetString("Skins"));
        Assert.Equal("default", game.Store.GetString("ActiveSkybox"));
        // Reading the unlocked list leaves its key absent, whereas reading the two ids has just
        // stored their defaults.
        Assert.False(game.Store.HasKey("Skybox"));
    }

    [Fact]
    public void AnEmptySkinIsReplacedButAnEmptyActiveSkyboxIsKept()
    {
        var game = new GameFixture();
        game.Store.SetString("Skins", "");
        game.Store.SetString("ActiveSkybox", "");

        Assert.Equal("default", PrefsHelper.GetCurrentSkin());
        // The skin getter repairs the store as it reads; for the active skybox, an empty string
        // counts as a stored value.
        Assert.Equal("default", game.Store.GetString("Skins"));
        Assert.Equal("", PrefsHelper.GetActiveSkybox());
    }

    [Fact]
    public void UnlockedSkyboxesAreStoredOnceEachInUnlockOrder()
    {
        var game = new GameFixture();

        PrefsHelper.SetSkyboxAsAvail("night");
        PrefsHelper.SetSkyboxAsAvail("Dawn \"2\"");
        // The two real unlocks are forgotten here, so the zero below speaks for the repeated
        // unlock alone.
        game.Store.ForgetWrites();
        PrefsHelper.SetSkyboxAsAvail("night");

        Assert.Equal("{\"availableSkyboxes\":[\"night\",\"Dawn \\\"2\\\"\"]}", game.Store.GetString("Skybox"));
        Assert.Equal(0, game.Store.WritesOf("Skybox"));
        Assert.True(PrefsHelper.IsSkyboxAvailable("night"));
        // Names are compared with case, so "Night" is another skybox than "night".
        Assert.False(PrefsHelper.IsSkyboxAvailable("Night"));
    }

    [Theory]
    [InlineData("red")]
    [InlineData("Ball \"Ünï\" 2")]
    [InlineData("default")]
    public void AChosenSkinIsReadBackAtTheNextStart(string skin)
    {
        var game = new GameFixture();
        PrefsHelper.SetCurrentSkin(skin);
        // One frame is enough for the pending write to be saved, which the dirty flag confirms.
        game.Host.RunFrame();
        Assert.False(game.Store.IsDirty);

        // A second fixture over the same store plays the part of the next start. Reading a skin
        // that is already stored must not write it again, not even "default".
        var next = new GameFixture(store: game.Store);
        next.Store.ForgetWrites();

        Assert.Equal(skin, PrefsHelper.GetCurrentSkin());
        Assert.Equal(0, next.Store.WritesOf("Skins"));
    }

    /// <summary>
    /// The cases are text that is no JSON, a string where a list belongs, and a null list.
    /// </summary>
    [Theory]
    [InlineData("{oops")]
    [InlineData("{\"availableSkyboxes\":\"night\"}")]
    [InlineData("{\"availableSkyboxes\":null}")]
    public void ADamagedSkyboxRecordReadsAsEmptyAndCanBeWrittenAgain(string stored)
    {
        var game = new GameFixture();
        game.Store.SetString("Skybox", stored);

        Assert.False(PrefsHelper.IsSkyboxAvailable("night"));
        PrefsHelper.SetSkyboxAsAvail("night");

        Assert.Equal("{\"availableSkyboxes\":[\"night\"]}", game.Store.GetString("Skybox"));
    }

    [Fact]
    public void BankingStoresTheRunningCountAsThePointsRecord()
    {
        var game = new GameFixture();
        var points = PrefsHelper.GetBonusCards();
        var saved = new List<int>();
        points.OnBonusCardsSaved += saved.Add;
        // Setting the saved count raises no event: the list ends up with 7 alone, from
        // SetBonusCards, which overwrites the 3 with the running count.
        points.BonusCardsSaved = 3;
        points.BonusCards = 7;

        PrefsHelper.SetBonusCards(points);

        Assert.Equal("{\"bonusCardsSaved\":7}", game.Store.GetString("BounsCards"));
        Assert.Equal(new[] { 7 }, saved);
        // The running count of a freshly read record starts from the saved one.
        Assert.Equal(7, PrefsHelper.GetBonusCards().BonusCards);
    }

    [Fact]
    public void EveryWriteOfTheRunningCountIsAnnounced()
    {
        _ = new GameFixture();
        var points = PrefsHelper.GetBonusCards();
        var changes = new List<int>();
        points.OnBonusCardsChange += changes.Add;

        points.BonusCards += 1;
        // The count is already 1, and the same value is announced again; listeners cannot take an
        // event as proof of a change.
        points.BonusCards = 1;

        Assert.Equal(new[] { 1, 1 }, changes);
    }

    [Fact]
    public void ADamagedPointsRecordStartsFromZeroWithoutWriting()
    {
        var game = new GameFixture();
        game.Store.SetString("BounsCards", "{\"bonusCardsSaved\":\"many\"}");
        game.Store.ForgetWrites();

        var points = PrefsHelper.GetBonusCards();

        Assert.Equal((0, 0), (points.BonusCards, points.BonusCardsSaved));
        // The damaged text stays in the store after the read, and the single log line is the trace
        // it leaves.
        Assert.Equal(0, game.Store.WritesOf("BounsCards"));
        Assert.Single(game.Log.Lines);
    }

    [Fact]
    public void TheDataHubLoadsOnceAndSurvivesAReloadOfTheStartScene()
    {
        var game = new GameFixture();
        game.StartGame();
        var hub = DataController.Instance!;
        Assert.Equal((0, 0), (hub.PointsSystem.BonusCards, hub.PointsSystem.BonusCardsSaved));
        Assert.False(game.Store.HasKey("BounsCards"));
        // These values differ from the ones loaded, so finding 4 and 2 after the reload shows that
        // the hub kept its state and did not start afresh.
        hub.PointsSystem.BonusCards = 4;
        hub.HealthSystem_dz.HealthLifes = 2;

        game.World.LoadScene(Scenes.SceneNames.StartMenuScene);
        game.Host.RunFrame();

        Assert.Same(hub, DataController.Instance);
        Assert.True(hub.IsAlive);
        Assert.Equal(4, hub.PointsSystem.BonusCards);
        Assert.Equal(2, hub.HealthSystem_dz.HealthLifes);
        // The start scene is loaded a second time, yet one hub must remain; a second one would
        // hold its own points and lives.
        Assert.Single(game.World.FindComponents<DataController>());
    }
}
