using Quorvel.Ads;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>
/// A headless game on the shipped content with the advertising service of the test's choice, and
/// the advert settings replaced when a test gives its own.
/// </summary>
public sealed class AdvertFixture
{
    public AdvertFixture(IAdvertisingService advertising, string? adSettingsJson = null, string language = "en-US", bool removeAdSettings = false)
    {
        Advertising = advertising;
        Assets = new MemoryAssets();
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            var path = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace(Path.DirectorySeparatorChar, '/');
            Assets.SetData(path, File.ReadAllText(file));
        }
        if (adSettingsJson is not null)
            Assets.SetData(AdSettings.AD_SETTINGS_PATH, adSettingsJson);
        if (removeAdSettings)
            Assets.Remove(AdSettings.AD_SETTINGS_PATH);
        Host = new HeadlessHost(HeadlessHost.FakeServices(assets: Assets, log: Log, language: language, advertising: advertising));
        TowerDropGame.Install(Host.World);
    }

    /// <summary>Advert settings of a three-second advert.</summary>
    public static string Settings(bool ready = true, string seconds = "3", string gameId = "\"1234567\"") =>
        $"{{\"gameId\":{gameId},\"advertSeconds\":{seconds},\"advertsReady\":{(ready ? "true" : "false")}}}";

    public IAdvertisingService Advertising { get; }

    public MemoryAssets Assets { get; }

    public MemoryLog Log { get; } = new();

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public ManualInput Input => (ManualInput)World.Services.Input;

    public void StartGame() => World.LoadSceneImmediately(SceneNames.StartMenuScene);

    /// <summary>A screen with a rewarded advert, made in the running scene.</summary>
    public RewardScreen AddScreen()
    {
        RewardScreen? screen = null;
        World.Build(w => screen = w.CreateObject("RewardScreen").AddComponent<RewardScreen>());
        return screen!;
    }

    /// <summary>Clicks the button as a player does: pressed in one frame, released over it in the next.</summary>
    public void Click(ButtonWidget button)
    {
        Input.Press(button.RectOn(World.Ui.ReferenceSize).Center);
        Host.RunFrame();
        Input.Release();
        Host.RunFrame();
    }

    public HouseAdvertCard? Card => World.FindComponent<HouseAdvertCard>();
}

/// <summary>A menu with an advert button, as the game's menus use the flow: it counts its rewards and fallbacks.</summary>
public sealed class RewardScreen : RewardedAdvertListener
{
    public int Rewards { get; private set; }

    public int Fallbacks { get; private set; }

    public void ContinueAfterAdv() => ShowRewardedAdvert();

    protected override void OnAdvertNotReady() => Fallbacks++;

    protected override void GrantAdvertReward() => Rewards++;
}

/// <summary>Hears the service directly and keeps what it said, with the frame each callback came in.</summary>
public sealed class RecordingListener : IAdvertisingListener
{
    private readonly World world;

    public RecordingListener(World world)
    {
        this.world = world;
    }

    public List<(string Call, string Detail, long Frame)> Calls { get; } = new();

    public void OnAdvertReady(string placement) => Calls.Add(("ready", placement, world.Time.FrameCount));

    public void OnAdvertError(string message) => Calls.Add(("error", message, world.Time.FrameCount));

    public void OnAdvertStart(string placement) => Calls.Add(("start", placement, world.Time.FrameCount));

    public void OnAdvertFinish(string placement, ShowResult result) => Calls.Add(("finish " + result, placement, world.Time.FrameCount));
}
