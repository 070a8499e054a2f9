using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>
/// A player's session through the headless host's manual pointer and keys: the same input phase a
/// window's mouse enters, from the press to the button's handler and the tower's turn.
/// </summary>
public class PlayerInputTests
{
    private static readonly Vector2 Middle = new(270, 500);

    [Fact]
    public void APlayerClicksPlayDragsTheTowerAQuarterTurnAndGoesBackWithEscAndThePauseMenu()
    {
        var (game, input) = Menu();

        var play = Centre(Button(game, "PlayButton"));
        input.Press(play);
        game.Host.RunFrame();
        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
        input.Release();
        game.Host.RunFrame();
        Assert.Equal(SceneNames.GameScene, game.World.ActiveScene);
        game.Host.RunFrame();

        // Half the window's width, rightwards, in nine moves while held.
        var tower = LevelController.instance!.mainSupporElement!.Transform;
        var before = tower.LocalYaw;
        Drag(game, input, Middle, new Vector2(270, 0), moves: 9);
        Assert.Equal(90f, Turned(before, tower.LocalYaw), 1);

        // Esc in the game opens the pause panel; its menu button goes back.
        input.KeyDown(InputKeys.Back);
        game.Host.RunFrame();
        input.KeyUp(InputKeys.Back);
        game.Host.RunFrame();
        Assert.Equal(SceneNames.GameScene, game.World.ActiveScene);
        input.Press(Centre(Button(game, "PauseMenuButton")));
        game.Host.RunFrame();
        input.Release();
        game.Host.RunFrame();
        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
    }

    // A press and release that both fall between two frames, as a quick click or a tap does.
    [Theory]
    [InlineData(true, SceneNames.GameScene)]
    [InlineData(false, SceneNames.StartMenuScene)]
    public void AQuickClickInsideOneFrameClicksTheButtonUnderIt(bool onButton, string scene)
    {
        var (game, input) = Menu();

        input.Press(onButton ? Centre(Button(game, "PlayButton")) : Middle);
        input.Release();
        game.Host.RunFrame();
        game.Host.RunFrame();

        Assert.Equal(scene, game.World.ActiveScene);
    }

    // Over a button the press is the button's: dragging from it turns nothing, and releasing it
    // elsewhere clicks nothing. Started beside it, the same drag turns the tower even across it.
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 90f)]
    public void ADragThatStartsOnAButtonTurnsNothing(bool startOnButton, float expectedTurn)
    {
        var play = new PlayLoop();
        var input = play.Input;
        var clicks = 0;
        ButtonWidget button = null!;
        play.World.Build(w =>
        {
            button = w.CreateObject("SideButton").AddComponent<ButtonWidget>();
            button.PlaceAt(new Vector2(0.25f, 0.5f), new Vector2(120, 120));
            button.AddClickHandler(() => clicks++);
        });
        play.Host.RunFrame();
        var tower = play.Tower.Transform;
        var before = tower.LocalYaw;
        var start = startOnButton ? Centre(button) : Centre(button) - new Vector2(100, 0);

        Drag(play.Game, input, start, new Vector2(270, 0), moves: 6);

        Assert.Equal(expectedTurn, Turned(before, tower.LocalYaw), 1);
        Assert.Equal(0, clicks);
        Assert.False(button.Pressed);
    }

    // Keys and the stick turn the tower as a steady drag of the turn axis would, without holding
    // the pointer: frame by frame axis × speed × frame time of the engine's yaw, at 180 degrees per
    // unit a second.
    [Theory]
    [InlineData(InputKeys.Right, 0f, 1.2f)]
    [InlineData(InputKeys.D, 0f, 1.2f)]
    [InlineData(InputKeys.Left, 0f, -1.2f)]
    [InlineData(InputKeys.A, 0f, -1.2f)]
    [InlineData(InputKeys.Left | InputKeys.Right, 0f, 0f)]
    [InlineData(InputKeys.None, 1f, 1.6f)]
    [InlineData(InputKeys.None, -0.5f, -0.8f)]
    [InlineData(InputKeys.None, 0.15f, 0f)] // inside the stick's dead zone
    public void KeysAndTheStickTurnTheTowerByTheTurnAxis(InputKeys keys, float stick, float degreesPerFrameOverThree)
    {
        var play = new PlayLoop();
        var input = play.Input;
        play.Host.RunFrame();
        var tower = play.Tower.Transform;
        var before = tower.LocalYaw;

        input.KeyDown(keys);
        input.SetStick(stick);
        for (var i = 0; i < 10; i++)
        {
            play.Host.RunFrame();
            Assert.False(play.World.Services.Input.GetMouseButton(0), "a key or the stick counted as a held pointer");
        }
        input.KeyUp(keys);
        input.SetStick(0);
        play.Host.RunFrames(3);

        // 180 degrees per unit a second over 1/60 s is 3 degrees per unit a frame.
        Assert.Equal(10 * 3f * degreesPerFrameOverThree, Turned(before, tower.LocalYaw), 2);
    }

    // A key held through a drag adds its turn to the drag's, and the drag still ends on release.
    [Fact]
    public void AKeyHeldDuringADragAddsItsTurn()
    {
        var play = new PlayLoop();
        var input = play.Input;
        play.Host.RunFrame();
        var tower = play.Tower.Transform;
        var before = tower.LocalYaw;

        input.KeyDown(InputKeys.Left);
        Drag(play.Game, input, Middle, new Vector2(270, 0), moves: 9);
        input.KeyUp(InputKeys.Left);
        play.Host.RunFrame();

        // The drag's 90 and the key's −3.6 a frame over the press, nine moves and the release.
        Assert.Equal(90f - 11 * 3.6f, Turned(before, tower.LocalYaw), 1);
    }

    private static (GameFixture Game, ManualInput Input) Menu()
    {
        var game = new GameFixture(realContent: true);
        game.Store.SetInt("preview", 0);
        game.StartGame();
        game.Host.RunFrame();
        return (game, game.Host.Input!);
    }

    private static ButtonWidget Button(GameFixture game, string name)
    {
        foreach (var o in game.World.Objects)
        {
            if (o.IsAlive && o.Name == name && o.GetComponent<ButtonWidget>() is { } button)
                return button;
        }
        throw new InvalidOperationException($"no button {name}");
    }

    /// <summary>The button's centre in reference pixels, from where it is laid out on the headless screen.</summary>
    private static Vector2 Centre(ButtonWidget button) => button.RectOn(button.World.Ui.ReferenceSize).Center;

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="by"/> in equal steps a frame each, releases.</summary>
    private static void Drag(GameFixture game, ManualInput input, Vector2 from, Vector2 by, int moves)
    {
        input.Press(from);
        game.Host.RunFrame();
        for (var i = 1; i <= moves; i++)
        {
            input.MoveTo(from + by * i / moves);
            game.Host.RunFrame();
        }
        input.Release();
        game.Host.RunFrame();
    }

    /// <summary>The turn from one yaw to another, in (−180, 180].</summary>
    private static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;
}
