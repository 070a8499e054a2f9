/*
 * Advertising is exercised through a headless host whose frames the tests run by hand, so the
 * moment of each callback can be checked exactly. A recording listener notes every call with the
 * frame count at that time, and the tests compare those records with the outcome the scripted
 * service was set to. The last test builds the services without an advertising entry and checks
 * what stands in for it.
 */
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Tests;

public class AdvertisingServiceTests
{
    /// <summary>Keeps each callback with the frame it came in; removes itself when told to, as the game's screens do.</summary>
    private sealed class Listener(HeadlessHost host, IAdvertisingService service, bool removeItself) : IAdvertisingListener
    {
        public List<(string Call, long Frame)> Calls { get; } = new();

        public void OnAdvertReady(string placement) => Calls.Add(("ready " + placement, host.World.Time.FrameCount));

        /// <summary>
        /// The entry is recorded before the listener removes itself, so the removal happens while
        /// the service is still delivering the answer.
        /// </summary>
        public void OnAdvertError(string message)
        {
            Calls.Add(("error " + message, host.World.Time.FrameCount));
            if (removeItself)
                service.RemoveListener(this);
        }

        public void OnAdvertStart(string placement) => Calls.Add(("start " + placement, host.World.Time.FrameCount));

        public void OnAdvertFinish(string placement, ShowResult result)
        {
            Calls.Add(($"finish {placement} {result}", host.World.Time.FrameCount));
            if (removeItself)
                service.RemoveListener(this);
        }
    }

    /// <summary>
    /// An error arrives through the error callback in place of a finish; the other three outcomes
    /// all finish and differ only in their result.
    /// </summary>
    public static TheoryData<ScriptedAdvert, string> Outcomes => new()
    {
        { ScriptedAdvert.Finished, "finish P Finished" },
        { ScriptedAdvert.Skipped, "finish P Skipped" },
        { ScriptedAdvert.Failed, "finish P Failed" },
        { ScriptedAdvert.Error, "error " + ScriptedAdvertising.DefaultErrorMessage },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void TheScriptedServiceAnswersEachShowOnceInTheNextFrameToEveryListenerAcrossASceneLoad(ScriptedAdvert outcome, string answer)
    {
        var service = new ScriptedAdvertising { Outcome = outcome };
        var host = new HeadlessHost(HeadlessHost.FakeServices(advertising: service));
        host.World.RegisterScene("Menu", _ => { });
        host.World.RegisterScene("Game", _ => { });
        host.World.LoadSceneImmediately("Menu");
        host.RunFrame();
        var leaving = new Listener(host, service, removeItself: true);
        var staying = new Listener(host, service, removeItself: false);
        service.AddListener(leaving);
        service.AddListener(staying);

        host.World.MakeCurrent();
        service.Show("P");
        // Show must not call back before it returns; the answer is left to a later frame.
        Assert.Empty(leaving.Calls);
        // The frame run next still carries this count while its callbacks run, so matching it
        // below means the answer came in the first of the four frames.
        var shownIn = host.World.Time.FrameCount;
        // A scene load before the answer does not lose it.
        host.World.LoadSceneImmediately("Game");
        host.RunFrames(4);

        // Exact equality over four frames rules out a second answer. The listener that leaves was
        // added first, so its removal in mid-delivery must not make the service skip the one after
        // it.
        foreach (var l in new[] { leaving, staying })
            Assert.Equal(new[] { ("start P", shownIn), (answer, shownIn) }, l.Calls);
        Assert.Equal(new IAdvertisingListener[] { staying }, service.Listeners);
        Assert.Equal(new[] { "P" }, service.Shows);
    }

    /// <summary>
    /// With no answer scripted, not even the start callback comes, though Show is still recorded by
    /// the service as a request.
    /// </summary>
    [Fact]
    public void TheScriptedServiceRecordsWhatItWasAskedAndCanKeepThePlayerWaiting()
    {
        var service = new ScriptedAdvertising { Outcome = ScriptedAdvert.NoAnswer, Ready = false };
        var host = new HeadlessHost(HeadlessHost.FakeServices(advertising: service));
        var listener = new Listener(host, service, removeItself: true);
        service.AddListener(listener);
        // Adding the same listener twice keeps one entry. As no callback arrives, it never removes
        // itself, so the single entry at the end comes from the adding alone.
        service.AddListener(listener);

        service.Initialize("42", true);
        Assert.False(service.IsReady());
        service.Show("P");
        host.RunFrames(30);

        Assert.Equal(new[] { ("42", true) }, service.Initializations);
        // The one check counted is the IsReady call above; Show adds none of its own.
        Assert.Equal(1, service.ReadinessChecks);
        Assert.Empty(listener.Calls);
        Assert.Single(service.Listeners);
    }

    [Fact]
    public void AHostGivenNoAdvertisingServiceHasOneThatIsNotSupportedAndNeverReady()
    {
        // Advertising is left unset on purpose, so the property falls back to its default.
        var services = new EngineServices
        {
            Clock = new SystemClock(),
            Random = new SeededRandom(1),
            Log = new MemoryLog(),
            Prefs = new MemoryPreferenceStore(),
            Assets = new MemoryAssets(),
            Language = new FixedLanguage("en"),
            Audio = new SilentAudio(),
            Input = new ManualInput(),
        };

        // Initializing the default must be harmless: it does not throw, and it does not make the
        // service ready.
        services.Advertising.Initialize("1", false);

        Assert.False(services.Advertising.IsSupported);
        Assert.False(services.Advertising.IsReady());
    }
}
