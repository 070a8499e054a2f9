/*
 * Takes the score counter once at start and passes its value to the digit row on each change,
 * until destroyed.
 */
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Level;

namespace Quorvel.Screens;

/// <summary>The HUD's running score of the level: the word, then the number.</summary>
public sealed class ScoreDisplay : Component
{
    public TextWidget? label;
    public NumberDigits? number;

    private ScoreCounter? score;

    protected override void Start()
    {
        score = ScoreCounter.instance;
        if (score is null)
            return;
        score.OnScoreChange += Write;
        if (label is not null)
            label.Text = LocalizationHelper.GetTextForLanguageByKey("score");
        // Shows the current score at once; the event alone would leave the row as it was until the
        // next change.
        Write(score.Score);
    }

    protected override void OnDestroy()
    {
        if (score is not null)
            score.OnScoreChange -= Write;
    }

    private void Write(int value) => number?.Show(value);
}
