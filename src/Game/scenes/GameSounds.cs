using Quorvel.Engine.Audio;
using Quorvel.Engine.Services;

namespace Quorvel.Scenes;

/// <summary>The names of the game's sounds, and the sounds themselves, synthesized in code.</summary>
public static class GameSounds
{
    public const string Bump = "bump";
    public const string EnemyHit = "enemyHit";
    public const string CardTaken = "cardTaken";
    public const string Finish = "finish";
    public const string Music = "music";

    /// <summary>How many pitches a row of bounces climbs through; the last one holds.</summary>
    public const int BumpSteps = 8;

    /// <summary>Each bounce in a row plays this much higher than the one before (a semitone).</summary>
    public const double BumpStepRatio = 1.0594630943592953;

    /// <summary>The bounce sounds of a row, from the first bounce up: the first is <see cref="Bump"/>.</summary>
    public static readonly IReadOnlyList<string> BumpRow = Enumerable.Range(0, BumpSteps).Select(i => i == 0 ? Bump : Bump + "+" + i).ToArray();

    /// <summary>Loudest sample of every other sound; the music is quieter still.</summary>
    public const float EffectPeak = 0.6f;
    public const float MusicPeak = 0.32f;

    /// <summary>The music: four chords of two seconds.</summary>
    public const double MusicSeconds = 8.0;

    public const int SampleRate = 44100;

    /// <summary>Length of the bounce: 100 ms.</summary>
    public const int BumpSamples = SampleRate / 10;

    /// <summary>Loudest sample of the bounce; well below full scale, so it never clips.</summary>
    public const float BumpPeak = 0.6f;

    // Made once per process, and each only when first heard: the music alone is a third of a million
    // samples, and a headless run hears nothing.
    private static readonly SoundClip[] Made =
        BumpRow.Select((name, i) => Later(name, () => MakeBump(Math.Pow(BumpStepRatio, i), name)))
            .Append(Later(EnemyHit, MakeEnemyHit)).Append(Later(CardTaken, MakeCardTaken))
            .Append(Later(Finish, MakeFinish)).Append(Later(Music, MakeMusic)).ToArray();

    private static SoundClip Later(string name, Func<SoundClip> make) => new(name, SampleRate, () => make().Samples);

    public static void Register(IAssets assets)
    {
        foreach (var clip in Made)
            assets.Register(clip.Name, clip);
    }

    /// <summary>
    /// Makes every sound on worker threads, so that none is made on the frame that first plays it: each
    /// its own, side by side, for the music (the longest) starts on the first frame and one thread
    /// making them all in turn is not done by then.
    /// </summary>
    public static Task MakeAllInBackground() =>
        Task.WhenAll(Made.Select(clip => Task.Run(() => _ = clip.Samples)));

    /// <summary>
    /// The bounce: a short soft pop. A sine whose pitch falls quickly from 420 Hz to 180 Hz, with a
    /// little of its second harmonic for body, a 2.5 ms attack so it does not click, and an exponential
    /// decay that reaches silence exactly at the last sample.
    /// </summary>
    public static SoundClip MakeBump(double pitch = 1.0, string name = Bump)
    {
        const double pitchFall = 0.018;
        var startHz = 420 * pitch;
        var endHz = 180 * pitch;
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
        return new SoundClip(name, SampleRate, samples);
    }

