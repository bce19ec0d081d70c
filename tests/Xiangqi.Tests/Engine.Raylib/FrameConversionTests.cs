/*
 * Projects points to the screen twice, once by the engine camera's WorldToScreenPoint and once by
 * raylib matrices fed from FrameConversion, and checks that both give the same picture. CameraAt
 * makes a camera in a new host, RedSideCamera turns it to the board, and the tests pass it to
 * ThroughEngine and ThroughRaylib. The model matrix is tested apart, by comparing points in
 * raylib's world instead of pixels. The tests share nothing but fixed positions and sizes, so
 * their order does not matter.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Raylib;
using Xiangqi.Engine.UI;
using Raymath = Raylib_cs.Raymath;

namespace Xiangqi.Tests.EngineRaylib;

/// <summary>
/// The scene is kept in the engine's left-handed frame and mirrored in z on its way to raylib. These
/// tests project points through the engine's camera and through raylib's own look-at and perspective
/// matrices fed by the conversion, so a turned-over board or an upside-down figure shows up here.
/// </summary>
public sealed class FrameConversionTests
{
    /// <summary>
    /// In pixels. Both projections must be given the same size, since the aspect ratio (1280 / 800
    /// = 1.6) and the step from view to pixels depend on it.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 800);
    private static readonly Vector3 BoardCentre = new(799, 0, 0);
    private const float ColumnWidth = 69.9f;
    private const float RowHeight = 71.8f;

    // Red's back rank is the row nearest the camera; column 0 lies on red's left.
    private static readonly Vector3 RedColumn0 = BoardCentre + new Vector3(-4 * ColumnWidth, 0, -4.5f * RowHeight);
    /// <summary>
    /// Eight column widths to the right of column 0: x runs from 799 - 279.6 = 519.4 to 799 + 279.6
    /// = 1078.6, both at z = -323.1.
    /// </summary>
    private static readonly Vector3 RedColumn8 = BoardCentre + new Vector3(4 * ColumnWidth, 0, -4.5f * RowHeight);
    /// <summary>
    /// Same x as RedColumn0, nine row heights further along +z, which is away from red's camera.
    /// </summary>
    private static readonly Vector3 BlackColumn0 = BoardCentre + new Vector3(-4 * ColumnWidth, 0, 4.5f * RowHeight);

    /// <summary>
    /// Checks directions on the screen instead of exact pixels. Two projections mirrored in the
    /// same way would still agree with each other, so a comparison alone could not find that
    /// mistake.
    /// </summary>
    [Fact]
    public void Seen_from_reds_side_column_0_is_on_the_left_and_up_is_up_in_both_projections()
    {
        var camera = RedSideCamera();
        foreach (var project in new Func<Camera, Vector3, Vector2>[] { ThroughEngine, ThroughRaylib })
        {
            var left = project(camera, RedColumn0);
            var right = project(camera, RedColumn8);
            var centre = project(camera, BoardCentre);
            var above = project(camera, BoardCentre + new Vector3(0, 100, 0));
            var far = project(camera, BlackColumn0);

            // Pixel x grows to the right and pixel y grows downwards, so "above" and "further
            // away" both mean a smaller y here.
            Assert.True(left.X < centre.X && centre.X < right.X, $"column 0 at {left}, centre at {centre}, column 8 at {right}");
            Assert.True(above.Y < centre.Y, $"a point above the board at {above}, the board centre at {centre}");
            Assert.True(far.Y < left.Y, $"black's side at {far} should be above red's at {left}");
        }
    }

    /// <summary>
    /// Poses with pitch, yaw and roll mixed, on both sides of z = 0: a sign lost in the mirroring
    /// can cancel out in a straight view but not in a turned one.
    /// </summary>
    [Theory]
    [InlineData(799, 2044, -1020, 0, 0, 0)]
    [InlineData(0, 300, -500, 40, -10, 0)]
    [InlineData(100, 50, 900, 170, 35, 0)]
    [InlineData(-300, 800, 200, 75, 120, 15)]
    public void Raylib_puts_points_where_the_engine_camera_does(float x, float y, float z, float pitch, float yaw, float roll)
    {
        var camera = CameraAt(new Vector3(x, y, z));
        camera.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Built from the camera's own axes, so they lie in front of it whatever the pose. Their
        // depths of 500, 800 and 300 are well within the near and far planes (10 and 30000), and
        // the sideways steps put them off the centre, where a swapped axis shows.
        Vector3[] points = [eye + (forward * 500), eye + (forward * 800) + (right * 120) + (up * 60), eye + (forward * 300) - (right * 90) - (up * 40)];

        foreach (var p in points)
        {
            var expected = ThroughEngine(camera, p);
            var actual = ThroughRaylib(camera, p);
            Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"{p}: engine {expected}, raylib {actual}");
        }
    }

    [Theory]
    [InlineData(0.25f, 0f, 0.75f, 1f)]
    [InlineData(0.3f, 0.2f, 0.5f, 0.6f)]
    [InlineData(-0.1f, 0.1f, 0.9f, 0.5f)]
    public void A_view_framed_in_part_of_the_screen_is_drawn_where_the_engine_camera_puts_it(float x, float y, float width, float height)
    {
        // The first projection is taken before ViewArea is set and serves the failure message
        // alone; the checks use the framed camera.
        var camera = RedSideCamera();
        var centred = ThroughEngine(camera, BoardCentre);
        camera.ViewArea = new RectangleF(x, y, width, height);
        var area = camera.ViewArea;

        // The line of sight meets the screen at the area's centre.
        var centre = ThroughEngine(camera, BoardCentre);
        // For the area (0.25, 0, 0.75, 1) the centre is (0.625, 0.5), so the board's centre must
        // land on pixel (800, 400) instead of (640, 400). The third case starts left of the
        // screen, at -0.1, and still has its centre at (448, 280).
        Assert.True(Vector2.Distance(centre, new Vector2(area.Centre.X * Screen.X, area.Centre.Y * Screen.Y)) < 0.5f, $"the centre at {centre}, not {centred} moved");
        foreach (var p in new[] { BoardCentre, RedColumn0, RedColumn8, BlackColumn0, BoardCentre + new Vector3(0, 100, 0) })
        {
            var expected = ThroughEngine(camera, p);
            var actual = ThroughRaylib(camera, p);
            Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"{p}: engine {expected}, raylib {actual}");
            // The way back from pixel to world. The distance from the camera to p is used as the
            // ray's parameter, so p is met again only if the ray starts at the camera and its
            // direction has length 1.
            var ray = camera.ScreenPointToRay(expected, Screen);
            var back = ray.At(Vector3.Distance(camera.Transform.Position, p));
            Assert.True(Vector3.Distance(back, p) < 0.5f, $"the ray through {expected} misses {p}: {back}");
        }
    }

    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(-90, 45, 10)]
    [InlineData(30, 200, -60)]
    public void A_model_matrix_places_local_points_at_the_mirrored_world_points(float pitch, float yaw, float roll)
    {
        // The parent is turned and scaled unevenly and the child is turned inside it, so the
        // child's world matrix holds a shear. A conversion that rebuilt the matrix from position,
        // rotation and scale would fail here.
        var host = new Host(new HostOptions());
        var parent = host.CurrentScene.Create("parent");
        parent.Transform.LocalPosition = new Vector3(500, -20, 340);
        parent.Transform.LocalEulerAngles = new Vector3(pitch, yaw, roll);
        parent.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        var child = host.CurrentScene.Create("child", parent);
        child.Transform.LocalPosition = new Vector3(10, 20, -5);
        child.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var model = FrameConversion.ModelMatrix(child.Transform.LocalToWorld);

        foreach (var local in new[] { Vector3.Zero, new Vector3(3, 0, 0), new Vector3(0, 7, 0), new Vector3(1, -2, 5) })
        {
            // The expected point goes to the engine's world first and is mirrored afterwards; the
            // actual one is the unmirrored local point put through the model matrix. The matrix
            // must therefore carry the mirror itself, and mesh vertices stay as they are.
            var expected = FrameConversion.ToRaylib(Vector3.Transform(local, child.Transform.LocalToWorld));
            var actual = Raymath.Vector3Transform(local, model);
            Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{local}: expected {expected}, got {actual}");
        }
    }

    private static Camera RedSideCamera()
    {
        // Same x as the board's centre, above it and on the negative z side, where red's back rank
        // lies. LookAt comes after the position is set, as the direction is worked out from it.
        var camera = CameraAt(new Vector3(799, 2044, -1020));
        camera.Transform.LookAt(BoardCentre);
        return camera;
    }

    /// <summary>
    /// Gives the camera a host and scene of its own, so a test may move it or change its ViewArea
    /// without touching another test's camera.
    /// </summary>
    private static Camera CameraAt(Vector3 position)
    {
        var host = new Host(new HostOptions());
        var o = host.CurrentScene.Create("Main Camera");
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.Near = 10f;
        camera.Far = 30000f;
        o.Transform.Position = position;
        return camera;
    }

    /// <summary>
    /// A null from WorldToScreenPoint is thrown as an error, so a badly chosen point fails loudly
    /// instead of being compared.
    /// </summary>
    private static Vector2 ThroughEngine(Camera camera, Vector3 world) =>
        camera.WorldToScreenPoint(world, Screen) ?? throw new InvalidOperationException($"{world} is behind the camera");

    /// <summary>What the renderer's 3D mode does with a point: raylib's look-at view, the frustum of the camera's framing, the viewport (y down).</summary>
    private static Vector2 ThroughRaylib(Camera camera, Vector3 world)
    {
        var view3D = FrameConversion.ToRaylibCamera(camera);
        var view = Raymath.MatrixLookAt(view3D.Position, view3D.Target, view3D.Up);
        var (left, right, bottom, top) = FrameConversion.Frustum(camera, Screen, camera.Near);
        // The frustum's edges are asked for at camera.Near, and the same near distance must go
        // into the matrix: the edges are sizes on that plane, and another distance would change
        // the field of view.
        var projection = Raymath.MatrixFrustum(left, right, bottom, top, camera.Near, camera.Far);
        // Raylib's matrices are for column vectors: transposed, System.Numerics applies them to row vectors.
        var p = new Vector4(FrameConversion.ToRaylib(world), 1f);
        // View first, then projection. The point was mirrored by ToRaylib just before, to match
        // the eye and target that ToRaylibCamera gives.
        var clip = Vector4.Transform(Vector4.Transform(p, Matrix4x4.Transpose(view)), Matrix4x4.Transpose(projection));
        Assert.True(clip.W > 0, $"{world} is behind raylib's camera");
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        // From -1..1 to pixels: (0, 0) becomes (640, 400). Y is turned over because it points up
        // before this step, so 1 becomes pixel row 0.
        return new Vector2((ndc.X + 1f) * 0.5f * Screen.X, (1f - ndc.Y) * 0.5f * Screen.Y);
    }
}
