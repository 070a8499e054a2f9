using System.Numerics;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// Builds the meshes of the procedural shapes. <see cref="Build"/> makes the triangles on the CPU;
/// <see cref="Create"/> copies them into a raylib mesh and uploads it (a window must be open).
/// <para>Texture coordinates are in local units, so that the patterns of the lighting shader keep their
/// size from shape to shape: along a ring they run around the arc (a full turn is a whole number of
/// units, so patterns close without a seam) and across it from the inner edge outward, over the outer
/// wall and back along the bottom.</para>
/// </summary>
public static class MeshFactory
{
    /// <summary>Indices are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue;

    public const int CylinderSegments = 64;

    public const int SphereSegments = 24;

    public const int SphereRings = 16;

    /// <summary>
    /// Arc of one ring segment. A ring's outer edge is then off its circle by less than a pixel in the
    /// game's views, and a software renderer, which shades every vertex as the mesh is drawn, spends half
    /// the time of 4 degrees on each platform.
    /// </summary>
    public const float RingDegreesPerSegment = 8f;

    /// <summary>Builds the triangles of a shape.</summary>
    public static MeshData Build(MeshShape shape) => shape switch
    {
        CylinderShape c => Cylinder(c.Radius, c.Height),
        SphereShape s => Sphere(s.Radius),
        BoxShape b => Box(b.Size),
        RingSectorsShape r => RingSectors(r.InnerRadius, r.OuterRadius, r.Thickness, r.Sectors),
        _ => throw new NotSupportedException($"No mesh is made for {shape.GetType().Name}."),
    };

    /// <summary>Builds a shape's mesh and uploads it. The caller unloads it with <c>UnloadMesh</c>.</summary>
    public static Mesh Create(MeshShape shape) => Upload(Build(shape));

