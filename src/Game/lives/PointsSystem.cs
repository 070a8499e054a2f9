namespace Quorvel.Gameplay.Health;

/// <summary>
/// The points model: the running count of collected bonus cards and the banked count that the
/// store keeps. Banking copies the running count into the banked one.
/// </summary>
public sealed class PointsSystem
{
    private int bonusCardsSaved;
    private int bonusCards;

    /// <summary>Raised with the new running count on every write, also an unchanged one.</summary>
    public event Action<int>? OnBonusCardsChange;

    /// <summary>Raised with the newly banked count.</summary>
    public event Action<int>? OnBonusCardsSaved;

    public int BonusCards
    {
        get => bonusCards;
        set
        {
            bonusCards = value;
            OnBonusCardsChange?.Invoke(value);
        }
    }

    public int BonusCardsSaved
    {
        get => bonusCardsSaved;
        set => bonusCardsSaved = value;
    }

    /// <summary>Banks the running count (storing is the caller's: see the preference helper's SetBonusCards).</summary>
    public void SaveResult()
    {
        bonusCardsSaved = bonusCards;
        OnBonusCardsSaved?.Invoke(bonusCardsSaved);
    }

    /// <summary>Starts the running count from the banked one.</summary>
    public void Ininitialize()
    {
        bonusCards = bonusCardsSaved;
        OnBonusCardsChange?.Invoke(bonusCards);
    }
}
