/*
 * Runs LoadCached against in-memory stores whose data is replaced between calls, so the object
 * that comes back shows whether the loader ran again. The same Load callback is passed throughout
 * and parses the JSON through LoadData with TableType. A found table outlives a later SetData,
 * while a null result or a ContentException leaves the name open for another try.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quorvel.Engine.Services;

namespace Quorvel.Engine.Tests;

/// <summary>The cached load of data assets: kept once found, tried again when nothing was found or the load failed.</summary>
public class CachedAssetTests
{
    private sealed class Table
    {
        public int size { get; set; }
    }

    /// <summary>
    /// Copying the shared DataOptions lets a reflection resolver be set for the private Table type
    /// without altering the engine's own instance.
    /// </summary>
    private static readonly JsonTypeInfo<Table> TableType = (JsonTypeInfo<Table>)new JsonSerializerOptions(FileAssets.DataOptions)
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    }.GetTypeInfo(typeof(Table));

    private static Table? Load(IAssets assets) => assets.LoadData("Data/Table", TableType);

    [Fact]
    public void AFoundAssetIsReadOnceAndKept()
    {
        var assets = new MemoryAssets();
        assets.SetData("Data/Table", """{"size":3}""");

        var first = assets.LoadCached("Data/Table", Load);
        assets.SetData("Data/Table", """{"size":4}""");
        var second = assets.LoadCached("Data/Table", Load);

        Assert.Same(first, second);
        // The size is still 3 although the store now holds 4, and the single counted load shows
        // that the second call did not read the store.
        Assert.Equal((3, 1), (second!.size, assets.LoadCount));
    }

    [Fact]
    public void NothingFoundOrAFailedLoadKeepsNothing()
    {
        var assets = new MemoryAssets();

        Assert.Null(assets.LoadCached("Data/Table", Load));
        assets.SetData("Data/Table", "not json");
        Assert.Throws<ContentException>(() => assets.LoadCached("Data/Table", Load));
        assets.SetData("Data/Table", """{"size":5}""");

        Assert.Equal(5, assets.LoadCached("Data/Table", Load)!.size);
    }

    [Fact]
    public void EachStoreKeepsItsOwn()
    {
        var a = new MemoryAssets();
        var b = new MemoryAssets();
        a.SetData("Data/Table", """{"size":1}""");
        b.SetData("Data/Table", """{"size":2}""");

        Assert.Equal((1, 2), (a.LoadCached("Data/Table", Load)!.size, b.LoadCached("Data/Table", Load)!.size));
    }
}
