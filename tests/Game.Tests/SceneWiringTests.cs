/*
 * Builds very small scenes from a table of builders, each of which can leave one named reference
 * null, and checks what the frame that builds the scene throws. The theory passes a key into the
 * table, the name of the field to leave out (null for a complete scene) and the exact message
 * expected (null for no exception). Loading only asks for the scene, so the builder runs inside
 * the recorded frame.
 */
using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>A scene that leaves out a reference a component needs stops as it is built, naming the object and the field.</summary>
public class SceneWiringTests
{
    /// <summary>
    /// The second argument is compared as text with the field names, so a misspelt one leaves
    /// nothing out and builds a complete scene.
    /// </summary>
    private static readonly Dictionary<string, Action<World, string?>> Builders = new()
    {
        ["countdown"] = (world, left) =>
        {
            var panel = world.CreateObject("CountdownPanel");
            var text = world.CreateObject("CountdownText", panel).AddComponent<TextWidget>();
            var startNow = world.CreateObject("StartNowText", panel).AddComponent<TextWidget>();
            // The component is added before its fields are filled, so a check made on adding it
            // would reject the complete scene too. It sits on the panel object itself, which is
            // why the expected messages start with CountdownPanel even when the panel reference is
            // the one left out.
            var countdown = panel.AddComponent<CountdownController>();
            countdown.countDownPanel = left == "countDownPanel" ? null : panel;
            countdown.countDownTxt = left == "countDownTxt" ? null : text;
            countdown.startNowTxt = left == "startNowTxt" ? null : startNow;
        },
        ["camera"] = (world, left) =>
        {
            var ball = world.CreateObject("Ball");
            world.CreateObject("CameraSide").AddComponent<CameraController>().playerGO = left == "playerGO" ? null : ball;
        },
        ["input"] = (world, left) =>
        {
            var tower = world.CreateObject("Tower");
            world.CreateObject("TowerInput").AddComponent<InputController_upd>().gameObj = left == "gameObj" ? null : tower;
        },
        ["switch"] = (world, left) =>
        {
            var switcher = world.CreateObject("CameraSwitch").AddComponent<CameraSwitchController>();
            switcher.cameraNorm = left == "cameraNorm" ? null : world.CreateObject("CameraSide");
            switcher.cameraAbove = left == "cameraAbove" ? null : world.CreateObject("CameraAbove");
        },
    };

    [Theory]
    [InlineData("countdown", "countDownTxt", "CountdownPanel: CountdownController.countDownTxt is not set")]
    [InlineData("countdown", "countDownPanel", "CountdownPanel: CountdownController.countDownPanel is not set")]
    [InlineData("countdown", "startNowTxt", "CountdownPanel: CountdownController.startNowTxt is not set")]
    [InlineData("countdown", null, null)]
    // A camera without a ball stays where the scene put it: that is the game's rule, not a wiring fault.
    [InlineData("camera", "playerGO", null)]
    [InlineData("camera", null, null)]
    [InlineData("input", "gameObj", "TowerInput: InputController_upd.gameObj is not set")]
    [InlineData("input", null, null)]
    [InlineData("switch", "cameraNorm", "CameraSwitch: CameraSwitchController.cameraNorm is not set")]
    [InlineData("switch", "cameraAbove", "CameraSwitch: CameraSwitchController.cameraAbove is not set")]
    [InlineData("switch", null, null)]
    public void AMissingReferenceStopsTheSceneAsItIsBuilt(string part, string? left, string? message)
    {
        var game = new GameFixture();
        game.StartGame();
        game.World.RegisterScene("Wired", w => Builders[part](w, left));
        game.World.LoadScene("Wired");

        var error = Record.Exception(() => game.Host.RunFrame());

        // Record.Exception gives null when the frame passes, so a null message matches only a
        // build without an exception, and an unrelated exception fails on its text.
        Assert.Equal(message, error?.Message);
    }
}
