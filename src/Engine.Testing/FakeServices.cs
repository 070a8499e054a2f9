using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Testing;

/// <summary>The services a test's headless world runs on, called as <c>HeadlessHost.FakeServices(...)</c>.</summary>
public static class FakeServicesExtension
{
    extension(HeadlessHost)
    {
        /// <summary>Fakes for every service: a memory store, a manual clock, seed 1, English, silence, adverts that finish.</summary>
        public static EngineServices FakeServices(
            IPreferenceStore? prefs = null,
            IClock? clock = null,
            IAssets? assets = null,
            ILog? log = null,
            int seed = 1,
            string language = "en-US",
            IInput? input = null,
            IAdvertisingService? advertising = null) => new()
            {
                Prefs = prefs ?? new MemoryPreferenceStore(),
                Clock = clock ?? new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)),
                Assets = assets ?? new MemoryAssets(),
                Log = log ?? new MemoryLog(),
                Random = new SeededRandom(seed),
                Language = new FixedLanguage(language),
                Audio = new SilentAudio(),
                Input = input ?? new ManualInput(),
                Advertising = advertising ?? new ScriptedAdvertising(),
            };
    }
}
