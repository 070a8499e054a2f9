/*
 * Tests skins and skyboxes as a player meets them: a game is started on the shipped content,
 * buttons are pressed by object name or by entry, and the result is read from the windows, the
 * saved strings and the materials in the scene. CosmeticsMenu drives the start menu for the window
 * tests, while PlayLoop and GameScreens drive the game scene. Saved values and replaced catalogs
 * have to be in place before the start, which is what the `before` callbacks are for. Opening a
 * window fills its list of entries and a choice can rebuild it, so entries are looked up afresh
 * for each press or check.
 */
using InnerLocalization;
using Quorvel.Cosmetics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>
/// The start menu on the shipped content (the cosmetics catalogs replaced where a test says), its
/// windows opened and their entries pressed with the manual pointer.
/// </summary>
public sealed class CosmeticsMenu
{
    /// <summary>
    /// Runs `before` between building the fixture and starting the game, the point where the store
    /// and the assets can be changed and the first read still sees it. The gameplay settings are
    /// the fixture's, so the cosmetics tests do not depend on the shipped lives and timings.
    /// </summary>
    public CosmeticsMenu(Action<GameFixture>? before = null)
    {
        Game = new GameFixture(realContent: true, gameplay: GameFixture.Settings);
        before?.Invoke(Game);
        Game.StartGame();
        Game.Host.RunFrame();
    }

    public GameFixture Game { get; }

    public World World => Game.World;

    /// <summary>
    /// Closed windows stay in the scene as inactive objects, so without includeInactive the lookup
    /// would find nothing before the window opens or after it closes.
    /// </summary>
    public ShopWindow Shop => World.FindComponent<ShopWindow>(includeInactive: true)!;

    public SkyboxSelectionWindow Skyboxes => World.FindComponent<SkyboxSelectionWindow>(includeInactive: true)!;

    public ButtonWidget DefaultBall => Shop.defaultBallButton!;

    /// <summary>The skin window's entries as they read: the skin each offers and its state.</summary>
    public List<(string Skin, string State, bool Clickable)> SkinEntries() =>
        Shop.shopItems.Select(i => (i.shopProduct!.innerStoreData.ingameName, i.price!.Text, i.button!.Clickable)).ToList();

    /// <summary>
    /// Entries come in the order the window lists them, so comparing the whole list checks order
    /// and number as well as state.
    /// </summary>
    public List<(string Sky, string State, bool Clickable)> SkyEntries() =>
        Skyboxes.skyboxItems.Select(i => (i.skyboxItem!.skyboxId, i.price!.Text, i.button!.Clickable)).ToList();

    /// <summary>
    /// First, not Single, because a catalog may list one skin several times and the window then
    /// shows an entry for each.
    /// </summary>
    public ShopItem SkinEntry(string skin) => Shop.shopItems.First(i => i.shopProduct!.innerStoreData.ingameName == skin);

    /// <summary>
    /// Single makes the test fail when a skybox id is listed twice or not at all.
    /// </summary>
    public SkyboxItem SkyEntry(string sky) => Skyboxes.skyboxItems.Single(i => i.skyboxItem!.skyboxId == sky);

    /// <summary>What the ball on the menu's backdrop wears.</summary>
    public Material? BallLook()
    {
        var ball = World.Objects.Single(o => o.IsAlive && o.Name == "MenuBall");
        var skin = ball.GetComponent<PlayerSkinInjecter>()!.innerBall;
        // Null when the ball has no inner ball or the one it had was destroyed, so a stale look is
        // not reported as the current one.
        return skin is { IsAlive: true } ? skin.GetComponentInChildren<MeshRenderer>()!.Material : null;
    }

    /// <summary>
    /// Null as long as no skybox material has been set on the renderer.
    /// </summary>
    public SkyMaterial? Backdrop() => World.FindComponent<SkyRenderer>()!.Material;

    public static string Text(string key) => LocalizationHelper.GetTextForLanguageByKey(key);

    public static Material SkinMaterial(string id) => SkinLooks.All.Single(s => s.Id == id).Material;

