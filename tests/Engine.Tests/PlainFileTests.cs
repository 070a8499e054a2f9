/*
 * Tests that PlainFile.ReadAllBytes returns a whole file that fits its cap and throws for one that
 * is too long, missing or not a plain file. Each test works in a temporary folder of its own, made
 * by the constructor and deleted with its contents by Dispose. The pipe test builds its input with
 * mkfifo from libc, so it returns early on Windows.
 */
using System.Runtime.InteropServices;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Tests;

public sealed class PlainFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "plain-file-tests-" + Guid.NewGuid().ToString("N"));

    public PlainFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_plain_file_is_read_whole_up_to_its_cap()
    {
        var path = Path.Combine(folder, "plain");
        File.WriteAllBytes(path, [1, 2, 3, 4]);

        // The cap is inclusive: four bytes pass with maxBytes 4 and throw with maxBytes 3.
        Assert.Equal([1, 2, 3, 4], PlainFile.ReadAllBytes(path, maxBytes: 4));
        Assert.Throws<FileTooLargeException>(() => PlainFile.ReadAllBytes(path, maxBytes: 3));
        Assert.Throws<FileNotFoundException>(() => PlainFile.ReadAllBytes(Path.Combine(folder, "missing"), 4));
        Assert.Throws<NotAPlainFileException>(() => PlainFile.ReadAllBytes(folder, 4));
    }

    [Fact]
    public async Task A_named_pipe_with_no_writer_is_refused_at_once()
    {
        if (OperatingSystem.IsWindows())
            return;
        var path = Path.Combine(folder, "pipe");
        Assert.Equal(0, mkfifo(path, Convert.ToInt32("600", 8)));

        // Opened the ordinary way this read would wait for a writer for ever.
        var read = Task.Run(() => Record.Exception(() => PlainFile.ReadAllBytes(path, 1024)));
        // Racing the read against 30 seconds makes a blocked read fail the test instead of hanging
        // the whole run.
        var finished = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30)));

        Assert.Same(read, finished);
        Assert.Contains("not a file", Assert.IsType<NotAPlainFileException>(await read).Message);
    }

    [Fact]
    public void A_device_that_never_ends_is_stopped_at_the_cap()
    {
        if (!File.Exists("/dev/zero"))
            return;
        var link = Path.Combine(folder, "content.json");
        File.CreateSymbolicLink(link, "/dev/zero");

        // The device yields bytes without end, so the call can finish only because the 1 MiB cap
        // (1 << 20) stops it.
        Assert.Throws<FileTooLargeException>(() => PlainFile.ReadAllBytes(link, 1 << 20));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
