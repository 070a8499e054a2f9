using System.Security.Cryptography;
using System.Text;
using Quorvel.Engine.Storage;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// The game started as a player starts it, on a save damaged in one way or another: it plays on,
/// keeps the damaged bytes where the player can find them, says why once, and leaves a whole save.
/// </summary>
public class DamagedSaveTests
{
    /// <summary>Where the damaged original is kept.</summary>
    public enum Kept
    {
        /// <summary>The file was moved aside as it was, and the game started from defaults.</summary>
        MovedAside,

        /// <summary>The good entries were kept and the original copied aside.</summary>
        CopiedAside,

        /// <summary>The file is sound; the one record that is not was logged with its text, and replaced.</summary>
        RecordInTheLog,

        /// <summary>Nothing is wrong enough to say so: the record is read as it is.</summary>
        ReadAsItIs,
    }

    /// <param name="Put">Makes the damage: the data folder's save path, and a folder outside the data folder.</param>
    /// <param name="Reason">What the one log line says about the damage; null when nothing is said.</param>
    /// <param name="Where">Where the original bytes are afterwards.</param>
    /// <param name="BestLevel">The best level the start plays from: the stored 3 when it survives, else 1.</param>
    public sealed record Damage(Action<string, string> Put, string? Reason, Kept Where, int BestLevel);

    private const int StoredLevel = 3;

    private static string Save(string ints, string strings = "") => $"{{\"ints\":{{\"maxLevel\":{StoredLevel}{ints}}},\"strings\":{{{strings}}}}}";

    private static string Lives(string record) => $"\"Health_dz\":{System.Text.Json.JsonSerializer.Serialize(record)}";

    private static Action<string, string> Text(string text) => (save, _) => File.WriteAllText(save, text, new UTF8Encoding(false));

    private static Action<string, string> Bytes(byte[] bytes) => (save, _) => File.WriteAllBytes(save, bytes);

    private static readonly string GoodLives = "{\"infinityLifesDueTime\":0,\"isInfinityLifes\":false,\"timeOfHealthChange\":639000000000000000,\"healthLifes\":3}";

