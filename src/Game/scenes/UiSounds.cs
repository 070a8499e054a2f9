using Quorvel.Engine.Audio;
using Quorvel.Engine.Core;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;

namespace Quorvel.Scenes;

/// <summary>The screens' sounds, synthesized in code: the tick of a button press.</summary>
public static class UiSounds
{
    public const string Tick = "buttonTick";

    /// <summary>Length of the tick: 30 ms.</summary>
    public const int TickSamples = GameSounds.SampleRate * 3 / 100;

    /// <summary>Loudest sample of the tick: quieter than the bounce, which is the game's own sound.</summary>
    public const float TickPeak = 0.35f;

    /// <summary>Registers the sounds once per asset store; later builds find them there.</summary>
    public static void Register(IAssets assets)
    {
        if (assets.Get<SoundClip>(Tick) is null)
            assets.Register(Tick, MakeTick());
    }

    /// <summary>
    /// The tick: a bright 2.2 kHz blip with a touch of its octave, a 1 ms attack so it does not click
    /// and a fast exponential decay that reaches silence exactly at the last sample.
    /// </summary>
    public static SoundClip MakeTick()
    {
        const double hz = 2200, attack = 0.001, decay = 0.006, octave = 0.3;
        var samples = new float[TickSamples];
        var length = (TickSamples - 1) / (double)GameSounds.SampleRate;
        var floor = Math.Exp(-length / decay);
        var peak = 0f;
        for (var i = 0; i < TickSamples; i++)
        {
            var t = i / (double)GameSounds.SampleRate;
            var rise = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1.0;
            var fall = (Math.Exp(-t / decay) - floor) / (1 - floor);
            var phase = 2 * Math.PI * hz * t;
            var value = (float)(rise * fall * (Math.Sin(phase) + octave * Math.Sin(2 * phase)));
            samples[i] = value;
            peak = MathF.Max(peak, MathF.Abs(value));
        }
        var gain = TickPeak / peak;
        for (var i = 0; i < TickSamples; i++)
            samples[i] *= gain;
        return new SoundClip(Tick, GameSounds.SampleRate, samples);
    }
}

/// <summary>
/// Plays the tick for every button that clicks, whichever scene it is in: one listener on the
/// world's buttons, kept across scene loads. Buttons that never click (a panel's press blocker, a
/// dimmed one) stay silent, because only a click is heard.
/// </summary>
public sealed class ButtonTick : Component
{
    private Action<ButtonWidget>? onClick;

    protected override void Awake()
    {
        if (World.Shared.Get<ButtonTick>() is not null)
        {
            Destroy(SceneObject);
            return;
        }
        World.Shared.Set(this);
        DontDestroyOnLoad(SceneObject);
        UiSounds.Register(World.Services.Assets);
        onClick = _ => World.Services.Audio.Play(UiSounds.Tick, 1f);
        World.Ui.ButtonClicked += onClick;
    }

    protected override void OnDestroy()
    {
        if (World.Shared.Get<ButtonTick>() != this)
            return;
        World.Shared.Remove(this);
        World.Ui.ButtonClicked -= onClick;
    }
}
