/*
 * Checks the record of a game: its position, its moves, the side to move, the result and the
 * events it raises. TryMake answers false to an illegal move and Make throws, but both carry out a
 * legal one, pass the turn and raise MoveMade, followed by GameEnded if the game is over. Undo
 * takes back the last move along with an ending that came after it, and a redo is simply Make with
 * the same move. Boards given as text list a piece letter with its row and column, so R54 is red's
 * chariot on row 5, column 4.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Tests.Game.MoveRules;
using Xiangqi.Tests.Game.Search;

namespace Xiangqi.Tests.Core;

public sealed class GameRecordTests
{
    [Fact]
    public void A_new_game_starts_from_the_starting_position_with_red_to_move_and_nothing_to_take_back()
    {
        var record = new GameRecord();

        Assert.Equal(Boards.Start(), record.Position());
        Assert.Equal(Fen.Parse(Fen.Start).Board, record.StartPosition());
        Assert.True(record.RedToMove);
        Assert.True(record.StartRedToMove);
        Assert.Empty(record.Moves);
        Assert.Equal(GameResult.None, record.Result);
        Assert.False(record.CanUndo);
        // Undo on an empty record returns null and does not throw.
        Assert.Null(record.Undo());
    }

    [Fact]
    public void A_move_changes_the_position_passes_the_turn_and_is_announced_with_what_it_carried()
    {
        var record = new GameRecord();
        var announced = new List<Move>();
        record.MoveMade += announced.Add;

        // The numbers are row and column. File h is column 7 and rank 2 is row 9 - 2 = 7, so (7,
        // 7) to (7, 4) is written h2e2.
        Assert.True(record.TryMake(7, 7, 7, 4, out var move)); // h2e2, the central cannon

        Assert.Equal(new Move(7, 7, 7, 4, Pieces.RedCannon, Pieces.Empty), move);
        Assert.Equal("h2e2", move.ToString());
        Assert.Equal([move], announced);
        Assert.Equal([move], record.Moves);
        Assert.False(record.RedToMove);
        Assert.Equal(Pieces.Empty, record[7, 7]);
        Assert.Equal(Pieces.RedCannon, record[7, 4]);
        // The position is compared with the one a test helper gets by playing the same step, so
        // the record isn't checked against itself.
        Assert.Equal(Boards.Play(Boards.Start(), new Step(7, 7, 7, 4)), record.Position());
    }

    /// <summary>
    /// Squares off the board are refused like other illegal moves, so a caller may pass any
    /// coordinates without checking them first.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 7, 2, true)] // the horse, its leg free
    [InlineData(7, 1, 0, 1, true)] // the cannon takes the horse over black's cannon
    [InlineData(0, 0, 1, 0, false)] // black's chariot while red is to move
    [InlineData(9, 0, 9, 1, false)] // onto red's own horse
    [InlineData(4, 4, 3, 4, false)] // from an empty cell
    [InlineData(9, 4, 8, 5, false)] // the general steps only along the lines
    [InlineData(6, 0, 6, 1, false)] // a soldier steps sideways only across the river
    [InlineData(-1, 0, 0, 0, false)] // off the board
    [InlineData(9, 0, 10, 0, false)]
    public void Only_a_legal_move_of_the_side_to_move_is_made(int fromX, int fromY, int toX, int toY, bool legal)
    {
        var record = new GameRecord();
        var announced = 0;
        record.MoveMade += _ => announced++;

        Assert.Equal(legal, record.TryMake(fromX, fromY, toX, toY, out _));

        Assert.Equal(legal ? 1 : 0, announced);
        Assert.Equal(legal ? 1 : 0, record.Moves.Count);
        // The turn passes only when a move is made, so after a refusal it must still be red's.
        Assert.Equal(!legal, record.RedToMove);
        if (!legal)
        {
            Assert.Equal(Boards.Start(), record.Position());
            // Make has no way to answer no, so it throws where TryMake returns false.
            Assert.Throws<InvalidOperationException>(() => record.Make(new Move(fromX, fromY, toX, toY, 0, 0)));
        }
    }

    [Fact]
    public void A_move_that_would_leave_the_generals_facing_is_refused()
    {
        // The chariot is the only piece between the two generals on column 4. A step sideways
        // would leave them facing, but a move along the column keeps them apart.
        var record = new GameRecord(Boards.Of("k04 K94 R54"), redToMove: true);

        Assert.False(record.TryMake(5, 4, 5, 0, out _));
        Assert.True(record.TryMake(5, 4, 3, 4, out _));
    }

    [Fact]
    public void Undo_puts_back_the_piece_and_what_it_took_and_redo_makes_the_move_again()
    {
        var record = new GameRecord();
        var taken = new List<Move>();
        var made = new List<Move>();
        record.MoveTakenBack += taken.Add;
        record.MoveMade += made.Add;
        // Row 7 to row 0 on column 1: the cannon jumps black's own cannon on row 2 and takes the
        // horse behind it.
        record.TryMake(7, 1, 0, 1, out var capture); // the cannon takes the horse

        Assert.Equal(Pieces.BlackHorse, capture.Captured);
        // The position is kept here so that the redo can be compared with the first time the move
        // was made.
        var afterCapture = record.Position();

        Assert.Equal(capture, record.Undo());
        Assert.Equal([capture], taken);
        Assert.Equal(Boards.Start(), record.Position());
        Assert.True(record.RedToMove);
        Assert.Empty(record.Moves);

        // The move returned by Undo is enough to make it again, and MoveMade is raised for a redo
        // just as for a new move.
        Assert.Equal(capture, record.Make(capture));
        Assert.Equal([capture, capture], made);
        Assert.Equal(afterCapture, record.Position());
        Assert.False(record.RedToMove);
    }

    [Fact]
    public void Taking_a_general_ends_the_game_after_the_move_is_announced_and_an_undo_reopens_it()
    {
        var record = new GameRecord(Boards.Of("k04 K93 R84"), redToMove: true);
        var events = new List<string>();
        record.MoveMade += m => events.Add($"made {m}");
        record.GameEnded += r => events.Add($"ended {r}");

        Assert.True(record.TryMake(8, 4, 0, 4, out var capture));

        Assert.Equal(Pieces.BlackGeneral, capture.Captured);
        // The order matters to listeners: the capture is announced before the end, so they can
        // show the last move before the result.
        Assert.Equal(["made e1e9", "ended RedWon"], events);
        Assert.Equal(GameResult.RedWon, record.Result);
        Assert.True(record.IsOver);
        // Once the game is over the list is empty, whatever the pieces could still do.
        Assert.Empty(record.LegalMoves());
        Assert.False(record.TryMake(9, 3, 8, 3, out _));

        record.Undo();
        Assert.Equal(GameResult.None, record.Result);
        Assert.True(record.RedToMove);
        record.Make(capture);
        // The undo added nothing to the list, as it raises neither of these two events; making the
        // capture again announces both once more.
        Assert.Equal(["made e1e9", "ended RedWon", "made e1e9", "ended RedWon"], events);
    }

    [Fact]
    public void The_record_tells_when_the_side_to_move_is_in_check()
    {
        var record = new GameRecord(Boards.Of("k04 K93 R84"), redToMove: false);
        Assert.True(record.InCheck);

        // The last two arguments, the piece and what it takes, are left at 0, and Make still finds
        // the piece by its squares. InCheck is about the side to move, so after this step it
        // speaks of red's general, and after the next one of black's.
        record.Make(new Move(0, 4, 0, 5, 0, 0)); // the general steps out of the chariot's column
        Assert.False(record.InCheck);

        record.Make(new Move(8, 4, 8, 5, 0, 0)); // and the chariot follows
        Assert.True(record.InCheck);
    }

    [Fact]
    public void Black_taking_red_s_general_wins_for_black()
    {
        // Black's chariot and red's general share column 5 with nothing between them, so the
        // capture is open at once.
        var record = new GameRecord(Boards.Of("k04 r15 K95"), redToMove: false);

        Assert.True(record.TryMake(1, 5, 9, 5, out _));

        Assert.Equal(GameResult.BlackWon, record.Result);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Any_game_undone_to_the_start_and_redone_to_the_end_passes_through_the_same_positions(int seed)
    {
        // The fixed seed makes the same random game each run, so a failure can be repeated.
        var random = new Random(seed);
        var record = new GameRecord();
        // positions[i] is the board after i moves, and played[i - 1] is the move that leads to it.
        // Both loops below rely on this offset of one.
        var positions = new List<int[,]> { record.Position() };
        var played = new List<Move>();
        while (!record.IsOver && record.Moves.Count < 120)
        {
            var moves = record.LegalMoves();
            // Without this check, a position with no legal moves would make the random pick index
            // an empty list.
            if (moves.Count == 0)
            {
                break;
            }

            played.Add(record.Make(moves[random.Next(moves.Count)]));
            positions.Add(record.Position());
        }

        // A very short game would prove little, so at least 20 moves must have been played.
        Assert.True(positions.Count > 20);
        // The last entry is the position already on the board, so the walk back begins one before
        // it.
        for (var i = positions.Count - 2; i >= 0; i--)
        {
            record.Undo();
            Assert.Equal(positions[i], record.Position());
            // Red moves first, so red is to move after an even number of moves.
            Assert.Equal(i % 2 == 0, record.RedToMove);
        }

        Assert.False(record.CanUndo);
        for (var i = 1; i < positions.Count; i++)
        {
            record.Make(played[i - 1]);
            Assert.Equal(positions[i], record.Position());
        }

        Assert.Equal(positions.Count - 1, record.Moves.Count);
    }

    [Fact]
    public void The_legal_moves_are_the_game_s_generated_moves_in_their_order()
    {
        foreach (var (board, red) in SearchBoards.FromPlay(seed: 5, every: 7))
        {
            var record = new GameRecord(board, red);
            // A record that is over lists no moves, so such a board can't be compared with the
            // generator.
            if (record.IsOver)
            {
                continue;
            }

            // Equal on sequences also compares the order, so a record that sorted its moves
            // differently would fail even with the same set.
            Assert.Equal(
                Boards.Generated(board, red),
                record.LegalMoves().Select(m => new Step(m.FromX, m.FromY, m.ToX, m.ToY)));
            Assert.All(record.LegalMoves(), m => Assert.Equal((board[m.FromX, m.FromY], board[m.ToX, m.ToY]), (m.Piece, m.Captured)));
        }
    }

    [Fact]
    public void A_record_keeps_its_own_copies_of_the_positions()
    {
        // The three writes test three places where an array could be shared: the board passed in,
        // the one Position returns and the one StartPosition returns. If the record kept or handed
        // out its own array, a write here would change the game without a move.
        var board = Boards.Start();
        var record = new GameRecord(board, redToMove: true);
        board[0, 0] = Pieces.Empty;
        record.Position()[9, 0] = Pieces.Empty;
        record.StartPosition()[9, 1] = Pieces.Empty;

        Assert.Equal(Boards.Start(), record.Position());
        Assert.Equal(Boards.Start(), record.StartPosition());
    }

    [Theory]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C4/9/RNBAKABNR b", false)]
    [InlineData("3k5/9/9/9/9/9/9/9/9/4K4 w", true)]
    public void A_record_starts_from_a_fen_position_with_its_side_to_move(string fen, bool redToMove)
    {
        var record = GameRecord.FromFen(fen);

        Assert.Equal(Fen.Parse(fen).Board, record.StartPosition());
        Assert.Equal(redToMove, record.RedToMove);
    }

    [Fact]
    public void A_malformed_fen_or_board_gives_no_record()
    {
        Assert.Throws<FormatException>(() => GameRecord.FromFen("rnbakabnr/9 w"));
        // A board has 10 rows and 9 columns, so this one is a row short.
        Assert.Throws<ArgumentException>(() => new GameRecord(new int[9, 9], redToMove: true));
    }

    /// <summary>
    /// A resignation or a loss on time has a winner, and an agreed draw has none; these are the
    /// pairs that Conclude accepts.
    /// </summary>
    public static TheoryData<GameResult, StatusReason> EndsOutsideTheRules => new()
    {
        { GameResult.BlackWon, StatusReason.Resignation },
        { GameResult.RedWon, StatusReason.TimeForfeit },
        { GameResult.Draw, StatusReason.DrawAgreed },
    };

    [Theory]
    [MemberData(nameof(EndsOutsideTheRules))]
    public void A_game_given_up_agreed_or_lost_on_time_is_over_until_its_last_move_is_taken_back(GameResult result, StatusReason reason)
    {
        var record = new GameRecord();
        // One move is made first so that the undo below has something to take back, and it leaves
        // black to move.
        record.TryMake(7, 1, 7, 4, out _);
        var ended = new List<GameResult>();
        record.GameEnded += ended.Add;

        Assert.True(record.Conclude(new GameStatus(result, reason)));

        Assert.Equal([result], ended);
        Assert.True(record.IsOver);
        Assert.Equal(reason, record.Status.Reason);
        Assert.Empty(record.LegalMoves());
        // Black's horse could make this move if the game were still on, so only the ending refuses
        // it.
        Assert.False(record.TryMake(0, 1, 2, 2, out _));
        // The first ending stands: a second Conclude returns false.
        Assert.False(record.Conclude(GameStatus.Drawn(StatusReason.DrawAgreed)));

        // A single undo removes both the ending and red's move, so the game is open again with red
        // to move.
        record.Undo();
        Assert.False(record.IsOver);
        Assert.True(record.RedToMove);
    }

    /// <summary>
    /// A resignation can't be a draw, an agreed draw can't have a winner and a loss on time needs
    /// one. Checkmate is refused even with a winner, because it has to come from the moves on the
    /// board.
    /// </summary>
    [Theory]
    [InlineData(GameResult.Draw, StatusReason.Resignation)]
    [InlineData(GameResult.RedWon, StatusReason.DrawAgreed)]
    [InlineData(GameResult.None, StatusReason.TimeForfeit)]
    [InlineData(GameResult.RedWon, StatusReason.Checkmate)]
    public void An_end_outside_the_rules_that_does_not_fit_its_reason_is_refused(GameResult result, StatusReason reason)
    {
        var record = new GameRecord();

        Assert.False(record.Conclude(new GameStatus(result, reason)));
        Assert.False(record.IsOver);
    }
}
