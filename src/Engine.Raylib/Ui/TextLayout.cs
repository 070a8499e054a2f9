using System.Numerics;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>The width in pixels of a piece of text drawn in one font at one size.</summary>
public delegate float TextMeasure(ReadOnlySpan<char> text);

/// <summary>The width measure of the UI font made at one pixel size, whose lines are that many pixels apart.</summary>
public delegate TextMeasure MeasureAt(int pixelSize);

/// <summary>One line of a laid-out text: a range of the text's characters and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks a text into lines and places them in a box. A line break in the text always starts a new
/// line. When wrapping, lines break at spaces (the spaces at a break are dropped) and a word that
/// does not fit on a line of its own is cut between characters, never inside a surrogate pair.
/// Trailing spaces do not count towards a line's width, so they do not shift aligned lines.
/// </summary>
public static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> (cleared first); an empty text has no lines.</summary>
    public static void BreakLines(string text, float maxWidth, bool wrap, TextMeasure measure, List<TextLine> lines)
    {
        lines.Clear();
        if (text.Length == 0)
            return;
        var start = 0;
        while (true)
        {
            var newline = text.IndexOf('\n', start);
            var end = newline < 0 ? text.Length : newline;
            // A Windows line end counts as one break.
            var paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap)
                WrapParagraph(text, start, paragraphEnd, maxWidth, measure, lines);
            else
                lines.Add(Line(text, start, TrimEnd(text, start, paragraphEnd), measure));
            if (newline < 0)
                return;
            start = newline + 1;
        }
    }

    /// <summary>How far from the box's left edge a line of <paramref name="lineWidth"/> starts.</summary>
    public static float AlignOffset(TextAlign align, float boxWidth, float lineWidth) => align switch
    {
        TextAlign.Left => 0f,
        TextAlign.Right => boxWidth - lineWidth,
        _ => (boxWidth - lineWidth) / 2f,
    };

    /// <summary>How far below the box's top edge the first of <paramref name="lineCount"/> lines starts, so the block is centred.</summary>
    public static float BlockTop(float boxHeight, int lineCount, float lineHeight) => (boxHeight - lineCount * lineHeight) / 2f;

    private static void WrapParagraph(string text, int start, int end, float maxWidth, TextMeasure measure, List<TextLine> lines)
    {
        var firstLine = lines.Count;
        var lineStart = start;
        // The end of the last word that fits on the current line; -1 while the line has no word yet.
        var lineEnd = -1;
        var i = start;
        while (true)
        {
            var wordStart = i;
            while (wordStart < end && text[wordStart] == ' ')
                wordStart++;
            if (wordStart >= end)
                break;
            // Only the paragraph's first line keeps the spaces it starts with.
            if (lineEnd < 0 && lineStart != start)
                lineStart = wordStart;
            var wordEnd = text.IndexOf(' ', wordStart, end - wordStart);
            if (wordEnd < 0)
                wordEnd = end;

            if (measure(text.AsSpan(lineStart, wordEnd - lineStart)) <= maxWidth)
            {
                lineEnd = wordEnd;
                i = wordEnd;
                continue;
            }
            if (lineEnd >= 0)
            {
                // The word goes to the next line; the spaces before it are dropped.
                lines.Add(Line(text, lineStart, lineEnd, measure));
                lineStart = wordStart;
                lineEnd = -1;
                i = wordStart;
                continue;
            }
            // Alone on its line and still too long: cut it where it stops fitting.
            var cut = FitCharacters(text, lineStart, wordStart, wordEnd, maxWidth, measure);
            lines.Add(Line(text, lineStart, cut, measure));
            lineStart = cut;
            i = cut;
        }
        if (lineEnd >= 0)
            lines.Add(Line(text, lineStart, lineEnd, measure));
        else if (lines.Count == firstLine)
            lines.Add(new TextLine(start, 0, 0f));
    }

    /// <summary>
    /// The end of the longest run from <paramref name="lineStart"/> that fits, cut between characters
    /// of the word at <paramref name="wordStart"/>; at least one character of the word, so every line
    /// makes progress however narrow the box.
    /// </summary>
    private static int FitCharacters(string text, int lineStart, int wordStart, int wordEnd, float maxWidth, TextMeasure measure)
    {
        var fits = NextCharacter(text, wordStart, wordEnd);
        while (fits < wordEnd)
        {
            var next = NextCharacter(text, fits, wordEnd);
            if (measure(text.AsSpan(lineStart, next - lineStart)) > maxWidth)
                break;
            fits = next;
        }
        return fits;
    }

    private static int NextCharacter(string text, int index, int end) =>
        index + 1 < end && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : index + 1;

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ')
            end--;
        return end;
    }

    private static TextLine Line(string text, int start, int end, TextMeasure measure) =>
        new(start, end - start, end > start ? measure(text.AsSpan(start, end - start)) : 0f);
}

/// <summary>
/// Picks the size a text is drawn at so it fits its box. A block fits when every line is within
/// the box's width, no word is cut, and a block of more than one line is within its height (one
/// line taller than its box is the box's look, not an overflow). A text that fits keeps its size;
/// one that does not is tried at steps of a tenth of its size down to the floor, and the largest
/// step that fits wins. Steps rather than every pixel size keep the number of font atlases small
/// and shared between texts of one size. At the floor a text wraps at spaces; if it still does not
/// fit it shrinks no further and overflows its box evenly, so a screen that is too crowded shows
/// it instead of silently losing words.
/// </summary>
public static class TextFit
{
    /// <summary>Each step is this fraction of the full size smaller than the one before.</summary>
    public const float Step = 0.1f;

