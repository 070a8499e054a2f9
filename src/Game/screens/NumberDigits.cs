using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Screens;

/// <summary>
/// A whole number drawn one digit to a text, right-aligned in a row of fixed-width slots: a number
/// that changes many times a level (the running score) is shown without making a new text each time.
/// </summary>
public sealed class NumberDigits : Component
{
    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>The slots, the last digit's first; a number with more digits shows its lowest ones.</summary>
    public List<TextWidget> slots = new();

    public long Shown { get; private set; } = -1;

    /// <summary>The digits as one text, for reading back what the row shows.</summary>
    public string Text
    {
        get
        {
            var chars = new char[slots.Count];
            var n = 0;
            for (var i = slots.Count - 1; i >= 0; i--)
            {
                if (slots[i].SceneObject.ActiveSelf)
                    chars[n++] = slots[i].Text[0];
            }
            return new string(chars, 0, n);
        }
    }

    public void Show(long value)
    {
        if (value == Shown)
            return;
        Shown = value;
        var rest = Math.Max(0, value);
        for (var i = 0; i < slots.Count; i++)
        {
            var used = i == 0 || rest > 0;
            slots[i].SceneObject.SetActive(used);
            if (used)
                slots[i].Text = Digits[rest % 10];
            rest /= 10;
        }
    }
}
