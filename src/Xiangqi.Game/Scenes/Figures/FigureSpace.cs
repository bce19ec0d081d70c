using System.Numerics;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>
/// Shorthands for writing figures: points measured from the figure's feet (which stand on the top of
/// the piece disc), sizes, turns and placements, and the clips several figures share.
/// </summary>
internal static class FigureSpace
{
    /// <summary>A model-space point, <paramref name="y"/> measured up from the feet.</summary>
    public static Vector3 V(float x, float y, float z) => new(x, FigureLibrary.Foot + y, z);

    /// <summary>A size or a scale.</summary>
    public static Vector3 S(float x, float y, float z) => new(x, y, z);

    /// <summary>A placement at a point measured from the feet, turned and scaled.</summary>
    public static Matrix4x4 At(float x, float y, float z, Vector3 euler = default, Vector3? scale = null) =>
        MeshBuilder.At(V(x, y, z), euler, scale);

    /// <summary>Euler angles in degrees (about z, then x, then y).</summary>
    public static Vector3 E(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The part every figure moves as a whole, at the feet. Its rest scale sets the size of the figure on
    /// the board; the figure's own root keeps scale one, the start size of the click pulse.
    /// </summary>
    public static void ModelJoint(FigureKit kit) => kit.Joint(FigureLibrary.Model, V(0, 0, 0), new Vector3(FigureLibrary.Size));

    /// <summary>Both sides of a figure: <paramref name="build"/> runs for x = +1 and x = −1.</summary>
    public static void Mirrored(Action<float> build)
    {
        build(1f);
        build(-1f);
    }

    /// <summary>
    /// The click: a short hop with a full turn, squashing a little on landing.
    /// </summary>
    public static void HopAndTurn(ClipDraft click, string body, float height = 12f)
    {
        click.Move("Model", 'y', (0f, 0f), (0.2f, height), (0.4f, 0f), (0.6f, 0f))
            .Turn("Model", 'y', (0f, 0f), (0.04f, 0f), (0.44f, 360f))
            .Grow(body, 'y', (0f, 1f), (0.38f, 1.04f), (0.46f, 0.9f), (0.6f, 1f))
            .Grow(body, 'x', (0f, 1f), (0.38f, 0.98f), (0.46f, 1.06f), (0.6f, 1f));
    }

    /// <summary>The idle: a slow breath of the body, a 2.4-second loop.</summary>
    public static void Breathe(ClipDraft idle, string body, float depth = 0.03f)
    {
        var l = idle.Length;
        idle.Grow(body, 'y', (0f, 1f), (l / 2, 1f + depth), (l, 1f))
            .Grow(body, 'x', (0f, 1f), (l / 2, 1f + (depth * 0.5f)), (l, 1f))
            .Grow(body, 'z', (0f, 1f), (l / 2, 1f + (depth * 0.5f)), (l, 1f));
    }
}
