using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Screens;

namespace Quorvel.Scenes;

/// <summary>The hints shown over the game scene, each on a dark plate so its white text reads on every sky.</summary>
public static class HintWidgets
{
    private static readonly Vector2 PlateSize = new(440, 64);

    /// <summary>
    /// "Drag to turn" at the foot of the screen, where the thumb drags: in both views, in the countdown
    /// and in play, the ball and the platform it will land on are higher up, and only platforms far
    /// below it are behind the plate.
    /// </summary>
    public static DragHint BuildDragHint(World world, SupportObjectRotateController tower)
    {
        var holder = world.CreateObject("DragHint");
        var hint = holder.AddComponent<DragHint>();
        var plate = world.CreateObject("DragHintPlate", holder).AddComponent<PanelWidget>();
        plate.PlaceAt(new Vector2(0.5f, 1f), PlateSize, new Vector2(0, -72));
        plate.Color = UiTheme.HintPlate;
        plate.CornerRadius = UiTheme.ButtonRadius;
        UiKit.Picture(world, plate.SceneObject, "DragHintIcon", UiIcons.DragTurn, new Vector2(46, PlateSize.Y / 2), new Vector2(48), UiTheme.TextLight, 0);
        var text = UiKit.Fill(world, plate.SceneObject, "DragHintText", new Vector2(84, 0), new Vector2(-20, 0), UiTheme.BodySize, UiTheme.TextLight, 0);
        hint.tower = tower;
        hint.plate = plate;
        hint.text = text;
        return hint;
    }
}
