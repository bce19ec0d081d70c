using Xiangqi.Game.Scripts;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game;

/// <summary>
/// What follows a move comes from the record's events, whoever made the move: here moves are made on the
/// game's record straight, as the other side of a network game or a record synced from a host makes them,
/// with no click on the board.
/// </summary>
public sealed class TurnFlowTests
{
    public static TheoryData<string, int, int, int, int, string, int, bool> MovesOnTheRecord => new()
    {
        // A quiet move: the turn passes to black, no cue.
        { "start", 9, 1, 7, 2, "黑方走", 0, false },

        // Red's chariot comes down the open file to check: one cue, the banner.
        { "k04 R50 K93", 5, 0, 0, 0, "黑方走", 1, false },

        // The chariot takes black's last defender and mates: the end's screen and the winner on the plate.
        { "k04 a03 R10 R53 K93", 5, 3, 0, 3, "红方胜", 0, true },
    };

    [Theory]
    [MemberData(nameof(MovesOnTheRecord))]
    public void A_move_made_on_the_record_passes_the_turn_cues_a_check_and_ends_the_game(
        string pieces, int fromX, int fromY, int toX, int toY, string tip, int cues, bool ends)
    {
        using var f = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, true));
        f.StartTwoPlayerGame();
        f.Game.StartFromPosition(Boards.Of(pieces), redToMove: true);
        f.ClickCell(fromX, fromY);
        var cuesBefore = f.CountSounds("clip8");

        Assert.True(f.Game.Record.TryMake(fromX, fromY, toX, toY, out _));

        Assert.Equal(tip, f.Ui.tipUIText!.Text);
        Assert.Equal(cues, f.CountSounds("clip8") - cuesBefore);
        Assert.Equal(ends, f.Ui.WinnerScreen!.ActiveSelf);
        Assert.Equal(ends, f.Game.gameOver);
        Assert.False(f.Game.chessMove);
        // The selection made before the move is gone with it.
        Assert.Equal(0, f.Game.MoveMarkerCounts.InUse);
        Assert.Null(f.Game.lastChessOrGrid);
        f.AssertBoardAgreesWithScene();
    }

    [Fact]
    public void A_game_taken_back_from_its_end_reads_as_going_on_with_the_side_to_move_of_the_record()
    {
        using var f = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, true));
        f.StartTwoPlayerGame();
        f.Game.StartFromPosition(Boards.Of("k04 a03 R10 R53 K93"), redToMove: true);
        f.Move(5, 3, 0, 3);
        Assert.True(f.Game.gameOver);

        f.Game.Record.Undo();

        Assert.False(f.Game.gameOver);
        Assert.True(f.Game.chessMove);
        Assert.Equal("红方走", f.Ui.tipUIText!.Text);
    }

    [Fact]
    public void Against_the_computer_a_move_of_the_player_made_on_the_record_starts_the_computer_s_turn()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1);

        f.Game.Record.TryMake(9, 1, 7, 2, out _);

        Assert.True(f.Game.IsComputerReplyPending);
        f.Wait(1.5f);
        Assert.Equal(2, f.Game.Record.Moves.Count);
        Assert.False(f.Game.IsComputerReplyPending);
        Assert.Equal("红方走", f.Ui.tipUIText!.Text);
        f.AssertBoardAgreesWithScene();
    }
}