    /// <summary>
    /// How much wider than the box a step's estimate (the full size's widths scaled down) may be
    /// and still be measured: glyph advances are whole pixels at each size, which at the smallest
    /// sizes is a few percent of a glyph either way, so the scaling is not exact.
    /// </summary>
    private const float EstimateSlack = 1.1f;

    /// <summary>The step after <paramref name="current"/>, from <paramref name="size"/> down to <paramref name="floor"/>; the floor itself when there is none above it.</summary>
    public static int NextStep(int size, int floor, int current)
    {
        for (var k = 1; ; k++)
        {
            var step = (int)MathF.Round(size * (1f - k * Step));
            if (step <= floor)
                return floor;
            if (step < current)
                return step;
        }
    }

    /// <summary>
    /// Lays <paramref name="text"/> out into <paramref name="lines"/> at the largest step from
    /// <paramref name="size"/> down to <paramref name="floor"/> that fits <paramref name="box"/>,
    /// and returns that size. Only the sizes measured are asked of <paramref name="measureAt"/>:
    /// a step whose estimate is clearly too big is skipped without making its font.
    /// </summary>
    public static int Fit(string text, int size, int floor, Vector2 box, bool wrap, MeasureAt measureAt, List<TextLine> lines)
    {
        var full = measureAt(size);
        TextLayout.BreakLines(text, box.X, wrap, full, lines);
        if (floor >= size || Fits(text, lines, box, size))
            return size;

        for (var step = NextStep(size, floor, size); ; step = NextStep(size, floor, step))
        {
            var estimated = step <= floor || EstimateFits(text, size, step, box, wrap, full, lines);
            if (estimated)
            {
                TextLayout.BreakLines(text, box.X, wrap, measureAt(step), lines);
                if (Fits(text, lines, box, step))
                    return step;
            }
            if (step <= floor)
                break;
        }
        // At the floor and still too wide: break at spaces.
        if (!wrap)
            TextLayout.BreakLines(text, box.X, wrap: true, measureAt(floor), lines);
        return floor;
    }

    /// <summary>Whether laid-out lines fit their box, their lines <paramref name="lineHeight"/> apart.</summary>
    public static bool Fits(string text, List<TextLine> lines, Vector2 box, float lineHeight)
    {
        if (lines.Count > 1 && lines.Count * lineHeight > box.Y)
            return false;
        foreach (var line in lines)
        {
            if (line.Width > box.X || CutsAWord(text, line))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the text could fit at <paramref name="step"/>: widths grow with the size, so the
    /// full size's layout in a box scaled up by the same ratio is what the step's would be.
    /// </summary>
    private static bool EstimateFits(string text, int size, int step, Vector2 box, bool wrap, TextMeasure full, List<TextLine> lines)
    {
        var scaled = box * (size / (float)step * EstimateSlack);
        TextLayout.BreakLines(text, scaled.X, wrap, full, lines);
        return Fits(text, lines, scaled, size);
    }

    /// <summary>A wrapped line that ends inside a word: the word did not fit a line of its own.</summary>
    private static bool CutsAWord(string text, TextLine line)
    {
        var end = line.Start + line.Length;
        return line.Length > 0 && end < text.Length && text[end] is not (' ' or '\n' or '\r');
    }
}

/// <summary>
/// The lines of one text widget (and the size it fits at), kept until its text, font size, floor, box or wrapping changes, so
/// that a text that stays the same is measured and fitted once and not in every frame.
/// </summary>
public sealed class TextBlock
{
    private readonly List<TextLine> lines = new();
    private string? text;
    private int pixelSize;
    private int floorSize;
    private Vector2 box;
    private bool wrap;

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The pixel size the lines were laid out at: the asked size, or smaller when the text did not fit.</summary>
    public int PixelSize { get; private set; }

    /// <summary>The frame this block was last used in; the renderer drops blocks of widgets no longer drawn.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>Lays the text out at its size, without shrinking, again when anything it depends on changed. Returns whether it did.</summary>
    public bool Update(string newText, int newPixelSize, float newWidth, bool newWrap, TextMeasure measure)
    {
        if (!Changed(newText, newPixelSize, newPixelSize, new Vector2(newWidth, box.Y), newWrap))
            return false;
        TextLayout.BreakLines(newText, newWidth, newWrap, measure, lines);
        PixelSize = newPixelSize;
        return true;
    }

    /// <summary>Fits the text to its box (see <see cref="TextFit"/>) again when anything it depends on changed. Returns whether it did.</summary>
    public bool Update(string newText, int newPixelSize, int newFloorSize, Vector2 newBox, bool newWrap, MeasureAt measureAt)
    {
        if (!Changed(newText, newPixelSize, newFloorSize, newBox, newWrap))
            return false;
        PixelSize = TextFit.Fit(newText, newPixelSize, newFloorSize, newBox, newWrap, measureAt, lines);
        return true;
    }

    private bool Changed(string newText, int newPixelSize, int newFloorSize, Vector2 newBox, bool newWrap)
    {
        var shrinks = newFloorSize < newPixelSize;
        // The width matters only when wrapping or shrinking, the height only when shrinking.
        var sameBox = (!newWrap && !shrinks || newBox.X == box.X) && (!shrinks || newBox.Y == box.Y);
        if (text is not null && pixelSize == newPixelSize && floorSize == newFloorSize && wrap == newWrap && sameBox
            && string.Equals(text, newText, StringComparison.Ordinal))
            return false;
        text = newText;
        pixelSize = newPixelSize;
        floorSize = newFloorSize;
        box = newBox;
        wrap = newWrap;
        return true;
    }
}
