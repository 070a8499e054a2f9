using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>How widgets look in their states; plain colour arithmetic and the state it reads, shared by the renderer and its tests.</summary>
public static class WidgetLook
{
    /// <summary>Reference pixels a pressed button shrinks by on each side.</summary>
    public const float PressInset = 3f;

    /// <summary>How dark a button's edge is against its face.</summary>
    public const float EdgeShade = 0.78f;

    /// <summary>The opacity of each of the four copies a soft text shadow is drawn with.</summary>
    public const float ShadowLayerOpacity = 0.4f;

    /// <summary>The darker edge under a button's face, in the face's current colour.</summary>
    public static Color Edge(Color face) => Scale(face, EdgeShade);

    /// <summary>
    /// A button's fill: lighter under the pointer, darker while held, and when it cannot be clicked
    /// (whatever the pointer does) greyed and faded, or, with <paramref name="greyWhenNotClickable"/>
    /// off, its own colour.
    /// </summary>
    public static Color Button(Color color, bool clickable, bool hovered, bool pressed, bool greyWhenNotClickable = true)
    {
        if (!clickable)
            return greyWhenNotClickable ? Greyed(color) : color;
        if (pressed)
            return Scale(color, 0.72f);
        if (hovered)
            return Mix(color, new Color(1, 1, 1, color.A), 0.2f);
        return color;
    }

    /// <summary>
    /// Whether a widget is drawn greyed as the content of a button that cannot be clicked (on its object
    /// or above it) and that greys when so (<see cref="ButtonWidget.GreyWhenNotClickable"/>).
    /// </summary>
    public static bool IsGreyedContent(Widget widget)
    {
        for (var o = widget.SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ButtonWidget>() is { Clickable: false, GreyWhenNotClickable: true, Enabled: true })
                return true;
        }
        return false;
    }

    /// <summary>Text and pictures on a button that cannot be clicked.</summary>
    public static Color Greyed(Color color)
    {
        var grey = 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;
        var mixed = Mix(color, new Color(grey, grey, grey, color.A), 0.75f);
        return mixed with { A = color.A * 0.55f };
    }

    /// <summary>The corner radius raylib wants: a fraction of half the rectangle's short side, at most 1.</summary>
    public static float Roundness(float radius, float width, float height)
    {
        var shortSide = MathF.Min(width, height);
        return shortSide <= 0 || radius <= 0 ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    /// <summary>An engine colour as raylib's bytes.</summary>
    public static Raylib_cs.Color ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
