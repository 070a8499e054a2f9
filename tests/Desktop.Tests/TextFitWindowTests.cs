/*
 * Opens a real raylib window, draws one long text into a box of 180 by 60 and measures on the
 * screenshot where the bright pixels ended up. The theory runs with shrinking on and with it off.
 * The second case proves that the text really overflows at its full size, so the first cannot pass
 * just because the text happened to fit. LitBounds turns the saved picture into the rectangle that
 * is compared with the box.
 */
using System.Numerics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Testing;
using Quorvel.Engine.Widgets;
using static Raylib_cs.Raylib;

namespace Quorvel.Desktop.Tests;

/// <summary>A text too wide for its box, drawn in a real window: shrunk and wrapped, it stays inside.</summary>
[Collection("window")]
public class TextFitWindowTests
{
    private const int Width = 400, Height = 300;
    private static readonly Vector2 BoxMin = new(110, 110), BoxMax = new(290, 170);
    private const string LongText = "Weiterspielen mit Werbung ansehen";

    public sealed class WindowTheoryAttribute : TheoryAttribute
    {
        /// <summary>
        /// Skip is set while the attribute is built, so without a display the cases are reported as
        /// skipped and the test body never opens a window.
        /// </summary>
        public WindowTheoryAttribute()
        {
            if (!Display.IsAvailable())
                Skip = "no X server reachable: set DISPLAY or run under Xvfb";
        }
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATextTooWideForItsBoxIsDrawnInsideItOnlyWhenItShrinks(bool shrink)
    {
        // The process id and the case keep two test processes, or the two cases, from reading each
        // other's picture.
        var shot = Path.Combine(Path.GetTempPath(), $"text-fit-{Environment.ProcessId}-{shrink}.png");
        try
        {
            using (var host = new RaylibHost(HeadlessHost.FakeServices(), new RaylibInput(), new WindowOptions
            {
                Width = Width,
                Height = Height,
                Frames = 3,
                ScreenshotPath = shot,
                VSync = false,
            }))
            {
                var world = host.World;
                // The reference size equals the window's, so the box offsets and the screenshot's
                // pixels share one scale.
                world.Ui.ReferenceSize = new Vector2(Width, Height);
                var back = world.CreateObject("Back").AddComponent<PanelWidget>();
                // Black stays under the brightness limit in LitBounds, so the panel is not taken
                // for text.
                back.Color = new Color(0, 0, 0);
                back.CornerRadius = 0;
                var text = world.CreateObject("Text").AddComponent<TextWidget>();
                text.AnchorMin = text.AnchorMax = Vector2.Zero;
                text.OffsetMin = BoxMin;
                text.OffsetMax = BoxMax;
                text.Text = LongText;
                text.FontSize = 32;
                text.ShrinkToFit = shrink;
                host.Open([LongText]);
                host.Run();
            }

            var (min, max) = LitBounds(shot);
            Assert.True(max.X > min.X, "no text drawn");
            // One pixel of slack on each side: x may run from 109 to 291 and y from 109 to 171.
            var inside = min.X >= BoxMin.X - 1 && max.X <= BoxMax.X + 1 && min.Y >= BoxMin.Y - 1 && max.Y <= BoxMax.Y + 1;
            Assert.True(inside == shrink, $"text drawn over {min}-{max}, the box is {BoxMin}-{BoxMax}");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>The smallest rectangle holding every bright pixel of the picture.</summary>
    private static (Vector2 Min, Vector2 Max) LitBounds(string path)
    {
        var image = LoadImage(path);
        try
        {
            // With no bright pixel the bounds stay inverted, min above max, which the caller
            // reports as no text drawn.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = GetImageColor(image, x, y);
                    // The limit is a channel sum of 384: (128, 128, 128) counts, (127, 128, 128)
                    // does not.
                    if (c.R + c.G + c.B < 3 * 128)
                        continue;
                    min = Vector2.Min(min, new Vector2(x, y));
                    // The far edge is exclusive: a lone bright pixel at (5, 7) gives (5, 7) to (6,
                    // 8).
                    max = Vector2.Max(max, new Vector2(x + 1, y + 1));
                }
            }
            return (min, max);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
