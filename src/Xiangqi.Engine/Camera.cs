using System.Numerics;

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

    /// <summary>The ray from the camera through a screen point (pixels, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = screenSize.X / screenSize.Y;
        var ndcX = (2f * screenPoint.X / screenSize.X) - 1f;
        var ndcY = 1f - (2f * screenPoint.Y / screenSize.Y);
        var local = new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, direction);
    }

    /// <summary>The screen point (pixels, y down) of a world point, or none behind the camera.</summary>
    public Vector2? WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (local.Z <= 1e-6f)
        {
            return null;
        }

        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = screenSize.X / screenSize.Y;
        var ndcX = local.X / (local.Z * tan * aspect);
        var ndcY = local.Y / (local.Z * tan);
        return new Vector2((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y);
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
