using System.Text.Json.Serialization;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Cosmetics;

/// <summary>The ball-skin window's catalog: the entries it offers, in the order it lists them.</summary>
public sealed class StoreContainer
{
    /// <summary>Required: a file without it (or with the key misspelt) would otherwise be a window with no entries.</summary>
    [JsonRequired] public List<StoreDataContainer> storeData = new();

    /// <summary>Why the catalog cannot be shown, or null when it can. An entry may name a skin that does not exist: the window skips it.</summary>
    public string? Problem(IAssets assets)
    {
        if (storeData is null)
            return "storeData: holds no list";
        for (var i = 0; i < storeData.Count; i++)
        {
            var entry = storeData[i];
            if (entry is null)
                return $"storeData[{i}]: is null";
            if (CatalogNames.Missing<Picture>(assets, entry.itemImage, "itemImage", "picture") is { } picture)
                return $"storeData[{i}] (\"{entry.ingameName}\"): {picture}";
        }
        return null;
    }
}

/// <summary>One entry of the ball-skin window.</summary>
public sealed class StoreDataContainer
{
    /// <summary>The id of the skin the entry offers.</summary>
    [JsonRequired] public string ingameName = "";

    /// <summary>For authors only.</summary>
    public string discription = "";

    [JsonRequired] public string itemImage = "";

    /// <summary>True: the entry is never listed.</summary>
    public bool disableItemFlag;
}

/// <summary>What one entry of the ball-skin window shows.</summary>
public sealed class ShopItemModel
{
    public StoreDataContainer innerStoreData = new();
}
