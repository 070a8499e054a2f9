/*
 * Plays a level start once with the countdown off and once with it on, counting how often
 * onPreviewEnd fires. Each test builds its PlayLoop before reading the static
 * CountdownController.instance, which it takes to be set by then.
 */
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>The level-start countdown setting, on and off.</summary>
public class CountdownTests
{
    [Fact]
    public void WithTheCountdownOffTheBallFallsAtOnceAndNoCountdownRuns()
    {
        var play = new PlayLoop(countdown: false);
        var countdown = CountdownController.instance!;
        var ends = 0;
        countdown.onPreviewEnd += () => ends++;

        Assert.False(play.Body.IsKinematic);
        Assert.True(play.Body.UseGravity);
        var start = play.Ball.Transform.Position.Y;
        play.Host.RunFrames(2);
        Assert.True(play.Ball.Transform.Position.Y < start, "the ball is held");

        play.Host.RunFrames(play.Frames(4));
        Assert.False(countdown.countDownPanel!.ActiveSelf);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void TheCountdownAnnouncesItsEndOnceAndHidesItsPanel()
    {
        var play = new PlayLoop(countdown: true);
        var countdown = CountdownController.instance!;
        var ends = 0;
        countdown.onPreviewEnd += () => ends++;
        var shown = new List<string>();

        // Samples after each frame and records a text only when it differs from the last one
        // recorded, so a digit shown for many frames gives one entry. LastOrDefault is null on the
        // empty list, which lets the first digit in.
        for (var i = 0; i < play.Frames(5); i++)
        {
            play.Host.RunFrame();
            if (countdown.countDownPanel!.ActiveSelf && shown.LastOrDefault() != countdown.countDownTxt!.Text)
                shown.Add(countdown.countDownTxt.Text);
        }

        Assert.Equal(new[] { "3", "2", "1" }, shown);
        Assert.Equal(1, ends);
        Assert.False(countdown.countDownPanel!.ActiveSelf);
        Assert.False(play.Body.IsKinematic);
    }
}
