namespace Quorvel;

/// <summary>How this run of the game was asked to play.</summary>
public sealed record GameOptions
{
    /// <summary>The built-in player turns the tower.</summary>
    public bool Autoplay { get; init; }

    /// <summary>When set, only the barrier templates with these names are laid (for trying one layout at a time).</summary>
    public IReadOnlyList<string>? Barriers { get; init; }
}
