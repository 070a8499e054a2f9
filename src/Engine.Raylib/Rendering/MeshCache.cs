using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// One uploaded mesh per distinct shape, built the first time the shape is drawn. Ring sectors count
/// as the same shape when their sector lists hold the same arcs, so scenes that build their arrays
/// afresh on every load share the meshes made before.
/// </summary>
public sealed class MeshCache : IDisposable
{
    private readonly Dictionary<MeshShape, Entry> meshes = new(new ShapeComparer());
    private readonly ILog log;

    public MeshCache(ILog log)
    {
        this.log = log;
    }

    public int Count => meshes.Count;

    /// <summary>The mesh of <paramref name="shape"/>; false when the shape has nothing to draw or could not be built.</summary>
    public bool TryGet(MeshShape shape, out Mesh mesh) => TryGet(shape, out mesh, out _);

    /// <summary>The mesh and the sphere round its vertices, in the shape's own space.</summary>
    public bool TryGet(MeshShape shape, out Mesh mesh, out (Vector3 Centre, float Radius) bounds)
    {
        if (!meshes.TryGetValue(shape, out var entry))
        {
            entry = Make(shape);
            meshes.Add(shape, entry);
        }
        mesh = entry.Mesh;
        bounds = (entry.Centre, entry.Radius);
        return entry.Drawable;
    }

    private Entry Make(MeshShape shape)
    {
        try
        {
            var data = MeshFactory.Build(shape);
            if (data.VertexCount == 0)
                return default;
            var (centre, radius) = Bounds(data);
            return new Entry(MeshFactory.Upload(data), true, centre, radius);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            log.Error($"scene: no mesh for {shape}: {e.Message}");
            return default;
        }
    }

    public void Dispose()
    {
        foreach (var entry in meshes.Values)
        {
            if (entry.Drawable)
                UnloadMesh(entry.Mesh);
        }
        meshes.Clear();
    }

    private readonly record struct Entry(Mesh Mesh, bool Drawable, Vector3 Centre = default, float Radius = 0);

    // The centre of the box round the vertices, and the farthest vertex from it.
    private static (Vector3 Centre, float Radius) Bounds(MeshData data)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in data.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = (min + max) / 2;
        var radius = 0f;
        foreach (var p in data.Positions)
            radius = MathF.Max(radius, Vector3.Distance(centre, p));
        return (centre, radius);
    }

    private sealed class ShapeComparer : IEqualityComparer<MeshShape>
    {
        public bool Equals(MeshShape? x, MeshShape? y)
        {
            if (ReferenceEquals(x, y))
                return true;
            if (x is RingSectorsShape a && y is RingSectorsShape b)
            {
                if (a.InnerRadius != b.InnerRadius || a.OuterRadius != b.OuterRadius || a.Thickness != b.Thickness)
                    return false;
                if (ReferenceEquals(a.Sectors, b.Sectors))
                    return true;
                if (a.Sectors.Count != b.Sectors.Count)
                    return false;
                for (var i = 0; i < a.Sectors.Count; i++)
                {
                    if (a.Sectors[i] != b.Sectors[i])
                        return false;
                }
                return true;
            }
            return x is not null && x.Equals(y);
        }

        public int GetHashCode(MeshShape shape)
        {
            if (shape is not RingSectorsShape ring)
                return shape.GetHashCode();
            var hash = HashCode.Combine(ring.InnerRadius, ring.OuterRadius, ring.Thickness, ring.Sectors.Count);
            for (var i = 0; i < ring.Sectors.Count; i++)
                hash = HashCode.Combine(hash, ring.Sectors[i]);
            return hash;
        }
    }
}
