using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>The width in pixels of a piece of text drawn in one font at one size.</summary>
public delegate float TextMeasure(ReadOnlySpan<char> text);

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
/// The lines of one text widget, kept until its text, font size, box width or wrapping changes, so
/// that a text that stays the same is measured once and not in every frame.
/// </summary>
public sealed class TextBlock
{
    private readonly List<TextLine> lines = new();
    private string? text;
    private int pixelSize;
    private float width;
    private bool wrap;

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The frame this block was last used in; the renderer drops blocks of widgets no longer drawn.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>Lays the text out again when anything it depends on changed. Returns whether it did.</summary>
    public bool Update(string newText, int newPixelSize, float newWidth, bool newWrap, TextMeasure measure)
    {
        // The width only matters when wrapping.
        var sameWidth = !newWrap || newWidth == width;
        if (text is not null && pixelSize == newPixelSize && wrap == newWrap && sameWidth && string.Equals(text, newText, StringComparison.Ordinal))
            return false;
        text = newText;
        pixelSize = newPixelSize;
        width = newWidth;
        wrap = newWrap;
        TextLayout.BreakLines(newText, newWidth, newWrap, measure, lines);
        return true;
    }
}
