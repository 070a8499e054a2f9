namespace Quorvel.Level;

/// <summary>An authored platform type: ordinary or enemy, and the name of its material.</summary>
public sealed class BarierTypeSO
{
    /// <summary>True: a contact costs the ball a life; false: the ball bounces.</summary>
    public bool isEnemy;

    /// <summary>The registered material platforms of this type wear.</summary>
    public string barierMaterial = "";
}
