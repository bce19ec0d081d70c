/*
 * Checks the scene that a two-player game builds: ninety cells, the pieces of both sides and a
 * pool of forty move markers. Each test creates its own GameFixture, starts a game through it and
 * then reads the state and scene objects of the GameManager directly. MoveMarkerCounts gives the
 * free markers first and those in use second; in both tests the two add up to forty.
 */
using System.Numerics;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game;

public sealed class BoardSceneTests
{
    [Fact]
    public void The_first_game_builds_the_cells_pieces_and_markers_and_a_second_start_builds_nothing()
    {
        using var f = new GameFixture();
        Assert.True(f.Game.gameOver);
        Assert.False(f.Game.HasBoard);

        f.StartTwoPlayerGame();
        Assert.False(f.Game.gameOver);
        Assert.True(f.Game.chessMove);
        var cells = f.Game.boardGo!.Transform.Children.Select(c => c.SceneObject).ToArray();
        Assert.Equal(90, cells.Length);
        Assert.Equal("Item[0,0]", cells[0].Name);
        Assert.Equal("Item[9,8]", cells[^1].Name);
        Assert.Equal(Vector3.Zero, cells[0].Transform.LocalPosition);
        // Rows run down and columns to the right: 8 column steps of 69.9 give 559.2, and 9 row
        // steps of 71.8 give 646.2. The tolerance absorbs float rounding.
        Assert.True(Vector3.Distance(new Vector3(559.2f, -646.2f, 0), cells[^1].Transform.LocalPosition) < 1e-3f);
        Assert.Equal(Enumerable.Repeat(16, 2), new[] { false, true }.Select(red => cells.Count(c => c.Transform.ChildCount > 0
            && c.Transform.GetChild(0).SceneObject.GetComponent<ChessOrGrid>()!.isRed == red)));
        f.AssertBoardAgreesWithScene();
        Assert.Equal((40, 0), f.Game.MoveMarkerCounts);
        Assert.True(f.Host.CurrentScene.FindRootObject("Canvas1")!.Transform.Find("Image")!.SceneObject.ActiveSelf);

        // Every template is in the scene, so no piece is left without its figure.
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("没有模型"));

        var objectsBefore = f.Host.CurrentScene.AllObjects().Count();
        f.Game.StopPlay();
        f.Game.ResetGame();
        Assert.Equal(objectsBefore, f.Host.CurrentScene.AllObjects().Count());
        Assert.True(f.Game.chessMove);
        Assert.False(f.Game.gameOver);
    }

    [Fact]
    public void Markers_are_pooled_and_the_hidden_last_position_marker_waits_at_its_fixed_place()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        var markers = Enumerable.Range(0, 17).Select(_ => f.Game.PopCanMoveUI()).ToArray();
        Assert.All(markers, m => Assert.True(m.ActiveSelf));
        // Popping 17 of the 40 free markers leaves 23; clearing the stack hides those 17 and makes
        // them free again.
        Assert.Equal((23, 17), f.Game.MoveMarkerCounts);
        f.Game.ClearCurrentCanMoveUIStack();
        Assert.Equal((40, 0), f.Game.MoveMarkerCounts);
        Assert.All(markers, m => Assert.False(m.ActiveSelf));

        f.Game.HideLastPositionUI();
        Assert.Equal(GameManager.HiddenMarkerPosition, f.Game.lastPosUIGo!.Transform.LocalPosition);
    }
}
