namespace Quorvel.Engine.Audio;

/// <summary>A sound made in code: mono samples from −1 to 1 at a sample rate. Registered by name.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0 || samples.Length == 0)
            throw new ArgumentException($"Sound '{name}' needs a positive sample rate and at least one sample.");
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public double Seconds => Samples.Length / (double)SampleRate;
}
