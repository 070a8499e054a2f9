using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quorvel.Engine.Services;

namespace Quorvel.Engine.Tests;

/// <summary>Data assets read from a content folder: the text as written, or the file's fault named.</summary>
public sealed class FileAssetsTests : IDisposable
{
    private sealed class Table
    {
        public string title { get; set; } = "";
    }

    private static readonly JsonTypeInfo<Table> TableType = (JsonTypeInfo<Table>)new JsonSerializerOptions(FileAssets.DataOptions)
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    }.GetTypeInfo(typeof(Table));

    private readonly string folder = Path.Combine(Path.GetTempPath(), "file-assets-tests-" + Guid.NewGuid().ToString("N"));

    public FileAssetsTests() => Directory.CreateDirectory(Path.Combine(folder, "Data"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private Table? Load(byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(folder, "Data", "Table.json"), bytes);
        return new FileAssets(folder).LoadData("Data/Table", TableType);
    }

    // Editors on some systems save UTF-8 with a byte-order mark; the text is the same.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UTF8TextIsReadAsWrittenWithOrWithoutAByteOrderMark(bool mark)
    {
        var text = Encoding.UTF8.GetBytes("""{"title":"Größe ∞"}""");

        var table = Load(mark ? [.. Encoding.UTF8.Preamble, .. text] : text);

        Assert.Equal("Größe ∞", table!.title);
    }

    public static TheoryData<byte[], string> NotUtf8 => new()
    {
        { Encoding.Latin1.GetBytes("{\"title\":\n\"Größe\"}"), "not UTF-8 text: line 2" },
        { [.. "{\"title\":\""u8, 0xE2, 0x88, .. "\"}"u8], "not UTF-8 text: line 1" }, // a character cut short
        { [.. "// "u8, 0xFF, .. "\n{\"title\":\"x\"}"u8], "not UTF-8 text: line 1" }, // even in a comment
    };

    // Shown to the player, a bad byte would be a replacement character in the game's texts.
    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void TextThatIsNotUTF8IsTheFilesFaultNamingTheLine(byte[] bytes, string reason)
    {
        var e = Assert.Throws<ContentException>(() => Load(bytes));

        Assert.Equal("content/Data/Table.json", e.File);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void OnlyAFileThatIsNotThereIsNone()
    {
        var assets = new FileAssets(folder);

        Assert.Null(assets.LoadData("Data/Missing", TableType));
        Assert.Null(assets.LoadData("Gone/Table", TableType));
    }
}
