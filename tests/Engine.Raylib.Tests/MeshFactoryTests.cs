/*
 * Builds meshes through MeshFactory and checks their geometry without opening a window. The
 * theories over ShapeNames look a shape up by name in Shapes, build it with MeshFactory.Build and
 * test rules that hold for each of them: index range, facing and closure. The other tests call
 * RingSectors, Cylinder, Box or Sphere directly and compare positions with values worked out here
 * by Polar and Radius. Angles run in degrees from +Z toward +X, and a span is a start and a sweep,
 * not a start and an end. Weld lets vertices split for their normals or texture coordinates count
 * as one point.
 */
using System.Numerics;
using Quorvel.Engine.Raylib.Rendering;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>
/// The procedural meshes, built on the CPU (no window): within the 16-bit index limit, unit normals,
/// triangles facing the way their normals point (else back-face culling hides them), closed surfaces
/// (no missing wall or cap), and ring sectors where their colliders are.
/// </summary>
public sealed class MeshFactoryTests
{
    /// <summary>
    /// The ring size used to build the sectors is also the one the checks compare with, so both
    /// sides change together. The ring is centred on y = 0 and reaches 0.15 up and down.
    /// </summary>
    private const float Inner = 1f;
    private const float Outer = 2.6f;
    private const float Thickness = 0.3f;

    /// <summary>
    /// Theories receive the key rather than the shape, so a failure names the case. This is
    /// evaluated at each read, after the static fields are set, so it may stand above Shapes.
    /// </summary>
    public static TheoryData<string> ShapeNames => new(Shapes.Keys);

