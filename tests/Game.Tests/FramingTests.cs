using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Level;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>
/// What each view shows, worked out from the scene's cameras as the window would draw them on the
/// reference screen: a point's place on the screen, from 0 at the top (or left) to 1 at the bottom.
/// </summary>
public class FramingTests
{
    private static readonly float Aspect = GameScreen.ReferenceSize.X / GameScreen.ReferenceSize.Y;

    /// <summary>Below the HUD's rows, which take the top fifth of the screen.</summary>
    private const float UnderTheHud = 0.2f;

    internal static Vector2 OnScreen(Camera camera, Vector3 point)
    {
        var eye = camera.Transform.Position;
        var view = Matrix4x4.CreateLookAt(eye, eye + camera.LookOffset, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, Aspect, 0.1f, 500f);
        var clip = Vector4.Transform(new Vector4(point, 1), view * projection);
        Assert.True(clip.W > 0, $"{point} is behind the camera");
        return new Vector2(clip.X / clip.W * 0.5f + 0.5f, 0.5f - clip.Y / clip.W * 0.5f);
    }

    private static void InView(Camera camera, Vector3 point, string what, float top = 0f)
    {
        var p = OnScreen(camera, point);
        Assert.True(p.X is > 0 and < 1 && p.Y > top && p.Y < 1, $"{what} is at {p} on the screen");
    }

    /// <summary>The platforms under the ball, highest first, at the ball's side of the tower (its near and far rim there).</summary>
    private static IEnumerable<(float Y, string Name)> PlatformsBelow(PlayLoop play) =>
        play.LiveBarriers().Where(b => b.Transform.Position.Y < play.Ball.Transform.Position.Y)
            .OrderByDescending(b => b.Transform.Position.Y).Select(b => (b.Transform.Position.Y, b.SceneObject.Name));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void DuringTheCountdownTheViewHoldsTheBallAndThePlatformsUnderIt(int cameraPos)
    {
        var play = new PlayLoop(bestLevel: 3, countdown: true, before: game => game.Store.SetInt("cameraPos", cameraPos));
        play.Host.RunFrames(3);
        var camera = play.World.FindComponent<Camera>()!;
        Assert.True(play.Ball.Transform.Position.Y > LevelController.instance!.TowerTop + 10, "the ball is not waiting over the tower");

        InView(camera, play.Ball.Transform.Position, "the ball", UnderTheHud);
        var below = PlatformsBelow(play).Take(3).ToList();
        Assert.Equal(3, below.Count);
        foreach (var (y, name) in below)
        {
            foreach (var z in new[] { GameTemplates.RingOuter, GameTemplates.RingInner, -GameTemplates.RingOuter })
                InView(camera, new Vector3(0, y, z), $"{name} at {y}, z {z}");
        }
    }

    [Theory]
    [InlineData(0, 20f)]
    [InlineData(1, 45f)]
    public void InPlayThePlatformUnderTheBallIsSeenFromWellAboveItsEdge(int cameraPos, float leastDegrees)
    {
        var play = new PlayLoop(bestLevel: 3, before: game => game.Store.SetInt("cameraPos", cameraPos));
        // The ball resting a little over the first platform: the moment the player must read what is under it.
        play.Host.RunFrames(2);
        var platform = PlatformsBelow(play).First();
        play.MoveBallTo(platform.Y + 0.6f);
        play.Host.RunFrames(2);
        var camera = play.World.FindComponent<Camera>()!;

        InView(camera, play.Ball.Transform.Position, "the ball", UnderTheHud);
        var eye = camera.Transform.Position;
        var spot = new Vector3(0, platform.Y, GameTemplates.BallRadiusFromAxis);
        var elevation = MathF.Atan2(eye.Y - spot.Y, MathF.Sqrt((eye.X - spot.X) * (eye.X - spot.X) + (eye.Z - spot.Z) * (eye.Z - spot.Z))) * 180f / MathF.PI;
        Assert.True(elevation >= leastDegrees, $"the platform under the ball is seen {elevation:0.0}° above its plane");
    }

    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 3f)]
    public void TheFrameThatBuildsTheNextLevelIsDrawnFromOverTheBallAlready(int cameraPos, float height)
    {
        var play = new PlayLoop(bestLevel: 1, before: game => game.Store.SetInt("cameraPos", cameraPos));
        play.Host.RunFrames(2);
        var rig = play.World.FindComponent<Camera>()!.SceneObject.Parent!;
        play.Body.IsKinematic = false;
        play.Body.UseGravity = true;
        play.MoveBallTo(1.5f);

        // Frame by frame, as the window draws them: the level is built by a continuation, after the
        // frame's updates, and the ball is lifted to the new tower's top.
        var level = play.Level.CurrentLevel;
        for (var frame = 0; frame < play.Frames(4) && play.Level.CurrentLevel == level; frame++)
        {
            play.Host.RunFrame();
            Assert.Equal(play.Ball.Transform.Position.Y + height, rig.Transform.Position.Y, 3);
        }
        Assert.True(play.Level.CurrentLevel > level, "the level was not won");
    }

    [Fact]
    public void EachLevelPaintsItsCalmPlatformsAndTheColumnInItsOwnHueAndLeavesTheEnemiesRed()
    {
        var play = new PlayLoop(bestLevel: 1);
        play.Host.RunFrames(2);
        var assets = play.Game.Assets;
        var tower = play.Tower.GetComponent<MeshRenderer>()!;
        Assert.Same(assets.Get<Material>(GameLook.PlatformCalm), CalmLooks(play).Distinct().Single());
        Assert.Same(assets.Get<Material>(GameLook.Tower), tower.Material);

        play.WinLevel();
        play.Host.RunFrame();

        Assert.Same(assets.Get<Material>(LevelPalette.CalmName(1)), CalmLooks(play).Distinct().Single());
        Assert.Same(assets.Get<Material>(LevelPalette.TowerName(1)), tower.Material);
        Assert.All(play.World.FindComponents<BumpController>(includeInactive: true).Where(b => b.isEnemy),
            b => Assert.Same(assets.Get<Material>(GameLook.PlatformEnemy), b.GetComponent<MeshRenderer>()!.Material));
    }

    /// <summary>The looks of every calm platform, on the tower and waiting in the pool.</summary>
    private static IEnumerable<Material?> CalmLooks(PlayLoop play) =>
        play.World.FindComponents<BumpController>(includeInactive: true).Where(b => !b.isEnemy).Select(b => b.GetComponent<MeshRenderer>()!.Material);
}
