using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Raylib.Ui;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>
/// A button that cannot be clicked is greyed with its texts and pictures, unless it says otherwise: the
/// chosen entry of a list, which is not a disabled one.
/// </summary>
public sealed class SelectedButtonLookTests
{
    private static readonly Color Green = Color.FromBytes(60, 196, 106);

    private readonly World world = new HeadlessHost(HeadlessHost.FakeServices()).World;

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void AButtonAndItsContentAreGreyedOnlyWhenNotClickableAndAskedTo(bool clickable, bool greyWhenNotClickable, bool greyed)
    {
        var button = world.CreateObject("Entry").AddComponent<ButtonWidget>();
        button.Color = Green;
        button.Clickable = clickable;
        button.GreyWhenNotClickable = greyWhenNotClickable;
        var label = world.CreateObject("Label", button.SceneObject).AddComponent<TextWidget>();
        var picture = world.CreateObject("Frame", label.SceneObject).AddComponent<ImageWidget>();

        // The pointer over it and held: a button that cannot be clicked shows neither.
        var fill = WidgetLook.Button(button.Color, button.Clickable, hovered: !clickable, pressed: !clickable, button.GreyWhenNotClickable);

        Assert.Equal(greyed, fill != Green);
        Assert.Equal(greyed, WidgetLook.IsGreyedContent(label));
        Assert.Equal(greyed, WidgetLook.IsGreyedContent(picture));
    }

    [Fact]
    public void AChosenEntryInsideADisabledListIsStillGreyedByTheList()
    {
        var list = world.CreateObject("List").AddComponent<ButtonWidget>();
        list.Clickable = false;
        var entry = world.CreateObject("Entry", list.SceneObject).AddComponent<ButtonWidget>();
        entry.Clickable = false;
        entry.GreyWhenNotClickable = false;
        var label = world.CreateObject("Label", entry.SceneObject).AddComponent<TextWidget>();

        Assert.True(WidgetLook.IsGreyedContent(label));

        list.Clickable = true;
        Assert.False(WidgetLook.IsGreyedContent(label));
    }
}
