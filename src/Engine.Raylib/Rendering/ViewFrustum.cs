using System.Numerics;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// The part of the world a perspective view shows, as six planes facing inwards. A software renderer
/// shades every vertex of a mesh as it is drawn, whether the mesh is in view or not, so a mesh whose
/// bounding sphere lies wholly outside is not drawn at all.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Plane left, right, bottom, top, near, far;

    private ViewFrustum(Matrix4x4 m)
    {
        // The planes of a view-projection matrix (row vectors: clip = p × m), each normalized so that
        // a point's distance to it is in world units.
        left = Normalized(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        right = Normalized(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        bottom = Normalized(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        top = Normalized(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        near = Normalized(m.M13, m.M23, m.M33, m.M43);
        far = Normalized(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    /// <summary>
    /// The view from <paramref name="eye"/> towards <paramref name="target"/>, <paramref name="fovY"/>
    /// degrees high, on a screen of <paramref name="aspect"/> (width over height), between the depths
    /// the renderer clips at.
    /// </summary>
    public static ViewFrustum Of(Vector3 eye, Vector3 target, Vector3 up, float fovY, float aspect, float nearDepth, float farDepth)
    {
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fovY * MathF.PI / 180f, MathF.Max(aspect, 1e-4f), nearDepth, farDepth);
        return new ViewFrustum(view * projection);
    }

    /// <summary>Whether any of the sphere may be in view (a sphere near a corner may count although it is not).</summary>
    public bool MaySee(Vector3 centre, float radius) =>
        Inside(left, centre, radius) && Inside(right, centre, radius) && Inside(bottom, centre, radius)
        && Inside(top, centre, radius) && Inside(near, centre, radius) && Inside(far, centre, radius);

    private static bool Inside(Plane plane, Vector3 centre, float radius) => Plane.DotCoordinate(plane, centre) >= -radius;

    private static Plane Normalized(float x, float y, float z, float d) => Plane.Normalize(new Plane(x, y, z, d));
}
