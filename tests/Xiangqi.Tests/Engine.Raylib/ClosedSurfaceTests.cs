/*
 * Checks when ClosedSurface.IsClosedOutward accepts a mesh: its triangles must leave no gap and
 * all be wound to face outwards. Sound boxes and figure parts must pass, while the same box with a
 * damaged index list and shapes that are open by design must not.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Raylib;
using Xiangqi.Game.Scenes;

namespace Xiangqi.Tests.EngineRaylib;

/// <summary>Closed meshes are drawn without their far faces; a mesh wrongly taken for closed would show holes.</summary>
public sealed class ClosedSurfaceTests
{
    private static readonly Mesh Box = Meshes.Box("box", new Vector3(700, 26, 788));

    [Fact]
    public void A_box_with_a_face_of_its_own_per_side_is_closed() => Assert.True(ClosedSurface.IsClosedOutward(Box));

    [Fact]
    public void The_benchmark_figures_parts_are_closed()
    {
        Assert.All(StandInFigures.PartMeshes, m => Assert.True(ClosedSurface.IsClosedOutward(m), m.Name));
    }

    [Theory]
    [InlineData("one triangle turned over")]
    [InlineData("one triangle missing")]
    [InlineData("turned inside out")]
    public void A_box_that_is_open_or_unevenly_wound_is_not_closed(string fault)
    {
        // Works on a copy, since the Box is shared by the tests.
        var indices = Box.Indices.ToList();
        switch (fault)
        {
            case "one triangle turned over":
                (indices[1], indices[2]) = (indices[2], indices[1]);
                break;
            case "one triangle missing":
                // Three indices make one triangle, so this opens a hole.
                indices.RemoveRange(0, 3);
                break;
            default:
                // Every triangle is reversed: there is no hole and the winding is even, but it all
                // faces inwards.
                for (var t = 0; t < indices.Count; t += 3)
                {
                    (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
                }

                break;
        }

        var faulty = new Mesh("faulty box", Box.Vertices, Box.Normals, Box.Uvs, [.. indices]);

        Assert.False(ClosedSurface.IsClosedOutward(faulty));
    }

    [Fact]
    public void Flat_and_open_shapes_are_not_closed()
    {
        Assert.False(ClosedSurface.IsClosedOutward(Meshes.Plane("table", 9000, 12)));
        Assert.False(ClosedSurface.IsClosedOutward(CanvasShapes.DiscTop));
        Assert.False(ClosedSurface.IsClosedOutward(CanvasShapes.DiscSide));
    }
}
