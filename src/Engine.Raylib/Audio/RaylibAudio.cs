using Quorvel.Engine.Audio;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Audio;

/// <summary>
/// The game's sound output on raylib's audio device. Clips are the <see cref="SoundClip"/>s registered
/// in the assets, loaded into the device on their first play and kept for the rest of the run. Without
/// a sound device the game plays silently: one line is logged and every call does nothing.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly ILog log;
    private readonly IAssets assets;
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> ignored = new(StringComparer.Ordinal);
    private float masterVolume = 1f;
    private bool opened;
    private bool disposed;

    public RaylibAudio(ILog log, IAssets assets)
    {
        this.log = log;
        this.assets = assets;
    }

    /// <summary>True once the device is open and working; false before <see cref="Open"/>, without a device, and after disposal.</summary>
    public bool IsReady { get; private set; }

    /// <summary>0 mutes everything, 1 is full volume. Kept while silent and applied when the device opens.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsReady)
                SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Opens the default sound device. Only the first call does anything.</summary>
    public void Open()
    {
        if (opened || disposed)
            return;
        opened = true;
        AlsaErrors.Silence();
        // Without a device raylib warns as well; the line below says it once, in the game's words.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log.Warning("audio: no sound device; playing silently");
            return;
        }
        IsReady = true;
        SetMasterVolume(masterVolume);
    }

    /// <summary>Plays a registered clip from its start; a clip still sounding starts over.</summary>
    public void Play(string clip, float volume)
    {
        if (!IsReady)
            return;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            if (ignored.Contains(clip) || !TryLoad(clip, out sound))
                return;
            sounds.Add(clip, sound);
        }
        SetSoundVolume(sound, float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));
        PlaySound(sound);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (!IsReady)
            return;
        IsReady = false;
        foreach (var sound in sounds.Values)
            UnloadSound(sound);
        sounds.Clear();
        CloseAudioDevice();
    }

    private bool TryLoad(string name, out Sound sound)
    {
        sound = default;
        var clip = assets.Get<SoundClip>(name);
        if (clip is null)
            return Ignore(name, "no such sound");
        sound = FromSamples(clip);
        if (!IsSoundValid(sound))
            return Ignore(name, "the device could not load it");
        return true;
    }

    private bool Ignore(string name, string reason)
    {
        ignored.Add(name);
        log.Warning($"audio: sound '{name}' is not played: {reason}");
        return false;
    }

    /// <summary>The clip as 16-bit mono PCM, handed to the device, which keeps its own copy.</summary>
    private static unsafe Sound FromSamples(SoundClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            var s = clip.Samples[i];
            pcm[i] = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                // Frames, in raylib's terms; in mono a frame is one sample.
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return LoadSoundFromWave(wave);
        }
    }
}
