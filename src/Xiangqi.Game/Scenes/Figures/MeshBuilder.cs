using System.Numerics;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>
/// Gathers low-poly primitives (boxes, tapered boxes, cylinders, cones, spheres, flat plates) into one
/// mesh. Every face gets its own flat normal, is wound outwards, and takes its texture coordinates from
/// one cell of the figure texture's palette (see <see cref="FigureSlot"/>). A soft vertical shade in the
/// vertex colours darkens the parts near the feet, so the figures read as solid from far away.
/// </summary>
internal sealed class MeshBuilder(string name, float shadeFloor = FigureLibrary.Foot, float shadeCeiling = FigureLibrary.Foot + 40f)
{
    private const float ShadeMin = 0.72f;

    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colours = [];
    private readonly List<int> indices = [];

    /// <summary>Where the part's own origin lies in the model, for the shade (which goes by model height).</summary>
    public Vector3 PartOrigin { get; set; }

    /// <summary>Applied after every placement: from model space into the part's own frame.</summary>
    public Matrix4x4 Frame { get; set; } = Matrix4x4.Identity;

    public int VertexCount => vertices.Count;

    /// <summary>A placement: scale, then the Euler turn (degrees, z, x, y), then the move.</summary>
    public static Matrix4x4 At(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One)
        * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(eulerDegrees))
        * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public Mesh Build() => new(name, [.. vertices], [.. normals], [.. uvs], [.. indices], [.. colours]);

    /// <summary>A box of <paramref name="size"/> centred on the placement's origin.</summary>
    public MeshBuilder Box(Matrix4x4 at, Vector3 size, FigureSlot slot, FigureSlot? front = null) =>
        Frustum(at, new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), size.Y, slot, centred: true, front: front);

    /// <summary>
    /// A box tapering from <paramref name="bottom"/> (x, z) at y = 0 to <paramref name="top"/> at y = height,
    /// the top moved by <paramref name="topShift"/>; centred vertically when <paramref name="centred"/>.
    /// </summary>
    public MeshBuilder Frustum(Matrix4x4 at, Vector2 bottom, Vector2 top, float height, FigureSlot slot,
        Vector2 topShift = default, bool centred = false, FigureSlot? front = null)
    {
        var y0 = centred ? -height / 2 : 0f;
        var y1 = y0 + height;
        var b = bottom / 2;
        var t = top / 2;
        Span<Vector3> c =
        [
            new(-b.X, y0, -b.Y), new(b.X, y0, -b.Y), new(b.X, y0, b.Y), new(-b.X, y0, b.Y),
            new(topShift.X - t.X, y1, topShift.Y - t.Y), new(topShift.X + t.X, y1, topShift.Y - t.Y),
            new(topShift.X + t.X, y1, topShift.Y + t.Y), new(topShift.X - t.X, y1, topShift.Y + t.Y),
        ];
        var centre = new Vector3(topShift.X / 2, (y0 + y1) / 2, topShift.Y / 2);
        Quad(at, c[7], c[6], c[5], c[4], slot, centre); // top
        Quad(at, c[0], c[1], c[2], c[3], slot, centre); // bottom
        Quad(at, c[3], c[2], c[6], c[7], front ?? slot, centre); // front (+z)
        Quad(at, c[1], c[0], c[4], c[5], slot, centre); // back
        Quad(at, c[2], c[1], c[5], c[6], slot, centre); // right (+x)
        Quad(at, c[0], c[3], c[7], c[4], slot, centre); // left
        return this;
    }

    /// <summary>A cylinder (or cone, or truncated cone) along +y from 0 to <paramref name="height"/>.</summary>
    public MeshBuilder Cylinder(Matrix4x4 at, float bottomRadius, float topRadius, float height, int sides, FigureSlot slot,
        bool caps = true, FigureSlot? capSlot = null)
    {
        for (var i = 0; i < sides; i++)
        {
            var (s0, c0) = MathF.SinCos(i * MathF.Tau / sides);
            var (s1, c1) = MathF.SinCos((i + 1) * MathF.Tau / sides);
            var u0 = i / (float)sides;
            var u1 = (i + 1) / (float)sides;
            var b0 = new Vector3(c0 * bottomRadius, 0, s0 * bottomRadius);
            var b1 = new Vector3(c1 * bottomRadius, 0, s1 * bottomRadius);
            var t0 = new Vector3(c0 * topRadius, height, s0 * topRadius);
            var t1 = new Vector3(c1 * topRadius, height, s1 * topRadius);
            var outward = new Vector3((c0 + c1) / 2, 0, (s0 + s1) / 2);
            if (topRadius < 1e-4f)
            {
                Polygon(at, [b0, b1, t0], [new(u0, 1), new(u1, 1), new((u0 + u1) / 2, 0)], slot, outward + new Vector3(0, 0.3f, 0));
            }
            else if (bottomRadius < 1e-4f)
            {
                Polygon(at, [b0, t1, t0], [new((u0 + u1) / 2, 1), new(u1, 0), new(u0, 0)], slot, outward - new Vector3(0, 0.3f, 0));
            }
            else
            {
                Polygon(at, [b0, b1, t1, t0], [new(u0, 1), new(u1, 1), new(u1, 0), new(u0, 0)], slot, outward);
            }
        }

        if (caps)
        {
            Disc(at, bottomRadius, 0, sides, capSlot ?? slot, -1);
            Disc(at, topRadius, height, sides, capSlot ?? slot, 1);
        }

        return this;
    }

    /// <summary>
    /// A lathe shape about +y: the profile's (radius, height) points turned <paramref name="sides"/> times;
    /// the ends are closed where their radius is not zero, the top with <paramref name="topSlot"/> when given.
    /// </summary>
    public MeshBuilder Lathe(Matrix4x4 at, ReadOnlySpan<Vector2> profile, int sides, FigureSlot slot, FigureSlot? topSlot = null)
    {
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var (r0, y0) = (profile[k].X, profile[k].Y);
            var (r1, y1) = (profile[k + 1].X, profile[k + 1].Y);
            for (var i = 0; i < sides; i++)
            {
                var (s0, c0) = MathF.SinCos(i * MathF.Tau / sides);
                var (s1, c1) = MathF.SinCos((i + 1) * MathF.Tau / sides);
                var u0 = i / (float)sides;
                var u1 = (i + 1) / (float)sides;
                var outward = new Vector3((c0 + c1) / 2, (r0 - r1) / MathF.Max(MathF.Abs(y1 - y0), 1e-3f) * 0.5f, (s0 + s1) / 2);
                Vector3 a = new(c0 * r0, y0, s0 * r0), b = new(c1 * r0, y0, s1 * r0), c = new(c1 * r1, y1, s1 * r1), d = new(c0 * r1, y1, s0 * r1);
                if (r0 < 1e-4f)
                {
                    Polygon(at, [a, c, d], [new((u0 + u1) / 2, 1), new(u1, 0), new(u0, 0)], slot, outward);
                }
                else if (r1 < 1e-4f)
                {
                    Polygon(at, [a, b, d], [new(u0, 1), new(u1, 1), new((u0 + u1) / 2, 0)], slot, outward);
                }
                else
                {
                    Polygon(at, [a, b, c, d], [new(u0, 1), new(u1, 1), new(u1, 0), new(u0, 0)], slot, outward);
                }
            }
        }

        Disc(at, profile[0].X, profile[0].Y, sides, slot, -1);
        Disc(at, profile[^1].X, profile[^1].Y, sides, topSlot ?? slot, 1);
        return this;
    }

    /// <summary>A low-poly sphere of <paramref name="radius"/> around the placement's origin (scale it to make an ellipsoid).</summary>
    public MeshBuilder Sphere(Matrix4x4 at, float radius, int sides, int rings, FigureSlot slot, float fromLatitude = -90f, float toLatitude = 90f)
    {
        for (var r = 0; r < rings; r++)
        {
            var lat0 = (fromLatitude + ((toLatitude - fromLatitude) * r / rings)) * MathF.PI / 180f;
            var lat1 = (fromLatitude + ((toLatitude - fromLatitude) * (r + 1) / rings)) * MathF.PI / 180f;
            for (var i = 0; i < sides; i++)
            {
                var a0 = i * MathF.Tau / sides;
                var a1 = (i + 1) * MathF.Tau / sides;
                var p00 = Point(a0, lat0) * radius;
                var p10 = Point(a1, lat0) * radius;
                var p11 = Point(a1, lat1) * radius;
                var p01 = Point(a0, lat1) * radius;
                var u0 = i / (float)sides;
                var u1 = (i + 1) / (float)sides;
                var v0 = 1f - (r / (float)rings);
                var v1 = 1f - ((r + 1) / (float)rings);
                var outward = Point((a0 + a1) / 2, (lat0 + lat1) / 2);
                if (Vector3.DistanceSquared(p00, p10) < 1e-8f)
                {
                    Polygon(at, [p00, p11, p01], [new(u0, v0), new(u1, v1), new(u0, v1)], slot, outward);
                }
                else if (Vector3.DistanceSquared(p01, p11) < 1e-8f)
                {
                    Polygon(at, [p00, p10, p01], [new(u0, v0), new(u1, v0), new(u0, v1)], slot, outward);
                }
                else
                {
                    Polygon(at, [p00, p10, p11, p01], [new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1)], slot, outward);
                }
            }
        }

        if (fromLatitude > -89.9f)
        {
            var y = MathF.Sin(fromLatitude * MathF.PI / 180f) * radius;
            Disc(at, MathF.Cos(fromLatitude * MathF.PI / 180f) * radius, y, sides, slot, -1);
        }

        return this;

        static Vector3 Point(float angle, float latitude)
        {
            var (sa, ca) = MathF.SinCos(angle);
            var (sl, cl) = MathF.SinCos(latitude);
            return new Vector3(ca * cl, sl, sa * cl);
        }
    }

    /// <summary>A flat plate with thickness: a polygon outline in the xy plane, extruded along z.</summary>
    public MeshBuilder Plate(Matrix4x4 at, ReadOnlySpan<Vector2> outline, float thickness, FigureSlot slot, FigureSlot? sideSlot = null)
    {
        var n = outline.Length;
        var z = thickness / 2;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in outline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        var front = new Vector3[n];
        var back = new Vector3[n];
        var frontUv = new Vector2[n];
        var backUv = new Vector2[n];
        var centroid = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            front[i] = new Vector3(outline[i], z);
            back[n - 1 - i] = new Vector3(outline[i], -z);
            frontUv[i] = new Vector2((outline[i].X - min.X) / size.X, 1 - ((outline[i].Y - min.Y) / size.Y));
            backUv[n - 1 - i] = frontUv[i];
            centroid += new Vector3(outline[i], 0) / n;
        }

        Polygon(at, front, frontUv, slot, Vector3.UnitZ);
        Polygon(at, back, backUv, slot, -Vector3.UnitZ);
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var mid = new Vector3((a + b) / 2, 0) - centroid;
            Polygon(at, [new(a, z), new(b, z), new(b, -z), new(a, -z)],
                [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], sideSlot ?? slot, mid);
        }

        return this;
    }

    /// <summary>A round rod from <paramref name="from"/> to <paramref name="to"/> (in the placement's frame).</summary>
    public MeshBuilder Rod(Matrix4x4 at, Vector3 from, Vector3 to, float radius, int sides, FigureSlot slot, float endRadius = -1f) =>
        Cylinder(Along(from, to) * at, radius, endRadius < 0 ? radius : endRadius, Vector3.Distance(from, to), sides, slot);

    /// <summary>A placement whose +y runs from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Matrix4x4 Along(Vector3 from, Vector3 to)
    {
        var dir = Vector3.Normalize(to - from);
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        Quaternion turn;
        if (axis.LengthSquared() < 1e-10f)
        {
            turn = dir.Y >= 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        else
        {
            turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)));
        }

        return Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(from);
    }

    private void Disc(Matrix4x4 at, float radius, float y, int sides, FigureSlot slot, int facing)
    {
        if (radius < 1e-4f)
        {
            return;
        }

        var points = new Vector3[sides];
        var coords = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / sides);
            points[i] = new Vector3(c * radius, y, s * radius);
            coords[i] = new Vector2(0.5f + (c * 0.5f), 0.5f + (s * 0.5f));
        }

        Polygon(at, points, coords, slot, new Vector3(0, facing, 0));
    }

    private void Quad(Matrix4x4 at, Vector3 a, Vector3 b, Vector3 c, Vector3 d, FigureSlot slot, Vector3 centre)
    {
        var outward = ((a + b + c + d) / 4) - centre;
        Polygon(at, [a, b, c, d], [new(0, 1), new(1, 1), new(1, 0), new(0, 0)], slot, outward);
    }

    /// <summary>
    /// Adds a convex polygon: placed, given one flat normal, and wound so that (second − first) ×
    /// (third − first) points to the outside named by <paramref name="outward"/> (in the primitive's frame).
    /// </summary>
    private void Polygon(Matrix4x4 at, ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector2> coords, FigureSlot slot, Vector3 outward)
    {
        at *= Frame;
        var n = points.Length;
        Span<Vector3> placed = stackalloc Vector3[n];
        for (var i = 0; i < n; i++)
        {
            placed[i] = Vector3.Transform(points[i], at);
        }

        // Newell's normal of the placed polygon.
        var normal = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var p = placed[i];
            var q = placed[(i + 1) % n];
            normal += new Vector3((p.Y - q.Y) * (p.Z + q.Z), (p.Z - q.Z) * (p.X + q.X), (p.X - q.X) * (p.Y + q.Y));
        }

        if (normal.LengthSquared() < 1e-12f)
        {
            return;
        }

        normal = Vector3.Normalize(normal);
        Matrix4x4.Invert(at, out var inverse);
        var placedOutward = Vector3.TransformNormal(outward, Matrix4x4.Transpose(inverse));
        var flip = Vector3.Dot(normal, placedOutward) < 0;
        if (flip)
        {
            normal = -normal;
        }

        var start = vertices.Count;
        var rect = slot.Rect;
        for (var i = 0; i < n; i++)
        {
            var k = flip ? n - 1 - i : i;
            var p = placed[k];
            vertices.Add(p);
            normals.Add(normal);
            var uv = coords[k];
            uvs.Add(new Vector2(rect.X + (uv.X * rect.Z), rect.Y + (uv.Y * rect.W)));
            colours.Add(Shade(p + PartOrigin));
        }

        for (var i = 1; i < n - 1; i++)
        {
            indices.Add(start);
            indices.Add(start + i);
            indices.Add(start + i + 1);
        }
    }

    private Color Shade(Vector3 modelPoint)
    {
        var r = Math.Clamp((modelPoint.Y - shadeFloor) / MathF.Max(shadeCeiling - shadeFloor, 1e-3f), 0f, 1f);
        var f = ShadeMin + ((1f - ShadeMin) * MathF.Sqrt(r));
        var g = (byte)Math.Clamp((int)MathF.Round(255 * f), 0, 255);
        return new Color(g, g, g, 255);
    }
}
