using System.Numerics;

namespace Quorvel.Engine.Raylib.Rendering;

/// <summary>
/// Triangles built on the CPU: positions, unit normals, texture coordinates (in local units, for the
/// surface patterns) and 16-bit indices. Triangles wind counter-clockwise seen from the side their
/// normals point to, so back-face culling keeps the outside.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();

    public List<Vector3> Normals { get; } = new();

    public List<Vector2> TexCoords { get; } = new();

    public List<ushort> Indices { get; } = new();

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 texCoord)
    {
        if (Positions.Count >= MeshFactory.MaxVertices)
            throw new InvalidOperationException($"A mesh holds at most {MeshFactory.MaxVertices} vertices (16-bit indices).");
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        TexCoords.Add(texCoord);
        return Positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle, turned if need be so that it faces the way its vertices' normals point.
    /// Triangles without area (at the poles of a sphere) are left out.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = Positions[a];
        var ab = Positions[b] - pa;
        var ac = Positions[c] - pa;
        var face = Vector3.Cross(ab, ac);
        if (face.LengthSquared() <= 1e-12f * ab.LengthSquared() * ac.LengthSquared())
            return;
        var normal = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, normal) < 0)
            (b, c) = (c, b);
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>Two triangles over the quad a-b-c-d (in order around its edge).</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}