    /// <summary>A cylinder about Y, centred on the origin, with both caps.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = CylinderSegments)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        if (segments < 3)
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "A cylinder needs at least 3 segments.");
        var data = new MeshData();
        var half = height / 2;
        var previousTop = -1;
        var previousBottom = -1;
        for (var i = 0; i <= segments; i++)
        {
            var angle = MathF.Tau * i / segments;
            var (sin, cos) = MathF.SinCos(angle);
            var radial = new Vector3(sin, 0, cos);
            var u = angle * radius;
            var top = data.Vertex(new Vector3(sin * radius, half, cos * radius), radial, new Vector2(u, 0));
            var bottom = data.Vertex(new Vector3(sin * radius, -half, cos * radius), radial, new Vector2(u, height));
            if (i > 0)
                data.Quad(previousTop, previousBottom, bottom, top);
            previousTop = top;
            previousBottom = bottom;
        }
        Cap(data, radius, half, Vector3.UnitY, segments);
        Cap(data, radius, -half, -Vector3.UnitY, segments);
        return data;
    }

    /// <summary>A UV sphere about the origin.</summary>
    public static MeshData Sphere(float radius, int segments = SphereSegments, int rings = SphereRings)
    {
        RequirePositive(radius, nameof(radius));
        if (segments < 3 || rings < 2)
            throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments and 2 rings.");
        var data = new MeshData();
        var columns = segments + 1;
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            var (sinPolar, cosPolar) = MathF.SinCos(polar);
            for (var s = 0; s <= segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                var (sin, cos) = MathF.SinCos(angle);
                var normal = new Vector3(sinPolar * sin, cosPolar, sinPolar * cos);
                data.Vertex(normal * radius, normal, new Vector2(angle * radius, polar * radius));
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * columns + s;
                var b = (r + 1) * columns + s;
                data.Quad(a, b, b + 1, a + 1);
            }
        }
        return data;
    }

    /// <summary>A box centred on the origin, one flat-shaded face per side.</summary>
    public static MeshData Box(Vector3 size)
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        var data = new MeshData();
        var h = size / 2;
        Face(data, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(data, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(data, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(data, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(data, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(data, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        return data;
    }

    /// <summary>
    /// Ring sectors of a slab between y = −thickness/2 and +thickness/2: top, bottom, inner and outer
    /// walls, and a flat cap at each end of a sector that is not a full turn. Angles in degrees from +Z
    /// toward +X; sweeps beyond a full turn are cut to one, empty ones are left out.
    /// </summary>
    public static MeshData RingSectors(float innerRadius, float outerRadius, float thickness, IReadOnlyList<AngleSpan> sectors)
    {
        if (!(innerRadius >= 0) || !float.IsFinite(innerRadius))
            throw new ArgumentOutOfRangeException(nameof(innerRadius), innerRadius, "The inner radius must be zero or more.");
        if (!(outerRadius > innerRadius) || !float.IsFinite(outerRadius))
            throw new ArgumentOutOfRangeException(nameof(outerRadius), outerRadius, "The outer radius must exceed the inner one.");
        RequirePositive(thickness, nameof(thickness));
        var data = new MeshData();
        for (var i = 0; i < sectors.Count; i++)
            RingSector(data, innerRadius, outerRadius, thickness, sectors[i]);
        return data;
    }

    /// <summary>Segments of the disc mesh: its edge is soft, so a coarse circle shows no corners.</summary>
    public const int DiscSegments = 32;

    /// <summary>
    /// A flat disc of radius 1 in the XZ plane facing +Y, a fan about its centre; its texture
    /// coordinates are the point's X and Z, so their length is the distance from the centre.
    /// </summary>
    public static MeshData Disc(int segments = DiscSegments)
    {
        if (segments < 3)
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "A disc needs at least 3 segments.");
        var data = new MeshData();
        var centre = data.Vertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        var previous = -1;
        for (var i = 0; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / segments);
            var rim = data.Vertex(new Vector3(sin, 0, cos), Vector3.UnitY, new Vector2(sin, cos));
            if (i > 0)
                data.Triangle(centre, previous, rim);
            previous = rim;
        }
        return data;
    }

    /// <summary>
    /// A splinter about a unit long on Y: a thin three-sided double point, long above and short below,
    /// each face flat-shaded so it flashes as it turns.
    /// </summary>
    public static MeshData Shard()
    {
        var data = new MeshData();
        var top = new Vector3(0, 1f, 0);
        var bottom = new Vector3(0, -0.45f, 0);
        Span<Vector3> waist = stackalloc Vector3[3];
        for (var i = 0; i < 3; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / 3);
            // Flattened across one side, as a broken piece is.
            waist[i] = new Vector3(sin * 0.3f, 0, cos * 0.14f);
        }
        for (var i = 0; i < 3; i++)
        {
            var a = waist[i];
            var b = waist[(i + 1) % 3];
            FlatTriangle(data, top, a, b);
            FlatTriangle(data, bottom, b, a);
        }
        return data;
    }

    /// <summary>A flat rectangle of paper 2 by 1.4 in the XZ plane, with a face on each side.</summary>
    public static MeshData Confetti()
    {
        var data = new MeshData();
        foreach (var normal in (ReadOnlySpan<Vector3>)[Vector3.UnitY, -Vector3.UnitY])
        {
            var a = data.Vertex(new Vector3(-1f, 0, -0.7f), normal, new Vector2(0, 0));
            var b = data.Vertex(new Vector3(1f, 0, -0.7f), normal, new Vector2(2, 0));
            var c = data.Vertex(new Vector3(1f, 0, 0.7f), normal, new Vector2(2, 1.4f));
            var d = data.Vertex(new Vector3(-1f, 0, 0.7f), normal, new Vector2(0, 1.4f));
            data.Quad(a, b, c, d);
        }
        return data;
    }

    /// <summary>A triangle with its own vertices, all with the face's normal pointing away from the origin.</summary>
    private static void FlatTriangle(MeshData data, Vector3 a, Vector3 b, Vector3 c)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(normal, a + b + c) < 0)
            normal = -normal;
        data.Triangle(data.Vertex(a, normal, Vector2.Zero), data.Vertex(b, normal, Vector2.Zero), data.Vertex(c, normal, Vector2.Zero));
    }

    /// <summary>Copies the triangles into a raylib mesh (raylib's allocator, so UnloadMesh frees it) and uploads it.</summary>
    public static unsafe Mesh Upload(MeshData data)
    {
        if (data.VertexCount == 0)
            throw new ArgumentException("An empty mesh cannot be uploaded.", nameof(data));
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var texCoords = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < data.VertexCount; i++)
        {
            positions[i] = data.Positions[i];
            normals[i] = data.Normals[i];
            texCoords[i] = data.TexCoords[i];
        }
        for (var i = 0; i < data.Indices.Count; i++)
            indices[i] = data.Indices[i];
        UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void RingSector(MeshData data, float inner, float outer, float thickness, AngleSpan span)
    {
        var sweep = MathF.Min(span.Sweep, 360f);
        if (!(sweep > 0) || !float.IsFinite(span.Start))
            return;
        var full = sweep >= 360f;
        var segments = Math.Max(1, (int)MathF.Ceiling(sweep / RingDegreesPerSegment - 1e-3f));
        var half = thickness / 2;
        var width = outer - inner;
        // A full turn is a whole number of units along the arc.
        var mid = (inner + outer) / 2;
        var arcScale = MathF.Max(1f, MathF.Round(MathF.Tau * mid)) / MathF.Tau;
        // Across the ring: top from the inner edge out, down the outer wall, back along the bottom,
        // up the inner wall, so patterns run on over the edges.
        var vOuterTop = width;
        var vOuterBottom = width + thickness;
        var vInnerBottom = 2 * width + thickness;
        var vInnerTop = 2 * width + 2 * thickness;

        for (var i = 0; i <= segments; i++)
        {
            var degrees = span.Start + sweep * i / segments;
            var angle = degrees * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(angle);
            var radial = new Vector3(sin, 0, cos);
            var u = angle * arcScale;
            var io = radial * inner;
            var oo = radial * outer;
            var up = new Vector3(0, half, 0);
            var topInner = data.Vertex(io + up, Vector3.UnitY, new Vector2(u, 0));
            data.Vertex(oo + up, Vector3.UnitY, new Vector2(u, vOuterTop));
            data.Vertex(oo + up, radial, new Vector2(u, vOuterTop));
            data.Vertex(oo - up, radial, new Vector2(u, vOuterBottom));
            data.Vertex(oo - up, -Vector3.UnitY, new Vector2(u, vOuterBottom));
            data.Vertex(io - up, -Vector3.UnitY, new Vector2(u, vInnerBottom));
            data.Vertex(io - up, -radial, new Vector2(u, vInnerBottom));
            data.Vertex(io + up, -radial, new Vector2(u, vInnerTop));
            if (i > 0)
            {
                var p = topInner - 8;
                for (var band = 0; band < 8; band += 2)
                    data.Quad(p + band, p + band + 1, topInner + band + 1, topInner + band);
            }
        }
        if (full)
            return;
        var startRadial = Radial(span.Start);
        var endRadial = Radial(span.Start + sweep);
        EndCap(data, startRadial, -Tangent(span.Start), inner, outer, half);
        EndCap(data, endRadial, Tangent(span.Start + sweep), inner, outer, half);
    }

    private static void EndCap(MeshData data, Vector3 radial, Vector3 normal, float inner, float outer, float half)
    {
        var up = new Vector3(0, half, 0);
        var a = data.Vertex(radial * inner + up, normal, new Vector2(inner, half));
        var b = data.Vertex(radial * outer + up, normal, new Vector2(outer, half));
        var c = data.Vertex(radial * outer - up, normal, new Vector2(outer, -half));
        var d = data.Vertex(radial * inner - up, normal, new Vector2(inner, -half));
        data.Quad(a, b, c, d);
    }

    private static Vector3 Radial(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector3(sin, 0, cos);
    }

    /// <summary>The direction of growing angle at <paramref name="degrees"/>.</summary>
    private static Vector3 Tangent(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector3(cos, 0, -sin);
    }

    private static void Cap(MeshData data, float radius, float y, Vector3 normal, int segments)
    {
        var centre = data.Vertex(new Vector3(0, y, 0), normal, Vector2.Zero);
        var previous = -1;
        for (var i = 0; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / segments);
            var rim = data.Vertex(new Vector3(sin * radius, y, cos * radius), normal, new Vector2(sin * radius, cos * radius));
            if (i > 0)
                data.Triangle(centre, previous, rim);
            previous = rim;
        }
    }

    /// <summary>One box face: <paramref name="normal"/> at distance <paramref name="depth"/>, spanned by two axes.</summary>
    private static void Face(MeshData data, Vector3 normal, Vector3 across, Vector3 along, float depth, float halfAcross, float halfAlong)
    {
        var centre = normal * depth;
        var a = data.Vertex(centre - across * halfAcross - along * halfAlong, normal, new Vector2(0, 0));
        var b = data.Vertex(centre + across * halfAcross - along * halfAlong, normal, new Vector2(2 * halfAcross, 0));
        var c = data.Vertex(centre + across * halfAcross + along * halfAlong, normal, new Vector2(2 * halfAcross, 2 * halfAlong));
        var d = data.Vertex(centre - across * halfAcross + along * halfAlong, normal, new Vector2(0, 2 * halfAlong));
        data.Quad(a, b, c, d);
    }

    private static void RequirePositive(float value, string name)
    {
        if (!(value > 0) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, "The size must be a positive number.");
    }
}
