using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Raylib.Ui;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Quorvel.Engine.Rendering.Color;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Draws the widgets of the world over the scene, back to front (see <see cref="WidgetOrder"/>):
/// panels as rounded rectangles, texts in the UI font at the exact pixel size they are shown at
/// (smaller when they do not fit their boxes, see <see cref="TextFit"/>),
/// pictures stretched over their rectangles, and buttons in their state (hovered, pressed, not
/// clickable). Texts are laid out again only when they change; a frame allocates nothing.
/// </summary>
public sealed class WidgetRenderer : IDisposable
{
    /// <summary>How often the layouts of texts no longer drawn are dropped, in frames.</summary>
    private const int SweepFrames = 300;

    private readonly FontLibrary fonts;
    private readonly PictureTextures pictures;
    private readonly WidgetOrder order = new();
    private readonly Dictionary<TextWidget, TextBlock> blocks = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextWidget> allTexts = new();
    private readonly List<TextWidget> staleBlocks = new();
    private readonly List<int> sizes = new();
    private readonly List<int> shownSizes = new();
    private readonly MeasureAt measureAt;
    private Vector2 preloadedFor;
    private string? preloadedScene;
    private long frame;

    /// <param name="pictures">The textures of the pictures, shared with the scene (its sky); the caller disposes them.</param>
    /// <param name="world">
    /// When given, the world as it will be first drawn, at the window's size now: the font atlases of
    /// its texts are made on another thread while the main thread gets on to the first frame.
    /// </param>
    public WidgetRenderer(ILog log, IEnumerable<string> texts, PictureTextures pictures, World? world = null)
        : this(new FontLibrary(log, texts), pictures, world)
    {
    }

    /// <param name="fonts">The font library, its search (and some atlases) perhaps started before the window opened; this owns it now.</param>
    internal WidgetRenderer(FontLibrary fonts, PictureTextures pictures, World? world)
    {
        this.fonts = fonts;
        this.pictures = pictures;
        // One delegate for the renderer's lifetime: a fit asks for the fonts it measures with.
        measureAt = size => this.fonts.Get(size, frame).Measure;
        if (world is not null && GetScreenWidth() > 0 && GetScreenHeight() > 0)
        {
            // Sizes made ahead for the size the window was asked for are not made again.
            CollectSizes(world, Widget.UiScale(new Vector2(GetScreenWidth(), GetScreenHeight()), world.Ui.ReferenceSize), allTexts, sizes);
            fonts.PrepareInBackground(sizes);
        }
    }

    /// <summary>
    /// Every pixel size the texts of <paramref name="world"/> (shown or not) are drawn at on a window of
    /// <paramref name="screen"/> pixels: the atlases its first frame needs. Reads the world only.
    /// </summary>
    internal static List<int> FontSizes(World world, Vector2 screen)
    {
        var found = new List<int>();
        CollectSizes(world, Widget.UiScale(screen, world.Ui.ReferenceSize), new List<TextWidget>(), found);
        return found;
    }

    /// <summary>Milliseconds spent making font atlases so far.</summary>
    public double FontLoadMilliseconds => fonts.LoadMilliseconds;

