using Quorvel.Engine.Audio;
using Quorvel.Engine.Services;

namespace Quorvel.Scenes;

/// <summary>The names of the game's sounds, and the sounds themselves, synthesized in code.</summary>
public static class GameSounds
{
    public const string Bump = "bump";

    public const int SampleRate = 44100;

    /// <summary>Length of the bounce: 100 ms.</summary>
    public const int BumpSamples = SampleRate / 10;

    /// <summary>Loudest sample of the bounce; well below full scale, so it never clips.</summary>
    public const float BumpPeak = 0.6f;

    public static void Register(IAssets assets) => assets.Register(Bump, MakeBump());

    /// <summary>
    /// The bounce: a short soft pop. A sine whose pitch falls quickly from 420 Hz to 180 Hz, with a
    /// little of its second harmonic for body, a 2.5 ms attack so it does not click, and an exponential
    /// decay that reaches silence exactly at the last sample.
    /// </summary>
    public static SoundClip MakeBump()
    {
        const double startHz = 420, endHz = 180, pitchFall = 0.018;
        const double attack = 0.0025, decay = 0.02, harmonic = 0.22;
        var samples = new float[BumpSamples];
        var length = (BumpSamples - 1) / (double)SampleRate;
        var floor = Math.Exp(-length / decay);
        var phase = 0.0;
        var peak = 0f;
        for (var i = 0; i < BumpSamples; i++)
        {
            var t = i / (double)SampleRate;
            // Raised-cosine attack, then a decay shifted down so that it ends at zero, not just near it.
            var rise = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1.0;
            var fall = (Math.Exp(-t / decay) - floor) / (1 - floor);
            var value = (float)(rise * fall * (Math.Sin(phase) + harmonic * Math.Sin(2 * phase)));
            samples[i] = value;
            peak = MathF.Max(peak, MathF.Abs(value));
            var hz = endHz + (startHz - endHz) * Math.Exp(-t / pitchFall);
            phase += 2 * Math.PI * hz / SampleRate;
        }
        // Scale to the chosen peak, whatever the harmonic adds at its crests.
        var gain = BumpPeak / peak;
        for (var i = 0; i < BumpSamples; i++)
            samples[i] *= gain;
        return new SoundClip(Bump, SampleRate, samples);
    }
}
