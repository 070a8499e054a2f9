/*
 * Wins a level in both camera views and checks on every frame of the celebration that neither the
 * banner nor the result card overlaps the ball or the finish rim. SpherePoints and RimPoints turn
 * the two shapes into world points, ScreenBox projects them through the enabled camera to a
 * rectangle in a 540 by 960 screen, and Overlap compares that with the fixed areas the game
 * declares for its panels. The boxes are worked out again each frame because the ball and the
 * camera may move while the banner is up.
 */
using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Level;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>While "Level N complete" is up, it leaves in sight what the player watches: the ball and the finish's rim.</summary>
public class FinishBannerPlacementTests
{
    private const float ScreenWidth = 540f;
    private const float ScreenHeight = 960f;

    [Theory]
    [InlineData(0, 1)] // from the side
    [InlineData(1, 1)] // from above
    [InlineData(0, 2)]
    [InlineData(1, 5)]
    public void TheFinishBannerAndTheResultCardCoverNeitherTheBallNorTheFinishRim(int cameraView, int level)
    {
        var play = new PlayLoop(bestLevel: level, before: g => g.Store.SetInt("cameraPos", cameraView));
        play.Host.RunFrame();
        var celebration = play.World.FindComponent<FinishCelebration>()!;
        // The ball is let loose by hand, so that it falls from 1.5 onto the finish and brings on
        // the celebration.
        play.Body.IsKinematic = false;
        play.Body.UseGravity = true;
        play.MoveBallTo(1.5f);
        Assert.True(play.Host.RunUntil(() => celebration.Showing, play.Frames(4)), "the banner never came up");

        var areas = new[] { ("banner", FeedbackObjects.FinishBannerArea), ("result card", GamePanels.ResultCardArea) };
        var frames = 0;
        while (celebration.Showing)
        {
            var camera = play.World.FindComponents<Camera>().First(c => c.Enabled);
            var ball = ScreenBox(camera, SpherePoints(play.Ball.Transform.Position, GameScene.BallRadius));
            var rim = ScreenBox(camera, RimPoints(GameTemplates.RingOuter + 0.5f, GameTemplates.SlabThickness / 2, -0.95f));
            foreach (var (what, (min, max)) in areas)
            {
                Assert.False(Overlap(min, max, ball), $"view {cameraView}, frame {frames}: the {what} {min}–{max} covers the ball at {ball}");
                // Once the next level is built the view leaves the finish behind; the ball stays in sight.
                if (play.Level.CurrentLevel == (uint)level)
                    Assert.False(Overlap(min, max, rim), $"view {cameraView}, frame {frames}: the {what} {min}–{max} covers the finish rim at {rim}");
            }
            play.Host.RunFrame();
            frames++;
        }
        // Without this the test could pass having compared next to nothing, as the loop ends as
        // soon as the banner goes.
        Assert.True(frames > 10, "the banner was up for only a moment");
    }

    private static IEnumerable<Vector3> SpherePoints(Vector3 centre, float radius) =>
        new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ }.Select(d => centre + d * radius);

    /// <summary>
    /// A step of 5 degrees gives 72 directions with a top and a bottom point each. Degree 0 lies on
    /// +Z and degree 90 on +X.
    /// </summary>
    private static IEnumerable<Vector3> RimPoints(float radius, float top, float bottom)
    {
        for (var degrees = 0; degrees < 360; degrees += 5)
        {
            var a = degrees * MathF.PI / 180f;
            var (x, z) = (MathF.Sin(a) * radius, MathF.Cos(a) * radius);
            yield return new Vector3(x, top, z);
            yield return new Vector3(x, bottom, z);
        }
    }

    /// <summary>The screen rectangle (reference pixels of the portrait screen) the points fall in, seen as the renderer sees them.</summary>
    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, IEnumerable<Vector3> points)
    {
        // The shake offset moves the eye, so a shaking camera is measured where it really stands
        // on that frame.
        var eye = camera.Transform.Position + camera.ShakeOffset;
        var look = camera.LookOffset;
        // A look direction almost parallel to the up vector leaves CreateLookAt without a usable
        // sideways axis, so a view straight down takes -Z as up instead.
        var up = MathF.Abs(Vector3.Normalize(look).Y) > 0.9999f ? -Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(eye, eye + look, up)
            * Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, ScreenWidth / ScreenHeight, 0.01f, 1000f);
        // The limits start inverted, so the first point replaces both. With no points the box
        // stays inverted and Overlap answers false.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            var clip = Vector4.Transform(new Vector4(p, 1), view);
            var screen = new Vector2((clip.X / clip.W + 1) / 2 * ScreenWidth, (1 - clip.Y / clip.W) / 2 * ScreenHeight);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        return (min, max);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge, one ending at 100 and the
    /// other starting there, do not overlap.
    /// </summary>
    private static bool Overlap(Vector2 min, Vector2 max, (Vector2 Min, Vector2 Max) box) =>
        min.X < box.Max.X && box.Min.X < max.X && min.Y < box.Max.Y && box.Min.Y < max.Y;
}
