using System.Numerics;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// What the camera can see, for skipping meshes that cannot show (the captured pieces and idle
/// effects parked far behind the camera). A mesh is skipped only when every corner of its box lies
/// beyond one and the same side of the view, so nothing that might show is ever left out.
/// </summary>
internal readonly struct ViewVolume
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    // Engine world points (row vectors) to clip space.
    private readonly Matrix4x4 worldToClip;

    /// <param name="raylibViewProjection">Raylib's projection × view (column-vector convention, as raylib-cs hands it over).</param>
    public ViewVolume(Matrix4x4 raylibViewProjection) => worldToClip = MirrorZ * Matrix4x4.Transpose(raylibViewProjection);

    /// <summary>Whether a box in a mesh's local frame, placed by an engine local-to-world matrix, may be in view.</summary>
    public bool MayShow(Vector3 boundsMin, Vector3 boundsMax, Matrix4x4 engineLocalToWorld)
    {
        var toClip = engineLocalToWorld * worldToClip;
        // One bit a side of the view (left, right, bottom, top, near, far) that every corner so far lies beyond.
        var outsideAll = 0b111111;
        for (var i = 0; i < 8 && outsideAll != 0; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? boundsMin.X : boundsMax.X,
                (i & 2) == 0 ? boundsMin.Y : boundsMax.Y,
                (i & 4) == 0 ? boundsMin.Z : boundsMax.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), toClip);
            var outside = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0)
                | (c.Y > c.W ? 8 : 0) | (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            outsideAll &= outside;
        }

        return outsideAll == 0;
    }
}
