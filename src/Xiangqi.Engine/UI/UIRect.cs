using System.Numerics;

namespace Xiangqi.Engine.UI;

/// <summary>
/// Layout of a UI element. On a screen canvas the rectangle is given by anchors in the parent's
/// rectangle (0..1, y down) and offsets in reference units; on a world canvas the element is centred on
/// its transform and <see cref="Size"/> is in the canvas's local units.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 OffsetMin { get; set; } = new(-50, -50);

    public Vector2 OffsetMax { get; set; } = new(50, 50);

    /// <summary>Opacity multiplied into this element and its children.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Size of the rectangle when both anchors coincide, or of a world element.</summary>
    public Vector2 Size
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var centre = (OffsetMin + OffsetMax) / 2;
            OffsetMin = centre - (value / 2);
            OffsetMax = centre + (value / 2);
        }
    }

    /// <summary>Places a fixed-size rectangle: its <paramref name="pivot"/> sits at <paramref name="position"/> from the anchor point.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = position - (p * size);
        OffsetMax = OffsetMin + size;
        return this;
    }

    /// <summary>Stretches over the parent, less the given insets.</summary>
    public UIRect Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The rectangle in screen pixels (x right, y down) for an element of a screen canvas.</summary>
    public RectangleF ScreenRect(ScreenInfo screen)
    {
        var canvas = Canvas;
        var scale = canvas?.ScaleFor(screen) ?? 1f;
        var r = CanvasRect(screen, scale);
        return new RectangleF(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
    }

    /// <summary>The product of the horizontal scales of this element and its ancestors, for sizing text.</summary>
    public float EffectiveScale
    {
        get
        {
            var s = 1f;
            for (var t = Transform; t is not null && t.SceneObject.GetComponent<Canvas>() is null; t = t.Parent)
            {
                s *= t.LocalScale.X;
            }

            return s;
        }
    }

    /// <summary>Opacity of this element with all its ancestors' opacity.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = 1f;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var r = t.SceneObject.GetComponent<UIRect>();
                if (r is not null)
                {
                    a *= r.Alpha;
                }
            }

            return a;
        }
    }

    private RectangleF CanvasRect(ScreenInfo screen, float scale)
    {
        var parentRect = Transform.Parent?.SceneObject.GetComponent<UIRect>() is { } parent
            && SceneObject.GetComponent<Canvas>() is null
            ? parent.CanvasRect(screen, scale)
            : new RectangleF(0, 0, screen.Width / scale, screen.Height / scale);
        var min = new Vector2(parentRect.X, parentRect.Y) + (parentRect.Size * AnchorMin) + OffsetMin;
        var max = new Vector2(parentRect.X, parentRect.Y) + (parentRect.Size * AnchorMax) + OffsetMax;
        // The transform's scale grows or shrinks the rectangle about its centre (and so its children).
        var ownScale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var centre = (min + max) / 2;
        var half = (max - min) / 2 * ownScale;
        return new RectangleF(centre.X - half.X, centre.Y - half.Y, half.X * 2, half.Y * 2);
    }
}

/// <summary>An axis-aligned rectangle of floats.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public Vector2 Size => new(Width, Height);

    public Vector2 Centre => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
