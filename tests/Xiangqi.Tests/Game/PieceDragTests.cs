using System.Numerics;
using Xiangqi.Core.RuleSets;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>A drag on the board: a piece of the side to move is carried to its target; anywhere else the view turns.</summary>
public sealed class PieceDragTests
{
    private static GameFixture TwoPlayerGame(bool standardRules)
    {
        var f = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, standardRules));
        f.StartTwoPlayerGame();
        f.Host.Step(GameFixture.FrameTime);
        return f;
    }

    private static GameFixture ComputerGame()
    {
        var f = new GameFixture(s => s.SetInt("score", 1));
        f.Wait(1f);
        f.StartComputerGame(1);
        f.Host.Step(GameFixture.FrameTime);
        return f;
    }

    /// <summary>What a move leaves behind on the board and in the turn flow, to compare a dragged move with a clicked one.</summary>
    private static string Trace(GameFixture f) => f.InHost(() =>
    {
        var game = f.Game;
        var last = game.lastChessOrGrid;
        var remembered = last is null ? "none" : $"{(last.isGrid ? "cell" : "piece")} {last.xIndex},{last.yIndex}";
        var moves = string.Join(" ", game.Record.Moves.Select(m => $"{m.FromX}{m.FromY}{m.ToX}{m.ToY}"));
        var tip = f.Ui.tipUIText?.Text;
        var sounds = string.Join(",", f.Audio.Played.Select(p => p.Clip));
        return $"moves [{moves}] red to move {game.chessMove} remembered {remembered} tip {tip} markers {game.MoveMarkerCounts}"
            + $" ring {game.RedselecTargetVfx!.Transform.Position} last {game.lastPosUIGo!.Transform.Position} sounds {sounds}";
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_onto_a_marked_target_makes_the_move_as_two_clicks_do_under_both_rules(bool standardRules)
    {
        using var byClicks = TwoPlayerGame(standardRules);
        using var byDrag = TwoPlayerGame(standardRules);
        // A red move, a black move, a red capture (the cannon over its screen) and a black capture (the horse takes it).
        (int, int, int, int)[] moves = [(7, 7, 7, 4), (0, 1, 2, 2), (7, 4, 3, 4), (2, 2, 3, 4)];
        foreach (var (fromRow, fromColumn, toRow, toColumn) in moves)
        {
            byClicks.Move(fromRow, fromColumn, toRow, toColumn);
            byDrag.DragCell(fromRow, fromColumn, toRow, toColumn);
            Assert.Equal(Trace(byClicks), Trace(byDrag));
        }

        Assert.Equal(4, byDrag.Game.Record.Moves.Count);
        Assert.Equal(standardRules ? RuleSet.Standard : RuleSet.Classic, byDrag.Game.Record.Rules);
        byDrag.AssertBoardIsTheRecords();
        var horse = byDrag.PieceOn(3, 4)!;
        Assert.Equal(Vector3.Zero, horse.Transform.LocalPosition);
    }

    [Fact]
    public void Against_the_computer_a_dragged_move_gets_the_computers_reply()
    {
        using var f = ComputerGame();
        f.DragCell(6, 8, 5, 8);
        Assert.Single(f.Game.Record.Moves);
        Assert.False(f.Game.chessMove);
        f.Wait(1.5f);
        Assert.Equal(2, f.Game.Record.Moves.Count);
        Assert.True(f.Game.chessMove);
        f.AssertBoardIsTheRecords();
    }

    [Fact]
    public void The_carried_piece_floats_under_the_pointer_and_a_drop_off_its_targets_puts_it_back_still_selected()
    {
        using var byClick = TwoPlayerGame(false);
        using var f = TwoPlayerGame(false);
        byClick.ClickCell(7, 7);
        var cannon = f.PieceOn(7, 7)!;
        var cell = f.Game.boardGrid[7, 7].Transform;

        f.HoldAt(f.CellPoint(7, 7));
        var over = f.MoveHeld(f.CellPoint(7, 7), f.CellPoint(5, 5));
        // Carried: lifted off the board, and seen where the pointer is.
        Assert.True(cannon.Transform.Position.Y > cell.Position.Y + 10f, $"cannon at {cannon.Transform.Position}");
        var seen = f.Host.MainCamera!.WorldToScreenPoint(cannon.Transform.Position, f.Host.Screen.Size)!.Value;
        Assert.True(Vector2.Distance(seen, over) < 1f, $"cannon seen at {seen}, pointer at {over}");
        Assert.Same(cell, cannon.Transform.Parent);

        f.Release(over);
        Assert.Empty(f.Game.Record.Moves);
        Assert.Same(cell, cannon.Transform.Parent);
        Assert.Equal(Vector3.Zero, cannon.Transform.LocalPosition);
        Assert.Same(cannon.GetComponent<ChessOrGrid>(), f.Game.lastChessOrGrid);
        Assert.Equal(byClick.Game.MoveMarkerCounts, f.Game.MoveMarkerCounts);
        f.AssertBoardIsTheRecords();

        // Dropped off the board it goes back too; the selection still moves it with a click on a target.
        f.Drag(f.CellPoint(7, 7), new Vector2(4, f.Host.Screen.Height - 4));
        Assert.Equal(Vector3.Zero, cannon.Transform.LocalPosition);
        f.ClickCell(7, 4);
        Assert.Same(f.Game.boardGrid[7, 4].Transform, cannon.Transform.Parent);
    }

    /// <param name="emptyCellFirst">An empty cell clicked before: a click on an enemy piece would then remember it.</param>
    [Theory]
    [InlineData(4, 4, false)]
    [InlineData(0, 0, true)]
    [InlineData(3, 4, true)]
    public void A_drag_from_an_empty_cell_or_an_enemy_piece_turns_the_view_and_moves_nothing(int row, int column, bool emptyCellFirst)
    {
        using var f = ComputerGame();
        if (emptyCellFirst)
        {
            f.ClickCell(5, 0);
        }

        var remembered = f.Game.lastChessOrGrid;
        var start = f.Ui.OrbitCamera!.Offset;
        var point = f.CellPoint(row, column);
        f.HoldAt(point);
        f.MoveHeld(point, point + new Vector2(120, 0));
        Assert.NotEqual(start, f.Ui.OrbitCamera.Offset);
        // Back where it began: a drag is no click there, whatever lies under the pointer at its end.
        f.MoveHeld(point + new Vector2(120, 0), point);
        f.Release(point);

        Assert.Empty(f.Game.Record.Moves);
        Assert.Equal(GameManager.StartingPosition, f.Board);
        Assert.Same(remembered, f.Game.lastChessOrGrid);
        f.AssertBoardAgreesWithScene();
    }

    [Fact]
    public void Holding_a_piece_of_the_side_to_move_never_turns_the_view()
    {
        using var f = ComputerGame();
        var start = f.Ui.OrbitCamera!.Offset;
        f.DragCell(9, 1, 7, 2);
        Assert.Equal(start, f.Ui.OrbitCamera.Offset);
        Assert.Single(f.Game.Record.Moves);
    }

    [Theory]
    [InlineData("BtnReturn")]
    [InlineData("ZoomSlider")]
    [InlineData("MoveListPanel")]
    public void A_drag_that_starts_on_a_button_slider_or_panel_does_nothing_to_the_board(string name)
    {
        using var f = ComputerGame();
        var start = f.Ui.OrbitCamera!.Offset;
        var from = f.ObjectPoint(name);
        // Down over the board and onto a red piece, as if to carry it.
        f.Drag(from, f.CellPoint(7, 7), new Vector2(from.X, f.CellPoint(7, 7).Y));

        Assert.Equal(start, f.Ui.OrbitCamera.Offset);
        Assert.Empty(f.Game.Record.Moves);
        Assert.Null(f.Game.lastChessOrGrid);
        Assert.Equal(Vector3.Zero, f.PieceOn(7, 7)!.Transform.LocalPosition);
        Assert.True(f.Ui.panels[UIManager.GamePanel].ActiveSelf);
    }

    [Fact]
    public void A_press_and_release_with_a_twitch_under_the_threshold_stays_a_click()
    {
        using var f = TwoPlayerGame(false);
        var point = f.CellPoint(7, 7);
        f.Drag(point, point + new Vector2(3, 2));
        Assert.Same(f.PieceOn(7, 7)!.GetComponent<ChessOrGrid>(), f.Game.lastChessOrGrid);
        var target = f.CellPoint(7, 4);
        f.Drag(target, target + new Vector2(-2, 3));
        Assert.Single(f.Game.Record.Moves);
    }
}
