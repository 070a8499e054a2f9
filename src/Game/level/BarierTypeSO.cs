using System.Text.Json.Serialization;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Level;

/// <summary>An authored platform type: ordinary or enemy, and the name of its material.</summary>
public sealed class BarierTypeSO
{
    /// <summary>True: a contact costs the ball a life; false: the ball bounces.</summary>
    /// <remarks>Required: a misspelt key would otherwise quietly make an enemy type calm.</remarks>
    [JsonRequired] public bool isEnemy;

    /// <summary>The registered material platforms of this type wear.</summary>
    [JsonRequired] public string barierMaterial = "";

    /// <summary>The material <see cref="barierMaterial"/> names, or null when none is registered under it.</summary>
    public Material? MaterialIn(IAssets assets) =>
        string.IsNullOrEmpty(barierMaterial) ? null : assets.Get<Material>(barierMaterial);

    /// <summary>Why platforms of this type cannot be drawn, or null when they can.</summary>
    public string? Problem(IAssets assets)
    {
        if (string.IsNullOrWhiteSpace(barierMaterial))
            return "barierMaterial: names no material";
        if (MaterialIn(assets) is null)
            return $"barierMaterial: no material is named '{barierMaterial}'";
        return null;
    }
}
