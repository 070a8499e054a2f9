using System.Text;
using System.Text.Json;

namespace Quorvel.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    private const string Stamp = "20260304T050607Z";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(folder);
    }

    private string PrefsFile => Path.Combine(folder, FilePreferenceStore.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private FilePreferenceStore OpenStore() => new(folder, log, new ManualClock(Now));

    [Fact]
    public void SavedValuesAreReadBackByANewStore()
    {
        var store = OpenStore();
        store.SetInt("Level", 12);
        store.SetInt("level", -3);
        store.SetInt("Low", int.MinValue);
        store.SetString("Skin", "Zoë ∞ \"quoted\"");
        store.SetString("Mixed", "was a string");
        store.SetInt("Mixed", 7);
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        store.Save();

        var reopened = OpenStore();

        Assert.Equal(12, reopened.GetInt("Level"));
        Assert.Equal(-3, reopened.GetInt("level"));
        Assert.Equal(int.MinValue, reopened.GetInt("Low"));
        Assert.Equal("Zoë ∞ \"quoted\"", reopened.GetString("Skin"));
        Assert.Equal(7, reopened.GetInt("Mixed"));
        Assert.Equal("", reopened.GetString("Mixed"));
        Assert.False(reopened.HasKey("Gone"));
        Assert.False(reopened.IsDirty);
        Assert.Empty(log.Lines);

        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(["ints", "strings"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["Skin"], doc.RootElement.GetProperty("strings").EnumerateObject().Select(p => p.Name));
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(typeof(IOException))]
    [InlineData(typeof(InvalidOperationException))] // the process dies mid-save
    public void ASaveCutShortBeforeTheRenameLeavesTheOldFile(Type failure)
    {
        var store = OpenStore();
        store.SetInt("Level", 1);
        store.SetString("Skin", "red");
        store.Save();
        var oldBytes = File.ReadAllBytes(PrefsFile);

        store.SetInt("Level", 2);
        store.SetString("Skin", "blue");
        store.BeforeRename = () => throw (Exception)Activator.CreateInstance(failure, "cut short")!;
        if (failure == typeof(IOException))
            store.Save();
        else
            Assert.Throws(failure, store.Save);

        Assert.Equal(oldBytes, File.ReadAllBytes(PrefsFile));
        Assert.True(store.IsDirty);
        var reopened = OpenStore();
        Assert.Equal(1, reopened.GetInt("Level"));
        Assert.Equal("red", reopened.GetString("Skin"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void AFailedSaveIsLoggedOnceAndTriedAgain()
    {
        var store = OpenStore();
        store.SetInt("Level", 1);
        store.BeforeRename = () => throw new IOException("disk full");
        store.Save();
        store.Save();
        Assert.True(store.IsDirty);
        Assert.Single(log.Lines, l => l.Contains("disk full", StringComparison.Ordinal));

        store.BeforeRename = null;
        store.Save();

        Assert.False(store.IsDirty);
        Assert.Equal(1, OpenStore().GetInt("Level"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"Level\":3", "not JSON")]
    [InlineData("", "not JSON")]
    [InlineData("[1,2]", "the top level is not an object")]
    [InlineData("{\"ints\":{\"Level\":3,\"a\":\"x\"}}", "\"ints\".\"a\" is not a 32-bit integer")]
    [InlineData("{\"ints\":{\"Level\":3,\"a\":1.5}}", "\"ints\".\"a\" is not a 32-bit integer")]
    [InlineData("{\"ints\":{\"Level\":3,\"a\":4294967296}}", "\"ints\".\"a\" is not a 32-bit integer")]
    [InlineData("{\"ints\":{\"Level\":3,\"a\":-2147483649}}", "\"ints\".\"a\" is not a 32-bit integer")]
    [InlineData("{\"ints\":{\"Level\":3,\"a\":null}}", "\"ints\".\"a\" is not a 32-bit integer")]
    [InlineData("{\"ints\":{\"Level\":3},\"strings\":{\"a\":3}}", "\"strings\".\"a\" is not a string")]
    [InlineData("{\"ints\":[]}", "\"ints\" is not an object")]
    [InlineData("{\"ints\":{\"Level\":3},\"strings\":\"x\"}", "\"strings\" is not an object")]
    [InlineData("{\"ints\":{\"Level\":3,\"Level\":4}}", "a key appears twice")]
    [InlineData("{\"ints\":{\"Level\":3},\"ints\":{}}", "a key appears twice")]
    [InlineData("{\"ints\":{\"Level\":3},\"strings\":{\"a\":\"\\ud800\"}}", "unreadable text")]
    public void ADamagedFileIsMovedAsideAndTheStoreStartsEmpty(string content, string reason)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(PrefsFile, bytes);

        var store = OpenStore();

        Assert.False(store.HasKey("Level"));
        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(bytes, File.ReadAllBytes(PrefsFile + ".damaged-" + Stamp));
        var line = Assert.Single(log.Lines);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("damaged", line, StringComparison.Ordinal);

        // The store is usable afterwards: it saves a fresh file that reads back cleanly.
        store.SetInt("Level", 5);
        store.Save();
        Assert.Equal(5, OpenStore().GetInt("Level"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void AnEarlierDamagedCopyIsNotOverwritten()
    {
        var earlier = PrefsFile + ".damaged-" + Stamp;
        File.WriteAllText(earlier, "first");
        File.WriteAllText(PrefsFile, "second");

        OpenStore();

        Assert.Equal("first", File.ReadAllText(earlier));
        Assert.Equal("second", File.ReadAllText(earlier + "-2"));
    }

    [Fact]
    public void TheWorldSavesAtTheEndOfFramesThatChangedSomething()
    {
        var prefs = new MemoryPreferenceStore();
        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: prefs));
        var writer = host.World.CreateObject("Writer").AddComponent(new Recorder(new List<string>()));
        var level = 0;
        writer.On("Update", r =>
        {
            r.World.Services.Prefs.SetInt("Level", level);
            // A change is visible at once, before the save.
            Assert.Equal(level, r.World.Services.Prefs.GetInt("Level"));
        });

        var counts = new List<int>();
        foreach (var value in new[] { 0, 0, 1, 1, 1, 2, 2 })
        {
            level = value;
            host.RunFrame();
            counts.Add(prefs.SaveCount);
        }

        // Setting 0 over an absent key is a change; setting the same value again is not.
        Assert.Equal([1, 1, 2, 2, 2, 3, 3], counts);
        Assert.False(prefs.IsDirty);
    }

    [Fact]
    public void AFileStoreChangedInAFrameIsOnDiskAfterIt()
    {
        var store = OpenStore();
        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: store));
        host.RunFrame();
        Assert.False(File.Exists(PrefsFile));

        store.SetString("Skin", "gold");
        host.RunFrame();

        Assert.Equal("gold", OpenStore().GetString("Skin"));
    }
}
