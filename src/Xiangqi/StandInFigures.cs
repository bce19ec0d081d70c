using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;

namespace Xiangqi;

/// <summary>
/// A load for the frame-rate benchmark in the shape of the piece figures: on every piece disc a small
/// figure of animated, textured mesh parts (about 150 triangles each), the meshes shared by every copy,
/// the parts moved each frame by a looping clip. They are drawn like any model and never catch a click.
/// </summary>
internal static class StandInFigures
{
    public const string FigureName = "StandInFigure";
    private const string TexturePath = "Textures/piece_side";
    private const float ClipLength = 2f;

    // A part is about a fifth of a disc across; the parts stack up above the disc's top face.
    private const float PartSize = 13f;
    private const float FirstPartHeight = 22f;
    private const float PartRise = 7f;

    private static readonly Mesh Ball = UvSphere("stand-in ball", rings: 9, segments: 9);
    private static readonly Mesh Post = Cylinder("stand-in post", segments: 25);

    /// <summary>The meshes the parts are made of.</summary>
    public static IReadOnlyList<Mesh> PartMeshes => [Ball, Post];

    /// <summary>Triangles of one part, for the benchmark's report.</summary>
    public static int TrianglesPerPart => ((Ball.Indices.Length / 3) + (Post.Indices.Length / 3)) / 2;

    /// <summary>Stands a figure of <paramref name="parts"/> parts on every piece icon below <paramref name="icons"/>.</summary>
    /// <returns>How many figures were added.</returns>
    public static int AddTo(Scene scene, IEnumerable<SceneObject> icons, int parts)
    {
        var texture = scene.Host.Resources.LoadTexture(TexturePath);
        var clip = Clip(parts);
        var count = 0;
        foreach (var icon in icons)
        {
            var root = scene.Create(FigureName, icon);
            for (var i = 0; i < parts; i++)
            {
                var part = scene.Create(PartName(i), root);
                part.Transform.LocalPosition = PartRest(i);
                part.Transform.LocalScale = new Vector3(PartSize);
                var renderer = part.AddComponent<MeshRenderer>();
                renderer.Mesh = i % 2 == 0 ? Ball : Post;
                renderer.Material = new Material { MainTexture = texture, Color = new Color(230, 200, 170) };
                renderer.Pickable = false;
            }

            var player = root.AddComponent<ClipPlayer>();
            player.AddClip(clip, loop: true).Speed = 0.8f + (0.05f * (count % 8));
            player.Play();
            count++;
        }

        return count;
    }

    private static string PartName(int i) => "Part" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Where a part rests in the icon's frame (x right, y away from the viewer, −z up from the disc).</summary>
    private static Vector3 PartRest(int i)
    {
        var angle = i * 2.4f;
        var spread = PartSize * 0.9f;
        return new Vector3(MathF.Cos(angle) * spread, MathF.Sin(angle) * spread, -(FirstPartHeight + (i * PartRise)));
    }

    /// <summary>Every part bobs and turns, each a little out of step with the one below.</summary>
    private static AnimationClip Clip(int parts)
    {
        var curves = new List<CurveBinding>();
        for (var i = 0; i < parts; i++)
        {
            var rest = PartRest(i);
            var phase = (i % 4) * (ClipLength / 4f);
            float At(float t) => (t + phase) % ClipLength;
            curves.Add(new CurveBinding(PartName(i), AnimatedProperty.PositionZ, Curve.Eased(
                (0f, rest.Z), (ClipLength / 2f, rest.Z - 4f), (ClipLength, rest.Z))));
            curves.Add(new CurveBinding(PartName(i), AnimatedProperty.RotationZ, Curve.Linear(
                (0f, At(0f) * 180f), (ClipLength, (At(0f) * 180f) + 360f))));
        }

        return new AnimationClip("stand-in idle", ClipLength, curves);
    }

    private static Mesh UvSphere(string name, int rings, int segments)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = MathF.Tau * s / segments;
                vertices.Add(0.5f * new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)));
                uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        var indices = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * (segments + 1)) + s;
                var b = a + segments + 1;
                indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }

        return new Mesh(name, [.. vertices], [.. vertices.Select(v => Vector3.Normalize(v))], [.. uvs], [.. indices]);
    }

    private static Mesh Cylinder(string name, int segments)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (var s = 0; s <= segments; s++)
        {
            var azimuth = MathF.Tau * s / segments;
            var outward = new Vector3(MathF.Cos(azimuth), 0, MathF.Sin(azimuth));
            vertices.AddRange([(0.5f * outward) + new Vector3(0, 0.5f, 0), (0.5f * outward) - new Vector3(0, 0.5f, 0)]);
            normals.AddRange([outward, outward]);
            uvs.AddRange([new Vector2(s / (float)segments, 0), new Vector2(s / (float)segments, 1)]);
            if (s > 0)
            {
                var top = s * 2;
                indices.AddRange([top - 2, top, top - 1, top, top + 1, top - 1]);
            }
        }

        foreach (var y in (ReadOnlySpan<float>)[0.5f, -0.5f])
        {
            var centre = vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            normals.Add(new Vector3(0, MathF.Sign(y), 0));
            uvs.Add(new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = MathF.Tau * s / segments;
                vertices.Add(new Vector3(0.5f * MathF.Cos(azimuth), y, 0.5f * MathF.Sin(azimuth)));
                normals.Add(new Vector3(0, MathF.Sign(y), 0));
                uvs.Add(new Vector2(0.5f + (0.5f * MathF.Cos(azimuth)), 0.5f + (0.5f * MathF.Sin(azimuth))));
                if (s > 0)
                {
                    // Wound to face out of the post: up at the top, down at the bottom.
                    indices.AddRange(y > 0 ? [centre, centre + s + 1, centre + s] : [centre, centre + s, centre + s + 1]);
                }
            }
        }

        return new Mesh(name, [.. vertices], [.. normals], [.. uvs], [.. indices]);
    }
}