    /// <summary>
    /// Spans give start and sweep: (25, 135) and (205, 135) cover 25° to 160° and 205° to 340°,
    /// which leaves two gaps of 45°. A shape added here is picked up by each theory that uses
    /// ShapeNames.
    /// </summary>
    private static readonly Dictionary<string, MeshShape> Shapes = new()
    {
        ["tower"] = new CylinderShape(1f, 2f),
        ["ball"] = new SphereShape(0.25f),
        ["card"] = new BoxShape(new Vector3(0.34f, 0.46f, 0.05f)),
        ["finish disc"] = Ring(new AngleSpan(0, 360)),
        ["one gap"] = Ring(new AngleSpan(30, 300)),
        ["two gaps"] = Ring(new AngleSpan(25, 135), new AngleSpan(205, 135)),
        ["enemy arc"] = Ring(new AngleSpan(0, 80)),
        ["arc across zero"] = Ring(new AngleSpan(-40, 70)),
        ["thin sliver"] = Ring(new AngleSpan(10, 1.5f)),
    };

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Indices_fit_sixteen_bits_and_stay_in_range(string name)
    {
        var mesh = MeshFactory.Build(Shapes[name]);

        Assert.InRange(mesh.VertexCount, 1, MeshFactory.MaxVertices);
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(0, mesh.Indices.Count % 3);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        // Normals and texture coordinates are read with the same index as positions, so the three
        // lists must be equally long.
        Assert.Equal(mesh.VertexCount, mesh.Normals.Count);
        Assert.Equal(mesh.VertexCount, mesh.TexCoords.Count);
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Normals_are_unit_length_and_triangles_face_along_them(string name)
    {
        var mesh = MeshFactory.Build(Shapes[name]);

        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Indices[3 * t], mesh.Indices[3 * t + 1], mesh.Indices[3 * t + 2]);
            // The cross product of two sides points to where a, b, c run counter-clockwise. A
            // triangle without area normalizes to NaN, which fails the comparison below, so such
            // triangles are caught too.
            var face = Vector3.Normalize(Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]));
            // Corner normals on a curved surface lean away from the flat face, so anything within
            // 60° passes (cosine above 0.5). A reversed triangle gives a negative value.
            foreach (var v in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, mesh.Normals[v]) > 0.5f, $"triangle {t} of {name} faces away from its normals");
        }
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Surfaces_are_closed_and_consistently_wound(string name)
    {
        var mesh = MeshFactory.Build(Shapes[name]);

        // Vertices are split where normals change; weld them by position first.
        var welded = mesh.Positions.Select(Weld).ToArray();
        // Counts each edge by direction. Two neighbours wound alike walk their shared edge in
        // opposite ways: (a, b, c) and (b, a, d) give a→b once and b→a once.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            for (var k = 0; k < 3; k++)
            {
                // The remainder closes the triangle: for k = 2 the edge runs from the third corner
                // back to the first.
                var edge = (welded[mesh.Indices[3 * t + k]], welded[mesh.Indices[3 * t + (k + 1) % 3]]);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }

        foreach (var ((from, to), count) in edges)
        {
            // A count of two means that a neighbour is wound the other way or that two surfaces
            // share the edge. A missing reverse edge means that nothing adjoins it there.
            Assert.True(count == 1, $"{name}: edge {from} → {to} is used {count} times in one direction");
            Assert.True(edges.ContainsKey((to, from)), $"{name}: edge {from} → {to} borders a hole");
        }
    }

    [Theory]
    [InlineData(0f, 80f)]
    [InlineData(120f, 130f)]
    [InlineData(205f, 135f)]
    [InlineData(-40f, 70f)]
    public void Ring_sector_lies_where_its_collider_is(float start, float sweep)
    {
        var span = new AngleSpan(start, sweep);
        var mesh = MeshFactory.RingSectors(Inner, Outer, Thickness, new[] { span });

        foreach (var p in mesh.Positions)
        {
            var radius = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            Assert.InRange(radius, Inner - 1e-4f, Outer + 1e-4f);
            Assert.InRange(p.Y, -Thickness / 2 - 1e-5f, Thickness / 2 + 1e-5f);
            // Measured from +Z toward +X, as the colliders and the ball's position are.
            var angle = MathF.Atan2(p.X, p.Z) * 180f / MathF.PI;
            // The span is widened by 0.01° at both ends for rounding, hence 0.02° on the sweep.
            // Atan2 answers between −180° and 180°, so in the 205° + 135° case a vertex at 300°
            // arrives as −60°, and Contains must treat whole turns as equal.
            Assert.True(new AngleSpan(start - 0.01f, sweep + 0.02f).Contains(angle), $"vertex at {angle:0.00}° lies outside {start}° + {sweep}°");
        }

        // It reaches both ends at both edges, top and bottom, so it does not fall short of the collider either.
        foreach (var end in new[] { start, start + sweep })
        {
            // The range checks above would also pass for a sector that is too short or too thin;
            // finding the eight extreme corners rules that out.
            foreach (var radius in new[] { Inner, Outer })
            {
                Assert.Contains(mesh.Positions, p => Near(p, Polar(end, radius, Thickness / 2)));
                Assert.Contains(mesh.Positions, p => Near(p, Polar(end, radius, -Thickness / 2)));
            }
        }
    }

    [Fact]
    public void Ring_edges_follow_the_circle_closely()
    {
        var mesh = MeshFactory.RingSectors(Inner, Outer, Thickness, new[] { new AngleSpan(30, 300) });

        // The chords of the outer edge sag at most 0.007 units inside the circle: two thirds of a pixel
        // where a platform comes nearest the camera (eight units away), round at any distance the game shows.
        var outerTop = mesh.Positions.Where(p => MathF.Abs(p.Y - Thickness / 2) < 1e-5f && MathF.Abs(Radius(p) - Outer) < 1e-4f)
            .Select(p => MathF.Atan2(p.X, p.Z) * 180f / MathF.PI)
            .Select(AngleSpan.Normalize)
            .Distinct()
            .Order()
            .ToArray();
        // Only sorted neighbours are paired, not the last with the first, so with angles
        // normalized to 0°–360° the open 60° from 330° round to 30° is not taken for a segment.
        var widest = outerTop.Zip(outerTop.Skip(1), (a, b) => b - a).Max();
        // A chord's middle lies radius × (1 − cos(half its angle)) inside the circle. At radius
        // 2.6, 8° segments sag 0.0063 and pass, while 9° ones sag 0.0080 and fail.
        var sag = Outer * (1 - MathF.Cos(widest / 2 * MathF.PI / 180f));
        Assert.True(sag < 0.007f, $"segments of {widest:0.0}° sag {sag:0.0000} units");
    }

    [Fact]
    public void A_full_ring_has_no_end_caps_and_its_pattern_closes()
    {
        var mesh = MeshFactory.RingSectors(Inner, Outer, Thickness, new[] { new AngleSpan(90, 360) });

        // Every vertex lies on a top, bottom or curved wall: no flat caps across the ring.
        Assert.All(mesh.Normals, n => Assert.True(MathF.Abs(n.Y) > 0.999f || MathF.Abs(Vector3.Dot(n, Vector3.Normalize(new Vector3(n.X, 0, n.Z)))) > 0.999f));
        // Where the turn meets itself the arc coordinate differs by a whole number of units, so
        // stripes and checks line up across the seam.
        foreach (var group in Enumerable.Range(0, mesh.VertexCount).GroupBy(i => (Weld(mesh.Positions[i]), Weld(mesh.Normals[i]))))
        {
            // A group holds the vertices with the same place and normal, so at the seam it has one
            // from the start of the turn and one from its end. Values of 0 and 7 would match; 0
            // and 6.5 would not.
            var us = group.Select(i => mesh.TexCoords[i].X).ToArray();
            foreach (var u in us)
            {
                var difference = u - us[0];
                Assert.True(MathF.Abs(difference - MathF.Round(difference)) < 1e-3f, $"pattern seam: {difference}");
            }
        }
    }

    [Fact]
    public void Sweeps_beyond_a_turn_are_cut_and_empty_ones_make_nothing()
    {
        var full = MeshFactory.RingSectors(Inner, Outer, Thickness, new[] { new AngleSpan(0, 360) });
        var over = MeshFactory.RingSectors(Inner, Outer, Thickness, new[] { new AngleSpan(0, 500) });
        // Zero and negative sweeps are skipped without an exception, and the result is a mesh with
        // no vertices.
        var empty = MeshFactory.RingSectors(Inner, Outer, Thickness, new[] { new AngleSpan(0, 0), new AngleSpan(40, -10) });

        Assert.Equal(full.VertexCount, over.VertexCount);
        Assert.Equal(0, empty.VertexCount);
    }

    [Fact]
    public void More_vertices_than_sixteen_bit_indices_reach_are_refused()
    {
        // The spans of one call share one mesh, so their vertices add up against a single limit.
        // With 65,536 indexable vertices, 200 full rings pass it once each has 328.
        var many = Enumerable.Range(0, 200).Select(_ => new AngleSpan(0, 360)).ToArray();

        Assert.Throws<InvalidOperationException>(() => MeshFactory.RingSectors(Inner, Outer, Thickness, many));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, -2f)]
    [InlineData(float.NaN, 1f)]
    public void Shapes_without_size_are_refused(float radius, float height)
    {
        // Each row spoils one argument. NaN needs its own row because it compares false with
        // everything, so a plain "not above zero" test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Cylinder(radius, height));
    }

    [Fact]
    public void Cylinder_box_and_sphere_have_the_sizes_asked_for()
    {
        var cylinder = MeshFactory.Cylinder(1f, 2f);
        Assert.All(cylinder.Positions, p => Assert.InRange(Radius(p), 0f, 1.0001f));
        // Height 2 is centred on the origin, so the caps lie at 1 and −1.
        Assert.Equal(1f, cylinder.Positions.Max(p => p.Y), 5);
        Assert.Equal(-1f, cylinder.Positions.Min(p => p.Y), 5);

        var size = new Vector3(0.34f, 0.46f, 0.05f);
        var box = MeshFactory.Box(size);
        // Max and Min work per component, so folding the positions gives the box's two opposite
        // corners, here ±(0.17, 0.23, 0.025).
        Assert.Equal(size / 2, box.Positions.Aggregate(Vector3.Max));
        Assert.Equal(-size / 2, box.Positions.Aggregate(Vector3.Min));

        var sphere = MeshFactory.Sphere(0.25f);
        Assert.All(sphere.Positions, p => Assert.InRange(p.Length(), 0.2499f, 0.2501f));
    }

    private static RingSectorsShape Ring(params AngleSpan[] spans) => new(Inner, Outer, Thickness, spans);

    /// <summary>
    /// Sine goes to X and cosine to Z, so 0° is +Z and 90° is +X, the reverse of the Atan2(X, Z)
    /// used when reading angles back.
    /// </summary>
    private static Vector3 Polar(float degrees, float radius, float y)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector3(sin * radius, y, cos * radius);
    }

    private static float Radius(Vector3 p) => MathF.Sqrt(p.X * p.X + p.Z * p.Z);

    private static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-4f) => Vector3.Distance(a, b) < tolerance;

    // Rounded to a ten-thousandth; adding zero turns −0 into 0.
    private static Vector3 Weld(Vector3 p) => new(MathF.Round(p.X * 1e4f) / 1e4f + 0f, MathF.Round(p.Y * 1e4f) / 1e4f + 0f, MathF.Round(p.Z * 1e4f) / 1e4f + 0f);
}
