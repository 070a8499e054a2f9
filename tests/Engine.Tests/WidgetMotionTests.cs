using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Widgets;
using Xunit;

namespace Quorvel.Engine.Tests;

/// <summary>A widget's look-only scale, opacity and press shift, passed down to everything under it.</summary>
public class WidgetMotionTests
{
    private static readonly Vector2 Screen = new(400, 400);

    [Theory]
    // panel scale, child scale, press depth, expected child min, expected child size
    [InlineData(1f, 1f, 0f, 150f, 150f, 100f)]
    [InlineData(0.5f, 1f, 0f, 175f, 175f, 50f)]
    [InlineData(1f, 2f, 0f, 100f, 100f, 200f)]
    [InlineData(0.5f, 2f, 0f, 150f, 150f, 100f)]
    [InlineData(1f, 1f, 1f, 150f, 154f, 100f)]
    [InlineData(1f, 1f, 0.5f, 150f, 152f, 100f)]
    public void ScalesComposeAboutEachWidgetsCentreAndAPressMovesTheFaceDown(float panelScale, float childScale, float depth, float minX, float minY, float size)
    {
        var world = new HeadlessHost(HeadlessHost.FakeServices()).World;
        // A 200 px panel in the middle of the screen, a 100 px button centred on it, a label filling the button.
        var panel = world.CreateObject("Panel").AddComponent<PanelWidget>();
        panel.PlaceAt(new Vector2(0.5f), new Vector2(200));
        panel.Scale = panelScale;
        var button = world.CreateObject("Button", panel.SceneObject).AddComponent<ButtonWidget>();
        button.PlaceAt(new Vector2(0.5f), new Vector2(100));
        button.Edge = 4;
        button.PressDepth = depth;
        var label = world.CreateObject("Label", button.SceneObject).AddComponent<TextWidget>();
        label.Scale = childScale;

        var drawn = label.DrawnRectOn(Screen);
        Assert.Equal(new Vector2(minX, minY), drawn.Min);
        Assert.Equal(new Vector2(size), drawn.Size);
        Assert.Equal(panelScale * childScale, label.DrawnScale);
        // Layout and the pointer keep the rectangle at rest.
        Assert.Equal(new ScreenRect(new Vector2(150), new Vector2(100)), label.RectOn(Screen));
    }

    [Fact]
    public void OpacityMultipliesDownTheHierarchy()
    {
        var world = new HeadlessHost(HeadlessHost.FakeServices()).World;
        var root = world.CreateObject("Root").AddComponent<PanelWidget>();
        var middle = world.CreateObject("Middle", root.SceneObject).AddComponent<PanelWidget>();
        var leaf = world.CreateObject("Leaf", middle.SceneObject).AddComponent<TextWidget>();
        root.Opacity = 0.5f;
        middle.Opacity = 0.5f;
        leaf.Opacity = 2f;
        Assert.Equal(0.25f, leaf.DrawnOpacity);
        Assert.Equal(0.5f, root.DrawnOpacity);
    }
}