    public void Draw(World world, int width, int height)
    {
        frame++;
        if (width <= 0 || height <= 0)
            return;
        var screen = new Vector2(width, height);
        var scale = Widget.UiScale(screen, world.Ui.ReferenceSize);
        var preloading = screen != preloadedFor || !ReferenceEquals(world.ActiveScene, preloadedScene);
        if (preloading)
        {
            // Every size the scene's widgets use (shown or not yet) at once, rather than a stall
            // when a panel opens.
            PreloadFonts(world, scale);
            preloadedFor = screen;
            preloadedScene = world.ActiveScene;
        }

        var widgets = order.Collect(world);
        foreach (var widget in widgets)
        {
            var opacity = widget.DrawnOpacity;
            if (opacity <= 0f)
                continue;
            var rect = widget.DrawnRectOn(screen);
            if (rect.Size.X <= 0 || rect.Size.Y <= 0)
                continue;
            // Radii and type follow the drawn size, so a panel growing in keeps its shape.
            var zoom = widget.DrawnScale;
            switch (widget)
            {
                case PanelWidget panel:
                    DrawRounded(rect, panel.CornerRadius * scale * zoom, Faded(panel.Color, opacity));
                    break;
                case ButtonWidget button:
                    DrawButton(button, rect, scale * zoom, opacity);
                    break;
                case TextWidget text:
                    DrawText(text, screen, rect, scale, zoom, opacity);
                    break;
                case ImageWidget image:
                    DrawImage(image, rect, opacity);
                    break;
            }
        }

        // Hand the batched quads to the GPU now, so that whatever reads the frame before it is
        // presented (a screenshot) sees the widgets too.
        Rlgl.DrawRenderBatchActive();

        if (frame % SweepFrames == 0)
            SweepBlocks();
        // Not on the frame that made the shown sizes: that one has paid enough.
        if (!preloading)
            fonts.MakeWaiting(frame);
        fonts.Trim(frame);
    }

    /// <summary>The pixel height of a line of text at this UI scale.</summary>
    public static int PixelSize(float fontSize, float uiScale) => Math.Max(1, (int)MathF.Round(fontSize * uiScale));

    private void PreloadFonts(World world, float scale)
    {
        CollectSizes(world, scale, allTexts, sizes);
        // The sizes of the texts shown now: the others (panels not open yet) follow a frame at a time.
        world.FindComponents(allTexts);
        shownSizes.Clear();
        foreach (var text in allTexts)
            shownSizes.Add(PixelSize(text.FontSize, scale));
        allTexts.Clear();
        fonts.Preload(sizes, shownSizes, frame);
    }

    /// <summary>Every pixel size the world's texts (shown or not) are drawn at, into <paramref name="found"/>, sorted.</summary>
    /// <param name="texts">A list to gather the texts in, left empty: the renderer's own, so that a resize allocates nothing.</param>
    private static void CollectSizes(World world, float scale, List<TextWidget> texts, List<int> found)
    {
        world.FindComponents(texts, includeInactive: true);
        found.Clear();
        foreach (var text in texts)
        {
            var size = PixelSize(text.FontSize, scale);
            if (!found.Contains(size))
                found.Add(size);
        }
        texts.Clear();
        found.Sort();
    }

    private static void DrawRounded(ScreenRect rect, float radius, Color color)
    {
        if (color.A <= 0)
            return;
        var r = new Rectangle(rect.Min.X, rect.Min.Y, rect.Size.X, rect.Size.Y);
        var roundness = WidgetLook.Roundness(radius, rect.Size.X, rect.Size.Y);
        if (roundness <= 0)
            DrawRectangleRec(r, WidgetLook.ToRaylib(color));
        else
            DrawRectangleRounded(r, roundness, 0, WidgetLook.ToRaylib(color));
    }

    private static Color Faded(Color color, float opacity) => opacity >= 1f ? color : color with { A = color.A * opacity };

    /// <param name="rect">The face as drawn: already pushed down by the press.</param>
    private static void DrawButton(ButtonWidget button, ScreenRect rect, float scale, float opacity)
    {
        var pressed = button.Pressed && button.Clickable;
        var radius = button.CornerRadius * scale;
        var face = WidgetLook.Button(button.Color, button.Clickable, button.Hovered, pressed, button.GreyWhenNotClickable);
        if (button.Edge > 0)
        {
            // The edge stays where it is; the face comes down onto it.
            var rise = (button.Edge - button.PressShift) * scale;
            if (rise > 0)
                DrawRounded(new ScreenRect(rect.Min + new Vector2(0, rise), rect.Size), radius, Faded(WidgetLook.Edge(face), opacity));
        }
        else if (button.PressDepth > 0 && button.Clickable)
        {
            var inset = MathF.Min(WidgetLook.PressInset * scale * button.PressDepth, MathF.Min(rect.Size.X, rect.Size.Y) / 4);
            rect = new ScreenRect(rect.Min + new Vector2(inset), rect.Size - new Vector2(2 * inset));
            radius = MathF.Max(0, radius - inset);
        }
        DrawRounded(rect, radius, Faded(face, opacity));
    }

