using Xiangqi.Engine.Animation;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>The keys of one clip as written: offsets from the rest pose by part path and property.</summary>
internal sealed class ClipDraft(string name, float length)
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    public Dictionary<(string Path, AnimatedProperty Property), (bool Smooth, (float Time, float Value)[] Keys)> Channels { get; } = [];

    /// <summary>Moves the part by offsets from its rest position along an axis ('x', 'y' or 'z').</summary>
    public ClipDraft Move(string path, char axis, params (float Time, float Value)[] keys) =>
        Add(path, Axis(axis, AnimatedProperty.PositionX, AnimatedProperty.PositionY, AnimatedProperty.PositionZ), keys);

    /// <summary>Turns the part about an axis, in degrees.</summary>
    public ClipDraft Turn(string path, char axis, params (float Time, float Value)[] keys) =>
        Add(path, Axis(axis, AnimatedProperty.RotationX, AnimatedProperty.RotationY, AnimatedProperty.RotationZ), keys);

    /// <summary>Scales the part along an axis by factors of its rest scale.</summary>
    public ClipDraft Grow(string path, char axis, params (float Time, float Value)[] keys) =>
        Add(path, Axis(axis, AnimatedProperty.ScaleX, AnimatedProperty.ScaleY, AnimatedProperty.ScaleZ), keys);

    /// <summary>Scales the part evenly.</summary>
    public ClipDraft GrowAll(string path, params (float Time, float Value)[] keys) =>
        Grow(path, 'x', keys).Grow(path, 'y', keys).Grow(path, 'z', keys);

    /// <summary>The same as <see cref="Move"/>, interpolated linearly (for steady spins and rolls use <see cref="Spin"/>).</summary>
    public ClipDraft MoveLinear(string path, char axis, params (float Time, float Value)[] keys) =>
        Add(path, Axis(axis, AnimatedProperty.PositionX, AnimatedProperty.PositionY, AnimatedProperty.PositionZ), keys, smooth: false);

    /// <summary>A turn interpolated linearly: steady spins and wheel rolls.</summary>
    public ClipDraft Spin(string path, char axis, params (float Time, float Value)[] keys) =>
        Add(path, Axis(axis, AnimatedProperty.RotationX, AnimatedProperty.RotationY, AnimatedProperty.RotationZ), keys, smooth: false);

    private ClipDraft Add(string path, AnimatedProperty property, (float Time, float Value)[] keys, bool smooth = true)
    {
        Channels[(path, property)] = (smooth, keys);
        return this;
    }

    private static AnimatedProperty Axis(char axis, AnimatedProperty x, AnimatedProperty y, AnimatedProperty z) => axis switch
    {
        'x' => x,
        'y' => y,
        'z' => z,
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "An axis is 'x', 'y' or 'z'."),
    };
}
