/*
 * Checks the reading and writing of xiangqi FEN strings against the game's own board array and
 * piece codes. Fen.Parse turns text into a board, a side to move and a half-move clock, or throws
 * a FormatException whose message names the faulty field; Fen.Write goes the other way. The board
 * is indexed by row and then column, row 0 being black's back rank, and 0 marks an empty cell. The
 * cases keep no state between them, which is why the one that alters the starting array works on a
 * clone.
 */
using Xiangqi.Core.Boards;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game.MoveRules;

public sealed class FenTests
{
    [Fact]
    public void The_start_FEN_is_the_games_starting_position_with_red_to_move()
    {
        var position = Fen.Parse(Fen.Start);
        Assert.Equal(GameManager.StartingPosition, position.Board);
        Assert.True(position.RedToMove);
    }

    /// <summary>
    /// The side is the second field, and w, r or nothing at all means red. Later fields may be
    /// missing, and extra spaces around or between the fields don't shift them, as the last row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 w - - 0 1", true)]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 r", true)]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 b - - 3 20", false)]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4", true)]
    [InlineData("  4k4/9/9/9/9/9/9/9/9/4K4   b  ", false)]
    public void The_side_to_move_is_red_unless_the_FEN_says_b(string fen, bool redToMove) =>
        Assert.Equal(redToMove, Fen.Parse(fen).RedToMove);

