using System.Numerics;
using Xiangqi.Engine.UI;

namespace Xiangqi.Engine;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 1f;

    public float Far { get; set; } = 20000f;

    /// <summary>The camera the scene is drawn with and picked through.</summary>
    public bool IsMain { get; set; } = true;

    public Color Background { get; set; } = new(30, 26, 24);

    /// <summary>
    /// The part of the screen the view is framed for, as shares of the screen's width and height (y
    /// down): the line of sight passes through its centre and the field of view spans its height. The
    /// picture still fills the whole screen, shifted and scaled as a lens would shift it, so the view
    /// can be framed in the part of a window that panels leave free. The whole screen by default.
    /// </summary>
    public RectangleF ViewArea { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// Where the line of sight meets the screen (pixels) and how many pixels one unit of a camera-space
    /// slope (x / z or y / z) spans.
    /// </summary>
    public (Vector2 Centre, float PixelsPerSlope) Lens(Vector2 screenSize)
    {
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var area = ViewArea;
        var centre = new Vector2(area.Centre.X * screenSize.X, area.Centre.Y * screenSize.Y);
        return (centre, area.Height * screenSize.Y / (2f * tan));
    }

    /// <summary>The ray from the camera through a screen point (pixels, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var (centre, k) = Lens(screenSize);
        var local = new Vector3((screenPoint.X - centre.X) / k, (centre.Y - screenPoint.Y) / k, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, direction);
    }

    /// <summary>The screen point (pixels, y down) of a world point, or none behind the camera.</summary>
    public Vector2? WorldToScreenPoint(Vector3 world, Vector2 screenSize) =>
        WorldToScreenPoint(world, screenSize, Transform.Position, Transform.Rotation);

    /// <summary>The screen point of a world point as this camera would show it from another pose.</summary>
    public Vector2? WorldToScreenPoint(Vector3 world, Vector2 screenSize, Vector3 eye, Quaternion rotation)
    {
        var local = Vector3.Transform(world - eye, Quaternion.Inverse(rotation));
        if (local.Z <= 1e-6f)
        {
            return null;
        }

        var (centre, k) = Lens(screenSize);
        return new Vector2(centre.X + (k * local.X / local.Z), centre.Y - (k * local.Y / local.Z));
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float t) => Origin + (Direction * t);

    /// <summary>Distance along the ray to the plane through <paramref name="point"/> with <paramref name="normal"/>.</summary>
    public float? IntersectPlane(Vector3 point, Vector3 normal)
    {
        var denominator = Vector3.Dot(normal, Direction);
        if (MathF.Abs(denominator) < 1e-8f)
        {
            return null;
        }

        var t = Vector3.Dot(point - Origin, normal) / denominator;
        return t >= 0 ? t : null;
    }

    /// <summary>Distance along the ray to an axis-aligned box, if it is hit.</summary>
    public float? IntersectBox(Vector3 min, Vector3 max)
    {
        var tMin = 0f;
        var tMax = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var o = Origin[i];
            var d = Direction[i];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[i] || o > max[i])
                {
                    return null;
                }

                continue;
            }

            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }

        return tMin;
    }
}
