using System.Text.Json.Serialization;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Cosmetics;

/// <summary>The skybox catalog: every background, in the order the window lists them.</summary>
public sealed class SkyboxContainer
{
    /// <summary>Required: a file without it (or with the key misspelt) would otherwise be a window with no backgrounds.</summary>
    [JsonRequired] public List<SkyboxDataContainer> storeData = new();

    /// <summary>The first entry, in catalog order, whose id is exactly <paramref name="skyboxId"/>; null when none is.</summary>
    public SkyboxDataContainer? Find(string skyboxId) =>
        storeData.Find(s => string.Equals(s.skyboxId, skyboxId, StringComparison.Ordinal));

    /// <summary>
    /// Why the catalog cannot be used, or null when it can. A price is 0 or more. A material may be left empty (that level
    /// parity keeps the background it has); one that is named must exist.
    /// </summary>
    public string? Problem(IAssets assets)
    {
        if (storeData is null)
            return "storeData: holds no list";
        for (var i = 0; i < storeData.Count; i++)
        {
            var sky = storeData[i];
            if (sky is null)
                return $"storeData[{i}]: is null";
            var entry = $"storeData[{i}] (\"{sky.skyboxId}\")";
            // The exchange takes the price from the points: a price below 0 would give points instead.
            if (sky.pricePoints < 0)
                return $"{entry}: pricePoints is {sky.pricePoints}; a price cannot be below 0";
            if (CatalogNames.Missing<Picture>(assets, sky.itemImage, "itemImage", "picture") is { } picture)
                return $"{entry}: {picture}";
            if (!string.IsNullOrEmpty(sky.skyboxMaterial1) && CatalogNames.Missing<SkyMaterial>(assets, sky.skyboxMaterial1, "skyboxMaterial1", "sky material") is { } first)
                return $"{entry}: {first}";
            if (!string.IsNullOrEmpty(sky.skyboxMaterial2) && CatalogNames.Missing<SkyMaterial>(assets, sky.skyboxMaterial2, "skyboxMaterial2", "sky material") is { } second)
                return $"{entry}: {second}";
        }
        return null;
    }
}

/// <summary>One background: its two materials (odd and even levels), its picture and its price in points.</summary>
public sealed class SkyboxDataContainer
{
    /// <summary>Compared exactly; "default" is always available.</summary>
    [JsonRequired] public string skyboxId = "";

    /// <summary>For authors only.</summary>
    public string desription = "";

    /// <summary>The registered sky material of odd levels; empty for none.</summary>
    [JsonRequired] public string skyboxMaterial1 = "";

    /// <summary>The registered sky material of even levels; empty for none.</summary>
    [JsonRequired] public string skyboxMaterial2 = "";

    [JsonRequired] public string itemImage = "";

    [JsonRequired] public int pricePoints;
}