    /// <param name="rect">The box as drawn; the text is laid out in its unscaled box and drawn stretched by <paramref name="zoom"/>.</param>
    private void DrawText(TextWidget widget, Vector2 screen, ScreenRect rect, float scale, float zoom, float opacity)
    {
        var text = widget.Text;
        if (string.IsNullOrEmpty(text))
            return;
        if (!blocks.TryGetValue(widget, out var block))
        {
            block = new TextBlock();
            blocks[widget] = block;
        }
        block.LastUsedFrame = frame;
        var size = PixelSize(widget.FontSize, scale);
        var floor = Math.Min(size, PixelSize(widget.FitFloor, scale));
        var box = zoom == 1f ? rect.Size : widget.RectOn(screen).Size;
        block.Update(text, size, floor, box, widget.Wrap, measureAt);
        // The fitted size: its own atlas, so a shrunk text is as crisp as any other.
        var font = fonts.Get(block.PixelSize, frame);

        var color = Faded(WidgetLook.IsGreyedContent(widget) ? WidgetLook.Greyed(widget.Color) : widget.Color, opacity);
        var shadow = widget.Shadow;
        if (shadow.A > 0)
        {
            // Soft: four faint copies round the offset point blur the shadow's edge.
            var offset = widget.ShadowOffset * scale * zoom;
            var spread = MathF.Max(1f, scale * zoom);
            var soft = WidgetLook.ToRaylib(Faded(shadow, opacity * WidgetLook.ShadowLayerOpacity));
            DrawLines(widget, block, font, rect, zoom, offset + new Vector2(-spread, -spread), soft);
            DrawLines(widget, block, font, rect, zoom, offset + new Vector2(spread, -spread), soft);
            DrawLines(widget, block, font, rect, zoom, offset + new Vector2(-spread, spread), soft);
            DrawLines(widget, block, font, rect, zoom, offset + new Vector2(spread, spread), soft);
        }
        DrawLines(widget, block, font, rect, zoom, Vector2.Zero, WidgetLook.ToRaylib(color));
    }

    private static void DrawLines(TextWidget widget, TextBlock block, UiFont font, ScreenRect rect, float zoom, Vector2 shift, Raylib_cs.Color color)
    {
        var text = widget.Text;
        var lines = block.Lines;
        var lineHeight = font.LineHeight * zoom;
        var top = rect.Min.Y + TextLayout.BlockTop(rect.Size.Y, lines.Count, lineHeight) + shift.Y;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            var x = rect.Min.X + TextLayout.AlignOffset(widget.Align, rect.Size.X, line.Width * zoom) + shift.X;
            // Whole pixels at rest: the atlas is made at this size, so a glyph maps texel to pixel.
            var at = zoom == 1f ? new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)) : new Vector2(x, top + i * lineHeight);
            font.Draw(text.AsSpan(line.Start, line.Length), at, color, zoom);
        }
    }

    private void DrawImage(ImageWidget image, ScreenRect rect, float opacity)
    {
        if (!pictures.TryGet(image.Picture, out var texture))
            return;
        var tint = Faded(WidgetLook.IsGreyedContent(image) ? WidgetLook.Greyed(image.Tint) : image.Tint, opacity);
        DrawTexturePro(
            texture,
            new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(rect.Min.X, rect.Min.Y, rect.Size.X, rect.Size.Y),
            Vector2.Zero,
            0f,
            WidgetLook.ToRaylib(tint));
    }

    private void SweepBlocks()
    {
        staleBlocks.Clear();
        foreach (var (widget, block) in blocks)
        {
            if (!widget.IsAlive || frame - block.LastUsedFrame > SweepFrames)
                staleBlocks.Add(widget);
        }
        foreach (var widget in staleBlocks)
            blocks.Remove(widget);
        staleBlocks.Clear();
    }

    public void Dispose()
    {
        fonts.Dispose();
        blocks.Clear();
    }
}
