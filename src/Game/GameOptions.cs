namespace Quorvel;

/// <summary>How this run of the game was asked to play.</summary>
public sealed record GameOptions
{
    /// <summary>The built-in player turns the tower.</summary>
    public bool Autoplay { get; init; }

    /// <summary>How well the built-in player plays, 0 to 1: 1 drops through every gap, lower plays like a person.</summary>
    public float AutoplaySkill { get; init; } = 1f;

    /// <summary>When set, only the barrier templates with these names are laid (for trying one layout at a time).</summary>
    public IReadOnlyList<string>? Barriers { get; init; }
}
