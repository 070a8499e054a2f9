using System.Numerics;
using Quorvel.Engine.Raylib.Ui;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>How a text that does not fit its box is shrunk, stepped and wrapped, and when the fit is worked out again.</summary>
public class TextFitTests
{
    /// <summary>Half the pixel size a character, exactly: the widths scale with the size.</summary>
    private static TextMeasure HalfSize(int size) => t => t.Length * size / 2f;

    /// <summary>Advances rounded to whole pixels at each size, as a real atlas has them, so scaling one size's widths is only roughly another's.</summary>
    private static TextMeasure Rounded(int size) => t =>
    {
        var width = 0f;
        foreach (var c in t)
            width += MathF.Round(size * (c is 'i' or 'l' or ' ' ? 0.28f : c is 'm' or 'w' ? 0.83f : 0.57f));
        return width;
    };

    private static string Joined(string text, List<TextLine> lines) => string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length)));

    [Theory]
    // Fits: keeps its size, whatever the floor.
    [InlineData("Play", 32, 19, 200, 40, false, 32, "Play")]
    // A line taller than its box is the box's look, not an overflow.
    [InlineData("1", 140, 84, 100, 50, false, 140, "1")]
    // Too wide: the largest step that fits (29 fits 150, 26 is the first to fit 140), not the floor.
    [InlineData("abcdefghij", 32, 19, 150, 40, false, 29, "abcdefghij")]
    [InlineData("abcdefghij", 32, 19, 140, 40, false, 26, "abcdefghij")]
    // Too wide even at the floor: wraps at the floor, and no smaller however short the box.
    [InlineData("abc def ghi", 32, 19, 100, 200, false, 19, "abc def|ghi")]
    [InlineData("abc def ghi", 32, 19, 100, 20, false, 19, "abc def|ghi")]
    // A text that does not shrink keeps its size and its one line.
    [InlineData("abc def ghi", 32, 32, 100, 200, false, 32, "abc def ghi")]
    // Wrapped texts: fit by height first at their own size, then shrink until the lines fit.
    [InlineData("abc def ghi", 32, 19, 100, 100, true, 32, "abc|def|ghi")]
    [InlineData("abc def ghi", 32, 19, 100, 70, true, 26, "abc def|ghi")]
    // A word cut in two does not fit, though each piece is within the width.
    [InlineData("abcdefghij", 32, 19, 150, 200, true, 29, "abcdefghij")]
    // Line breaks of the text itself: their lines count towards the height.
    [InlineData("ab\ncd\nef", 32, 19, 200, 80, false, 26, "ab|cd|ef")]
    public void ATextKeepsItsSizeWhenItFitsElseTheLargestStepThatFitsElseWrapsAtTheFloor(
        string text, int size, int floor, float width, float height, bool wrap, int fitted, string expected)
    {
        var lines = new List<TextLine>();

        var chosen = TextFit.Fit(text, size, floor, new Vector2(width, height), wrap, HalfSize, lines);

        Assert.Equal(fitted, chosen);
        Assert.Equal(expected, Joined(text, lines));
    }

    [Theory]
    [InlineData(32, 19, "32,29,26,22,19")]
    [InlineData(20, 14, "20,18,16,14")]
    [InlineData(56, 34, "56,50,45,39,34")]
    [InlineData(32, 27, "32,29,27")]
    [InlineData(32, 31, "32,31")]
    public void SizesAreTriedInStepsOfATenthDownToTheFloor(int size, int floor, string steps)
    {
        var tried = new List<int> { size };
        while (tried[^1] > floor)
            tried.Add(TextFit.NextStep(size, floor, tried[^1]));
        Assert.Equal(steps, string.Join(",", tried));
    }

    [Theory]
    [InlineData("Weiterspielen mit Werbung", false)]
    [InlineData("Продолжить за рекламу", false)]
    [InlineData("Willkommen im Turm, lass den Ball fallen", true)]
    public void SkippingStepsByEstimateNeverMissesTheLargestStepThatFits(string text, bool wrap)
    {
        const int size = 32, floor = 19;
        var lines = new List<TextLine>();
        for (var width = 60; width <= 500; width += 3)
        {
            var box = new Vector2(width, wrap ? 110 : 40);
            var expected = floor;
            for (var step = size; ; step = TextFit.NextStep(size, floor, step))
            {
                TextLayout.BreakLines(text, box.X, wrap, Rounded(step), lines);
                if (TextFit.Fits(text, lines, box, step))
                {
                    expected = step;
                    break;
                }
                if (step <= floor)
                    break;
            }

            Assert.True(expected == TextFit.Fit(text, size, floor, box, wrap, Rounded, lines), $"at a width of {width}");
        }
    }

    [Fact]
    public void OnlyTheFullSizeAndTheFittedStepAreMeasuredWhenTheEstimateIsClear()
    {
        var asked = new List<int>();
        TextMeasure At(int size)
        {
            asked.Add(size);
            return HalfSize(size);
        }

        // 160 px at 32; only 22 fits 110.
        var fitted = TextFit.Fit("abcdefghij", 32, 19, new Vector2(110, 40), false, At, new List<TextLine>());

        Assert.Equal(22, fitted);
        Assert.Equal(new[] { 32, 22 }, asked.Distinct());
    }

    [Theory]
    [InlineData(32f, null, true, 19.2f)]
    [InlineData(20f, null, true, 14f)]
    [InlineData(12f, null, true, 12f)]
    [InlineData(32f, 24f, true, 24f)]
    [InlineData(32f, 40f, true, 32f)]
    [InlineData(32f, null, false, 32f)]
    [InlineData(32f, 24f, false, 32f)]
    public void AFloorIsSixtyPercentButNotUnderFourteenUnlessSetAndNeverAboveTheSize(float fontSize, float? minFontSize, bool shrink, float floor)
    {
        var widget = new TextWidget { FontSize = fontSize, MinFontSize = minFontSize };
        if (!shrink)
            widget.ShrinkToFit = false;

        Assert.Equal(floor, widget.FitFloor, 4);
    }

    [Theory]
    [InlineData("nothing", true, false)]
    [InlineData("text", true, true)]
    [InlineData("width", true, true)]
    [InlineData("height", true, true)]
    [InlineData("floor", true, true)]
    [InlineData("width", false, false)]
    [InlineData("height", false, false)]
    public void AFitIsWorkedOutAgainOnlyWhenTheTextTheBoxOrTheSizesChange(string change, bool shrinks, bool fittedAgain)
    {
        var measured = 0;
        MeasureAt counting = size =>
        {
            var measure = HalfSize(size);
            return t =>
            {
                measured++;
                return measure(t);
            };
        };
        var floor = shrinks ? 19 : 32;
        var block = new TextBlock();
        Assert.True(block.Update("abcdefghij", 32, floor, new Vector2(140, 40), false, counting));
        Assert.Equal(shrinks ? 26 : 32, block.PixelSize);
        var before = measured;

        var again = change switch
        {
            "nothing" => block.Update(string.Concat("abcde", "fghij"), 32, floor, new Vector2(140, 40), false, counting),
            "text" => block.Update("abcdefghi", 32, floor, new Vector2(140, 40), false, counting),
            "width" => block.Update("abcdefghij", 32, floor, new Vector2(170, 40), false, counting),
            "height" => block.Update("abcdefghij", 32, floor, new Vector2(140, 60), false, counting),
            _ => block.Update("abcdefghij", 32, floor - 1, new Vector2(140, 40), false, counting),
        };

        Assert.Equal(fittedAgain, again);
        Assert.Equal(fittedAgain, measured > before);
        if (change == "width" && shrinks)
            Assert.Equal(32, block.PixelSize);
    }
}