    /// <summary>
    /// The enemy hit: a low thud (a sine falling from 150 Hz to 55 Hz) under a short buzz (a 95 Hz
    /// sawtooth softened by its first harmonics only), both gone within a third of a second.
    /// </summary>
    public static SoundClip MakeEnemyHit()
    {
        var samples = new float[(int)(SampleRate * 0.32)];
        var length = samples.Length / (double)SampleRate;
        var thudPhase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)SampleRate;
            var thudHz = 55 + 95 * Math.Exp(-t / 0.04);
            thudPhase += 2 * Math.PI * thudHz / SampleRate;
            var thud = Math.Sin(thudPhase) * Envelope(t, length, 0.003, 0.07);
            var buzzPhase = 2 * Math.PI * 95 * t;
            var saw = 0.0;
            for (var k = 1; k <= 6; k++)
                saw += Math.Sin(k * buzzPhase) / k;
            var buzz = 0.45 * saw * Envelope(t, Math.Min(length, 0.2), 0.004, 0.05);
            samples[i] = (float)(thud + buzz);
        }
        return Normalized(EnemyHit, samples, EffectPeak);
    }

    /// <summary>The card: a bright two-note chime, E6 then A6, bell-like (a sine with a soft octave).</summary>
    public static SoundClip MakeCardTaken()
    {
        var samples = new float[(int)(SampleRate * 0.42)];
        AddNote(samples, 0.0, 0.2, 1318.5, 0.7);
        AddNote(samples, 0.08, 0.34, 1760.0, 1.0);
        return Normalized(CardTaken, samples, EffectPeak * 0.8f);
    }

    /// <summary>The finish: C5, E5, G5 rising, each ringing on under the next, the last the longest.</summary>
    public static SoundClip MakeFinish()
    {
        var samples = new float[(int)(SampleRate * 0.9)];
        AddNote(samples, 0.0, 0.45, 523.25, 0.8);
        AddNote(samples, 0.12, 0.45, 659.25, 0.85);
        AddNote(samples, 0.24, 0.66, 783.99, 1.0);
        return Normalized(Finish, samples, EffectPeak);
    }

    /// <summary>
    /// The music: soft pad chords (Cmaj7, Am7, Fmaj7, G6, two seconds each) and a light pluck
    /// arpeggio in eighths over them. Every note is written round the loop (a note that starts near the
    /// end finishes at the start) and begins and ends at zero, so the end joins the start without a seam.
    /// </summary>
    public static SoundClip MakeMusic()
    {
        var samples = new float[(int)(SampleRate * MusicSeconds)];
        double[][] chords =
        {
            new[] { 261.63, 329.63, 392.00, 493.88 },
            new[] { 220.00, 261.63, 329.63, 392.00 },
            new[] { 174.61, 220.00, 261.63, 329.63 },
            new[] { 196.00, 246.94, 293.66, 329.63 },
        };
        var slot = MusicSeconds / chords.Length;
        for (var c = 0; c < chords.Length; c++)
        {
            foreach (var hz in chords[c])
                AddPad(samples, c * slot, slot + 0.6, hz);
            // The pluck walks up the chord an octave higher, two notes a beat.
            for (var n = 0; n < 8; n++)
            {
                var note = chords[c][n % 4] * 2;
                AddNote(samples, c * slot + n * slot / 8, 0.5, note, n % 4 == 0 ? 0.55 : 0.4, wrap: true);
            }
        }
        return Normalized(Music, samples, MusicPeak);
    }

    // A raised-cosine attack, then an exponential decay shifted so it reaches zero at the end.
    private static double Envelope(double t, double length, double attack, double decay)
    {
        if (t < 0 || t >= length)
            return 0;
        var rise = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1.0;
        var floor = Math.Exp(-length / decay);
        return rise * (Math.Exp(-t / decay) - floor) / (1 - floor);
    }

    private static void AddNote(float[] samples, double start, double length, double hz, double gain, bool wrap = false)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var at = first + i;
            if (at >= samples.Length)
            {
                if (!wrap)
                    break;
                at -= samples.Length;
            }
            var t = i / (double)SampleRate;
            var phase = 2 * Math.PI * hz * t;
            samples[at] += (float)(gain * Envelope(t, length, 0.004, length / 4) * (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase)));
        }
    }

    // A pad note: two sines a few cents apart that swell in and out (sine-squared ends), written round the loop.
    private static void AddPad(float[] samples, double start, double length, double hz)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        const double swell = 0.6;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            var edge = Math.Min(t, length - t);
            var level = edge >= swell ? 1.0 : Math.Pow(Math.Sin(Math.PI / 2 * edge / swell), 2);
            var phase = 2 * Math.PI * hz * t;
            var value = 0.5 * (Math.Sin(phase) + Math.Sin(phase * 1.003));
            samples[(first + i) % samples.Length] += (float)(0.35 * level * value);
        }
    }

    private static SoundClip Normalized(string name, float[] samples, float peak)
    {
        var loudest = 0f;
        foreach (var s in samples)
            loudest = MathF.Max(loudest, MathF.Abs(s));
        var gain = peak / loudest;
        for (var i = 0; i < samples.Length; i++)
            samples[i] *= gain;
        return new SoundClip(name, SampleRate, samples);
    }
}
