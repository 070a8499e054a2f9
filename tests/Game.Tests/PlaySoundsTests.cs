using Quorvel.Engine.Audio;
using Quorvel.Engine.Services;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>The sounds of play as the game registers them: loud enough, never clipping, without clicks.</summary>
public class PlaySoundsTests
{
    private static readonly IAssets Registered = Register();

    private static IAssets Register()
    {
        var assets = new Engine.Testing.MemoryAssets();
        GameSounds.Register(assets);
        return assets;
    }

    private static SoundClip Clip(string name) => Registered.Get<SoundClip>(name) ?? throw new InvalidOperationException($"no sound '{name}'");

    public static TheoryData<string, double, double> Effects => new()
    {
        { GameSounds.EnemyHit, 0.15, 0.5 },
        { GameSounds.CardTaken, 0.15, 0.6 },
        { GameSounds.Finish, 0.4, 1.2 },
        { GameSounds.BumpRow[^1], 0.06, 0.2 },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void EachEffectIsShortHeardNeverClippingAndStartsAndEndsInSilence(string name, double shortest, double longest)
    {
        var clip = Clip(name);
        var peak = clip.Samples.Max(MathF.Abs);

        Assert.InRange(clip.Seconds, shortest, longest);
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f, $"ends {clip.Samples[0]}, {clip.Samples[^1]}");
        var largestStep = clip.Samples.Zip(clip.Samples.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(largestStep < 0.3f, $"step {largestStep}");
    }

    [Fact]
    public void EachBounceOfARowSoundsHigherThanTheOneBefore()
    {
        var crossings = GameSounds.BumpRow.Select(n => Crossings(Clip(n).Samples)).ToList();

        Assert.Equal(GameSounds.BumpSteps, crossings.Distinct().Count());
        Assert.Equal(crossings.Order(), crossings);
        // A little higher each time: the whole row stays within an octave.
        Assert.True(crossings[^1] < 2 * crossings[0], string.Join(", ", crossings));
    }

    [Fact]
    public void TheMusicIsAQuietSeamlessLoopOfAFewBars()
    {
        var music = Clip(GameSounds.Music).Samples;
        var seconds = music.Length / (double)GameSounds.SampleRate;
        var peak = music.Max(MathF.Abs);
        var steps = music.Zip(music.Skip(1), (a, b) => MathF.Abs(b - a)).ToList();

        Assert.InRange(seconds, 8, 16);
        Assert.InRange(peak, 0.1f, 0.5f);
        // The jump from the last sample back to the first is no larger than the music's own steps.
        Assert.True(MathF.Abs(music[0] - music[^1]) <= steps.Max(), $"seam {MathF.Abs(music[0] - music[^1])}, largest step {steps.Max()}");
        // Not silent anywhere for long: the pad carries across the seam.
        var quarterSecond = GameSounds.SampleRate / 4;
        Assert.True(music.Take(quarterSecond).Max(MathF.Abs) > 0.02f && music.TakeLast(quarterSecond).Max(MathF.Abs) > 0.02f);
    }

    private static int Crossings(float[] samples) => samples.Zip(samples.Skip(1), (a, b) => a < 0 != b < 0).Count(c => c);
}
