using System.Numerics;
using Quorvel.Ball;
using Quorvel.Engine;
using Quorvel.Level;
using Quorvel.Lives;

namespace Quorvel.Game.Tests;

/// <summary>
/// The game scene on the headless host with the shipped content, plus the handles the play-loop
/// tests read: the level, the ball, the tower, the live barriers.
/// </summary>
public sealed class PlayLoop
{
    public PlayLoop(int? bestLevel = null, bool countdown = false, GameOptions? options = null, Action<GameFixture>? before = null)
    {
        Game = new GameFixture(realContent: true, options: options);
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

    public int Frames(double seconds) => (int)Math.Ceiling(seconds / Host.FrameSeconds - 1e-9);
}
