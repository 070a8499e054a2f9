using System.Numerics;
using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Services;
using Quorvel.Level;
using Quorvel.Lives;

namespace Quorvel.Game.Tests;

/// <summary>
/// The game scene on the headless host with the shipped content, plus the handles the play-loop
/// tests read: the level, the ball, the tower, the live barriers.
/// </summary>
public sealed class PlayLoop
{
    /// <param name="store">The store of an earlier run: this one is that game started again.</param>
    public PlayLoop(
        int? bestLevel = null, bool countdown = false, GameOptions? options = null, Action<GameFixture>? before = null, GameplaySettings? gameplay = null,
        CountingStore? store = null, IAdvertisingService? advertising = null)
    {
        Game = new GameFixture(realContent: true, options: options, gameplay: gameplay, store: store, advertising: advertising);
        if (bestLevel is { } b)
            Game.Store.SetInt("maxLevel", b);
        Game.Store.SetInt("preview", countdown ? 1 : 0);
        before?.Invoke(Game);
        Game.StartInGameScene();
    }

    public GameFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    public World World => Game.World;

    public LevelController Level => LevelController.instance!;

    public SceneObject Ball => Level.playerGO!;

    public PlayerFallController Player => Ball.GetComponent<PlayerFallController>()!;

    public Rigidbody Body => Ball.GetComponent<Rigidbody>()!;

    public SceneObject Tower => Level.mainSupporElement!;

    public int Lives => DataController.Instance!.HealthSystem_dz.HealthLifes;

    public List<BumpController> LiveBarriers() => World.FindComponents<BumpController>();

    /// <summary>The live barrier nearest below the ball.</summary>
    public BumpController BarrierUnderBall() =>
        LiveBarriers().Where(b => b.Transform.Position.Y < Ball.Transform.Position.Y).MaxBy(b => b.Transform.Position.Y)!;

    /// <summary>Turns the tower so that the ball (at angle 0) hangs over the middle of the barrier's first sector.</summary>
    public void TurnFirstSectorUnderBall(BumpController barrier)
    {
        var sector = barrier.GetComponent<AnnulusSectorCollider>()!;
        var yaw = barrier.Transform.Yaw;
        var middle = sector.StartAngle + sector.Sweep / 2;
        Tower.Transform.RotateAboutUp(-(yaw + middle));
    }

    public void MoveBallTo(float y)
    {
        var p = Ball.Transform.Position;
        Ball.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    public ManualInput Input => Game.Input;

    public BallHold Hold => Ball.GetComponent<BallHold>()!;

    /// <summary>Where a press turns the tower rather than a button: the middle of the screen.</summary>
    public Vector2 GameArea => World.Ui.ReferenceSize / 2;

    /// <summary>A press and a release on the game, a frame apart, as a finger taps.</summary>
    public void TapTheGame()
    {
        Input.Press(GameArea);
        Host.RunFrame();
        Input.Release();
        Host.RunFrames(2);
    }

    /// <summary>Drags the pointer sideways by <paramref name="pixels"/> over <paramref name="frames"/> frames and lets go.</summary>
    public void DragAndLetGo(float pixels, int frames = 20)
    {
        Input.Press(GameArea);
        Host.RunFrame();
        for (var i = 1; i <= frames; i++)
        {
            Input.MoveTo(GameArea + new Vector2(pixels * i / frames, 0));
            Host.RunFrame();
        }
        Input.Release();
        Host.RunFrames(2);
    }

    /// <summary>Drops the ball onto the finish and waits until the next level has been built.</summary>
    public void WinLevel()
    {
        var level = Level.CurrentLevel;
        Body.IsKinematic = false;
        Body.UseGravity = true;
        MoveBallTo(1.5f);
        Assert.True(Host.RunUntil(() => Level.CurrentLevel > level, Frames(4)), $"level {level} was not won");
    }

    /// <summary>
    /// Holds the ball and lowers it just past the highest live barrier once a frame, so that each frame
    /// recycles one barrier and lays at most one, until no barrier is left on the tower. Returns every lay
    /// it saw, in order. (A copy the pool hands out while it is still on the tower leaves its old step
    /// empty, so on a tall tower the barriers can run out before the level has laid them all.)
    /// </summary>
    public List<Lay> DescendThroughLevel()
    {
        Body.IsKinematic = true;
        Body.UseGravity = false;
        var copies = World.FindComponents<BumpController>(includeInactive: true);
        var last = copies.ToDictionary(c => c, Seen);
        var lays = new List<Lay>();
        var frames = 0;
        var laidLastFrame = 0;
        while (LiveBarriers().Count > 0)
        {
            Assert.True(frames++ < 100_000, "the level never ran out of barriers");
            MoveBallTo(LiveBarriers().Max(b => b.Transform.Position.Y) - 0.1f);
            Host.RunFrame();
            // A copy's first draw comes with its first frame on the tower, so its card is read a frame after the lay.
            ReadCards(lays, laidLastFrame);
            laidLastFrame = lays.Count;
            foreach (var copy in copies)
            {
                var before = last[copy];
                var now = Seen(copy);
                last[copy] = now;
                // Every lay moves the copy a whole step or more; recycling keeps it where it was.
                if (MathF.Abs(now.Y - before.Y) < 1f)
                    continue;
                var turn = ((now.Yaw - before.Yaw) % 360f + 360f) % 360f;
                lays.Add(new Lay(copy, before, now, turn));
            }
        }
        Host.RunFrame();
        ReadCards(lays, laidLastFrame);
        return lays;
    }

    private static void ReadCards(List<Lay> lays, int from)
    {
        for (var i = from; i < lays.Count; i++)
            lays[i].CardAFrameLater = lays[i].Copy.GetComponent<BonusCardAppearenceController>()?.BonusCard;
    }

    private static CopyState Seen(BumpController copy) => new(
        copy.Transform.Position.Y,
        copy.Transform.Yaw,
        copy.SceneObject.ActiveSelf,
        copy.GetComponent<BonusCardAppearenceController>()?.BonusCard,
        copy.Transform.LossyScale);

    public int Frames(double seconds) => (int)Math.Ceiling(seconds / Host.FrameSeconds - 1e-9);
}

/// <summary>What a pooled barrier copy showed after a frame.</summary>
public sealed record CopyState(float Y, float Yaw, bool Active, SceneObject? Card, Vector3 Scale);

/// <summary>One barrier laid: the copy, what it showed before and after, and how far it turned (degrees, 0 to 360).</summary>
public sealed record Lay(BumpController Copy, CopyState Before, CopyState After, float Turn)
{
    /// <summary>The copy's live card one frame after the lay.</summary>
    public SceneObject? CardAFrameLater { get; set; }

    /// <summary>The copy came out of the pool (it was put away before) and stays on the tower.</summary>
    public bool FromThePool => !Before.Active && After.Active;

    /// <summary>The copy was laid again while it was still on the tower.</summary>
    public bool WhileLive => Before.Active && After.Active;

    public bool OffersCards => Copy.GetComponent<BonusCardAppearenceController>() is not null;
}
