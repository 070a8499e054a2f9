/*
 * Checks the shipped content files and the code that reads them, both by starting whole games on a
 * fixture and by calling the static readers directly. Building a GameFixture is what points those
 * static readers (the start-up check, DataController, LocalizationHelper) at a set of assets, so
 * the fixture comes first even where the test never uses it again. Tests of the real files run on
 * the shipped content, while tests of a limit or a fault put their own JSON into the fixture's
 * in-memory assets and then start the game or read the value. Replacements have to be in place
 * before that read. The last tests compare the content folder itself with the list of data assets
 * and with a checksum worked out by hand.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using InnerLocalization;
using Quorvel.Cosmetics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Engine.Testing;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>The authored data the game ships with.</summary>
public class ContentTests
{
    /// <summary>
    /// The least the shipped table must hold. It is checked as a subset, so the table may carry
    /// further keys without failing.
    /// </summary>
    private static readonly string[] Keys =
    {
        "startNow", "continueAfterAdv", "level", "pause", "musicOn", "musicOff", "viewAbove", "viewSide",
        "countDownYes", "countDownNo", "barrier", "bonse", "nextLevel", "maximunLifes", "add", "shop",
        "selected", "apply", "exchange",
    };

    [Fact]
    public void TheShippedContentPassesTheStartUpCheckAndAFirstStartHasTheFullLivesItNames()
    {
        var game = new GameFixture(realContent: true);
        using var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "ScriptapleObjects", "Gameplay", "GameplaySettings.json")));
        // Read straight from the JSON, not through DataController, so that a mistake in the game's
        // own reading cannot slip into the expected value as well.
        var full = shipped.RootElement.GetProperty("maxLifes").GetInt32();

        // Throws a ContentException on the first bad file, so the bare call is already an
        // assertion.
        TowerDropGame.CheckContent();
        game.StartGame();

        // The saved record is compared as whole text, so a change to its fields, their order or
        // the time stamp fails here too.
        Assert.Equal(GameFixture.LivesRecord(0, false, game.Now, full), game.Store.GetString(LivesKey));
        Assert.True(DataController.Instance!.HealthSystem_dz.CanPlayGame());
    }

    // Numbers unlike the shipped ones, so that nothing but the content can explain the outcome.
    [Theory]
    [InlineData(3, 120)]
    [InlineData(8, 45)]
    public void AFirstStartSavesAsManyLivesAsTheContentSays(int maxLifes, int periodSeconds)
    {
        var game = WithSettings(maxLifes, periodSeconds);

        // The store holds no lives record yet, which is what makes this a first start.
        game.StartGame();

        Assert.Equal(GameFixture.LivesRecord(0, false, game.Now, maxLifes), game.Store.GetString(LivesKey));
    }

    // One life short, lost `secondsAgo` before the start.
    [Theory]
    [InlineData(3, 120, 119, 2)]
    [InlineData(3, 120, 120, 3)]
    [InlineData(8, 45, 44, 7)]
    [InlineData(8, 45, 45, 8)]
    public void ALostLifeComesBackAfterTheContentsPeriod(int maxLifes, int periodSeconds, int secondsAgo, int livesAtStart)
    {
        var game = WithSettings(maxLifes, periodSeconds);
        // The record's time is in ticks, hence the factor. With 3 lives and a period of 120
        // seconds the record says 2 lives; 119 seconds later it is still 2, and at exactly 120 the
        // third is back, so the end of the period counts as reached.
        game.Store.SetString(LivesKey, GameFixture.LivesRecord(0, false, game.Now - secondsAgo * TimeSpan.TicksPerSecond, maxLifes - 1));

        game.StartGame();

        Assert.Equal(livesAtStart, DataController.Instance!.HealthSystem_dz.HealthLifes);
    }

    // The start-up check reads what only the game scene uses, so the start menu cannot hide it.
    [Theory]
    [InlineData(GameTemplates.EnemyType, "{\"isEnemy\":true,\"barierMaterial\":\"Foo\"}", "barierMaterial: no material is named 'Foo'")]
    [InlineData(GameTemplates.OrdinaryType, "{\"isEnemy\":false,\"barierMaterial\":null}", "barierMaterial: names no material")]
    [InlineData(GameTemplates.OrdinaryType, "{\"isEnemy\":false,\"barierMaterial\":\"\"}", "barierMaterial: names no material")]
    [InlineData(GameTemplates.EnemyType, "{\"barierMaterial\":\"PlatformEnemy\"}", "isEnemy")]
    [InlineData(GameTemplates.EnemyType, "[1, 2]", "BarierTypeSO")]
    [InlineData(LocalizationHelper.LOCALIZATIONS_PATH, "{\"localizations\":[]}", "holds no texts")]
    [InlineData(LocalizationHelper.LOCALIZATIONS_PATH, GameFixture.SmallTable, "no record has the key \"startNow\"")]
    [InlineData(LocalizationHelper.LOCALIZATIONS_PATH, "{\"localizations\":[{\"key\":\"startNow\",\"luanguageAndText\":[{\"language\":10}]}]}", "'text'")]
    [InlineData(LocalizationHelper.LOCALIZATIONS_PATH, "{\"localizations\":[{\"key\":\"startNow\",\"luanguageAndText\":[{\"language\":-1,\"text\":\"Go\"}]}]}", "language -1 is no language code")]
    [InlineData(CosmeticsCatalogs.SkyboxPath, "{\"storeData\":[{\"skyboxId\":\"x\",\"skyboxMaterial1\":\"\",\"skyboxMaterial2\":\"\",\"itemImage\":\"SkyPicture_default\",\"pricePoints\":-1}]}", "storeData[0] (\"x\"): pricePoints is -1")]
    [InlineData(CosmeticsCatalogs.SkyboxPath, "{\"storeData\":[{\"skyboxId\":\"x\",\"skyboxMaterial1\":\"\",\"skyboxMaterial2\":\"\",\"itemImage\":\"SkyPicture_default\",\"pricePoints\":3,\"price\":3}]}", "'price' could not be mapped")]
    [InlineData(CosmeticsCatalogs.StorePath, "{\"storeData\":null}", "storeData: holds no list")]
    [InlineData(CosmeticsCatalogs.StorePath, "{}", "'storeData'")]
    public void TheStartUpCheckNamesTheFileAndTheReason(string path, string json, string reason)
    {
        // Everything else has to pass the check, or it could stop at another file before it
        // reaches the one this row breaks.
        var assets = CompleteMemoryContent();
        assets.SetData(path, json);

        // Throws accepts this exact exception type only. A parser's own exception escaping from
        // the check would fail the test, so bad JSON has to arrive wrapped with its file and
        // reason.
        var e = Assert.Throws<ContentException>(TowerDropGame.CheckContent);

        Assert.Equal("content/" + path + ".json", e.File);
        // Only a fragment is matched, because some rows rest on wording that comes from the JSON
        // parser.
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void EveryPlatformOfTheGameSceneWearsTheMaterialItsTypeNames()
    {
        var play = new PlayLoop();
        var assets = play.Game.Assets;

        play.Host.RunFrames(2);

        var barriers = play.LiveBarriers();
        // Without this an empty scene would pass, as the loop below would have nothing to check.
        Assert.NotEmpty(barriers);
        foreach (var barrier in barriers)
        {
            var type = barrier.barierType!;
            // Compared by reference: the platform must wear the very instance the registry hands
            // out for that name, not an equal copy.
            Assert.Same(assets.Get<Material>(type.barierMaterial), barrier.GetComponent<MeshRenderer>()!.Material);
            Assert.Equal(type.isEnemy, barrier.isEnemy);
        }
        // Both kinds must be present, or the loop would have shown the rule for one material only.
        Assert.Contains(barriers, b => b.isEnemy);
        Assert.Contains(barriers, b => !b.isEnemy);
    }

    [Fact]
    public void EveryLanguageOfTheTableHasATextForEveryKey()
    {
        var game = new GameFixture(realContent: true);
        var table = LocalizationHelper.Localizations.localizations;
        // Collected over all records together, so a language that appears in a single record is
        // already listed here and is then demanded of every other record by the loop below.
        var languages = table.SelectMany(r => r.luanguageAndText).Select(p => p.language).Distinct().Order().ToArray();
        // The thirteen languages the game is translated into, whatever order the table lists them in.
        Assert.Equal(new[] { 7, 9, 10, 14, 15, 21, 27, 28, 30, 34, 35, 37, 38 }, languages);
        Assert.Subset(table.Select(r => r.key).ToHashSet(), Keys.ToHashSet());
        foreach (var language in languages)
        {
            // The lookup takes a key but no language, so the language is chosen through the
            // culture tag the fixture reports.
            game.Language.CultureTag = LanguageCodes.TagFor(language);
            foreach (var record in table)
            {
                var text = LocalizationHelper.GetTextForLanguageByKey(record.key);
                Assert.False(string.IsNullOrWhiteSpace(text) || text == LocalizationHelper.ERROR_TEXT, $"{record.key} in {language}");
                // The lookup alone would not show a gap if it answered with another language's
                // text, so the record itself must hold an entry for this one.
                Assert.Contains(record.luanguageAndText, p => p.language == language);
            }
        }
    }

    /// <summary>
    /// The rows break one thing each: a missing field, a wrong type, values outside the accepted
    /// range, a field no property matches, and text that is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"maxLifes\":5}", "lifeRegenirationTimeSeconds")]
    [InlineData("{\"maxLifes\":\"five\",\"lifeRegenirationTimeSeconds\":600,\"infinityLifesTemeSeconds\":1,\"infinityLifesTemeSeconds3h\":1,\"bonusCardAppearenceProb\":1}", "maxLifes")]
    [InlineData("{\"maxLifes\":0,\"lifeRegenirationTimeSeconds\":600,\"infinityLifesTemeSeconds\":1,\"infinityLifesTemeSeconds3h\":1,\"bonusCardAppearenceProb\":1}", "maxLifes")]
    // The out-of-lives advert gives maxLifes - 2 lives: 1 or 2 would make it give none.
    [InlineData("{\"maxLifes\":1,\"lifeRegenirationTimeSeconds\":600,\"infinityLifesTemeSeconds\":1,\"infinityLifesTemeSeconds3h\":1,\"bonusCardAppearenceProb\":1}", "maxLifes is 1; it must be at least 3")]
    [InlineData("{\"maxLifes\":2,\"lifeRegenirationTimeSeconds\":600,\"infinityLifesTemeSeconds\":1,\"infinityLifesTemeSeconds3h\":1,\"bonusCardAppearenceProb\":1}", "maxLifes is 2; it must be at least 3")]
    [InlineData("{\"maxLifes\":5,\"lifeRegenirationTimeSeconds\":600,\"infinityLifesTemeSeconds\":1,\"infinityLifesTemeSeconds3h\":1,\"bonusCardAppearenceProb\":-2}", "bonusCardAppearenceProb is -2")]
    [InlineData("{\"maxLifes\":5,\"lifeRegenirationTimeSeconds\":600,\"infinityLifesTemeSeconds\":1,\"infinityLifesTemeSeconds3h\":1,\"bonusCardAppearenceProb\":101}", "bonusCardAppearenceProb is 101")]
    [InlineData("{\"maxLifes\":5,\"lifeRegenirationTimeSeconds\":600,\"infinityLifesTemeSeconds\":1,\"infinityLifesTemeSeconds3h\":1,\"bonusCardAppearenceProb\":1,\"maxLives\":7}", "'maxLives' could not be mapped")]
    [InlineData("not json", "GameplaySettings")]
    public void BrokenGameplaySettingsStopTheGameWithTheReason(string json, string named)
    {
        var game = new GameFixture();
        ((MemoryAssets)game.Assets).SetData(DataController.GAMEPLAY_SETTINGS_PATH, json);

        // Storing the bad text above raises nothing; it is parsed, and refused, when the property
        // is read.
        var e = Assert.Throws<ContentException>(() => DataController.GameplaySettings);

        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// A failed read must not be remembered: the first read throws, the file is then put in place,
    /// and the second read has to find it without a restart.
    /// </summary>
    [Fact]
    public void MissingGameplaySettingsAreLookedForAgainOnTheNextRead()
    {
        var game = new GameFixture();
        var assets = (MemoryAssets)game.Assets;
        assets.Remove(DataController.GAMEPLAY_SETTINGS_PATH);

        Assert.Throws<ContentException>(() => DataController.GameplaySettings);
        assets.SetData(DataController.GAMEPLAY_SETTINGS_PATH, GameFixture.Settings);

        Assert.Equal(5, DataController.MaxHealth);
    }

    // Both scenes played, so that an asset only one of them loads is seen too.
    [Fact]
    public void TheDataAssetsTheGameDeclaresAreExactlyTheOnesItLoadsAndShips()
    {
        // One recorder serves both scenes, so its set ends up as the union of what the two runs
        // asked for.
        var assets = new RecordingAssets(ShippedContent);
        foreach (var scene in new[] { SceneNames.StartMenuScene, SceneNames.GameScene })
        {
            var host = new HeadlessHost(HeadlessHost.FakeServices(assets: assets));
            TowerDropGame.Install(host.World);
            // What the check loads is recorded as well, so an asset that neither scene reaches in
            // its 30 frames still counts if the check reads it.
            TowerDropGame.CheckContent();
            TowerDropGame.Start(host.World, scene);
            host.RunFrames(30);
        }

        // The recorder's set is sorted ordinally, so the declared list must be sorted the same way
        // for the sequences to match. Repeated loads count once.
        Assert.Equal(GameContent.DataAssets.Order(StringComparer.Ordinal), assets.Loaded);
        var shipped = Directory.EnumerateFiles(ShippedContent, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ShippedContent, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal);
        // Equality works in both directions: a declared asset without a file fails, and so does a
        // stray file in the folder that nothing declares.
        Assert.Equal(GameContent.DataAssets.Select(FileAssets.RelativeFile).Order(StringComparer.Ordinal), shipped);
    }

    // Runs recorded before the checksum was narrowed to the game's own files took every file of the
    // folder; over the shipped folder, which holds only those, both must agree or old replays are refused.
    [Fact]
    public void TheContentChecksumOfTheShippedFolderIsTheOneEarlierRecordingsCarry()
    {
        // Spells the old format out instead of calling ContentChecksum for it. Files go in by
        // ordinal order of their forward-slash paths, each as path, zero byte, length and
        // contents; changing any of these changes the hash.
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.EnumerateFiles(ShippedContent, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ShippedContent, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(Path.Combine(ShippedContent, file));
            sha.AppendData(Encoding.UTF8.GetBytes(file));
            // The zero byte ends the path, so a path and the bytes after it cannot run together
            // into the same input as a different pair.
            sha.AppendData([0]);
            // The cast makes the length eight bytes; an int would give four and another hash.
            sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
            sha.AppendData(bytes);
        }

        Assert.Equal(Convert.ToHexStringLower(sha.GetHashAndReset()), ContentChecksum.Of(ShippedContent, GameContent.DataAssets));
    }

    /// <summary>
    /// The copy of the content that lies beside the built tests, not the source folder.
    /// </summary>
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The shipped content files, noting the path of every data asset the game asks for.</summary>
    private sealed class RecordingAssets(string root) : AssetRegistry
    {
        private readonly FileAssets files = new(root);

        public SortedSet<string> Loaded { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// The path is noted before the load, so a request for a file that is absent is recorded
        /// too. The class constraint is repeated because an override needs it for T? to mean a
        /// nullable reference.
        /// </summary>
        public override T? LoadData<T>(string path, JsonTypeInfo<T> type) where T : class
        {
            Loaded.Add(path);
            return files.LoadData(path, type);
        }
    }

    private const string LivesKey = "Health_dz";

    /// <summary>
    /// Changes two values of the fixture's settings and leaves the game unstarted, so that callers
    /// can still fill the store before StartGame reads either.
    /// </summary>
    private static GameFixture WithSettings(int maxLifes, int periodSeconds)
    {
        var game = new GameFixture();
        var settings = GameFixture.Settings;
        settings.maxLifes = maxLifes;
        settings.lifeRegenirationTimeSeconds = periodSeconds;
        ((MemoryAssets)game.Assets).SetData(DataController.GAMEPLAY_SETTINGS_PATH, settings);
        return game;
    }

    /// <summary>The fixture's in-memory content made complete enough to pass the start-up check.</summary>
    private static MemoryAssets CompleteMemoryContent()
    {
        // The fixture is not kept, but building it made these assets the ones that the static
        // start-up check reads.
        var assets = (MemoryAssets)new GameFixture().Assets;
        foreach (var type in new[] { GameTemplates.EnemyType, GameTemplates.OrdinaryType })
            assets.SetData(type, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", type + ".json")));
        // An English text for each key the code looks up, and nothing more.
        var table = new LanguageLocalization();
        // Each text is simply its own key, which is enough for a check that asks whether a text is
        // there.
        foreach (var key in LocalizationHelper.KeysInUse)
            table.localizations.Add(new LanguegaLocalizedText { key = key, luanguageAndText = { new LuanguageAndTextPair { language = LanguageCodes.English, text = key } } });
        assets.SetData(LocalizationHelper.LOCALIZATIONS_PATH, table);
        return assets;
    }
}
