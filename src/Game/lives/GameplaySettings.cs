using System.Text.Json.Serialization;

namespace Quorvel.Lives;

/// <summary>The authored numbers of lives, regeneration, infinite periods and card appearance.</summary>
public sealed class GameplaySettings
{
    /// <summary>The full number of lives; regeneration stops there.</summary>
    [JsonRequired] public int maxLifes;

    /// <summary>Seconds of one regeneration period: one life comes back per period.</summary>
    [JsonRequired] public int lifeRegenirationTimeSeconds;

    /// <summary>Seconds of an infinite-lives period.</summary>
    [JsonRequired] public int infinityLifesTemeSeconds;

    /// <summary>Seconds of the longer infinite-lives period.</summary>
    [JsonRequired] public int infinityLifesTemeSeconds3h;

    /// <summary>A card is made on a platform when a draw in [0, 100) is at most this.</summary>
    [JsonRequired] public int bonusCardAppearenceProb;

    /// <summary>The fewest lives: the out-of-lives advert gives maxLifes − 2, which must be a life at least.</summary>
    public const int FewestLives = 3;

    /// <summary>Why these values cannot run the game, or null when they can.</summary>
    public string? Problem()
    {
        if (maxLifes < FewestLives)
            return $"maxLifes is {maxLifes}; it must be at least {FewestLives}, as the out-of-lives advert gives maxLifes - 2 lives";
        if (lifeRegenirationTimeSeconds < 1)
            return "lifeRegenirationTimeSeconds must be at least 1";
        if (infinityLifesTemeSeconds < 1 || infinityLifesTemeSeconds3h < 1)
            return "the infinite-lives periods must be at least 1 second";
        // -1 is how an author turns the cards off: no draw is at most that.
        if (bonusCardAppearenceProb < -1 || bonusCardAppearenceProb > 100)
            return $"bonusCardAppearenceProb is {bonusCardAppearenceProb}; it must be between -1 (no cards) and 100";
        return null;
    }
}
