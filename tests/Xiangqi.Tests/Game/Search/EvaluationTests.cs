using Xiangqi.Game.Scripts;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game.Search;

/// <summary>
/// The evaluation on small boards worked out by hand. Pieces are a FEN letter, the row and the column.
/// Unless a case says otherwise the generals stand on (0, 3) and (9, 5): on different columns, so the
/// facing test never refuses a reach, each relates only to two empty palace squares, and each is worth
/// 1 + 10000 = 10001, which cancels out. A piece is worth 1 + mobility value × reached squares + soldier
/// bonus + material, then the threat terms.
/// </summary>
public sealed class EvaluationTests
{
    public static TheoryData<string, bool, int, int, int, int> Cases => new()
    {
        // Mobility. Chariot (5,0) reaches 8 squares along its row, 4 down and 5 up: 1 + 6·17 + 900 = 1003.
        { "k03 K95 R50", true, 1003, 5, 0, 1003 },
        { "k03 K95 R50", false, -1003, 5, 0, 1003 },

        // Horse (5,4) whose legs toward (3,5) and (3,3) are blocked by its own soldier (4,4): 6 squares,
        // 1 + 12·6 + 400 = 473. The soldier reaches (3,4), (4,5), (4,3): 1 + 3 + 70 + 100 = 174. 473 + 174 = 647.
        { "k03 K95 N54 P44", true, 647, 5, 4, 473 },

        // Soldier tables, generals on (2,5) and (9,3), out of every soldier's way.
        // Red soldier (1,4): 120, reaching (0,4), (1,5), (1,3): 1 + 3 + 120 + 100 = 224.
        { "k25 K93 P14", true, 224, 1, 4, 224 },
        { "k25 K93 P14", false, -224, 1, 4, 224 },

        // Red soldier on black's back rank (0,4): 0, reaching only (0,5), (0,3): 1 + 2 + 0 + 100 = 103.
        { "k25 K93 P04", true, 103, 0, 4, 103 },

        // Red soldier (3,1): 90, reaching (2,1), (3,2), (3,0): 1 + 3 + 90 + 100 = 194.
        { "k25 K93 P31", true, 194, 3, 1, 194 },

        // Red soldier (4,0), just across: 70, reaching (3,0), (4,1): 1 + 2 + 70 + 100 = 173.
        { "k25 K93 P40", true, 173, 4, 0, 173 },

        // Red soldier at home (6,0): no bonus, reaching (5,0) only: 1 + 1 + 0 + 100 = 102.
        { "k25 K93 P60", true, 102, 6, 0, 102 },

        // Black soldier (8,4), the mirror of (1,4): 120, reaching (9,4), (8,5), (8,3): 224.
        { "k25 K93 p84", false, 224, 8, 4, 224 },

        // Black soldier at home (3,0): reaching (4,0) only: 102.
        { "k25 K93 p30", false, 102, 3, 0, 102 },

        // Cannon (4,0) attacked only by the chariot (6,0): tally 1 + ((450 − 900) / 10 + 30) / 10 = 1 − 1 = 0,
        // so not attacked; guarded by soldier (3,0), so + 5. It reaches row 4 (8 squares) and (5,0); the
        // chariot and the soldier are its screens: 1 + 6·9 + 450 + 5 = 510. Soldier (3,0) guards and reaches
        // nothing: 101. Chariot: 8 + 3 + (5,0) + the cannon = 13 squares: 1 + 78 + 900 = 979.
        // Red 10001 + 979 = 10980, black 10001 + 510 + 101 = 10612.
        { "k03 K95 R60 c40 p30", true, 368, 4, 0, 510 },
        { "k03 K95 R60 c40 p30", false, -368, 4, 0, 510 },

        // Soldier (4,4) attacked by chariot (7,4), 1 + (−80 + 30) / 10 = −4, and by soldier (4,3),
        // 1 + 30 / 10 = 4: tally 0, not attacked, even for the side not to move. It reaches (5,4): 102.
        // Chariot: 4 + 4 + 2 down + 2 up + the soldier = 13: 979. Soldier (4,3): (3,3), (4,4), (4,2): 174.
        // Red 10001 + 979 + 174 = 11154, black 10001 + 102 = 10103.
        { "k03 K95 R74 P43 p44", true, 1051, 4, 4, 102 },
        { "k03 K95 R74 P43 p44", false, -1051, 4, 4, 102 },

        // Horse (3,4) attacked by soldier (4,4) (tally 1 + (300 / 10 + 30) / 10 = 7), unguarded. Its legs
        // toward (5,5) and (5,3) are blocked: 6 squares, 1 + 72 + 400 = 473; q = 25. The mover's horse
        // loses 2q: 423; the opponent's loses 10q: 223. Soldier (4,4): 174.
        { "k03 K95 n34 P44", false, 249, 3, 4, 423 },
        { "k03 K95 n34 P44", true, -49, 3, 4, 223 },

        // The same horse guarded by chariot (3,8) loses exactly q either way: 448. The chariot reaches
        // 3 + 6 + 3 squares: 1 + 72 + 900 = 973. Black 10001 + 448 + 973 = 11422, red 10175.
        { "k03 K95 n34 P44 r38", false, 1247, 3, 4, 448 },
        { "k03 K95 n34 P44 r38", true, -1247, 3, 4, 448 },

        // The mover's general attacked by chariot (6,3) loses 20: 9981. The chariot reaches 17 squares,
        // the general among them: 1003. 9981 − (10001 + 1003) = −1023.
        { "k03 K95 R63", false, -1023, 0, 3, 9981 },

        // Guarding does not help the mover's general: still 9981. Advisor (1,4) guards it and reaches
        // (0,5), (2,3), (2,5): 1 + 3 + 200 = 204. 9981 + 204 − 11004 = −819.
        { "k03 K95 R63 a14", false, -819, 0, 3, 9981 },
        { "k03 K95 R63 a14", false, -819, 1, 4, 204 },

        // A guarded piece that nobody attacks gains 5: advisor (1,4) guards general (0,3), which is worth
        // 10001 + 5 = 10006. The advisor: 204. 10001 − (10006 + 204) = −209.
        { "k03 K95 a14", true, -209, 0, 3, 10006 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates_hand_worked_positions(string pieces, bool redToMove, int expected, int x, int y, int pieceValue)
    {
        var engine = new SearchEngine();
        Assert.Equal(expected, engine.Eveluate(Boards.Of(pieces), redToMove));
        Assert.Equal(pieceValue, engine.chessValue[x, y]);
    }

    [Theory]
    [InlineData("k03 K95 R63", true)] // red's chariot reaches the black general
    [InlineData("k03 K95 R63 r65", false)] // black's chariot (6,5) reaches the red general, though black is in check
    [InlineData("k03 K95 R63 r65", true)]
    public void The_mover_reaching_the_enemy_general_scores_18888(string pieces, bool redToMove) =>
        Assert.Equal(18888, new SearchEngine().Eveluate(Boards.Of(pieces), redToMove));

    [Fact]
    public void A_piece_reaching_the_enemy_general_scores_18888_whatever_else_is_on_the_board()
    {
        // The starting position with black's left horse gone and its cannon on the red general's column,
        // a red soldier (6,4) as the screen.
        var board = Boards.Start();
        board[0, 1] = 0;
        board[2, 1] = 0;
        board[4, 4] = 4;
        Assert.Equal(18888, new SearchEngine().Eveluate(board, side: false));
        Assert.NotEqual(18888, new SearchEngine().Eveluate(board, side: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_starting_position_scores_0_for_either_side(bool redToMove) =>
        Assert.Equal(0, new SearchEngine().Eveluate(Boards.Start(), redToMove));

    [Fact]
    public void A_position_seen_from_the_other_side_scores_the_same_for_the_other_mover()
    {
        var engine = new SearchEngine();
        foreach (var (board, red) in SearchBoards.FromPlay(seed: 11, every: 5))
        {
            Assert.Equal(engine.Eveluate(board, red), engine.Eveluate(SearchBoards.Mirror(board), !red));
        }
    }

    [Theory]
    [InlineData("k03 K95 R50", 5, 0, "(5,1) (5,2) (5,3) (5,4) (5,5) (5,6) (5,7) (5,8) (6,0) (7,0) (8,0) (9,0) (4,0) (3,0) (2,0) (1,0) (0,0)")]
    [InlineData("k03 K95 R60 c40 p30", 4, 0, "(4,1) (4,2) (4,3) (4,4) (4,5) (4,6) (4,7) (4,8) (5,0)")] // both screens skipped
    [InlineData("k03 K95 C40 p60 R80", 4, 0, "(4,1) (4,2) (4,3) (4,4) (4,5) (4,6) (4,7) (4,8) (5,0) (8,0) (3,0) (2,0) (1,0) (0,0)")] // own piece past the screen
    [InlineData("k03 K95 N54 P44", 5, 4, "(7,5) (7,3) (6,6) (4,6) (6,2) (4,2)")]
    [InlineData("k03 K95 B72 P63 N90", 7, 2, "(9,4) (9,0) (5,0)")] // eye (6,3) taken; own horse on (9,0) is related
    [InlineData("k03 K95 A84", 8, 4, "(7,3) (7,5) (9,3) (9,5)")]
    [InlineData("k14 K95", 1, 4, "(0,4) (1,3) (2,4)")] // (1,5) would face the red general
    [InlineData("k03 K95 P90", 9, 0, "(8,0)")] // a red soldier at home steps forward only
    [InlineData("k03 K95 p94", 9, 4, "(9,5) (9,3)")] // a black soldier on red's back rank: sideways only
    [InlineData("k03 K95 P14", 1, 4, "(0,4) (1,5) (1,3)")]
    [InlineData("k03 K95", 5, 5, "")]
    public void Related_squares_come_in_scan_order(string pieces, int x, int y, string expected)
    {
        var engine = new SearchEngine();
        var count = engine.GetRelatePos(Boards.Of(pieces), x, y);
        Assert.Equal(count, engine.posCount);
        Assert.Equal(expected, string.Join(' ', engine.relatePos.Take(count).Select(p => $"({p.x},{p.y})")));
    }

    [Fact]
    public void Reach_accepts_a_square_of_an_own_piece_and_refuses_facing_generals()
    {
        var engine = new SearchEngine();
        var board = Boards.Of("k04 K94 R54 R50");
        Assert.True(engine.CanReach(board, 5, 0, 5, 4)); // onto its own chariot
        Assert.False(engine.CanReach(board, 5, 4, 5, 3)); // would open the column between the generals
        Assert.True(engine.CanReach(board, 5, 4, 0, 4)); // the capture of the general
    }
}
