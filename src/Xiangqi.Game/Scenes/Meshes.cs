using System.Numerics;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scenes;

/// <summary>Simple meshes made in code for the scenes.</summary>
public static class Meshes
{
    /// <summary>A box centred on the origin; every face has its own texture coordinates 0..1 (times <paramref name="uvScale"/>).</summary>
    public static Mesh Box(string name, Vector3 size, float uvScale = 1f)
    {
        var h = size / 2;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var centre = normal * MathF.Abs(Vector3.Dot(normal, h));
            var du = u * MathF.Abs(Vector3.Dot(Vector3.Normalize(u), h));
            var dv = v * MathF.Abs(Vector3.Dot(Vector3.Normalize(v), h));
            var start = vertices.Count;
            vertices.AddRange([centre - du - dv, centre + du - dv, centre + du + dv, centre - du + dv]);
            normals.AddRange([normal, normal, normal, normal]);
            uvs.AddRange([new Vector2(0, uvScale), new Vector2(uvScale, uvScale), new Vector2(uvScale, 0), new Vector2(0, 0)]);
            // Wound so that (second − first) × (third − first) points out of the box.
            indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }

        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        return new Mesh(name, [.. vertices], [.. normals], [.. uvs], [.. indices]);
    }

    /// <summary>A flat square in the XZ plane facing up, with texture coordinates repeated <paramref name="uvScale"/> times.</summary>
    public static Mesh Plane(string name, float size, float uvScale = 1f)
    {
        var h = size / 2;
        Vector3[] v = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Vector2[] uv = [new(0, uvScale), new(uvScale, uvScale), new(uvScale, 0), new(0, 0)];
        return new Mesh(name, v, n, uv, [0, 2, 1, 0, 3, 2]);
    }

    /// <summary>A flat ring in the XZ plane facing up, coloured per vertex (inner and outer colour).</summary>
    public static Mesh Ring(string name, float innerRadius, float outerRadius, Color inner, Color outer, int segments = 48)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.PI * 2 / segments;
            var (s, c) = MathF.SinCos(a);
            vertices.Add(new Vector3(c * innerRadius, 0, s * innerRadius));
            vertices.Add(new Vector3(c * outerRadius, 0, s * outerRadius));
            normals.Add(Vector3.UnitY);
            normals.Add(Vector3.UnitY);
            uvs.Add(new Vector2(i / (float)segments, 0));
            uvs.Add(new Vector2(i / (float)segments, 1));
            colors.Add(inner);
            colors.Add(outer);
            if (i < segments)
            {
                var k = i * 2;
                indices.AddRange([k, k + 3, k + 1, k, k + 2, k + 3]);
            }
        }

        return new Mesh(name, [.. vertices], [.. normals], [.. uvs], [.. indices], [.. colors]);
    }

    /// <summary>
    /// A flat arrow in the XZ plane, seen from above and below, one colour: a shaft of <paramref name="width"/> from
    /// the origin along +Z to 1 (stretched by the object's scale), or with <paramref name="head"/> a head of that
    /// length and twice its width with its point at +Z.
    /// </summary>
    public static Mesh FlatArrow(string name, float width, float head, Color colour)
    {
        var w = width / 2;
        Vector3[] v = head > 0
            ? [new(-head, 0, 0), new(head, 0, 0), new(0, 0, head)]
            : [new(-w, 0, 0), new(w, 0, 0), new(w, 0, 1), new(-w, 0, 1)];
        int[] up = head > 0 ? [0, 2, 1] : [0, 2, 1, 0, 3, 2];
        int[] indices = [.. up, .. Enumerable.Reverse(up)];
        return new Mesh(name, v, [.. v.Select(_ => Vector3.UnitY)], [.. v.Select(_ => Vector2.Zero)], indices, [.. v.Select(_ => colour)]);
    }
}
