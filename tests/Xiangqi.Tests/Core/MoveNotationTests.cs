/*
 * Checks that a move can be written as a Chinese name and as a WXF name, and that both read back
 * to the same move. The Names table feeds two theories, one for writing and one for reading;
 * MoveIn turns each row's FEN and ICCS move into the board before the move and the move itself.
 * Further tests cover spelling variants, refusals with their reasons, and the rule set's say in
 * what can be read. AssertEveryMoveReadsBack then does the round trip for whole lists of legal
 * moves, in played games and in built positions, without any expected names written out.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core;

public sealed class MoveNotationTests
{
    /// <summary>
    /// The start position after red's h2e2, with black to move, so that black's way of counting
    /// files can be tested on a familiar board.
    /// </summary>
    private const string AfterCentralCannon = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C4/9/RNBAKABNR b";

    /// <summary>
    /// Each row holds a FEN, the move in ICCS, its Chinese name and its WXF name. ICCS files run
    /// from a at red's left to i, so for red i is 1 and h is 2: h2e2 goes from file 2 to file 5.
    /// For black a is 1 and h is 8, so h7e7 is 8 to 5. A new row is tested for writing and for
    /// reading alike.
    /// </summary>
    public static TheoryData<string, string, string, string> Names => new()
    {
        // Plain names: red counts files from its right in Chinese numerals, black from its right in full-width digits.
        { Fen.Start, "h2e2", "炮二平五", "C2.5" },
        { Fen.Start, "h0g2", "马二进三", "H2+3" },
        { Fen.Start, "i0i1", "车一进一", "R1+1" },
        { Fen.Start, "e3e4", "兵五进一", "P5+1" },
        { Fen.Start, "c0e2", "相七进五", "E7+5" },
        { Fen.Start, "f0e1", "仕四进五", "A4+5" },
        { Fen.Start, "e0e1", "帅五进一", "K5+1" },
        { Fen.Start, "b2b9", "炮八进七", "C8+7" },
        { AfterCentralCannon, "h9g7", "马８进７", "H8+7" },
        { AfterCentralCannon, "h7e7", "炮８平５", "C8.5" },
        { AfterCentralCannon, "a9a8", "车１进１", "R1+1" },
        { "3k4r/9/9/9/9/9/9/9/9/5K3 b", "i9i5", "车９进４", "R9+4" },
        { "3k4r/9/9/9/9/9/9/9/9/5K3 b", "d9d8", "将４进１", "K4+1" },

        // Back: straight movers count ranks, diagonal movers name the file they arrive on.
        { "3k4r/9/9/R8/9/9/9/9/9/5K3 w", "a6a1", "车九退五", "R9-5" },
        { "3k5/9/9/9/9/4N4/9/9/9/5K3 w", "e4d2", "马五退六", "H5-6" },
        { "3k5/9/9/9/9/4N4/9/9/9/5K3 w", "e4f6", "马五进四", "H5+4" },
        { "3k5/9/6n2/9/9/9/9/9/9/5K3 b", "g7f9", "马７退６", "H7-6" },

        // Two like pieces on a file: front and rear, the front being the one nearer the other side.
        { "3k5/9/9/9/9/9/R8/9/R8/4K4 w", "a3a5", "前车进二", "R++2" },
        { "3k5/9/9/9/9/9/R8/9/R8/4K4 w", "a1b1", "后车平八", "R-.8" },
        { "3k5/9/7c1/9/9/7c1/9/9/9/5K3 b", "h4e4", "前炮平５", "C+.5" },
        { "3k5/9/7c1/9/9/7c1/9/9/9/5K3 b", "h7h9", "后炮退２", "C--2" },
        { "3k5/9/6n2/9/6n2/9/9/9/9/5K3 b", "g5h3", "前马进８", "H++8" },
        { "3k5/9/6n2/9/6n2/9/9/9/9/5K3 b", "g7e8", "后马退５", "H--5" },

        // Advisors and elephants on one file need no place: one goes forward, the other back.
        { "5k3/9/9/9/9/9/9/3A5/9/3AK4 w", "d0e1", "仕六进五", "A6+5" },
        { "5k3/9/9/9/9/9/9/3A5/9/3AK4 w", "d2e1", "仕六退五", "A6-5" },
        { "5k3/9/9/9/9/2B6/9/9/9/2B1K4 w", "c0e2", "相七进五", "E7+5" },
        { "5k3/9/9/9/9/2B6/9/9/9/2B1K4 w", "c4a2", "相七退九", "E7-9" },

        // Three soldiers on a file: front, middle, rear.
        { "3k5/9/4P4/4P4/4P4/9/9/9/9/5K3 w", "e7e8", "前兵进一", "Pa+1" },
        { "3k5/9/4P4/4P4/4P4/9/9/9/9/5K3 w", "e6f6", "中兵平四", "Pb.4" },
        { "3k5/9/4P4/4P4/4P4/9/9/9/9/5K3 w", "e5d5", "后兵平六", "Pc.6" },

        // Four soldiers on a file: counted from the front.
        { "3k5/4P4/4P4/4P4/4P4/9/9/9/9/5K3 w", "e8e9", "一兵进一", "Pa+1" },
        { "3k5/4P4/4P4/4P4/4P4/9/9/9/9/5K3 w", "e7d7", "二兵平六", "Pb.6" },
        { "3k5/4P4/4P4/4P4/4P4/9/9/9/9/5K3 w", "e5f5", "四兵平四", "Pd.4" },

        // Soldiers stacked on two files: the place and the file, the name left out.
        { "3k5/9/9/2P3P2/2P3P2/9/9/9/9/5K3 w", "g6g7", "前三进一", "+3+1" },
        { "3k5/9/9/2P3P2/2P3P2/9/9/9/9/5K3 w", "c5b5", "后七平八", "-7.8" },
        { "3k5/4P4/4P4/4P1P2/6P2/9/9/9/9/5K3 w", "e7f7", "中五平四", "b5.4" },
        { "3k5/4P4/4P4/4P1P2/6P2/9/9/9/9/5K3 w", "g5h5", "后三平二", "-3.2" },
        { "3k5/9/9/9/9/2p3p2/2p3p2/9/9/5K3 b", "c3c2", "前３进１", "+3+1" },
        { "3k5/9/9/9/9/2p3p2/2p3p2/9/9/5K3 b", "g4h4", "后７平８", "-7.8" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_move_is_named_as_players_write_it_in_Chinese_and_in_WXF(string fen, string iccs, string chinese, string wxf)
    {
        // MoveIn also plays the move, so a row whose ICCS move is illegal fails here and not as a
        // wrong name.
        var (position, move) = MoveIn(fen, iccs);

        Assert.Equal(chinese, MoveNotation.Chinese(position, move));
        Assert.Equal(wxf, MoveNotation.Wxf(position, move));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Both_names_read_back_to_the_move(string fen, string iccs, string chinese, string wxf)
    {
        var (position, move) = MoveIn(fen, iccs);
        // The board alone does not tell whose turn it is, and a name depends on it: file 2 is h
        // for red but b for black.
        var redToMove = Fen.Parse(fen).RedToMove;

        // Both kinds of name go through the same TryRead without saying which kind they are, so it
        // has to tell them apart by the text.
        foreach (var name in new[] { chinese, wxf })
        {
            // The reason is handed to the assertion as its message, so a refused name shows why it
            // was refused.
            Assert.True(MoveNotation.TryRead(position, redToMove, name, rules: null, out var read, out var reason), reason);
            Assert.Equal(move, read);
        }
    }

    /// <summary>
    /// Reading is wider than writing: traditional characters, ASCII digits in Chinese names,
    /// spaces, '=' for a sideways move, B for the elephant, N for the horse and small WXF letters
    /// are accepted too. These names are not in the Names table because the writer gives only one
    /// spelling of each.
    /// </summary>
    [Theory]
    [InlineData(Fen.Start, "傌二進三", "h0g2")]
    [InlineData(Fen.Start, "炮2平5", "h2e2")]
    [InlineData(Fen.Start, " 炮 二 平 五 ", "h2e2")]
    [InlineData(Fen.Start, "C2=5", "h2e2")]
    [InlineData(Fen.Start, "B7+5", "c0e2")]
    [InlineData(Fen.Start, "N2+3", "h0g2")]
    [InlineData(AfterCentralCannon, "炮８平５", "h7e7")]
    [InlineData(AfterCentralCannon, "砲8平5", "h7e7")]
    [InlineData(AfterCentralCannon, "馬8進7", "h9g7")]
    [InlineData(AfterCentralCannon, "h8+7", "h9g7")]
    [InlineData(AfterCentralCannon, "p3+1", "c6c5")]
    [InlineData("3k5/9/9/9/9/9/R8/9/R8/4K4 w", "前俥進二", "a3a5")]
    [InlineData("3k5/9/9/9/9/9/R8/9/R8/4K4 w", "後车平八", "a1b1")]
    public void Spelling_variants_read_as_the_same_move(string fen, string name, string iccs)
    {
        var position = Fen.Parse(fen);

        Assert.True(MoveNotation.TryRead(position.Board, position.RedToMove, name, rules: null, out var read, out var reason), reason);
        // Move.ToString gives the ICCS form, so the row's text can be compared directly.
        Assert.Equal(iccs, read.ToString());
    }

    /// <summary>
    /// Two kinds of refusal with different words: a well-formed name that fits no legal move, and
    /// text that is no name at all. In the first row the cannon on h2 would go five ranks up to h7,
    /// where black's cannon stands with nothing between to jump over; b2b9 in the Names table is
    /// legal because the cannon on b7 serves as the screen.
    /// </summary>
    [Theory]
    [InlineData(Fen.Start, "炮二进五", "'炮二进五' is not a legal move for red in this position")] // nothing to jump over
    [InlineData(Fen.Start, "车二进一", "'车二进一' is not a legal move for red in this position")] // no chariot on that file
    [InlineData(Fen.Start, "马八进八", "'马八进八' is not a legal move for red in this position")] // a horse never stays on its file
    [InlineData("3k5/9/4P4/4P4/4P4/9/9/9/9/5K3 w", "兵五平四", "'兵五平四' is not a legal move for red in this position")] // three on the file: a place is needed
    [InlineData("3k5/9/9/9/9/9/R8/9/R8/4K4 w", "车九进二", "'车九进二' is not a legal move for red in this position")]
    [InlineData(Fen.Start, "h2e2", "'h2e2' is not a move name")] // ICCS is read elsewhere
    [InlineData(Fen.Start, "炮", "'炮' is not a move name")]
    [InlineData(Fen.Start, "", "'' is not a move name")]
    public void A_name_that_is_no_legal_move_is_refused_with_the_reason(string fen, string name, string reason)
    {
        var position = Fen.Parse(fen);

        Assert.False(MoveNotation.TryRead(position.Board, position.RedToMove, name, rules: null, out _, out var told));
        Assert.Equal(reason, told);
    }

    [Fact]
    public void Under_the_standard_rules_a_move_that_leaves_the_general_attacked_is_no_name_to_read()
    {
        // The red chariot on e1 stands between its general and black's chariot: under the game's own rules it may step aside, under the standard rules not.
        var position = Fen.Parse("3k5/9/9/9/4r4/9/9/9/4R4/4K4 w");

        // The name means e1f1. Board, side and name are the same in both calls, so only the rule
        // set can make the difference; once the chariot is on f1, black's chariot on e5 looks
        // straight down at the general on e0.
        Assert.True(MoveNotation.TryRead(position.Board, true, "车五平四", RuleSet.Classic, out _, out _));
        Assert.False(MoveNotation.TryRead(position.Board, true, "车五平四", RuleSet.Standard, out _, out _));
    }

    [Fact]
    public void Every_legal_move_of_played_games_has_names_that_read_back_to_it_alone()
    {
        // The fixed seed makes a failure repeatable. One generator serves all the rule sets, so a
        // later game depends on how many numbers the earlier ones drew.
        var random = new Random(12);
        foreach (var rules in RuleSet.All)
        {
            var record = new GameRecord(rules);
            // The cap of 80 plies bounds games that random play would not finish.
            for (var ply = 0; ply < 80 && !record.IsOver; ply++)
            {
                // The check comes before the move is made, so the starting position is covered as
                // well.
                AssertEveryMoveReadsBack(record);
                var moves = record.LegalMoves();
                record.Make(moves[random.Next(moves.Count)]);
            }
        }
    }

    /// <summary>
    /// Stacks that random play would hardly reach, some of them impossible in a real game, where a
    /// side has five soldiers. They press on the naming of places within a file and on names that
    /// must tell two stacked files apart.
    /// </summary>
    [Theory]
    [InlineData("3kP4/4P4/4P4/4P4/4P4/4P4/4P4/4P4/4P4/4PK3 w")] // ten soldiers on one file
    [InlineData("3k5/9/9/2p3p2/2p3p2/2p3p2/2p3p2/9/9/5K3 b")] // four and four
    [InlineData("3k5/R8/R8/R8/9/9/2R6/2R6/9/5K3 w")] // chariots stacked on two files
    [InlineData("3k5/9/9/9/9/2B1B1B2/9/2B1B1B2/9/3AKA3 w")] // elephants wherever they may stand
    public void Every_move_of_a_built_position_has_names_that_read_back_to_it_alone(string fen) =>
        AssertEveryMoveReadsBack(GameRecord.FromFen(fen));

    [Fact]
    public void A_record_lists_the_names_of_its_moves_in_order()
    {
        var record = new GameRecord();
        // A result of -1 means that no move in the list was refused.
        Assert.Equal(-1, record.TryPlay(["h2e2", "h9g7", "h0g2", "i9h9", "i0h0", "b7e7"]));

        // Each name is made from the position just before its move. The first and the last WXF
        // names are both C2.5, yet they are h2e2 by red and b7e7 by black: each side counts files
        // from its own right.
        Assert.Equal(["炮二平五", "马８进７", "马二进三", "车９平８", "车一平二", "炮２平５"], MoveNotation.ChineseNames(record));
        Assert.Equal(["C2.5", "H8+7", "H2+3", "R9.8", "R1.2", "C2.5"], MoveNotation.WxfNames(record));
    }

    [Fact]
    public void A_game_that_is_over_takes_no_more_names()
    {
        // Black's chariot on d1 takes the general on d0, which ends the game under the rules
        // FromFen uses here.
        var record = GameRecord.FromFen("4k4/9/9/9/9/9/9/9/3r5/3K5 b");
        Assert.Equal(-1, record.TryPlay(["d1d0"]));

        // This overload takes the record, not a bare board, so it can see that the game has ended
        // and say how.
        Assert.False(MoveNotation.TryRead(record, "帅六进一", out _, out var reason));
        Assert.Equal("'帅六进一' comes after the end of the game (0-1 general captured)", reason);
    }

    /// <summary>
    /// Takes every legal move of the record's current position through both names and back. This
    /// also proves the names unique: if two moves shared a name, reading it could give only one of
    /// them, and the comparison would fail for the other.
    /// </summary>
    private static void AssertEveryMoveReadsBack(GameRecord record)
    {
        var position = record.Position();
        foreach (var move in record.LegalMoves())
        {
            foreach (var name in new[] { MoveNotation.Chinese(position, move), MoveNotation.Wxf(position, move) })
            {
                // The message lists the moves played so far, enough to rebuild the position of a
                // failure.
                Assert.True(MoveNotation.TryRead(record, name, out var read, out var reason), $"{name} after {string.Join(' ', record.Moves)}: {reason}");
                Assert.Equal(move, read);
            }
        }
    }

    /// <summary>
    /// Gives the board before the move together with the move as the record holds it.
    /// </summary>
    private static (int[,] Position, Move Move) MoveIn(string fen, string iccs)
    {
        var record = GameRecord.FromFen(fen);
        // Taken before the move is played, because a name is made from the square the piece still
        // stands on; the callers rely on this board not showing the move.
        var position = record.Position();
        Assert.Equal(-1, record.TryPlay([iccs]));
        // The record starts at the FEN with no moves, so index 0 is the move just played.
        return (position, record.Moves[0]);
    }
}