    /// <summary>
    /// The cast holds for a fixture on real content too, since that content is also kept in
    /// MemoryAssets. The JSON replaces the whole catalog at that path and is not merged into it.
    /// </summary>
    public static void Catalog(GameFixture game, string path, string json) => ((Engine.Testing.MemoryAssets)game.Assets).SetData(path, json);
}

public class BallSkinWindowTests
{
    /// <summary>
    /// In catalog order. The default ball is missing because it has a button of its own outside the
    /// list.
    /// </summary>
    private static readonly string[] ShippedOffer = { "candy", "checker", "chrome", "neon", "zebra", "gold" };

    // The catalog missing at first (a content folder still being filled) is found by a later lookup.
    [Fact]
    public void TheKeptSkinCatalogIsEmptyUntilALookupLoadsItAndThenIsTheOneEveryLookupReads()
    {
        // The game is not started here, so nothing but the lookups below can load the catalog.
        var game = new GameFixture(realContent: true, gameplay: GameFixture.Settings);
        var path = SkinsHelper.SKINS_PATH + SkinsHelper.SkinsContainerName;
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", path + ".json"));
        ((Engine.Testing.MemoryAssets)game.Assets).Remove(path);

        // Reading the field never loads anything; a lookup does. The failed lookup must leave the
        // field null, as a kept empty result would hide the file once it arrives.
        Assert.Null(SkinsHelper.skinsContainer);
        Assert.False(SkinsHelper.IsSkinExist("default"));
        Assert.Null(SkinsHelper.skinsContainer);

        CosmeticsMenu.Catalog(game, path, json);
        Assert.Null(SkinsHelper.skinsContainer);
        Assert.True(SkinsHelper.IsSkinExist("default"));
        var kept = SkinsHelper.skinsContainer;
        Assert.NotNull(kept);
        // Compared by reference: later reads must return the kept catalog, and GetSkinDataById an
        // entry out of it, not a second parse of the file.
        Assert.Same(kept, SkinsHelper.SkinsContainerProp);
        Assert.Same(kept.allPlayerSkins[0], SkinsHelper.GetSkinDataById(kept.allPlayerSkins[0].id));
    }

    [Fact]
    public void AFreshInstallHasTheDefaultBallSelectedAndOffersEveryOtherSkin()
    {
        var menu = new CosmeticsMenu();

        menu.Game.Click("SkinsButton");

        Assert.True(menu.Shop.SceneObject.ActiveSelf);
        // The player has chosen nothing yet, but the default id is already in the store.
        Assert.Equal("default", menu.Game.Store.GetString("Skins"));
        Assert.False(menu.DefaultBall.Clickable);
        Assert.Equal(CosmeticsMenu.Text("selected"), menu.Shop.defaultBallButtonText!.Text);
        Assert.Equal(SkinLooks.PictureName("default"), menu.Shop.defaultBallButtonImage!.Picture);
        // The shipped catalog also holds a disabled entry and one for a skin that does not exist.
        Assert.Equal(ShippedOffer.Select(s => (s, CosmeticsMenu.Text("apply"), true)), menu.SkinEntries());
        // The picture comes from the store entry, not from the skin it offers.
        Assert.All(menu.Shop.shopItems, i => Assert.Equal(i.shopProduct!.innerStoreData.itemImage, i.productImage!.Picture));
    }

