using System.Numerics;
using Xiangqi.Engine.UI;

namespace Xiangqi.Engine.Animation;

/// <summary>A keyframe curve, interpolated linearly or smoothly between keys.</summary>
public sealed class Curve
{
    private readonly (float Time, float Value)[] keys;

    public Curve(bool smooth, params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.");
        }

        this.keys = [.. keys.OrderBy(k => k.Time)];
        Smooth = smooth;
    }

    public bool Smooth { get; }

    public float Duration => keys[^1].Time;

    public static Curve Linear(params (float Time, float Value)[] keys) => new(false, keys);

    public static Curve Eased(params (float Time, float Value)[] keys) => new(true, keys);

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                var r = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
                if (Smooth)
                {
                    r = r * r * (3f - (2f * r));
                }

                return v0 + ((v1 - v0) * r);
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>The opacity of the target's UI rectangle.</summary>
    Alpha,
}

/// <summary>A curve bound to a property of the object at <see cref="Path"/> below the animated object ("" for itself).</summary>
public sealed record CurveBinding(string Path, AnimatedProperty Property, Curve Curve);

/// <summary>An animation event: the method of this name is called on the object's components at <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, string MethodName);

/// <summary>Keyframe curves on child transforms and events, written in code.</summary>
public sealed class AnimationClip
{
    private readonly BindingGroup[] groups;
    private readonly AnimationEvent[] events;

    public AnimationClip(string name, float length, IReadOnlyList<CurveBinding> curves, IReadOnlyList<AnimationEvent>? events = null)
    {
        Name = name;
        Length = length;
        Curves = curves;
        this.events = events is null ? [] : [.. events];
        Events = this.events;
        // The bindings of one target are applied together; grouping them once keeps sampling free of allocations.
        groups = [.. curves.GroupBy(c => c.Path).Select(g => new BindingGroup(g.Key, [.. g]))];
    }

    public string Name { get; }

    public float Length { get; }

    public IReadOnlyList<CurveBinding> Curves { get; }

    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Writes the clip's values at <paramref name="time"/> to the objects below <paramref name="root"/>.</summary>
    public void Sample(SceneObject root, float time)
    {
        foreach (var group in groups)
        {
            var target = group.Path.Length == 0 ? root.Transform : FindPath(root.Transform, group.Path);
            if (target is null)
            {
                continue;
            }

            Apply(target, group.Bindings, time);
        }
    }

    /// <summary>Calls the events whose time lies in (from, to] on the components of <paramref name="root"/>.</summary>
    public void FireEvents(SceneObject root, float from, float to)
    {
        foreach (var e in events)
        {
            if (e.Time > from && e.Time <= to)
            {
                foreach (var c in root.Components.ToArray())
                {
                    var method = ReflectionCache.FindMethod(c.GetType(), e.MethodName);
                    if (method is not null && c.IsActiveAndEnabled)
                    {
                        method.Invoke(c, null);
                    }
                }
            }
        }
    }

    /// <summary>The descendant at a path of child names joined with '/', found without allocating.</summary>
    private static Transform? FindPath(Transform root, string path)
    {
        var current = root;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            var children = current.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (part.SequenceEqual(children[i].SceneObject.Name))
                {
                    next = children[i];
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
            start = end + 1;
        }

        return current;
    }

    private static void Apply(Transform target, CurveBinding[] bindings, float time)
    {
        var position = target.LocalPosition;
        var scale = target.LocalScale;
        var rotated = false;
        var euler = Vector3.Zero;
        foreach (var b in bindings)
        {
            if (!rotated && b.Property is AnimatedProperty.RotationX or AnimatedProperty.RotationY or AnimatedProperty.RotationZ)
            {
                // Axes a clip does not drive keep their angle.
                euler = target.LocalEulerAngles;
                rotated = true;
            }

            var v = b.Curve.Evaluate(time);
            switch (b.Property)
            {
                case AnimatedProperty.PositionX: position.X = v; break;
                case AnimatedProperty.PositionY: position.Y = v; break;
                case AnimatedProperty.PositionZ: position.Z = v; break;
                case AnimatedProperty.RotationX: euler.X = v; break;
                case AnimatedProperty.RotationY: euler.Y = v; break;
                case AnimatedProperty.RotationZ: euler.Z = v; break;
                case AnimatedProperty.ScaleX: scale.X = v; break;
                case AnimatedProperty.ScaleY: scale.Y = v; break;
                case AnimatedProperty.ScaleZ: scale.Z = v; break;
                case AnimatedProperty.Alpha:
                    if (target.SceneObject.GetComponent<UIRect>() is { } rect)
                    {
                        rect.Alpha = v;
                    }

                    break;
            }
        }

        target.LocalPosition = position;
        target.LocalScale = scale;
        if (rotated)
        {
            target.LocalEulerAngles = euler;
        }
    }

    private sealed record BindingGroup(string Path, CurveBinding[] Bindings);
}
