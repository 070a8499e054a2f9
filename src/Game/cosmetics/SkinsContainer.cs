using System.Text.Json.Serialization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Cosmetics;

/// <summary>The skin catalog: every ball look the game knows, in authoring order.</summary>
public sealed class SkinsContainer
{
    /// <summary>Required: a file without it (or with the key misspelt) would otherwise be a catalog with no skins.</summary>
    [JsonRequired] public List<SkinDataContainer> allPlayerSkins = new();

    /// <summary>
    /// Why the catalog cannot be used, or null when it can: every entry names a registered picture and
    /// template, and one entry is the default ball, which the ball-skin window relies on.
    /// </summary>
    public string? Problem(IAssets assets)
    {
        if (allPlayerSkins is null)
            return "allPlayerSkins: holds no list";
        for (var i = 0; i < allPlayerSkins.Count; i++)
        {
            var skin = allPlayerSkins[i];
            if (skin is null)
                return $"allPlayerSkins[{i}]: is null";
            var entry = $"allPlayerSkins[{i}] (\"{skin.id}\")";
            if (CatalogNames.Missing<Picture>(assets, skin.itemImage, "itemImage", "picture") is { } picture)
                return $"{entry}: {picture}";
            if (CatalogNames.Missing<Template>(assets, skin.skinTemplate, "skinTemplate", "template") is { } template)
                return $"{entry}: {template}";
        }
        if (!allPlayerSkins.Exists(s => string.Equals(s.id, SkinsHelper.DefaultSkin, StringComparison.Ordinal)))
            return $"allPlayerSkins: no entry has the id \"{SkinsHelper.DefaultSkin}\" of the default ball";
        return null;
    }
}

/// <summary>One ball look of the skin catalog.</summary>
public sealed class SkinDataContainer
{
    /// <summary>Compared exactly; "default" is the default ball.</summary>
    [JsonRequired] public string id = "";

    /// <summary>For authors only.</summary>
    public string ingameName = "";

    /// <summary>The registered picture of the skin.</summary>
    [JsonRequired] public string itemImage = "";

    /// <summary>The registered template of the ball's look.</summary>
    [JsonRequired] public string skinTemplate = "";
}

/// <summary>How a catalog entry's named picture, template or material is checked against what the game registered.</summary>
internal static class CatalogNames
{
    /// <summary>What is wrong with <paramref name="name"/> as the name of a registered <typeparamref name="T"/>, or null when one is registered under it.</summary>
    public static string? Missing<T>(IAssets assets, string? name, string field, string kind) where T : class
    {
        if (string.IsNullOrWhiteSpace(name))
            return $"{field}: names no {kind}";
        return assets.Get<T>(name) is null ? $"{field}: no {kind} is named '{name}'" : null;
    }
}
