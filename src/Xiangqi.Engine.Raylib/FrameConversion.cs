using System.Numerics;
using Raylib_cs;
using EngineCamera = Xiangqi.Engine.Camera;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The boundary between the engine's left-handed frame (y up, z away from the viewer) and raylib's
/// right-handed one: every point is mirrored in z, (x, y, z) becomes (x, y, −z).
/// Raylib's matrices are for column vectors; in the <see cref="Matrix4x4"/> values raylib-cs passes
/// they are the transpose of the row-vector matrices of System.Numerics the engine uses.
/// </summary>
public static class FrameConversion
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>An engine point or direction in raylib's frame.</summary>
    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// Raylib's model matrix for an engine local-to-world matrix: the mesh's local vertices (engine
    /// frame) go to the engine world, then through the mirror. The mirror turns the triangles'
    /// winding over, so meshes are drawn without back-face culling.
    /// </summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 engineLocalToWorld) =>
        Matrix4x4.Transpose(engineLocalToWorld * MirrorZ);

    /// <summary>Raylib's camera for the engine's camera: the same eye, looking the same way, the same up.</summary>
    public static Camera3D ToRaylibCamera(EngineCamera camera)
    {
        var t = camera.Transform;
        var eye = t.Position;
        return new Camera3D
        {
            Position = ToRaylib(eye),
            Target = ToRaylib(eye + t.Forward),
            Up = ToRaylib(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>
    /// The sides of the view at the near plane, in raylib's camera space (x right, y up), for the
    /// engine camera's framing on a screen of <paramref name="screenSize"/> pixels: the same picture
    /// as <see cref="EngineCamera.WorldToScreenPoint(Vector3, Vector2)"/> gives, also when the camera's
    /// view area is not the whole screen.
    /// </summary>
    public static (float Left, float Right, float Bottom, float Top) Frustum(EngineCamera camera, Vector2 screenSize, float near)
    {
        var (centre, k) = camera.Lens(screenSize);
        return (
            -centre.X / k * near,
            (screenSize.X - centre.X) / k * near,
            (centre.Y - screenSize.Y) / k * near,
            centre.Y / k * near);
    }
}