    private static readonly Dictionary<string, Damage> Damages = new()
    {
        ["empty"] = new(Text(""), "not JSON", Kept.MovedAside, 1),
        ["white space"] = new(Text(" \n\t\r\n "), "not JSON", Kept.MovedAside, 1),
        ["cut off mid-write"] = new(Text(Save("")[..20]), "not JSON", Kept.MovedAside, 1),
        ["binary"] = new(Bytes([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0xFF, 0xFE]), "not valid UTF-8", Kept.MovedAside, 1),
        ["invalid UTF-8 in a string"] = new(Bytes([.. Encoding.UTF8.GetBytes(Save("", "\"Skins\":\"")), 0xC0, 0xAF, .. "\"}}"u8]), "not valid UTF-8", Kept.MovedAside, 1),
        ["an array"] = new(Text($"[{Save("")}]"), "the top level is not an object", Kept.MovedAside, 1),
        ["a section of the wrong type"] = new(Text("{\"ints\":[3],\"strings\":{}}"), "\"ints\" is not an object", Kept.MovedAside, 1),
        ["a number beyond 32 bits"] = new(Text(Save(",\"cameraPos\":4294967296")), "\"ints\".\"cameraPos\" (not a 32-bit integer)", Kept.CopiedAside, StoredLevel),
        ["a string where a number belongs"] = new(Text(Save(",\"preview\":\"yes\"")), "\"ints\".\"preview\" (not a 32-bit integer)", Kept.CopiedAside, StoredLevel),
        ["nested a hundred thousand deep"] = new(Text("{\"ints\":" + new string('[', 100_000) + new string(']', 100_000) + "}"), "depth", Kept.MovedAside, 1),
        // Well-formed, so only its size can refuse it: reading it whole cost 650 MB and every save wrote it back.
        ["50 MB"] = new(Text(Save("", "\"pad\":\"" + new string('x', 50_000_000) + "\"")), "more than a save can hold", Kept.MovedAside, 1),
        ["a folder"] = new((save, _) =>
        {
            Directory.CreateDirectory(save);
            File.WriteAllText(Path.Combine(save, "notes.txt"), "the player's");
        }, "a folder, not a file", Kept.MovedAside, 1),
        // A link is never followed: what it points to stays as it was, and the link is kept aside.
        ["a link to a save elsewhere"] = new((save, elsewhere) =>
        {
            File.WriteAllText(Path.Combine(elsewhere, "prefs.json"), Save(""));
            File.CreateSymbolicLink(save, Path.Combine(elsewhere, "prefs.json"));
        }, "a symbolic link, not a file", Kept.MovedAside, 1),

        ["a lives record that is not JSON"] = new(Text(Save("", Lives("{\"healthLifes\":"))), "\"Health_dz\" cannot be read", Kept.RecordInTheLog, StoredLevel),
        ["a lives record of the wrong types"] = new(Text(Save("", Lives("{\"infinityLifesDueTime\":\"soon\",\"isInfinityLifes\":0,\"timeOfHealthChange\":0,\"healthLifes\":3}"))), "\"Health_dz\" cannot be read", Kept.RecordInTheLog, StoredLevel),
        ["a lives record stamped before year one"] = new(Text(Save("", Lives("{\"infinityLifesDueTime\":0,\"isInfinityLifes\":false,\"timeOfHealthChange\":-5,\"healthLifes\":3}"))), "a time stamp is outside the range of dates", Kept.RecordInTheLog, StoredLevel),
        ["a lives record stamped after year 9999"] = new(Text(Save("", Lives("{\"infinityLifesDueTime\":9223372036854775807,\"isInfinityLifes\":true,\"timeOfHealthChange\":0,\"healthLifes\":3}"))), "a time stamp is outside the range of dates", Kept.RecordInTheLog, StoredLevel),
        ["a lives record stamped in the year 9999"] = new(Text(Save("", Lives("{\"infinityLifesDueTime\":0,\"isInfinityLifes\":false,\"timeOfHealthChange\":3155378975999999999,\"healthLifes\":3}"))), null, Kept.ReadAsItIs, StoredLevel),
        ["a lives record that is an array"] = new(Text(Save("", Lives("[5]"))), "\"Health_dz\" cannot be read", Kept.RecordInTheLog, StoredLevel),
        ["a lives record with unknown members"] = new(Text(Save("", Lives("{\"colour\":\"red\",\"infinityLifesDueTime\":0,\"isInfinityLifes\":false,\"timeOfHealthChange\":639000000000000000,\"healthLifes\":3,\"extra\":[1]}"))), null, Kept.ReadAsItIs, StoredLevel),
        ["a lives record stored as a number"] = new(Text("{\"ints\":{\"maxLevel\":3,\"Health_dz\":4},\"strings\":{}}"), "\"Health_dz\" cannot be read", Kept.RecordInTheLog, StoredLevel),
        ["a points record beyond 32 bits"] = new(Text(Save("", Lives(GoodLives) + ",\"BounsCards\":\"{\\\"bonusCardsSaved\\\":4294967296}\"")), "\"BounsCards\" cannot be read", Kept.RecordInTheLog, StoredLevel),
        ["a points record that is a number"] = new(Text(Save("", Lives(GoodLives) + ",\"BounsCards\":\"7\"")), "\"BounsCards\" cannot be read", Kept.RecordInTheLog, StoredLevel),
    };

