using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    private string loop = "";
    private float loopVolume = 1f;
    private AudioStream loopStream;
    private bool loopStreamOpen;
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
        if (loop.Length > 0)
            StartLoop();
    }

    /// <summary>The clip looping now, or "" when none; kept while silent and started when the device opens.</summary>
    public string Loop => loop;

    public void PlayLoop(string clip, float volume)
    {
        loopVolume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (string.Equals(loop, clip, StringComparison.Ordinal))
        {
            if (loopStreamOpen)
                SetAudioStreamVolume(loopStream, loopVolume);
            return;
        }
        StopLoop();
        loop = clip;
        if (IsReady)
            StartLoop();
    }

    public void StopLoop()
    {
        loop = "";
        if (!loopStreamOpen)
            return;
        StopAudioStream(loopStream);
        UnloadAudioStream(loopStream);
        loopStreamOpen = false;
        LoopFeed.Set(Array.Empty<short>());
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
        StopLoop();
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

    // The device pulls the loop's samples itself, from its own thread, so nothing needs feeding per frame.
    private unsafe void StartLoop()
    {
        var clip = assets.Get<SoundClip>(loop);
        if (clip is null)
        {
            log.Warning($"audio: loop '{loop}' is not played: no such sound");
            return;
        }
        loopStream = LoadAudioStream((uint)clip.SampleRate, 16, 1);
        if (!IsAudioStreamValid(loopStream))
        {
            log.Warning($"audio: loop '{loop}' is not played: the device could not open a stream");
            return;
        }
        LoopFeed.Set(Pcm(clip));
        SetAudioStreamCallback(loopStream, &LoopFeed.Fill);
        SetAudioStreamVolume(loopStream, loopVolume);
        PlayAudioStream(loopStream);
        loopStreamOpen = true;
    }

    private static short[] Pcm(SoundClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            var s = clip.Samples[i];
            pcm[i] = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    /// <summary>The clip as 16-bit mono PCM, handed to the device, which keeps its own copy.</summary>
    private static unsafe Sound FromSamples(SoundClip clip)
    {
        var pcm = Pcm(clip);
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

/// <summary>
/// The looping clip's samples as the device's audio thread reads them: the thread gets the array once
/// per call, so a swap from the game's thread is seen whole.
/// </summary>
internal static class LoopFeed
{
    private static short[] samples = Array.Empty<short>();
    private static int position;

    public static void Set(short[] pcm)
    {
        Volatile.Write(ref position, 0);
        Volatile.Write(ref samples, pcm);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static unsafe void Fill(void* buffer, uint frames)
    {
        var output = (short*)buffer;
        var pcm = Volatile.Read(ref samples);
        if (pcm.Length == 0)
        {
            new Span<short>(output, (int)frames).Clear();
            return;
        }
        var at = position % pcm.Length;
        for (var i = 0; i < frames; i++)
        {
            output[i] = pcm[at];
            if (++at == pcm.Length)
                at = 0;
        }
        position = at;
    }
}
