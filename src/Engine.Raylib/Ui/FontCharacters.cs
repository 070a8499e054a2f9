using System.Globalization;
using System.Text;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>The characters a font atlas is made with, and how fontconfig is asked for a font that has them.</summary>
public static class FontCharacters
{
    /// <summary>Printable ASCII and every other character of the texts except control characters, sorted and distinct.</summary>
    public static int[] Codepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++)
            set.Add(c);
        foreach (var text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsControl(rune))
                    set.Add(rune.Value);
            }
        }
        return set.ToArray();
    }

    /// <summary>A fontconfig character-set element for the codepoints: hexadecimal values and ranges.</summary>
    public static string CharsetPattern(IReadOnlyList<int> sorted)
    {
        var pattern = new StringBuilder();
        for (var i = 0; i < sorted.Count; i++)
        {
            var first = sorted[i];
            while (i + 1 < sorted.Count && sorted[i + 1] == sorted[i] + 1)
                i++;
            if (pattern.Length > 0)
                pattern.Append(' ');
            pattern.Append(first.ToString("x", CultureInfo.InvariantCulture));
            if (sorted[i] != first)
                pattern.Append('-').Append(sorted[i].ToString("x", CultureInfo.InvariantCulture));
        }
        return pattern.ToString();
    }
}