    [Fact]
    public void ApplyingASkinSavesItDressesTheBallAndTheDefaultBallGoesBackTheSameWay()
    {
        var menu = new CosmeticsMenu();
        menu.Game.Click("SkinsButton");
        // Taken before the press, so that the change to chrome below is known to come from it.
        Assert.Same(CosmeticsMenu.SkinMaterial("default"), menu.BallLook());

        menu.Game.Click(menu.SkinEntry("chrome").button!);

        Assert.Equal("chrome", menu.Game.Store.GetString("Skins"));
        // Exactly one entry turns to selected and cannot be pressed, while the other five stay
        // open.
        Assert.Equal(ShippedOffer.Select(s => s == "chrome" ? (s, CosmeticsMenu.Text("selected"), false) : (s, CosmeticsMenu.Text("apply"), true)), menu.SkinEntries());
        Assert.True(menu.DefaultBall.Clickable);
        Assert.Equal(CosmeticsMenu.Text("apply"), menu.Shop.defaultBallButtonText!.Text);
        Assert.Same(CosmeticsMenu.SkinMaterial("chrome"), menu.BallLook());
        // The rebuilt list replaced the old one: one card per entry is left under the grid.
        Assert.Equal(ShippedOffer.Length, menu.Shop.shopItemsParrent!.Transform.Children.Count);

        // The way back runs through the separate default button, and it must free the chrome entry
        // as well as save and dress the ball.
        menu.Game.Click(menu.DefaultBall);

        Assert.Equal("default", menu.Game.Store.GetString("Skins"));
        Assert.False(menu.DefaultBall.Clickable);
        Assert.All(menu.SkinEntries(), e => Assert.True(e.Clickable));
        Assert.Same(CosmeticsMenu.SkinMaterial("default"), menu.BallLook());
    }

    [Fact]
    public void DisabledAndUnknownEntriesAreSkippedAndEveryEntryOfTheCurrentSkinIsSelected()
    {
        // Six entries go in and three remain: zebra is disabled, and "nothing-like-it" and "Candy"
        // match no skin. Both "candy" entries stay and both count as selected, because the state
        // depends on the skin id and not on the position in the list.
        var menu = new CosmeticsMenu(game =>
        {
            game.Store.SetString("Skins", "candy");
            CosmeticsMenu.Catalog(game, CosmeticsCatalogs.StorePath, """
                {"storeData":[
                  {"ingameName":"zebra","itemImage":"SkinPicture_zebra","disableItemFlag":true},
                  {"ingameName":"candy","itemImage":"SkinPicture_candy"},
                  {"ingameName":"nothing-like-it","itemImage":"SkinPicture_gold"},
                  {"ingameName":"gold","itemImage":"SkinPicture_gold"},
                  {"ingameName":"Candy","itemImage":"SkinPicture_candy"},
                  {"ingameName":"candy","itemImage":"SkinPicture_neon"}
                ]}
                """);
        });

        menu.Game.Click("SkinsButton");

        var selected = CosmeticsMenu.Text("selected");
        var apply = CosmeticsMenu.Text("apply");
        // Ids are compared exactly: "Candy" names no skin.
        Assert.Equal(new[] { ("candy", selected, false), ("gold", apply, true), ("candy", selected, false) }, menu.SkinEntries());
        // The second candy entry shows the neon picture its own record names, which proves that
        // the picture is not looked up by skin.
        Assert.Equal(new[] { "SkinPicture_candy", "SkinPicture_gold", "SkinPicture_neon" }, menu.Shop.shopItems.Select(i => i.productImage!.Picture));
        Assert.True(menu.DefaultBall.Clickable);
        Assert.Same(CosmeticsMenu.SkinMaterial("candy"), menu.BallLook());
    }

    [Fact]
    public void ASavedSkinTheCatalogNoLongerHasLeavesEveryEntryOpenAndTheBallInTheDefaultLook()
    {
        // An id that neither a skin nor a catalog entry carries, as when an update drops a skin
        // the player had saved.
        var menu = new CosmeticsMenu(game => game.Store.SetString("Skins", "retired"));

        menu.Game.Click("SkinsButton");

        Assert.All(menu.SkinEntries(), e => Assert.True(e.Clickable));
        // The default button can be pressed even though the ball already looks like the default,
        // since the saved id is a different one. That leaves the player a way back to a valid
        // choice.
        Assert.True(menu.DefaultBall.Clickable);
        Assert.Same(CosmeticsMenu.SkinMaterial("default"), menu.BallLook());
    }

