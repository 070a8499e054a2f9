/*
 * Measures the samples of the bounce sound for loudness, length, silent ends, smoothness and
 * decay, then checks that a bounce in the running game plays it. The clip is made once by
 * GameSounds.MakeBump and shared by the tests, which only read it. The last test ties the two
 * halves together by comparing that clip with the asset the game holds.
 */
using Quorvel.Engine.Audio;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

public class GameSoundsTests
{
    private static readonly SoundClip Bump = GameSounds.MakeBump();

    [Fact]
    public void TheBounceNeverComesNearClipping()
    {
        var peak = Bump.Samples.Max(MathF.Abs);

        Assert.True(peak < 0.9f, $"peak {peak}");
        Assert.True(peak > 0.3f, $"peak {peak}: too quiet to hear over the game");
    }

    [Fact]
    public void TheBounceIsShort()
    {
        Assert.InRange(Bump.Seconds, 0.06, 0.2);
    }

    [Fact]
    public void TheBounceStartsAndEndsInSilenceWithoutClicks()
    {
        var samples = Bump.Samples;
        // Samples in one millisecond, rounded down: a rate of 44100 would give 44, and the attack
        // check below would then look at the first 22.
        var oneMs = Bump.SampleRate / 1000;

        Assert.True(MathF.Abs(samples[0]) < 0.01f, $"first sample {samples[0]}");
        Assert.True(MathF.Abs(samples[^1]) < 0.01f, $"last sample {samples[^1]}");
        // The attack rises over a few milliseconds, not in one step.
        Assert.True(samples.Take(oneMs / 2).Max(MathF.Abs) < 0.2f);
        Assert.True(samples.TakeLast(oneMs).Max(MathF.Abs) < 0.02f);
        // No jump between neighbouring samples larger than the pitch itself can make.
        var largestStep = samples.Zip(samples.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(largestStep < 0.15f, $"step {largestStep}");
    }

    [Fact]
    public void TheBounceDecays()
    {
        var samples = Bump.Samples;
        var half = samples.Length / 2;
        // The sum of squares measures energy, so a factor of 4 between the halves corresponds to a
        // factor of 2 in effective amplitude.
        var first = samples.Take(half).Sum(s => s * s);
        var second = samples.Skip(half).Sum(s => s * s);

        Assert.True(first > 4 * second, $"energy first half {first}, second half {second}");
    }

    [Fact]
    public void ABounceInTheGamePlaysThisSound()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = new[] { "BarrierOneGap" } });
        // Puts a sector under the ball, so that it lands and bounces instead of dropping through
        // the gap.
        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());

        Assert.True(play.Host.RunUntil(() => play.Player.IsWasBumped, 600), "the ball never bounced");

        Assert.Equal(1, play.Game.Audio.PlaysOf(GameSounds.Bump));
        var played = play.Game.Assets.Get<SoundClip>(GameSounds.Bump);
        Assert.NotNull(played);
        Assert.Equal(Bump.Samples, played.Samples);
    }
}
