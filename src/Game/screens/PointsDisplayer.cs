/*
 * Writes the saved card total into one text at start, then again on each save event until the
 * component is destroyed.
 */
using System.Globalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Gameplay.Health;
using Quorvel.Lives;

namespace Quorvel.Screens;

/// <summary>The start menu's banked points: the total the store holds, followed as it is banked.</summary>
public sealed class PointsDisplayer : Component
{
    public TextWidget? bonusCardsInfoTextStartMenu;

    private PointsSystem? points;

    protected override void Start()
    {
        points = DataController.Instance?.PointsSystem;
        if (points is null)
            return;
        points.OnBonusCardsSaved += OnBonusCardsChangeHandler;
        // The event tells only of later saves, so the total already held is written by hand here.
        OnBonusCardsChangeHandler(points.BonusCardsSaved);
    }

    protected override void OnDestroy()
    {
        // Unhooks from the very object subscribed to, kept in the field.
        if (points is not null)
            points.OnBonusCardsSaved -= OnBonusCardsChangeHandler;
    }

    public void OnBonusCardsChangeHandler(int cards)
    {
        if (bonusCardsInfoTextStartMenu is not null)
            bonusCardsInfoTextStartMenu.Text = cards.ToString(CultureInfo.InvariantCulture);
    }
}