    public static TheoryData<string> Cases => new(Damages.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGameStartsOnADamagedSaveKeepsItsBytesSaysWhyAndPlaysOn(string damage)
    {
        var (put, reason, where, bestLevel) = Damages[damage];
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        var save = dir.File("prefs.json");
        put(save, elsewhere.Path);
        var original = Describe(save);
        var outside = Directory.GetFiles(elsewhere.Path).ToDictionary(f => f, File.ReadAllBytes);
        var recordText = where == Kept.RecordInTheLog && File.Exists(save) ? RecordIn(File.ReadAllText(save), reason!) : null;

        var run = GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--seed", "1", "--frames", "2000", "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("   at ", run.Stdout + run.Stderr);
        var said = run.StderrLines.Where(l => l.Contains("damaged", StringComparison.Ordinal) || l.Contains("cannot be read", StringComparison.Ordinal)).ToArray();
        var aside = Directory.GetFileSystemEntries(dir.Path, "prefs.json.damaged-*");
        if (reason is null)
        {
            Assert.Empty(said);
        }
        else
        {
            var line = Assert.Single(said);
            Assert.Contains(reason, line, StringComparison.Ordinal);
        }
        switch (where)
        {
            case Kept.MovedAside:
            case Kept.CopiedAside:
                Assert.Equal(original, Describe(Assert.Single(aside)));
                Assert.Contains(Path.GetFileName(aside[0]), said[0], StringComparison.Ordinal);
                break;
            case Kept.RecordInTheLog:
                Assert.Empty(aside);
                Assert.Contains(recordText!, said[0], StringComparison.Ordinal);
                break;
            default:
                Assert.Empty(aside);
                break;
        }
        // The save is a plain file again, whole, and the level played was stored: the game played on and saved.
        Assert.Null(new FileInfo(save).LinkTarget);
        var text = File.ReadAllText(save);
        Assert.Empty(SaveRules.Problems(text));
        Assert.Equal(bestLevel + 1, SaveRules.BestLevel(text));
        Assert.Equal(outside, Directory.GetFiles(elsewhere.Path).ToDictionary(f => f, File.ReadAllBytes));
        // The last run's replay starts from the save as read, not from bytes that were none.
        Assert.InRange(new FileInfo(dir.File("last-run.replay")).Length, 1, 1 << 20);
    }

    /// <summary>What is put at one of the paths where the game keeps its save, given a path outside the data folder where nothing is.</summary>
    private static readonly Dictionary<string, (Action<string, string> Put, string Reason)> OddEntries = new()
    {
        ["a folder"] = ((path, _) =>
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "notes.txt"), "the player's");
        }, "a folder, not a file"),
        // A link is never followed, nor anything made where it points.
        ["a link to a missing path"] = ((path, missing) => File.CreateSymbolicLink(path, missing), "a symbolic link, not a file"),
        // Opened the ordinary way, a pipe keeps the start waiting for a writer for ever.
        ["a named pipe"] = ((path, _) => Assert.Equal(0, mkfifo(path, Convert.ToInt32("600", 8))), "a pipe or a device, not a file"),
    };

    public static TheoryData<string, string> OddEntryCases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var what in OddEntries.Keys)
        {
            foreach (var at in new[] { "prefs.json", "prefs.json.tmp", "prefs.json.lock" })
                cases.Add(what, at);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(OddEntryCases))]
    public void AnOddEntryWhereTheSaveIsKeptIsSetAsideOnceAndTheGamePlaysAndSaves(string what, string at)
    {
        if (OperatingSystem.IsWindows())
            return;
        var (put, reason) = OddEntries[what];
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        var save = dir.File("prefs.json");
        // A save beside the odd entry, unless the entry is in the save's own place.
        if (at != "prefs.json")
            File.WriteAllText(save, Save(""));
        put(dir.File(at), Path.Combine(elsewhere.Path, "missing"));
        var original = Describe(dir.File(at));

        var run = GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--seed", "1", "--frames", "2000", "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("   at ", run.Stdout + run.Stderr);
        var aside = Path.GetFileName(Assert.Single(Directory.GetFileSystemEntries(dir.Path, "*.damaged-*")));
        Assert.StartsWith(at + ".damaged-", aside, StringComparison.Ordinal);
        Assert.Equal(original, Describe(dir.File(aside)));
        var said = Assert.Single(run.StderrLines, l => !l.StartsWith("Next level move", StringComparison.Ordinal));
        Assert.StartsWith($"warning: preferences: {at} is damaged ({reason}); moved aside as {aside}", said, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere.Path));
        // The save and its lock are plain files again, and the level played was stored: the game played on and saved.
        foreach (var own in new[] { "prefs.json", "prefs.json.lock" })
            Assert.StartsWith("file ", Describe(dir.File(own)), StringComparison.Ordinal);
        Assert.False(File.Exists(dir.File("prefs.json.tmp")) || Directory.Exists(dir.File("prefs.json.tmp")));
        var text = File.ReadAllText(save);
        Assert.Empty(SaveRules.Problems(text));
        Assert.Equal((at == "prefs.json" ? 1 : StoredLevel) + 1, SaveRules.BestLevel(text));
        Assert.InRange(new FileInfo(dir.File("last-run.replay")).Length, 1, 1 << 20);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>The text of the record the log line should hold: the value under the key that <paramref name="reason"/> names, or the lives record.</summary>
    private static string RecordIn(string save, string reason)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(save);
        var key = reason.Contains("\"BounsCards\"", StringComparison.Ordinal) ? "BounsCards"
            : "Health_dz";
        return doc.RootElement.GetProperty("strings").TryGetProperty(key, out var record) ? record.GetString()! : "It held:";
    }

    /// <summary>An entry as a test tells it apart: a link by its target, a folder by its files, a file by its bytes' hash.</summary>
    private static string Describe(string path)
    {
        if (new FileInfo(path).LinkTarget is { } target)
            return "link to " + target;
        if (Directory.Exists(path))
            return "folder of " + string.Join(",", Directory.GetFileSystemEntries(path).Select(p => Path.GetFileName(p) + ":" + File.ReadAllText(p)));
        try
        {
            // Through the game's own reader, so that a pipe is told apart without waiting on it.
            return "file " + Convert.ToHexString(SHA256.HashData(PlainFile.ReadAllBytes(path, long.MaxValue)));
        }
        catch (NotAPlainFileException e)
        {
            return e.Message;
        }
    }
}
