namespace Quorvel.Engine.Audio;

/// <summary>
/// A sound made in code: mono samples from −1 to 1 at a sample rate. Registered by name. Its samples
/// may be made on their first read, so that a run that never plays a sound (headless) never makes
/// them, and a game can make them on another thread while it starts.
/// </summary>
public sealed class SoundClip
{
    private readonly object gate = new();
    private float[]? samples;
    private Func<float[]>? make;

    public SoundClip(string name, int sampleRate, float[] samples)
        : this(name, sampleRate)
    {
        this.samples = Checked(samples);
    }

    /// <summary>A clip whose samples <paramref name="make"/> makes on the first read of <see cref="Samples"/>.</summary>
    public SoundClip(string name, int sampleRate, Func<float[]> make)
        : this(name, sampleRate)
    {
        this.make = make;
    }

    private SoundClip(string name, int sampleRate)
    {
        if (sampleRate <= 0)
            throw new ArgumentException($"Sound '{name}' needs a positive sample rate.");
        Name = name;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>Whether the samples exist yet.</summary>
    public bool IsMade => Volatile.Read(ref samples) is not null;

    public float[] Samples
    {
        get
        {
            if (Volatile.Read(ref samples) is { } made)
                return made;
            lock (gate)
            {
                if (samples is null)
                {
                    samples = Checked(make!());
                    make = null;
                }
                return samples;
            }
        }
    }

    public double Seconds => Samples.Length / (double)SampleRate;

    private float[] Checked(float[]? made)
    {
        if (made is null || made.Length == 0)
            throw new ArgumentException($"Sound '{Name}' needs at least one sample.");
        return made;
    }
}
