using System.Numerics;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Whether a mesh is a closed surface wound outward: every edge between two of its triangles is
/// walked once each way, and the triangles enclose a positive volume by the winding rule of
/// <see cref="Mesh"/>. Of such a mesh no inside face can ever be seen from outside, so its faces
/// turned away from the viewer need not be drawn. Vertices that lie on the same spot (a seam of
/// texture coordinates, a hard edge) count as one, and triangles without area are left out. Anything open, unevenly wound or in doubt is
/// not closed, and is drawn from both sides as before.
/// </summary>
internal static class ClosedSurface
{
    // Points closer than this share of the mesh's size are one point.
    private const float WeldShare = 1e-4f;

    public static bool IsClosedOutward(Mesh mesh)
    {
        var indices = mesh.Indices;
        if (indices.Length < 12)
        {
            return false;
        }

        var ids = WeldedIds(mesh);
        var edges = new Dictionary<(int From, int To), int>();
        var volume = 0.0;
        for (var t = 0; t < indices.Length; t += 3)
        {
            var (a, b, c) = (ids[indices[t]], ids[indices[t + 1]], ids[indices[t + 2]]);
            if (a == b || b == c || c == a)
            {
                // No area, nothing to see: the fans at a sphere's poles.
                continue;
            }

            foreach (var edge in (ReadOnlySpan<(int, int)>)[(a, b), (b, c), (c, a)])
            {
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }

            var (p, q, r) = (mesh.Vertices[indices[t]], mesh.Vertices[indices[t + 1]], mesh.Vertices[indices[t + 2]]);
            volume += Vector3.Dot(p, Vector3.Cross(q - p, r - p));
        }

        foreach (var ((from, to), count) in edges)
        {
            if (count != 1 || edges.GetValueOrDefault((to, from)) != 1)
            {
                return false;
            }
        }

        return volume > 0;
    }

    /// <summary>A number for each vertex, the same for vertices on the same spot.</summary>
    private static int[] WeldedIds(Mesh mesh)
    {
        var size = Vector3.Distance(mesh.BoundsMin, mesh.BoundsMax);
        var cell = MathF.Max(size * WeldShare, 1e-12f);
        var byCell = new Dictionary<(long, long, long), int>();
        var ids = new int[mesh.Vertices.Length];
        for (var i = 0; i < ids.Length; i++)
        {
            var v = (mesh.Vertices[i] - mesh.BoundsMin) / cell;
            var key = ((long)MathF.Round(v.X), (long)MathF.Round(v.Y), (long)MathF.Round(v.Z));
            if (!byCell.TryGetValue(key, out var id))
            {
                id = byCell.Count;
                byCell[key] = id;
            }

            ids[i] = id;
        }

        return ids;
    }
}
