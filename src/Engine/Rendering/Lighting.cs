using System.Numerics;

namespace Quorvel.Engine.Rendering;

/// <summary>
/// The scene's light: one key light from the upper front, a hemisphere ambient, a rim of the sky's light
/// on grazing surfaces and Blinn-Phong highlights. The drawing backend's shader and
/// <see cref="MaterialPreview"/> both read these values, so a preview lights a surface exactly as the
/// scene does.
/// </summary>
public static class Lighting
{
    /// <summary>Toward the light: from above, in front and a little to the right of the view.</summary>
    public static readonly Vector3 KeyDirection = Vector3.Normalize(new Vector3(0.45f, 1f, 0.7f));

    /// <summary>The key light's colour, a little warm.</summary>
    public static readonly Vector3 KeyColor = new(0.72f, 0.70f, 0.66f);

    /// <summary>The ambient light on surfaces facing straight down.</summary>
    public static readonly Vector3 AmbientLow = new(0.30f, 0.28f, 0.32f);

    /// <summary>The ambient light on surfaces facing straight up: brighter and cooler, from the sky.</summary>
    public static readonly Vector3 AmbientHigh = new(0.42f, 0.45f, 0.52f);

    /// <summary>
    /// How far the diffuse term wraps past the shadow line (diffuse = n·l × (1 − wrap) + wrap), so the
    /// side away from the light does not go flat.
    /// </summary>
    public const float DiffuseWrap = 0.2f;

    /// <summary>
    /// How much of the sky's colour a surface seen edge-on takes: the rim is (1 − n·v)³ × this, kept to
    /// the silhouette.
    /// </summary>
    public const float RimStrength = 0.22f;

    /// <summary>How much of the sky shows over a surface at the far end of the fog: faint, so the far platforms still read.</summary>
    public const float FogMax = 0.7f;

    /// <summary>The Blinn-Phong exponent at gloss 0 (a broad, faint highlight) and at gloss 1 (a tight one).</summary>
    public const float ShininessMatte = 12f;

    public const float ShininessGlossy = 140f;

    /// <summary>The highlight's brightness per unit of gloss.</summary>
    public const float HighlightStrength = 0.85f;

    /// <summary>The power of n·v in a material's glow: how quickly it fades toward the silhouette.</summary>
    public const float EmissionFalloff = 1.5f;

    /// <summary>The part of a material's glow that full fog hides; the rest still shows through it.</summary>
    public const float EmissionFog = 0.5f;
}
