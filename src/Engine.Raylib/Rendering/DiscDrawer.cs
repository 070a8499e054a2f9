using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// Draws the round marks of the active, enabled <see cref="DiscRenderer"/>s after the solid meshes:
/// one shared fan mesh scaled to each, blended over what is drawn, tested against the depth of the
/// solids but not writing its own (so marks that overlap blend instead of cutting each other), and
/// lifted off the surface it lies on along its up, further the further it is from the eye, where
/// depth is coarser.
/// </summary>
public sealed class DiscDrawer : IDisposable
{
    /// <summary>How far a mark is lifted off its plane near the eye.</summary>
    public const float Lift = 0.01f;

    /// <summary>The lift grows by this for every unit from the eye, keeping ahead of the depth buffer's steps.</summary>
    public const float LiftPerUnit = 0.0008f;

    private readonly List<DiscRenderer> discs = new();
    private readonly Mesh mesh;
    private bool disposed;

    public DiscDrawer()
    {
        mesh = MeshFactory.Upload(MeshFactory.Disc());
    }

    /// <summary>Draws every shown disc of the world; call inside the 3D pass, after the solid meshes.</summary>
    public void Draw(World world, LitShader shader, Vector3 eye)
    {
        world.FindComponents(discs);
        var any = false;
        foreach (var disc in discs)
        {
            if (!disc.IsActiveAndEnabled)
                continue;
            var coverage = disc.Color.A * disc.Opacity;
            if (!(coverage > 0f) || !(disc.Radius > 0f))
                continue;
            if (!any)
            {
                // Drawn after the solids, so the batch of raylib's own shapes is flushed first.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                any = true;
            }
            shader.UseDisc(disc.Color, coverage, disc.Softness, disc.Lit);
            DrawMesh(mesh, shader.Material, Matrix4x4.Transpose(Model(disc.Transform.LocalToWorld, disc.Radius, eye)));
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        discs.Clear();
    }

    /// <summary>
    /// The world matrix of a disc of <paramref name="radius"/> on an object at <paramref name="objectToWorld"/>:
    /// the unit disc scaled in the object's XZ plane and lifted along the object's up.
    /// </summary>
    public static Matrix4x4 Model(Matrix4x4 objectToWorld, float radius, Vector3 eye)
    {
        var up = new Vector3(objectToWorld.M21, objectToWorld.M22, objectToWorld.M23);
        var model = Matrix4x4.CreateScale(radius, 1f, radius) * objectToWorld;
        if (up.LengthSquared() > 1e-12f)
        {
            var distance = Vector3.Distance(eye, objectToWorld.Translation);
            model.Translation += Vector3.Normalize(up) * (Lift + LiftPerUnit * distance);
        }
        return model;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        UnloadMesh(mesh);
    }
}
