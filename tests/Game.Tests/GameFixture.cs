using InnerLocalization;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Widgets;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>A store that counts writes per key, so tests can tell "stored" from "left alone".</summary>
public sealed class CountingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore inner = new();
    private readonly Dictionary<string, int> writes = new();

    public int WritesOf(string key) => writes.GetValueOrDefault(key);

    public void ForgetWrites() => writes.Clear();

    public bool HasKey(string key) => inner.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        writes[key] = WritesOf(key) + 1;
        inner.SetInt(key, value);
    }

    public void SetString(string key, string value)
    {
        writes[key] = WritesOf(key) + 1;
        inner.SetString(key, value);
    }

    public void DeleteKey(string key) => inner.DeleteKey(key);

    public bool IsDirty => inner.IsDirty;

    public void Save() => inner.Save();
}

/// <summary>
/// A headless world with the game installed: a counting store, a manual UTC clock, gameplay
/// settings of 5 lives and a 10-minute period, and a small text table.
/// </summary>
public sealed class GameFixture
{
    public static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <param name="gameplay">With the shipped content: gameplay settings to use in place of the shipped ones.</param>
    /// <param name="store">The store of an earlier run, for a test of what the next start reads back.</param>
    /// <param name="advertising">The advertising service (a scripted one for advert flows); by default none, as on a host without adverts.</param>
    public GameFixture(
        string language = "en-US", bool realContent = false, GameOptions? options = null, GameplaySettings? gameplay = null, CountingStore? store = null,
        IAdvertisingService? advertising = null)
    {
        Clock = new ManualClock(Start);
        Store = store ?? new CountingStore();
        if (realContent && gameplay is not null)
        {
            Assets = ShippedContentWith(gameplay);
        }
        else if (realContent)
        {
            Assets = new FileAssets(ContentRoot);
        }
        else
        {
            var memory = new MemoryAssets();
            memory.SetData(DataController.GAMEPLAY_SETTINGS_PATH, Settings);
            memory.SetData(LocalizationHelper.LOCALIZATIONS_PATH, SmallTable);
            // The advert settings as shipped, for tests that give the game an advertising service.
            memory.SetData(Ads.AdSettings.AD_SETTINGS_PATH, File.ReadAllText(Path.Combine(ContentRoot, Ads.AdSettings.AD_SETTINGS_PATH + ".json")));
            // The cosmetics catalogs as shipped; a test of other catalogs sets its own before a scene reads them.
            foreach (var path in new[] { Cosmetics.SkinsHelper.SKINS_PATH + Cosmetics.SkinsHelper.SkinsContainerName, Cosmetics.CosmeticsCatalogs.StorePath, Cosmetics.CosmeticsCatalogs.SkyboxPath })
                memory.SetData(path, File.ReadAllText(Path.Combine(ContentRoot, path + ".json")));
            Assets = memory;
        }
        Language = new FixedLanguage(language);
        var services = new EngineServices
        {
            Prefs = Store,
            Clock = Clock,
            Assets = Assets,
            Log = Log,
            Random = new SeededRandom(1),
            Language = Language,
            Audio = new SilentAudio(),
            Input = new ManualInput(),
            Advertising = Advertising = advertising ?? NoAdvertising.Instance,
        };
        Host = new HeadlessHost(services);
        TowerDropGame.Install(Host.World, options);
    }

    public static GameplaySettings Settings => new()
    {
        maxLifes = 5,
        lifeRegenirationTimeSeconds = 600,
        infinityLifesTemeSeconds = 1800,
        infinityLifesTemeSeconds3h = 10800,
        bonusCardAppearenceProb = 24,
    };

    /// <summary>Languages: 10 English, 15 German, 14 French.</summary>
    public const string SmallTable = """
        {"localizations":[
          {"key":"onlyEnglish","luanguageAndText":[{"language":10,"text":"Only English"}]},
          {"key":"both","luanguageAndText":[{"language":15,"text":"Deutsch"},{"language":10,"text":"English 1"},{"language":10,"text":"English 2"}]},
          {"key":"emptyGerman","luanguageAndText":[{"language":15,"text":""},{"language":10,"text":"English"}]},
          {"key":"noPairs","luanguageAndText":[]},
          {"key":"frenchOnly","luanguageAndText":[{"language":14,"text":"Français"}]},
          {"key":"unknownToo","luanguageAndText":[{"language":10,"text":"English"},{"language":42,"text":"Unknown"}]},
          {"key":"both","luanguageAndText":[{"language":10,"text":"second record"}]}
        ]}
        """;

    public CountingStore Store { get; }

    public ManualClock Clock { get; }

    public IAssets Assets { get; }

    public MemoryLog Log { get; } = new();

    public FixedLanguage Language { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public long Now => Clock.UtcTicks;

    public SilentAudio Audio => (SilentAudio)World.Services.Audio;

    public ManualInput Input => (ManualInput)World.Services.Input;

    public IAdvertisingService Advertising { get; }

    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static long Minutes(double m) => (long)Math.Round(m * TimeSpan.TicksPerMinute);

    /// <summary>Builds the start scene (the persistent components) as the game does at start-up.</summary>
    public void StartGame() => World.LoadSceneImmediately(SceneNames.StartMenuScene);

    /// <summary>Starts straight in the game scene, the persistent components made first.</summary>
    public void StartInGameScene() => TowerDropGame.Start(World, SceneNames.GameScene);

    /// <summary>The shipped content files, in memory, with other gameplay settings.</summary>
    private static MemoryAssets ShippedContentWith(GameplaySettings gameplay)
    {
        var memory = new MemoryAssets();
        foreach (var file in Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            var path = Path.ChangeExtension(Path.GetRelativePath(ContentRoot, file), null).Replace(Path.DirectorySeparatorChar, '/');
            memory.SetData(path, File.ReadAllText(file));
        }
        memory.SetData(DataController.GAMEPLAY_SETTINGS_PATH, gameplay);
        return memory;
    }

    /// <summary>
    /// Clicks the start menu's play button as a player does: the pointer pressed on it for a frame and
    /// released there in the next, which is when the button clicks (a scene it loads is built at the
    /// end of that frame).
    /// </summary>
    public void ClickPlay()
    {
        var play = World.Objects.Single(o => o.IsAlive && o.Name == "PlayButton").GetComponent<ButtonWidget>()!;
        Assert.True(play.Clickable && play.IsActiveAndEnabled, "the play button cannot be clicked");
        Input.Press(play.RectOn(World.Ui.ReferenceSize).Center);
        Host.RunFrame();
        Input.Release();
        Host.RunFrame();
    }

    /// <summary>The live object of that name; there must be exactly one.</summary>
    public SceneObject Named(string name) => World.Objects.Single(o => o.IsAlive && o.Name == name);

    /// <summary>Pressed in one frame and released over it in the next, as a player clicks; the button must be shown and clickable.</summary>
    public void Click(string name) => Click(Named(name).GetComponent<ButtonWidget>()!, name);

    public void Click(ButtonWidget button, string? shownAs = null)
    {
        Assert.True(button.IsActiveAndEnabled && button.Clickable, $"{shownAs ?? button.SceneObject.Name} cannot be pressed");
        Input.Press(button.RectOn(World.Ui.ReferenceSize).Center);
        Host.RunFrame();
        Input.Release();
        Host.RunFrame();
    }

    public static string LivesRecord(long due, bool infinite, long stamp, int lives) =>
        $"{{\"infinityLifesDueTime\":{due},\"isInfinityLifes\":{(infinite ? "true" : "false")},\"timeOfHealthChange\":{stamp},\"healthLifes\":{lives}}}";
}
