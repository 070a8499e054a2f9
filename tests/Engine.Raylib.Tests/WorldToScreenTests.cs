using System.Numerics;
using Quorvel.Engine.Hosting;
using Camera = Quorvel.Engine.Rendering.Camera;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>The engine's own projection puts a point of the world where raylib draws it.</summary>
public sealed class WorldToScreenTests
{
    public static TheoryData<string, Vector3, Vector3, float, Vector2> Views => new()
    {
        // The game's side view over the ball, on its portrait window.
        { "from above and behind", new Vector3(0, 36, 11), new Vector3(0, -5.4f, -8.5f), 70f, new Vector2(540, 960) },
        { "wide window, narrow lens", new Vector3(3, 1, -4), new Vector3(-1, 0.2f, 2), 30f, new Vector2(1600, 900) },
        // Straight down the view takes another up direction: the projection must take the same.
        { "straight down", new Vector3(0.5f, 12, 0), new Vector3(0, -4, 0), 46f, new Vector2(540, 960) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void APointIsPlacedWhereRaylibDrawsIt(string view, Vector3 eye, Vector3 look, float fieldOfView, Vector2 screen)
    {
        var world = new HeadlessHost(HeadlessHost.FakeServices()).World;
        var o = world.CreateObject("Camera");
        o.Transform.Position = eye;
        var camera = o.AddComponent<Camera>();
        camera.LookOffset = look;
        camera.FieldOfView = fieldOfView;
        camera.ShakeOffset = new Vector3(0.05f, -0.03f, 0.02f);
        var drawn = SceneRenderer.ViewOf(camera);

        foreach (var along in new[] { 0.3f, 1f, 2.5f })
        {
            foreach (var aside in new[] { new Vector3(0, 0, 0), new Vector3(0.8f, 0.3f, -0.2f), new Vector3(-1.1f, -0.6f, 0.5f) })
            {
                var point = eye + look * along + aside;
                var ours = camera.WorldToScreen(point, screen);
                var theirs = global::Raylib_cs.Raylib.GetWorldToScreenEx(point, drawn, (int)screen.X, (int)screen.Y);
                Assert.NotNull(ours);
                Assert.True(Vector2.Distance(ours.Value, theirs) < 0.5f, $"{view}: {point} at {ours.Value}, raylib draws it at {theirs}");
            }
        }

        // Behind the eye there is no place on the screen.
        Assert.Null(camera.WorldToScreen(eye - look, screen));
    }
}
