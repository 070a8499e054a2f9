using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests;

/// <summary>The input phase on the headless host: what the manual pointer and keys turn into.</summary>
public class InputPipelineTests
{
    private static readonly Vector2 OnButton = new(270, 480);
    private static readonly Vector2 OffButton = new(270, 100);

    private sealed class Fixture
    {
        public Fixture(double frameSeconds = HeadlessHost.DefaultFrameSeconds)
        {
            Host = new HeadlessHost(HeadlessHost.FakeServices(), frameSeconds);
            // Laid out for a portrait phone screen, as the game's widgets are.
            Host.World.Ui.ReferenceSize = new Vector2(540, 960);
            Button = Host.World.CreateObject("play").AddComponent<ButtonWidget>();
            Button.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(200, 120));
            Button.AddClickHandler(() => Clicks++);
        }

        public HeadlessHost Host { get; }

        public ManualInput Input => Host.Input!;

        public IInput Seen => Host.Services.Input;

        public ButtonWidget Button { get; }

        public int Clicks { get; private set; }
    }

    // Reference pixels stretch with the screen, so a move of half the reference width is half the
    // window on any screen: 0.5 window widths over one frame.
    [Theory]
    [InlineData(540, 960, 1.0 / 60.0)]
    [InlineData(1080, 1920, 1.0 / 60.0)]
    [InlineData(360, 640, 1.0 / 30.0)]
    [InlineData(540, 960, 0.25)] // a long frame counts as the capped 0.1 s
    public void MouseXIsTheHeldPointersMoveInWindowWidthsPerSecond(int width, int height, double frameSeconds)
    {
        var f = new Fixture(frameSeconds);
        f.Input.ScreenSize = new Vector2(width, height);
        f.Input.Press(OffButton);
        f.Host.RunFrame();
        Assert.Equal(0f, f.Seen.GetAxis("Mouse X"));

        f.Input.MoveTo(OffButton + new Vector2(270, 40));
        f.Host.RunFrame();

        var seconds = Math.Min(frameSeconds, GameTime.MaxFrameDelta);
        Assert.Equal(0.5 / seconds, f.Seen.GetAxis("Mouse X"), 3);
        Assert.True(f.Seen.GetMouseButton(0));
    }

    // Each frame: the window behind ('b') or in front ('f'), and whether code told of a lost focus
    // before it ('!'). What the game reads: the frames in which the focus was lost.
    [Theory]
    [InlineData("f f b b f", "0 0 1 0 0")] // once per trip to the background
    [InlineData("f b f f", "0 1 0 0")] // one frame behind: a window back from being minimised
    [InlineData("b b f", "0 0 0")] // opened behind another: there was nothing to lose
    [InlineData("f !b b", "0 1 0")] // told as it happens: still once
    [InlineData("f b !b b", "0 1 1 0")] // told again later, still behind: once more, in that frame only
    [InlineData("f !f f", "0 1 0")] // told while in front
    [InlineData("b !b b", "0 1 0")] // told of a window that opened behind
    public void TheFocusIsLostOncePerTripToTheBackgroundAndOnceMoreWhenCodeTellsOfIt(string frames, string lost)
    {
        var f = new Fixture();
        var feed = (IInputFeed)f.Seen;
        var seen = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            if (frame.StartsWith('!'))
                feed.LoseFocus();
            var inFront = frame.EndsWith('f');
            f.Input.SetFocus(inFront);
            f.Host.RunFrame();
            seen.Add(f.Seen.FocusLost ? "1" : "0");
            Assert.Equal(inFront, f.Seen.HasFocus);
        }

        Assert.Equal(lost, string.Join(' ', seen));
    }

    // A button switched off is not drawn: a press where it sits belongs to the game and clicks nothing.
    [Fact]
    public void AButtonSwitchedOffTakesNoPressAndClicksNothing()
    {
        var f = new Fixture();
        f.Button.Enabled = false;

        f.Input.Press(OnButton);
        f.Host.RunFrame();
        f.Input.MoveTo(OnButton + new Vector2(54, 0));
        f.Host.RunFrame();
        var axis = f.Seen.GetAxis("Mouse X");
        f.Input.Release();
        f.Host.RunFrame();

        Assert.True(axis > 0, "the drag over a switched-off button did not reach the game");
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void APointerThatIsNotHeldOrIsAButtonsMovesNoAxis()
    {
        var f = new Fixture();
        f.Input.MoveTo(OffButton);
        f.Host.RunFrame();
        f.Input.MoveTo(OffButton + new Vector2(100, 0));
        f.Host.RunFrame();
        Assert.Equal(0f, f.Seen.GetAxis("Mouse X"));

        f.Input.Press(OnButton);
        f.Host.RunFrame();
        f.Input.MoveTo(OnButton + new Vector2(200, 0));
        f.Host.RunFrame();
        Assert.Equal(0f, f.Seen.GetAxis("Mouse X"));
        Assert.False(f.Seen.GetMouseButton(0));
        Assert.False(f.Seen.GetMouseButtonDown(0));
    }

    // The game's view of the button: down in the frame of the press, held, up in the frame of the release.
    [Fact]
    public void TheGameSeesAPressOnceAndItsReleaseOnce()
    {
        var f = new Fixture();
        var seen = new List<(bool Down, bool Held, bool Up)>();

        f.Input.Press(OffButton);
        for (var i = 0; i < 4; i++)
        {
            if (i == 2)
                f.Input.Release();
            f.Host.RunFrame();
            seen.Add((f.Seen.GetMouseButtonDown(0), f.Seen.GetMouseButton(0), f.Seen.GetMouseButtonUp(0)));
        }

        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
    }

    // A held press, then a release and a new press before the next frame: the first press clicks
    // and the second belongs to the button again.
    [Fact]
    public void AReleaseAndPressInsideOneFrameClickAndStartANewPress()
    {
        var f = new Fixture();
        f.Input.Press(OnButton);
        f.Host.RunFrame();

        f.Input.Release();
        f.Input.Press();
        f.Host.RunFrame();
        Assert.Equal(1, f.Clicks);
        Assert.True(f.Button.Pressed);

        f.Input.Release();
        f.Host.RunFrame();
        Assert.Equal(2, f.Clicks);
    }

    [Fact]
    public void TheButtonsLooksFollowThePointerAndGoWithIt()
    {
        var f = new Fixture();
        f.Input.MoveTo(OnButton);
        f.Host.RunFrame();
        Assert.True(f.Button.Hovered);

        f.Input.Press();
        f.Host.RunFrame();
        Assert.True(f.Button.Pressed);

        f.Input.RemovePointer();
        f.Host.RunFrame();
        Assert.False(f.Button.Hovered);
        Assert.False(f.Button.Pressed);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void AHeldBackKeyIsOneBackPress()
    {
        var f = new Fixture();
        var presses = new List<bool>();

        f.Input.KeyDown(InputKeys.Back);
        for (var i = 0; i < 3; i++)
        {
            f.Host.RunFrame();
            presses.Add(f.Seen.BackPressed);
        }
        f.Input.KeyUp(InputKeys.Back);
        f.Host.RunFrame();
        presses.Add(f.Seen.BackPressed);
        f.Input.PressBack();
        f.Host.RunFrame();
        presses.Add(f.Seen.BackPressed);
        f.Host.RunFrame();
        presses.Add(f.Seen.BackPressed);

        Assert.Equal(new[] { true, false, false, false, true, false }, presses);
    }

    // What code feeds during a frame (the built-in player does, in Update) is read in the next
    // frame, and only there.
    [Fact]
    public void FedValuesTakeEffectAtTheNextFramesInputPhase()
    {
        var f = new Fixture();
        var feeder = f.Host.World.CreateObject("feeder").AddComponent<Feeder>();
        f.Host.RunFrames(4);

        Assert.Equal(new[] { (false, 0f), (true, 0.25f), (true, 0f), (true, 0f) }, feeder.Seen);
    }

    private sealed class Feeder : Component
    {
        private int frame;

        public List<(bool Held, float Axis)> Seen { get; } = new();

        protected internal override void Update()
        {
            var input = World.Services.Input;
            Seen.Add((input.GetMouseButton(0), input.GetAxis("Mouse X")));
            if (frame++ == 0)
            {
                var feed = (IInputFeed)input;
                feed.SetPressed(true);
                feed.AddAxis("Mouse X", 0.25f);
            }
        }
    }
}
