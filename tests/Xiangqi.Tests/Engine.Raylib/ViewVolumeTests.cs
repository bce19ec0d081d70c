using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Raylib;
using Raymath = Raylib_cs.Raymath;

namespace Xiangqi.Tests.EngineRaylib;

/// <summary>
/// Meshes out of view are skipped. A sign turned over in the mirror or in the order of the matrices
/// would skip what is in plain view (or keep what is behind the camera); these boxes catch both.
/// </summary>
public sealed class ViewVolumeTests
{
    private static readonly Vector3 CameraPosition = new(799, 2044, -1020);
    private static readonly Vector3 BoardCentre = new(799, 0, 0);

    [Theory]
    [InlineData(799, 0, 0, true)]
    [InlineData(520, 0, -323, true)]
    [InlineData(1078, 30, 323, true)]
    // The far and near edges of the view on the table: mirrored the wrong way, they swap.
    [InlineData(799, 0, 620, true)]
    [InlineData(799, 0, -640, false)]
    [InlineData(799, -20000, -20000, false)]
    [InlineData(799, 2044, -1500, false)]
    [InlineData(30000, 0, 0, false)]
    [InlineData(-30000, 0, 0, false)]
    [InlineData(799, 0, 60000, false)]
    public void A_small_box_may_show_only_where_the_camera_looks(float x, float y, float z, bool shows)
    {
        var world = Matrix4x4.CreateTranslation(x, y, z);

        Assert.Equal(shows, BoardView().MayShow(new Vector3(-20), new Vector3(20), world));
    }

    [Fact]
    public void A_box_around_the_camera_whose_corners_are_all_out_of_view_still_shows()
    {
        // The table: a wide plate under everything, its corners far outside the view on every side.
        var world = Matrix4x4.CreateTranslation(BoardCentre.X, -26, BoardCentre.Z);

        Assert.True(BoardView().MayShow(new Vector3(-4500, 0, -4500), new Vector3(4500, 0, 4500), world));
    }

    [Fact]
    public void A_piece_parked_in_the_pool_is_out_of_view_and_back_on_the_board_in_view()
    {
        var host = new Host(new HostOptions());
        var pool = host.CurrentScene.Create("pool");
        pool.Transform.LocalPosition = new Vector3(799, -20000, -20000);
        var canvas = host.CurrentScene.Create("canvas");
        canvas.Transform.LocalPosition = BoardCentre;
        canvas.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var piece = host.CurrentScene.Create("piece", pool);
        piece.Transform.LocalScale = new Vector3(62, 62, 14);
        var view = BoardView();
        var (min, max) = (new Vector3(-0.5f, -0.5f, -1f), new Vector3(0.5f, 0.5f, 0f));

        Assert.False(view.MayShow(min, max, piece.Transform.LocalToWorld));

        piece.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        piece.Transform.LocalPosition = new Vector3(140, -72, 0);

        Assert.True(view.MayShow(min, max, piece.Transform.LocalToWorld));
    }

    /// <summary>The game's start view, with raylib's projection × view as the renderer takes it from rlgl.</summary>
    private static ViewVolume BoardView()
    {
        var eye = FrameConversion.ToRaylib(CameraPosition);
        var view = Raymath.MatrixLookAt(eye, FrameConversion.ToRaylib(BoardCentre), Vector3.UnitY);
        var projection = Raymath.MatrixPerspective(27f * MathF.PI / 180f, 1280f / 800f, 10f, 30000f);
        return new ViewVolume(projection * view);
    }
}
