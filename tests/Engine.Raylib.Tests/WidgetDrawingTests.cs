/*
 * Widget drawing is checked here without opening a window: the tests call the ordering, line
 * breaking, button colour and font character code directly and compare plain values. The ordering
 * test builds a small widget tree in a headless world and reads back the sequence the collector
 * yields. The text tests replace the font with a fixed width per character, so each expected break
 * and width can be worked out by hand. The caching test wraps that same measure in a counter to
 * see whether a block was laid out again.
 */
using System.Text;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Raylib.Ui;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>How the window draws widgets: their order, text broken into lines, the looks of buttons, the font's characters.</summary>
public class WidgetDrawingTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so objects created in one test
    /// never show up in another's world.
    /// </summary>
    private readonly World world = new HeadlessHost(HeadlessHost.FakeServices()).World;

    private T Widget<T>(string name, SceneObject? parent = null) where T : Widget, new() =>
        world.CreateObject(name, parent).AddComponent<T>();

    // ---- drawing order -----------------------------------------------------------------------

    [Fact]
    public void WidgetsAreDrawnByOrderThenParentsBeforeChildrenThenCreationOrder()
    {
        // Creation order matters here, as it settles the order between siblings of equal Order.
        // A2x is created before B and stays ahead of it because the whole subtree of A comes
        // first.
        var a = Widget<PanelWidget>("A");
        Widget<TextWidget>("A1", a.SceneObject);
        var a2 = Widget<PanelWidget>("A2", a.SceneObject);
        Widget<TextWidget>("A2x", a2.SceneObject);
        var b = Widget<PanelWidget>("B");
        // Order outranks the tree: B1 leaves its place under B and comes after every widget of
        // Order 0, even those of later objects.
        Widget<TextWidget>("B1", b.SceneObject).Order = 1;
        Widget<TextWidget>("B2", b.SceneObject);
        var off = Widget<PanelWidget>("Off");
        // Disabling a widget drops only that widget, so OffChild is still expected. Deactivating
        // the object, as with Hidden below, takes its children out too.
        off.Enabled = false;
        Widget<TextWidget>("OffChild", off.SceneObject);
        var hidden = Widget<PanelWidget>("Hidden");
        Widget<TextWidget>("HiddenChild", hidden.SceneObject);
        hidden.SceneObject.SetActive(false);
        var both = Widget<ButtonWidget>("Both");
        // Two widgets on one object are both drawn, in the order they were added: the button, then
        // the image.
        both.SceneObject.AddComponent<ImageWidget>();
        Widget<PanelWidget>("Back").Order = -1;
        world.CreateObject("NoWidget");

        var drawn = new WidgetOrder().Collect(world).Select(w => w.SceneObject.Name + ":" + w.GetType().Name[0]).ToList();

        Assert.Equal(
            new[] { "Back:P", "A:P", "A1:T", "A2:P", "A2x:T", "B:P", "B2:T", "OffChild:T", "Both:B", "Both:I", "B1:T" },
            drawn);
    }

    // ---- text layout -------------------------------------------------------------------------

    /// <summary>Ten pixels a character (a surrogate pair is one), like a monospaced font.</summary>
    private static float Monospace(ReadOnlySpan<char> text)
    {
        // Counting runes rather than chars makes an emoji, which is two chars, 10 wide instead of
        // 20.
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
            count++;
        return count * 10f;
    }

    private static string Broken(string text, float width, bool wrap)
    {
        // Lines are only start and length into the text, so cutting them out again shows which
        // characters a break swallowed.
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, width, wrap, Monospace, lines);
        return string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length)));
    }

    /// <summary>
    /// A line may fill the width exactly: "aaa bbb" is 70 wide and stays whole at 70 but splits at
    /// 69. Spaces at a wrap are dropped, while leading and inner ones are kept. A width below one
    /// character still puts one character on each line, and a surrogate pair is never cut.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 70, true, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 69, true, "aaa|bbb|ccc")]
    [InlineData("aaa bbb ccc", 30, false, "aaa bbb ccc")]
    [InlineData("one\ntwo three", 1000, false, "one|two three")]
    [InlineData("one\r\ntwo three", 50, true, "one|two|three")]
    [InlineData("a\n\nb", 100, true, "a||b")]
    [InlineData("ab  cd", 1000, true, "ab  cd")]
    [InlineData("ab    cd", 30, true, "ab|cd")]
    [InlineData("  ab cd", 50, true, "  ab|cd")]
    [InlineData("abcdefghij", 35, true, "abc|def|ghi|j")]
    [InlineData("ab cdefghij", 40, true, "ab|cdef|ghij")]
    [InlineData("x yz", 5, true, "x|y|z")]
    [InlineData("\U0001F600\U0001F600\U0001F600", 15, true, "\U0001F600|\U0001F600|\U0001F600")]
    [InlineData("", 100, true, "")]
    public void TextBreaksAtLineBreaksAndWhenWrappingAtSpacesOrInsideOverlongWords(string text, float width, bool wrap, string expected)
    {
        Assert.Equal(expected, Broken(text, width, wrap));
    }

    /// <summary>
    /// At a width of 60, "ab cd  ef" would need 90, so it breaks after "ab cd" (50) and leaves "ef"
    /// (20); the two spaces between count for neither line.
    /// </summary>
    [Theory]
    [InlineData("ab   ", true, new[] { 20f })]
    [InlineData("ab   ", false, new[] { 20f })]
    [InlineData("ab cd  ef", true, new[] { 50f, 20f })]
    [InlineData("   ", true, new[] { 0f })]
    public void TrailingSpacesDoNotCountTowardsALinesWidth(string text, bool wrap, float[] widths)
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, 60, wrap, Monospace, lines);
        Assert.Equal(widths, lines.Select(l => l.Width));
    }

    /// <summary>
    /// Centring halves the spare room, (100 - 40) / 2 = 30. A line wider than its box gives a
    /// negative offset, so it sticks out evenly on both sides when centred and only to the left
    /// when aligned right.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 100, 40, 0)]
    [InlineData(TextAlign.Center, 100, 40, 30)]
    [InlineData(TextAlign.Right, 100, 40, 60)]
    [InlineData(TextAlign.Center, 100, 140, -20)]
    [InlineData(TextAlign.Right, 100, 140, -40)]
    public void LinesAreAlignedInTheirBox(TextAlign align, float box, float line, float offset)
    {
        Assert.Equal(offset, TextLayout.AlignOffset(align, box, line), 4);
    }

    /// <summary>
    /// The top is half of what the lines leave over: (100 - 2 × 30) / 2 = 20. Three lines of 30 in
    /// a box of 50 start at -20, overflowing equally above and below.
    /// </summary>
    [Theory]
    [InlineData(100, 2, 30, 20)]
    [InlineData(100, 1, 40, 30)]
    [InlineData(50, 3, 30, -20)]
    public void ABlockOfLinesIsCentredVertically(float box, int lines, float lineHeight, float top)
    {
        Assert.Equal(top, TextLayout.BlockTop(box, lines, lineHeight), 4);
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("width while not wrapping", false)]
    [InlineData("width while wrapping", true)]
    [InlineData("text", true)]
    [InlineData("pixel size", true)]
    [InlineData("wrapping", true)]
    public void ATextIsMeasuredAgainOnlyWhenSomethingItsLinesDependOnChanged(string change, bool measuredAgain)
    {
        // The count rises with each call of the measure, so an unchanged count proves the stored
        // lines were reused.
        var measured = 0;
        TextMeasure counting = t =>
        {
            measured++;
            return Monospace(t);
        };
        var wrap = change == "width while wrapping";
        var block = new TextBlock();
        // A new block has nothing stored, so its first update must report a layout.
        Assert.True(block.Update("Lives ∞ | 179:59", 32, 200, wrap, counting));
        var before = measured;

        // The "nothing" case builds an equal text as a new string, so the block has to compare
        // contents, not references. The 16 characters are 160 wide: they fit 200 but not 120, yet
        // the narrower box matters only when wrapping.
        var relaid = change switch
        {
            "nothing" => block.Update(new StringBuilder("Lives ∞ | ").Append("179:59").ToString(), 32, 200, wrap, counting),
            "width while not wrapping" or "width while wrapping" => block.Update("Lives ∞ | 179:59", 32, 120, wrap, counting),
            "text" => block.Update("Lives ∞ | 179:58", 32, 200, wrap, counting),
            "pixel size" => block.Update("Lives ∞ | 179:59", 40, 200, wrap, counting),
            _ => block.Update("Lives ∞ | 179:59", 32, 200, !wrap, counting),
        };

        Assert.Equal(measuredAgain, relaid);
        Assert.Equal(measuredAgain, measured > before);
        Assert.NotEmpty(block.Lines);
    }

    // ---- looks and characters ----------------------------------------------------------------

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// The spread between the strongest and weakest channel; zero for a pure grey.
    /// </summary>
    private static float Saturation(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));

    [Theory]
    [InlineData(true, true, false, 1)] // hovered: lighter
    [InlineData(true, true, true, -1)] // pressed: darker
    [InlineData(true, false, true, -1)]
    [InlineData(false, false, false, 0)] // not clickable: greyed and faded, whatever the pointer does
    [InlineData(false, true, true, 0)]
    public void AButtonShowsItsState(bool clickable, bool hovered, bool pressed, int brightness)
    {
        var normal = Color.FromBytes(70, 196, 96);
        var shown = WidgetLook.Button(normal, clickable, hovered, pressed);

        // Hover and press may change brightness only, so the alpha must match exactly; pressed
        // wins when both are set.
        if (brightness != 0)
        {
            Assert.Equal(brightness, MathF.Sign(Luminance(shown) - Luminance(normal)));
            Assert.Equal(normal.A, shown.A);
        }
        else
        {
            Assert.True(Saturation(shown) < Saturation(normal) / 2, $"{shown} is not greyed");
            Assert.True(shown.A < normal.A, $"{shown} is not faded");
        }
    }

    /// <summary>
    /// Roundness is the radius over half the shorter side: 18 / 125 = 0.144, whichever side is
    /// shorter. A radius of 200 is capped at 1, and a box without width gives 0 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(18, 340, 250, 0.144f)]
    [InlineData(18, 250, 340, 0.144f)]
    [InlineData(200, 340, 250, 1f)]
    [InlineData(0, 340, 250, 0f)]
    [InlineData(18, 0, 250, 0f)]
    public void CornerRadiiBecomeRaylibRoundnessOfTheShortSide(float radius, float width, float height, float roundness)
    {
        Assert.Equal(roundness, WidgetLook.Roundness(radius, width, height), 4);
    }

    [Fact]
    public void AFontAtlasHoldsPrintableAsciiAndEachCharacterOfTheTextsOnce()
    {
        var codepoints = FontCharacters.Codepoints(new[] { "∞ | 179:59", "Уровень\nУровень", "Çığ \U0001F600" });

        // The 95 codes from 32 are space to tilde. The comparison is ordered, so the code points
        // must come back ascending, without repeats and without the line break; the emoji counts
        // as one code point.
        var expected = Enumerable.Range(32, 95).Concat(new[] { 'Ç', 'ğ', 'ı', 'У', 'в', 'е', 'н', 'о', 'р', 'ь', '∞' }.Select(c => (int)c)).Append(0x1F600).Order();
        Assert.Equal(expected, codepoints);
        // Neighbouring codes collapse into a hexadecimal range, as 43d and 43e do; a lone code
        // stands by itself.
        Assert.Equal("20-7e c7 11f 131 423 432 435 43d-43e 440 44c 221e 1f600", FontCharacters.CharsetPattern(codepoints));
    }
}
