using System.Globalization;
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Level;

namespace Quorvel.Screens;

/// <summary>
/// The thin bar across the top of the game: how far down the tower the ball has come this level,
/// from the tower's top to where the ball rests on the finish. It follows the lowest point reached,
/// so a bounce or a restore higher up does not pull it back; a new level starts it again. It reads
/// the level and the ball each frame rather than following the level events, so it needs no place
/// in their order.
/// </summary>
public sealed class LevelProgressBar : Component, IRequiresReferences
{
    public SceneObject? ball;
    public SceneObject? finish;

    /// <summary>Height above the finish's origin at which the ball rests on it.</summary>
    public float restAbove;

    /// <summary>The filled part; its right anchor follows the progress across its parent track.</summary>
    public PanelWidget? fill;

    public TextWidget? currentLevelText;
    public TextWidget? nextLevelText;

    private uint shownLevel;
    private float lowest;

    /// <summary>0 at the level's start, 1 on the finish.</summary>
    public float Progress { get; private set; }

    void IRequiresReferences.DeclareRequired(ReferenceCheck check)
    {
        check.Require(ball, nameof(ball));
        check.Require(finish, nameof(finish));
        check.Require(fill, nameof(fill));
    }

    protected override void Update()
    {
        if (ball is null || LevelController.instance is not { } level)
            return;
        if (level.CurrentLevel != shownLevel)
            StartLevel(level.CurrentLevel);
        var y = ball.Transform.Position.Y;
        if (y >= lowest)
            return;
        lowest = y;
        Show(Fraction(level.TowerTop, EndHeight, lowest));
    }

    /// <summary>The share of the way from <paramref name="start"/> down to <paramref name="end"/> that <paramref name="at"/> has come, 0 to 1.</summary>
    public static float Fraction(float start, float end, float at) => start > end ? Math.Clamp((start - at) / (start - end), 0f, 1f) : 0f;

    private float EndHeight => (finish?.Transform.Position.Y ?? 0f) + restAbove;

    private void StartLevel(uint level)
    {
        shownLevel = level;
        lowest = float.PositiveInfinity;
        Show(0f);
        if (currentLevelText is not null)
            currentLevelText.Text = level.ToString(CultureInfo.InvariantCulture);
        if (nextLevelText is not null)
            nextLevelText.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
    }

    private void Show(float progress)
    {
        Progress = progress;
        if (fill is not null)
            fill.AnchorMax = new Vector2(progress, 1f);
    }
}
