/*
 * Checks ContentChecksum.Of on a temporary content folder that is built for each test and deleted
 * after it. A checksum of the intact folder is compared with one taken after a change: files
 * outside the list of asset names must not alter it, and something that cannot be read as a file
 * in a listed asset's place must alter it while the call still returns. Asset names carry no
 * extension, whereas the files on disk end in .json.
 */
using System.Runtime.InteropServices;
using Quorvel.Engine.Hosting;

namespace Quorvel.Engine.Tests;

public sealed class ContentChecksumTests : IDisposable
{
    private static readonly string[] Assets = ["Texts", "Data/Table"];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "content-checksum-tests-" + Guid.NewGuid().ToString("N"));

    public ContentChecksumTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Data"));
        File.WriteAllText(Path.Combine(folder, "Texts.json"), "{\"texts\":[]}");
        File.WriteAllText(Path.Combine(folder, "Data", "Table.json"), "{\"rows\":[1,2]}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void FilesTheGameDoesNotNameAreNoPartOfTheChecksum()
    {
        var before = ContentChecksum.Of(folder, Assets);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "draft");
        File.WriteAllText(Path.Combine(folder, "Data", "Old.json"), "{}");
        // A link to itself cannot be resolved, so a walk over the whole folder that followed links
        // would stumble here.
        File.CreateSymbolicLink(Path.Combine(folder, "loop"), Path.Combine(folder, "loop"));

        Assert.Equal(before, ContentChecksum.Of(folder, Assets));
        Assert.NotEqual(before, ContentChecksum.Of(folder, [.. Assets, "Data/Old"]));
    }

    public static TheoryData<string> NotAFile => ["pipe", "/dev/zero", "itself", "folder"];

    // The checksum is taken when a replay starts and when a run ends: whatever stands in place of a
    // content file, it gives an answer at once, one that no readable content matches.
    [Theory]
    [MemberData(nameof(NotAFile))]
    public async Task SomethingThatIsNotAFileInAContentFilesPlaceChangesTheChecksumWithoutStoppingIt(string what)
    {
        if (OperatingSystem.IsWindows())
            return;
        var good = ContentChecksum.Of(folder, Assets);
        var path = Path.Combine(folder, "Data", "Table.json");
        File.Delete(path);
        switch (what)
        {
            case "pipe":
                // The mode is octal: "600" in base 8 is 384, read and write for the owner. Opening
                // a pipe for reading normally blocks until a writer comes, and none does here.
                Assert.Equal(0, mkfifo(path, Convert.ToInt32("600", 8)));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "itself":
                File.CreateSymbolicLink(path, path);
                break;
            default:
                // The case's own text is the link's target: /dev/zero, whose content has no end.
                File.CreateSymbolicLink(path, what);
                break;
        }

        // Run on another thread, a call that hangs fails the test after 30 seconds instead of
        // blocking it. WhenAny gives back the task that finished first, which must be the
        // checksum.
        var taken = Task.Run(() => ContentChecksum.Of(folder, Assets));
        Assert.Same(taken, await Task.WhenAny(taken, Task.Delay(TimeSpan.FromSeconds(30))));

        Assert.NotEqual(good, await taken);
        // Nor is it taken for a file that is simply not there.
        Assert.NotEqual(ContentChecksum.Of(folder, ["Texts"]), await taken);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
