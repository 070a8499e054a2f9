using System.Globalization;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Level;

namespace Quorvel.Screens;

/// <summary>The HUD's running score of the level: "Score 120".</summary>
public sealed class ScoreDisplay : Component
{
    public TextWidget? scoreText;

    private ScoreCounter? score;

    protected override void Start()
    {
        score = ScoreCounter.instance;
        if (score is null)
            return;
        score.OnScoreChange += Write;
        Write(score.Score);
    }

    protected override void OnDestroy()
    {
        if (score is not null)
            score.OnScoreChange -= Write;
    }

    private void Write(int value)
    {
        if (scoreText is not null)
            scoreText.Text = LocalizationHelper.GetTextForLanguageByKey("score") + " " + value.ToString(CultureInfo.InvariantCulture);
    }
}