    /// <summary>
    /// Leading zeros are read as a plain number, so 007 gives 7, while a dash in the clock's place
    /// counts as 0, the same as a missing field.
    /// </summary>
    [Theory]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 b - - 37 20", 37)]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 w - - 120 61", 120)]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 w - - 007", 7)]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 w - - - 1", 0)]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 w", 0)]
    public void The_half_move_clock_is_the_fifth_field_and_0_when_left_out(string fen, int clock) =>
        Assert.Equal(clock, Fen.Parse(fen).HalfMoveClock);

    [Theory]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1")]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 b - - 57 40")]
    [InlineData("4k4/9/9/9/9/9/9/9/9/4K4 b - - 0 1")]
    [InlineData("3akab2/9/4b4/p3p1p1p/2p6/6P2/P1P1c3P/4B1N2/4A4/2BAK4 w - - 0 1")]
    [InlineData("r8/9/9/9/9/9/9/9/9/8R b - - 0 1")]
    public void Writing_a_parsed_FEN_gives_it_back(string fen)
    {
        var position = Fen.Parse(fen);
        // The full move number is cut from the last field of the text and handed to Write, along
        // with what Parse returned. The rows must therefore be in the exact form Write produces:
        // one with r for red or with fields left out would parse but not come back the same.
        Assert.Equal(fen, Fen.Write(position.Board, position.RedToMove, int.Parse(fen.Split(' ')[^1]), position.HalfMoveClock));
    }

    [Fact]
    public void Writing_names_the_side_to_move_and_the_full_move_number()
    {
        // StartingPosition is a shared array, so the move is made on a clone; writing into it
        // directly would change the start for other code. Red's cannon, code 11, goes from column
        // 1 to column 4, which turns the rank 1C5C1 into 4C2C1.
        var board = (int[,])GameManager.StartingPosition.Clone();
        (board[7, 4], board[7, 1]) = (11, 0);
        Assert.Equal("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/4C2C1/9/RNBAKABNR b - - 0 1", Fen.Write(board, redToMove: false));
        Assert.EndsWith(" w - - 0 12", Fen.Write(board, redToMove: true, fullMoveNumber: 12));
    }

    [Fact]
    public void Letters_map_to_the_games_codes_with_E_and_H_as_elephant_and_horse()
    {
        // Lower case is black and upper case is red, with red's codes 7 above black's: k is 1 and
        // K is 8. The letters e and b both give 6, and h and n both give 3.
        var board = Fen.Parse("kabnrcpeh/9/9/9/9/9/9/9/9/KABNRCPEH").Board;
        Assert.Equal([1, 5, 6, 3, 2, 4, 7, 6, 3], Row(board, 0));
        Assert.Equal([8, 12, 13, 10, 9, 11, 14, 13, 10], Row(board, 9));
    }

    [Fact]
    public void The_first_rank_is_row_0_and_files_run_from_column_0()
    {
        // In 2k6 the digit skips columns 0 and 1, so the general lands in column 2. The count of
        // two filled cells shows that the digits leave nothing else on the board.
        var board = Fen.Parse("2k6/9/9/9/9/9/9/9/9/8R").Board;
        Assert.Equal(1, board[0, 2]);
        Assert.Equal(9, board[9, 8]);
        Assert.Equal(2, board.Cast<int>().Count(c => c != 0));
    }

    /// <summary>
    /// Ranks are numbered from 1 in the messages, and the files of a rank are the sum of its digits
    /// and letters, so 55 makes 10. A character outside ASCII is shown with its code point, a
    /// surrogate pair as one character, and an overlong field is cut short with its length given.
    /// </summary>
    [Theory]
    [InlineData("", "FEN is empty")]
    [InlineData("   ", "FEN is empty")]
    [InlineData("9/9/9/9/9/9/9/9/9 w", "FEN has 9 ranks, expected 10")]
    [InlineData("9/9/9/9/9/9/9/9/9/9/9 w", "FEN has 11 ranks, expected 10")]
    [InlineData("rnbakabnr w", "FEN has 1 rank, expected 10")]
    [InlineData("9/9/9/9/9/9/9/9/9/R w", "FEN rank 10 has 1 file, expected 9")]
    [InlineData("9/9/55/9/9/9/9/9/9/9 w", "FEN rank 3 has 10 files, expected 9")]
    [InlineData("9/9/9/9/9/9/9/9/9/rnbakabn w", "FEN rank 10 has 8 files, expected 9")]
    [InlineData("9/9/9/9/9/9/9/9/9/ w", "FEN rank 10 has 0 files, expected 9")]
    [InlineData("9/4x4/9/9/9/9/9/9/9/9 w", "FEN rank 2 has 'x', which is neither a piece letter nor a count of empty files")]
    [InlineData("9/4040/9/9/9/9/9/9/9/9 w", "FEN rank 2 has '0', which is neither a piece letter nor a count of empty files")]
    [InlineData("9/9/9/9/9/9/9/9/9/RRRRRRRRRR w", "FEN rank 10 has 10 files, expected 9")]
    [InlineData("9/9/9/9/9/9/9/9/9/9 x", "FEN side to move is 'x', expected w, r or b")]
    [InlineData("9/9/9/9/9/9/9/9/9/9 white", "FEN side to move is 'white', expected w, r or b")]
    [InlineData("9/9/9/9/9/9/9/9/9/3\u212A5 w", "FEN rank 10 has '\u212A' (U+212A), which is neither a piece letter nor a count of empty files")]
    [InlineData("9/9/9/9/9/9/9/9/9/3\uFF2B5 w", "FEN rank 10 has '\uFF2B' (U+FF2B), which is neither a piece letter nor a count of empty files")]
    [InlineData("9/9/9/9/9/9/9/9/9/3\u041A5 w", "FEN rank 10 has '\u041A' (U+041A), which is neither a piece letter nor a count of empty files")]
    [InlineData("9/9/9/9/9/9/9/9/9/3\uD83D\uDE005 w", "FEN rank 10 has '\uD83D\uDE00' (U+1F600), which is neither a piece letter nor a count of empty files")]
    [InlineData("9/9/9/9/9/9/9/9/9/9 wwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwww",
        "FEN side to move is 'wwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwww... (100 characters)', expected w, r or b")]
    [InlineData("9/9/9/9/9/9/9/9/9/9 w - - 121 1", "FEN half-move clock is '121', expected a whole number from 0 to 120")]
    [InlineData("9/9/9/9/9/9/9/9/9/9 w - - 99999999999 1", "FEN half-move clock is '99999999999', expected a whole number from 0 to 120")]
    [InlineData("9/9/9/9/9/9/9/9/9/9 w - - -3 1", "FEN half-move clock is '-3', expected a whole number from 0 to 120")]
    [InlineData("9/9/9/9/9/9/9/9/9/9 w - - x 1", "FEN half-move clock is 'x', expected a whole number from 0 to 120")]
    public void A_malformed_FEN_says_what_is_wrong(string fen, string message)
    {
        Assert.Equal(message, Assert.Throws<FormatException>(() => Fen.Parse(fen)).Message);
    }

    /// <summary>
    /// The Kelvin sign U+212A lower-cases to an ordinary k, so a lookup that folds case before
    /// checking for ASCII would take it for a general. The answer 0 means no piece.
    /// </summary>
    [Theory]
    [InlineData('\u212A')]
    [InlineData('\u0130')]
    [InlineData('\uFF4B')]
    public void Only_ASCII_letters_name_pieces(char lookAlike) => Assert.Equal(0, Fen.PieceCode(lookAlike));

    private static int[] Row(int[,] board, int row) => [.. Enumerable.Range(0, 9).Select(y => board[row, y])];
}
