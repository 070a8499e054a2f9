using Quorvel.Cosmetics;
using Quorvel.Engine.Rendering;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>
/// The pictures of the cosmetics are painted in the background before they are shown. The headless
/// host never reads a sky's picture, so a sky found painted was painted ahead, not on a frame. Each
/// world here is marked as drawn, as a window's is; a world no host draws asks for nothing.
/// </summary>
public sealed class PaintingAheadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static SkyMaterial Sky(GameFixture game, string name) => game.Assets.Get<SkyMaterial>(name)!;

    private static void AssertPaintedSoon(string what, Func<bool> painted) =>
        Assert.True(SpinWait.SpinUntil(painted, Patience), $"{what} was not painted ahead");

    [Fact]
    public void TheGameScenePaintsBothLooksOfTheActiveSkyboxBeforeItsFirstFrame()
    {
        var play = new PlayLoop(bestLevel: 1, before: game =>
        {
            game.World.IsDrawn = true;
            game.Store.SetString("Skybox", "{\"availableSkyboxes\":[\"night\"]}");
            game.Store.SetString("ActiveSkybox", "night");
        });

        // Built, not yet ticked: the level shown first and the next level's look are both under way.
        AssertPaintedSoon("the first level's sky", () => Sky(play.Game, "SkyNight1").IsSettled);
        AssertPaintedSoon("the next level's sky", () => Sky(play.Game, "SkyNight2").IsSettled);

        play.Host.RunFrame();
        play.WinLevel();
        Assert.Equal("SkyNight2", play.World.FindComponent<SkyRenderer>()!.Material!.Name);
    }

    [Fact]
    public void OnceTheMenuIsDrawnTheWindowsPicturesAndTheApplicableSkiesArePainted()
    {
        var menu = new CosmeticsMenu(game =>
        {
            game.World.IsDrawn = true;
            game.Store.SetString("Skybox", "{\"availableSkyboxes\":[\"sunset\"]}");
        });

        foreach (var icon in UiIcons.Names)
            AssertPaintedSoon($"icon {icon}", () => menu.Game.Assets.Get<Picture>(icon)!.IsPainted);
        foreach (var (id, _) in SkinLooks.All)
            AssertPaintedSoon($"skin picture {id}", () => menu.Game.Assets.Get<Picture>(SkinLooks.PictureName(id))!.IsPainted);
        foreach (var (id, _, _) in SkyLooks.All)
            AssertPaintedSoon($"skybox picture {id}", () => menu.Game.Assets.Get<Picture>(SkyLooks.PictureName(id))!.IsPainted);
        foreach (var name in new[] { "SkyDefault1", "SkyDefault2", "SkySunset1", "SkySunset2" })
            AssertPaintedSoon(name, () => Sky(menu.Game, name).IsSettled);
    }

    [Fact]
    public void ASkyboxUnlockedInTheWindowIsPaintedBeforeItIsApplied()
    {
        var menu = new CosmeticsMenu(game =>
        {
            game.World.IsDrawn = true;
            game.Store.SetString("BounsCards", "{\"bonusCardsSaved\":1000}");
        });
        menu.Game.Click("SkyboxesButton");
        var lavender = menu.SkyEntry("lavender");

        Assert.False(Sky(menu.Game, "SkyLavender1").IsSettled);

        menu.Game.Click(lavender.button!);

        AssertPaintedSoon("the unlocked skybox's first look", () => Sky(menu.Game, "SkyLavender1").IsSettled);
        AssertPaintedSoon("the unlocked skybox's second look", () => Sky(menu.Game, "SkyLavender2").IsSettled);
    }

    [Fact]
    public void AWorldNoHostDrawsPaintsNothingAhead()
    {
        var play = new PlayLoop(bestLevel: 1);
        play.Host.RunFrames(3);

        Assert.False(Sky(play.Game, "SkyDefault1").IsAskedAhead);
        Assert.False(Sky(play.Game, "SkyDefault2").IsAskedAhead);
        Assert.False(play.Game.Assets.Get<Picture>(SkinLooks.PictureName(SkinLooks.All[0].Id))!.IsAskedAhead);
    }
}
