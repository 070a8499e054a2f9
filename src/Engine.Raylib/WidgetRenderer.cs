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
    private readonly MeasureAt measureAt;
    private Vector2 preloadedFor;
    private string? preloadedScene;
    private long frame;

    /// <param name="pictures">The textures of the pictures, shared with the scene (its sky); the caller disposes them.</param>
    public WidgetRenderer(ILog log, IEnumerable<string> texts, PictureTextures pictures)
    {
        fonts = new FontLibrary(log, texts);
        this.pictures = pictures;
        // One delegate for the renderer's lifetime: a fit asks for the fonts it measures with.
        measureAt = size => fonts.Get(size, frame).Measure;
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
        if (screen != preloadedFor || !ReferenceEquals(world.ActiveScene, preloadedScene))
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
            var rect = widget.RectOn(screen);
            if (rect.Size.X <= 0 || rect.Size.Y <= 0)
                continue;
            switch (widget)
            {
                case PanelWidget panel:
                    DrawRounded(rect, panel.CornerRadius * scale, panel.Color);
                    break;
                case ButtonWidget button:
                    DrawButton(button, rect, scale);
                    break;
                case TextWidget text:
                    DrawText(text, rect, scale);
                    break;
                case ImageWidget image:
                    DrawImage(image, rect);
                    break;
            }
        }

        // Hand the batched quads to the GPU now, so that whatever reads the frame before it is
        // presented (a screenshot) sees the widgets too.
        Rlgl.DrawRenderBatchActive();

        if (frame % SweepFrames == 0)
            SweepBlocks();
        fonts.Trim(frame);
    }

    /// <summary>The pixel height of a line of text at this UI scale.</summary>
    public static int PixelSize(float fontSize, float uiScale) => Math.Max(1, (int)MathF.Round(fontSize * uiScale));

    private void PreloadFonts(World world, float scale)
    {
        world.FindComponents(allTexts, includeInactive: true);
        sizes.Clear();
        foreach (var text in allTexts)
        {
            var size = PixelSize(text.FontSize, scale);
            if (!sizes.Contains(size))
                sizes.Add(size);
        }
        allTexts.Clear();
        sizes.Sort();
        fonts.Preload(sizes, frame);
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

    private static void DrawButton(ButtonWidget button, ScreenRect rect, float scale)
    {
        var pressed = button.Pressed && button.Clickable;
        var radius = button.CornerRadius * scale;
        if (pressed)
        {
            var inset = MathF.Min(WidgetLook.PressInset * scale, MathF.Min(rect.Size.X, rect.Size.Y) / 4);
            rect = new ScreenRect(rect.Min + new Vector2(inset), rect.Size - new Vector2(2 * inset));
            radius = MathF.Max(0, radius - inset);
        }
        DrawRounded(rect, radius, WidgetLook.Button(button.Color, button.Clickable, button.Hovered, pressed, button.GreyWhenNotClickable));
    }

    private void DrawText(TextWidget widget, ScreenRect rect, float scale)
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
        block.Update(text, size, floor, rect.Size, widget.Wrap, measureAt);
        // The fitted size: its own atlas, so a shrunk text is as crisp as any other.
        var font = fonts.Get(block.PixelSize, frame);

        var color = WidgetLook.ToRaylib(WidgetLook.IsGreyedContent(widget) ? WidgetLook.Greyed(widget.Color) : widget.Color);
        var lines = block.Lines;
        var lineHeight = font.LineHeight;
        var top = rect.Min.Y + TextLayout.BlockTop(rect.Size.Y, lines.Count, lineHeight);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            var x = rect.Min.X + TextLayout.AlignOffset(widget.Align, rect.Size.X, line.Width);
            // Whole pixels: the atlas is made at this size, so a glyph maps texel to pixel.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            font.Draw(text.AsSpan(line.Start, line.Length), at, color);
        }
    }

    private void DrawImage(ImageWidget image, ScreenRect rect)
    {
        if (!pictures.TryGet(image.Picture, out var texture))
            return;
        var tint = WidgetLook.IsGreyedContent(image) ? WidgetLook.Greyed(image.Tint) : image.Tint;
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
