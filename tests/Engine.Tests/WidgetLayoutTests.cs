/*
 * Checks where widgets end up on screens of several sizes, and when a button runs its handlers. A
 * rectangle comes from anchors, which are fractions of the parent's rectangle, plus offsets in
 * reference pixels multiplied by the UI scale; a layout on the parent replaces both with its own
 * cells. RectOn takes the screen size as an argument, so one set of widgets can be measured on
 * different screens without running a frame. The constructor fixes the reference size at 540×960,
 * on which the expected numbers rest.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests;

public class WidgetLayoutTests
{
    private readonly World world = new HeadlessHost(HeadlessHost.FakeServices()).World;

    public WidgetLayoutTests()
    {
        // Laid out for a portrait phone screen, as the game's widgets are.
        world.Ui.ReferenceSize = new Vector2(540, 960);
    }

    /// <summary>
    /// Allows a thousandth of a pixel, since scales such as 2/3 do not give exact floats.
    /// </summary>
    private static void Near(ScreenRect expected, ScreenRect actual)
    {
        var close = Vector2.Distance(expected.Min, actual.Min) < 1e-3f && Vector2.Distance(expected.Size, actual.Size) < 1e-3f;
        Assert.True(close, $"expected {expected}, got {actual}");
    }

    private static ScreenRect Rect(float x, float y, float w, float h) => new(new Vector2(x, y), new Vector2(w, h));

    private T Widget<T>(string name, SceneObject? parent = null) where T : Widget, new() =>
        world.CreateObject(name, parent).AddComponent<T>();

    // ---- placement ---------------------------------------------------------------------------

    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(720, 960, 1f)] // wider than the reference: the height decides
    [InlineData(540, 1920, 1f)] // taller than the reference: the width decides
    [InlineData(360, 640, 2f / 3f)]
    [InlineData(1280, 720, 0.75f)]
    public void TheUiScaleIsTheSmallerOfTheTwoRatiosToTheReferenceScreen(int width, int height, float expected)
    {
        // For 1280×720 the ratios are 2.37 and 0.75, so 0.75 wins. The full type name is needed
        // because this class's own Widget method hides the short one; the last argument is the
        // number of decimals compared.
        Assert.Equal(expected, Quorvel.Engine.Widgets.Widget.UiScale(new Vector2(width, height), new Vector2(540, 960)), 5);
    }

    [Theory]
    // A 400×300 panel centred on the screen, a child from a quarter across to the right edge over
    // its top half, pulled in by 10×5 reference pixels.
    [InlineData(540, 960, 70, 330, 400, 300, 180, 335, 280, 140)]
    [InlineData(1080, 1920, 140, 660, 800, 600, 360, 670, 560, 280)]
    [InlineData(720, 960, 160, 330, 400, 300, 270, 335, 280, 140)]
    [InlineData(360, 640, 46.6667f, 220, 266.6667f, 200, 120, 223.3333f, 186.6667f, 93.3333f)]
    public void AChildIsPlacedByAnchorsInItsParentAndByOffsetsInScaledPixels(
        int width, int height, float px, float py, float pw, float ph, float cx, float cy, float cw, float ch)
    {
        var panel = Widget<PanelWidget>("Panel");
        // Anchors the panel's centre to the middle of the screen: on 540×960 its corner is (270 -
        // 200, 480 - 150) = (70, 330).
        panel.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
        var child = Widget<TextWidget>("Child", panel.SceneObject);
        // On 540×960 the left edge is 70 + 0.25·400 + 10 = 180 and the right 70 + 400 - 10 = 460,
        // so the width is 280. The height runs from 330 + 5 to 330 + 150 - 5, which is 140.
        child.Place(new Vector2(0.25f, 0), new Vector2(1, 0.5f), new Vector2(10, 5), new Vector2(-10, -5));

        var screen = new Vector2(width, height);
        Near(Rect(px, py, pw, ph), panel.RectOn(screen));
        Near(Rect(cx, cy, cw, ch), child.RectOn(screen));
    }

    [Fact]
    public void AWidgetUnderAnObjectWithoutAWidgetIsPlacedOnTheScreen()
    {
        var holder = world.CreateObject("Holder");
        var text = Widget<TextWidget>("Text", holder);
        // The holder has no rectangle to offer, so the anchors refer to the whole screen. At scale
        // 2 the offsets become 40 pixels, giving a width of 1080 - 80 = 1000 and a top at half of
        // 1920.
        text.Place(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(20, 0), new Vector2(-20, 0));

        Near(Rect(40, 960, 1000, 960), text.RectOn(new Vector2(1080, 1920)));
    }

    // ---- layouts -----------------------------------------------------------------------------

    [Theory]
    [InlineData(540, 960, 10, 10, 520, 80, 10, 98)]
    [InlineData(1080, 1920, 20, 20, 1040, 160, 20, 196)]
    public void AVerticalLayoutStacksItsActiveChildrenAndSkipsInactiveOnes(
        int width, int height, float x, float firstY, float w, float h, float x2, float secondY)
    {
        var list = Widget<PanelWidget>("List");
        var layout = list.SceneObject.AddComponent<VerticalLayout>();
        layout.Padding = 10;
        layout.Spacing = 8;
        // The second visible child starts at 10 + 80 + 8 = 98. Had the hidden one kept its place,
        // it would start at 186. The width is the list's less the padding on both sides, 540 - 20
        // = 520.
        layout.ChildHeight = 80;
        var first = Widget<ButtonWidget>("First", list.SceneObject);
        var hidden = Widget<ButtonWidget>("Hidden", list.SceneObject);
        hidden.SceneObject.SetActive(false);
        var second = Widget<ButtonWidget>("Second", list.SceneObject);
        // Own anchors and offsets do not matter inside a layout.
        second.Place(new Vector2(0.5f, 0.5f), new Vector2(0.6f, 0.6f), new Vector2(3, 3), new Vector2(4, 4));

        var screen = new Vector2(width, height);
        Near(Rect(x, firstY, w, h), first.RectOn(screen));
        Near(Rect(x2, secondY, w, h), second.RectOn(screen));
    }

    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(1, 115, 5)]
    [InlineData(2, 5, 65)]
    [InlineData(3, 115, 65)]
    public void AGridFillsRowsOfCellsLeftToRightThenTopToBottom(int index, float x, float y)
    {
        var grid = Widget<PanelWidget>("Grid");
        // All anchors sit in the screen's top left corner, so the offsets alone make a 300×300
        // grid there.
        grid.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 300));
        var layout = grid.SceneObject.AddComponent<GridLayout>();
        // Columns start at 5 and 5 + 100 + 10 = 115, rows at 5 and 5 + 50 + 10 = 65. Index 3 is
        // the second column of the second row, so (115, 65).
        layout.Columns = 2;
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = 10;
        layout.Padding = 5;
        var cells = Enumerable.Range(0, 4).Select(i => Widget<ButtonWidget>("Cell" + i, grid.SceneObject)).ToList();
        // A card is a button with its picture on the same object; both belong in the card's cell.
        var picture = cells[index].SceneObject.AddComponent<ImageWidget>();

        var screen = new Vector2(540, 960);
        Near(Rect(x, y, 100, 50), cells[index].RectOn(screen));
        Near(Rect(x, y, 100, 50), picture.RectOn(screen));
        // At scale 2 the cell size, spacing and padding all double, so the whole rectangle does.
        Near(Rect(x * 2, y * 2, 200, 100), cells[index].RectOn(new Vector2(1080, 1920)));
    }

    // ---- buttons -----------------------------------------------------------------------------

    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, true, false)]
    [InlineData(true, false, true, true, false)]
    [InlineData(true, true, false, true, false)]
    [InlineData(true, true, true, false, false)]
    public void AButtonClicksOnlyWhenClickableAndShown(bool clickable, bool enabled, bool active, bool parentActive, bool clicks)
    {
        // Each failing row switches off one condition alone. The parent has no widget and still
        // silences the button when inactive, so the click must look at the whole chain of objects.
        var parent = world.CreateObject("Menu");
        var button = Widget<ButtonWidget>("Button", parent);
        var clicked = 0;
        button.AddClickHandler(() => clicked++);
        button.Clickable = clickable;
        button.Enabled = enabled;
        button.SceneObject.SetActive(active);
        parent.SetActive(parentActive);

        // The returned value has to agree with whether the handler ran.
        Assert.Equal(clicks, button.Click());
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Fact]
    public void HandlersRemovedByCodeNoLongerRun()
    {
        var button = Widget<ButtonWidget>("Button");
        var calls = new List<string>();
        void First() => calls.Add("first");
        void Second() => calls.Add("second");
        // Removes itself while the click is still going through the handlers, which must not upset
        // that click.
        void Once()
        {
            calls.Add("once");
            button.RemoveClickHandler(Once);
        }
        button.AddClickHandler(First);
        button.AddClickHandler(Second);
        button.AddClickHandler(Once);

        button.Click();
        // Naming the local function again makes a delegate equal to the one added, so the removal
        // finds it. The first click gives first, second, once; the next only second; the last
        // nothing.
        button.RemoveClickHandler(First);
        button.Click();
        button.RemoveAllClickHandlers();
        button.Click();

        Assert.Equal(new[] { "first", "second", "once", "second" }, calls);
    }
}
