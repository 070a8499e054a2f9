/*
 * Checks the start menu more directly than through the pointer: the Play button's Click is called
 * on the widget, and Back is pressed on the manual input. Menu starts the game, sets the lives,
 * and hands back the fixture with the menu's controller.
 */
using Quorvel.Engine.Input;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;
using Quorvel.Scenes;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

public class StartMenuTests
{
    private static (GameFixture Game, StartSceneController Menu) Menu(int lives, bool infinite = false)
    {
        var game = new GameFixture(realContent: true);
        game.StartGame();
        var model = DataController.Instance!.HealthSystem_dz;
        if (infinite)
            model.SetIsInfinityLife(true, 600);
        // Set after the infinite state, so the case with zero lives and infinite play really has a
        // count of zero.
        model.HealthLifes = lives;
        game.Host.RunFrame();
        return (game, game.World.FindComponent<StartSceneController>()!);
    }

    [Theory]
    [InlineData(3, false, true)]
    [InlineData(0, true, true)]
    [InlineData(0, false, false)]
    public void PlayStartsTheGameOnlyWhileALifeIsAvailable(int lives, bool infinite, bool plays)
    {
        var (game, menu) = Menu(lives, infinite);
        // The lookup names no button, so the test relies on the Play button being the one found.
        var button = game.World.FindComponent<ButtonWidget>()!;

        Assert.True(button.Click());
        game.Host.RunFrame();

        Assert.Equal(plays ? SceneNames.GameScene : SceneNames.StartMenuScene, game.World.ActiveScene);
        if (!plays)
            Assert.True(menu.getLifesMenu!.ActiveSelf);
    }

    [Fact]
    public void BackLeavesTheGameForTheMenuAndTheMenuForGood()
    {
        var (game, _) = Menu(5);
        var input = (ManualInput)game.World.Services.Input;
        game.World.LoadScene(SceneNames.GameScene);
        game.Host.RunFrames(2);

        // In the game Esc pauses; the pause menu leads back.
        game.LeaveGameThroughPause();
        Assert.False(game.World.QuitRequested);

        input.PressBack();
        game.Host.RunFrame();
        Assert.True(game.World.QuitRequested);
    }

    /// <summary>
    /// Nothing stored and a stored 0 both show level 1; a higher number such as 7 is shown as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(null, "Level - 1")]
    [InlineData(0, "Level - 1")]
    [InlineData(7, "Level - 7")]
    public void TheMenuShowsTheBestLevelReached(int? stored, string expected)
    {
        var game = new GameFixture(realContent: true);
        // For null the key is not written at all, which keeps that case apart from a stored 0.
        if (stored is { } s)
            game.Store.SetInt("maxLevel", s);
        game.StartGame();
        game.Host.RunFrame();

        var text = game.World.FindComponent<MaxLevelController>()!.maxLevelTxt!;
        Assert.Equal(expected, text.Text);
    }
}
