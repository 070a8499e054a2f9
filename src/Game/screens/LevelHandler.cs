using System.Globalization;
using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Gameplay.Health;
using Quorvel.Helpers.PrefsHelper;
using Quorvel.Level;
using Quorvel.Lives;

namespace Quorvel.Screens;

/// <summary>
/// The game scene's level and running points texts; banks the points at every level change. It
/// does not write the level itself: the level controller raises the starting level before its own
/// first frame, so the scene makes this component before the level controller.
/// </summary>
public sealed class LevelHandler : Component
{
    public TextWidget? levelText;
    public TextWidget? pointsText;

    private LevelController? level;
    private PointsSystem? points;

    protected override void Start()
    {
        level = LevelController.instance;
        if (level is not null)
            level.OnCurrentLevelChange += OnLevelChangeHandler;
        points = DataController.Instance?.PointsSystem;
        if (points is null)
            return;
        points.OnBonusCardsChange += OnPointsChangeHandler;
        // The running count: cards of a lost level are still in it after a game over, and the level
        // change that starts this scene banks them.
        WritePoints(points.BonusCards);
    }

    protected override void OnDestroy()
    {
        if (level is not null)
            level.OnCurrentLevelChange -= OnLevelChangeHandler;
        if (points is not null)
            points.OnBonusCardsChange -= OnPointsChangeHandler;
    }

    public void OnLevelChangeHandler(uint nextLevel)
    {
        if (levelText is not null)
            levelText.Text = LocalizationHelper.GetTextForLanguageByKey("level") + " " + nextLevel.ToString(CultureInfo.InvariantCulture);
        if (DataController.Instance?.PointsSystem is { } model)
            PrefsHelper.SetBonusCards(model);
    }

    public void OnPointsChangeHandler(int cardsNum) => WritePoints(cardsNum);

    private void WritePoints(int cards)
    {
        if (pointsText is not null)
            pointsText.Text = cards.ToString(CultureInfo.InvariantCulture);
    }
}
