using System.Numerics;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The unit shapes world-canvas elements are drawn with, in an element's local frame: x right, y up,
/// the viewer on the −z side. Texture coordinates put the top of an image at +y.
/// </summary>
internal static class CanvasShapes
{
    private const int DiscSegments = 48;

    /// <summary>A 1×1 square in the plane z = 0, centred on the origin.</summary>
    public static Mesh Quad { get; } = MakeQuad();

    /// <summary>The top of a disc of diameter 1: a round face at z = −1.</summary>
    public static Mesh DiscTop { get; } = MakeDiscTop();

    /// <summary>The side of a disc of diameter 1 from z = 0 up to z = −1; the texture wraps once around.</summary>
    public static Mesh DiscSide { get; } = MakeDiscSide();

    private static Mesh MakeQuad()
    {
        var normal = -Vector3.UnitZ;
        return new Mesh(
            "canvas quad",
            [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            [normal, normal, normal, normal],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 1, 2, 0, 2, 3]);
    }

    private static Mesh MakeDiscTop()
    {
        var vertices = new List<Vector3> { new(0, 0, -1) };
        var uvs = new List<Vector2> { new(0.5f, 0.5f) };
        var indices = new List<int>();
        for (var i = 0; i <= DiscSegments; i++)
        {
            var (x, y) = RimPoint(i);
            vertices.Add(new Vector3(x, y, -1));
            uvs.Add(new Vector2(0.5f + x, 0.5f - y));
            if (i > 0)
            {
                indices.AddRange([0, i, i + 1]);
            }
        }

        var normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Count).ToArray();
        return new Mesh("disc top", [.. vertices], normals, [.. uvs], [.. indices]);
    }

    private static Mesh MakeDiscSide()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (var i = 0; i <= DiscSegments; i++)
        {
            var (x, y) = RimPoint(i);
            var outward = Vector3.Normalize(new Vector3(x, y, 0));
            var u = i / (float)DiscSegments;
            vertices.Add(new Vector3(x, y, -1));
            vertices.Add(new Vector3(x, y, 0));
            normals.Add(outward);
            normals.Add(outward);
            uvs.Add(new Vector2(u, 0));
            uvs.Add(new Vector2(u, 1));
            if (i > 0)
            {
                var top = i * 2;
                indices.AddRange([top - 2, top - 1, top + 1, top - 2, top + 1, top]);
            }
        }

        return new Mesh("disc side", [.. vertices], [.. normals], [.. uvs], [.. indices]);
    }

    private static (float X, float Y) RimPoint(int segment)
    {
        var angle = segment * MathF.Tau / DiscSegments;
        return (0.5f * MathF.Cos(angle), 0.5f * MathF.Sin(angle));
    }
}