    [Fact]
    public void ClosingTheWindowEmptiesItAndEscClosesItToo()
    {
        var menu = new CosmeticsMenu();
        menu.Game.Click("SkinsButton");
        // Collected before closing, because the window empties its list and the cards could no
        // longer be reached through it.
        var cards = menu.Shop.shopItems.Select(i => i.SceneObject).ToList();

        menu.Game.Click("CloseShopButton");

        Assert.False(menu.Shop.SceneObject.ActiveSelf);
        Assert.Empty(menu.Shop.shopItems);
        // The cards must be destroyed, not only dropped from the list, or each opening would leave
        // more of them in the scene.
        Assert.All(cards, c => Assert.False(c.IsAlive));
        Assert.Equal(1f, menu.World.Time.TimeScale);

        menu.Game.Click("SkinsButton");
        // The press is only queued here and takes effect while the frames run.
        menu.Game.Input.PressBack();
        menu.Game.Host.RunFrames(2);
        Assert.False(menu.Shop.SceneObject.ActiveSelf);
        // The window must use up the back press, so that the same press does not also quit the
        // game from the menu behind it.
        Assert.False(menu.World.QuitRequested);
    }
}

public class BallSkinInGameTests
{
    [Fact]
    public void TheBallWearsTheSavedSkinFromItsFirstFrame()
    {
        // The id is saved before the scene is built, so one frame is enough to see whether the
        // ball starts out dressed.
        var play = new PlayLoop(before: game => game.Store.SetString("Skins", "neon"));
        play.Host.RunFrame();

        var look = play.Ball.GetComponent<PlayerSkinInjecter>()!;
        Assert.Same(CosmeticsMenu.SkinMaterial("neon"), look.innerBall!.GetComponentInChildren<MeshRenderer>()!.Material);
        // The skin is drawn by the inner ball, so the ball's own renderer has to be off or the two
        // would overlap.
        Assert.False(play.Ball.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// Follows the time scale through a whole visit: pausing slows it, the skin window keeps it
    /// there although the pause panel is hidden, and closing the window puts it back to 1 without
    /// showing the panel again.
    /// </summary>
    [Fact]
    public void TheSkinWindowFromThePauseMenuHoldsTheGameDressesTheBallAndLetsTheGameGoOnWhenItCloses()
    {
        var screens = new GameScreens();
        var game = screens.Game;
        var injecter = screens.Ball.GetComponent<PlayerSkinInjecter>()!;
        screens.Click("PauseButton");

        screens.Click("SkinsButton");

        // Searched without inactive objects, so finding it at all already shows that the window is
        // open.
        var shop = screens.World.FindComponent<ShopWindow>()!;
        Assert.True(shop.SceneObject.ActiveSelf);
        Assert.False(screens.Shown("PausePanel"));
        Assert.Equal(Screens.PauseMenuController.PausedTimeScale, screens.World.Time.TimeScale);

        game.Click(shop.shopItems.First(i => i.shopProduct!.innerStoreData.ingameName == "gold").button!);
        Assert.Same(CosmeticsMenu.SkinMaterial("gold"), injecter.innerBall!.GetComponentInChildren<MeshRenderer>()!.Material);
        Assert.Equal("gold", game.Store.GetString("Skins"));

        screens.Click("CloseShopButton");

        Assert.False(shop.SceneObject.ActiveSelf);
        Assert.Equal(1f, screens.World.Time.TimeScale);
        // Running again, the game no longer counts as paused.
        Assert.False(screens.Pause.pauseFlag);
        // A time scale of 1 alone would not prove that play goes on, so the ball must also fall by
        // more than 0.1 within 20 frames.
        var y = screens.Ball.Transform.Position.Y;
        game.Host.RunFrames(20);
        Assert.True(screens.Ball.Transform.Position.Y < y - 0.1f, "the ball does not fall once the window is closed");

        // So the next press pauses it.
        screens.Click("PauseButton");
        Assert.True(screens.Shown("PausePanel"));
        Assert.Equal(Screens.PauseMenuController.PausedTimeScale, screens.World.Time.TimeScale);
    }

    [Fact]
    public void EscClosesTheSkinWindowOverThePausedGame()
    {
        var screens = new GameScreens();
        screens.Click("PauseButton");
        screens.Click("SkinsButton");

        // One press does both: it closes the window and resumes the game, with no second press for
        // the pause panel.
        screens.PressBack();

        Assert.False(screens.World.FindComponent<ShopWindow>(includeInactive: true)!.SceneObject.ActiveSelf);
        Assert.False(screens.Shown("PausePanel"));
        Assert.Equal(1f, screens.World.Time.TimeScale);
    }
}

public class SkyboxWindowTests
{
    /// <summary>
    /// In catalog order, with prices in banked points. The tests compare whole lists against it, so
    /// a change to the shipped catalog has to be made here as well.
    /// </summary>
    private static readonly (string Id, int Price)[] Shipped = { ("default", 0), ("sunset", 5), ("lavender", 12), ("meadow", 25), ("night", 45), ("aurora", 80) };

    /// <summary>
    /// Starts a menu with `banked` points saved and `collectedSince` more in the running count
    /// only. The running count starts from the bank, so 12 and 3 give a bank of 12 and a count of
    /// 15.
    /// </summary>
    private static CosmeticsMenu WithBanked(int banked, int collectedSince = 0, Action<GameFixture>? before = null)
    {
        var menu = new CosmeticsMenu(game =>
        {
            // The doubled braces are literal ones in an interpolated string: 12 is saved as
            // {"bonusCardsSaved":12}. It has to be stored before the start, which is when the
            // points are read.
            game.Store.SetString("BounsCards", $"{{\"bonusCardsSaved\":{banked}}}");
            before?.Invoke(game);
        });
        // Cards taken in play since the last bank are in the running count only.
        DataController.Instance!.PointsSystem.BonusCards += collectedSince;
        return menu;
    }

    /// <summary>
    /// The amounts sit at the edges of prices: 5 just buys sunset, 44 is one short of night at 45,
    /// and 80 buys the dearest. With the 30 extra points counted, 44 would become 74 and night
    /// would open, so that row also shows that only the bank matters.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(44)]
    [InlineData(80)]
    public void OnAFreshInstallTheDefaultIsSelectedAndALockedSkyboxCanBeBoughtOnceTheBankedPointsReachItsPrice(int banked)
    {
        // Points collected since the last bank do not count towards a price.
        var menu = WithBanked(banked, collectedSince: 30);

        menu.Game.Click("SkyboxesButton");

        // An unaffordable skybox still shows its price, as in "exchange 45" in the current
        // language; only the button is blocked.
        var expected = Shipped.Select(s => s.Id == "default"
            ? (s.Id, CosmeticsMenu.Text("selected"), false)
            : (s.Id, CosmeticsMenu.Text("exchange") + " " + s.Price, banked >= s.Price)).ToList();
        Assert.Equal(expected, menu.SkyEntries());
        Assert.Equal(banked.ToString(), menu.Skyboxes.currentPointsValue!.Text);
        // The lock depends on ownership, not on price: an affordable skybox stays marked as locked
        // until it is exchanged.
        Assert.Equal(Shipped.Select(s => s.Id != "default"), menu.Skyboxes.skyboxItems.Select(i => i.lockedMark!.ActiveSelf));
        Assert.Equal("default", menu.Game.Store.GetString("ActiveSkybox"));
        // The record of unlocked skyboxes is only written by an exchange, so a fresh install has
        // none.
        Assert.False(menu.Game.Store.HasKey("Skybox"));
    }

    [Fact]
    public void AnExchangeUnlocksBanksTheRunningCountLessThePriceAndALaterApplyCostsNothing()
    {
        // The numbers tell two rules apart. The running count is 12 + 3 = 15, and less the price
        // of 12 that banks 3; taking the price from the old bank would leave 0.
        var menu = WithBanked(12, collectedSince: 3);
        menu.Game.Click("SkyboxesButton");

        menu.Game.Click(menu.SkyEntry("lavender").button!);

        Assert.Equal("{\"availableSkyboxes\":[\"lavender\"]}", menu.Game.Store.GetString("Skybox"));
        Assert.Equal("{\"bonusCardsSaved\":3}", menu.Game.Store.GetString("BounsCards"));
        Assert.Equal(3, DataController.Instance!.PointsSystem.BonusCardsSaved);
        Assert.Equal("3", menu.Skyboxes.currentPointsValue!.Text);
        Assert.Equal((CosmeticsMenu.Text("apply"), true), (menu.SkyEntry("lavender").price!.Text, menu.SkyEntry("lavender").button!.Clickable));
        Assert.False(menu.SkyEntry("lavender").lockedMark!.ActiveSelf);
        // Not made active by the exchange, and the points chip of the menu shows the new bank.
        Assert.Equal("default", menu.Game.Store.GetString("ActiveSkybox"));
        Assert.Equal("3", menu.World.FindComponent<Screens.PointsDisplayer>()!.bonusCardsInfoTextStartMenu!.Text);
        // Sunset costs 5 and could be bought with the 12 points before, so the other entries must
        // have been refreshed against the new bank of 3.
        Assert.False(menu.SkyEntry("sunset").button!.Clickable);

        // The same entry has changed its meaning: the first press bought the skybox and this one
        // makes it active, with the bank still at 3 afterwards.
        menu.Game.Click(menu.SkyEntry("lavender").button!);

        Assert.Equal("lavender", menu.Game.Store.GetString("ActiveSkybox"));
        Assert.Equal(CosmeticsMenu.Text("selected"), menu.SkyEntry("lavender").price!.Text);
        Assert.Equal((CosmeticsMenu.Text("apply"), true), (menu.SkyEntry("default").price!.Text, menu.SkyEntry("default").button!.Clickable));
        Assert.Equal(3, DataController.Instance!.PointsSystem.BonusCardsSaved);
        // The menu's backdrop shows the choice at once, behind the window.
        Assert.Equal("SkyLavender1", menu.Backdrop()!.Name);

        // Closing must not undo the choice, as it would if the window had only shown a preview.
        menu.Game.Click("CloseSkyboxButton");
        Assert.Equal("SkyLavender1", menu.Backdrop()!.Name);
    }

    [Fact]
    public void AFreeSkyboxIsStillExchangedFirstAndCostsNothing()
    {
        // The default is free as well but needs no exchange, so a second free entry is needed to
        // show that price 0 alone does not unlock a skybox.
        var menu = WithBanked(0, before: game => CosmeticsMenu.Catalog(game, CosmeticsCatalogs.SkyboxPath, """
            {"storeData":[
              {"skyboxId":"default","skyboxMaterial1":"SkyDefault1","skyboxMaterial2":"SkyDefault2","itemImage":"SkyPicture_default","pricePoints":0},
              {"skyboxId":"gift","skyboxMaterial1":"SkyNight1","skyboxMaterial2":"","itemImage":"SkyPicture_night","pricePoints":0}
            ]}
            """));
        menu.Game.Click("SkyboxesButton");
        Assert.Equal(("gift", CosmeticsMenu.Text("exchange") + " 0", true), menu.SkyEntries()[1]);

        // The press records the id and takes nothing, so a bank of 0 stays at 0 and does not go
        // below.
        menu.Game.Click(menu.SkyEntry("gift").button!);

        Assert.Equal("{\"availableSkyboxes\":[\"gift\"]}", menu.Game.Store.GetString("Skybox"));
        Assert.Equal(0, DataController.Instance!.PointsSystem.BonusCardsSaved);
        Assert.Equal(CosmeticsMenu.Text("apply"), menu.SkyEntry("gift").price!.Text);
    }

    [Fact]
    public void TheDefaultIsAvailableWhateverTheUnlockedRecordSays()
    {
        // The saved list names only night, so the default can be available only through a rule of
        // its own and not through the record.
        var menu = WithBanked(0, before: game =>
        {
            game.Store.SetString("Skybox", "{\"availableSkyboxes\":[\"night\"]}");
            game.Store.SetString("ActiveSkybox", "night");
        });

        menu.Game.Click("SkyboxesButton");

        // Available but not selected, since night is the active one; the default is neither locked
        // nor offered for exchange.
        Assert.Equal((CosmeticsMenu.Text("apply"), true), (menu.SkyEntry("default").price!.Text, menu.SkyEntry("default").button!.Clickable));
        Assert.Equal(CosmeticsMenu.Text("selected"), menu.SkyEntry("night").price!.Text);
        Assert.Equal("SkyNight1", menu.Backdrop()!.Name);
    }

    /// <summary>
    /// The window is opened from the tutorial, but closing it leads to the main menu and not back
    /// to the panel it was opened from.
    /// </summary>
    [Fact]
    public void TheTutorialsShopButtonOpensTheSkyboxWindowWhichClosesOntoTheMainMenu()
    {
        var menu = new CosmeticsMenu();
        menu.Game.Click("TutorialButton");

        menu.Game.Click("TutorialShopButton");

        Assert.True(menu.Skyboxes.SceneObject.ActiveSelf);
        Assert.False(menu.Game.Named("TutorialPanel").ActiveSelf);
        Assert.False(menu.Game.Named("MainMenuWindow").ActiveSelf);

        menu.Game.Click("CloseSkyboxButton");

        Assert.False(menu.Skyboxes.SceneObject.ActiveSelf);
        Assert.True(menu.Game.Named("MainMenuWindow").ActiveSelf);
    }
}

public class BackgroundTests
{
    /// <summary>
    /// Assumes the scene has a sky renderer; its material may still be null.
    /// </summary>
    private static SkyRenderer Background(PlayLoop play) => play.World.FindComponent<SkyRenderer>()!;

    /// <summary>
    /// The choice goes by whether the level is odd or even, not by a running toggle: level 3 shows
    /// the first material again, and starting straight at level 6 shows the second.
    /// </summary>
    [Theory]
    [InlineData(1, "SkySunset1")]
    [InlineData(2, "SkySunset2")]
    [InlineData(3, "SkySunset1")]
    [InlineData(6, "SkySunset2")]
    public void OddLevelsShowTheFirstMaterialAndEvenLevelsTheSecond(int level, string material)
    {
        var play = new PlayLoop(bestLevel: level, before: game => game.Store.SetString("ActiveSkybox", "sunset"));
        play.Host.RunFrame();

        Assert.Equal(material, Background(play).Material!.Name);
    }

    [Fact]
    public void EveryLevelChangeTurnsTheBackgroundAndAChoiceMadeMeanwhileShowsAtTheNext()
    {
        // The test passes through levels 1 to 4, so the expected material follows from the level
        // reached and the id saved at that moment.
        var play = new PlayLoop(bestLevel: 1);
        play.Host.RunFrame();
        Assert.Equal("SkyDefault1", Background(play).Material!.Name);

        play.WinLevel();
        Assert.Equal("SkyDefault2", Background(play).Material!.Name);

        // The id is written straight to the store with no window involved, so it can only show if
        // the level change reads the store again. The next level is 3, an odd one, hence night's
        // first material.
        play.Game.Store.SetString("ActiveSkybox", "night");
        play.WinLevel();
        Assert.Equal("SkyNight1", Background(play).Material!.Name);

        // An id no entry carries leaves the background as it is.
        play.Game.Store.SetString("ActiveSkybox", "gone");
        // Level 4 would call for a second material, but with no entry to take it from the last one
        // stays.
        play.WinLevel();
        Assert.Equal("SkyNight1", Background(play).Material!.Name);
    }

    [Fact]
    public void AnUnknownActiveIdLeavesTheBackgroundAloneFromTheStart()
    {
        var play = new PlayLoop(before: game => game.Store.SetString("ActiveSkybox", "gone"));
        play.Host.RunFrame();

        // Nothing was shown before, so leaving the background alone means no material at all. An
        // unknown skybox id does not fall back to the default, unlike an unknown skin id, which
        // gives the ball its default look.
        Assert.Null(Background(play).Material);
        Assert.Null(play.World.FindComponent<SkyboxController>()!.ActiveSkybox);
    }
}
