using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game.MoveRules;

public sealed class SideTests
{
    private readonly Rules rules = new();

    [Theory]
    [InlineData(1, 7, true)]
    [InlineData(9, 14, true)]
    [InlineData(8, 8, true)]
    [InlineData(7, 8, false)]
    [InlineData(8, 7, false)]
    [InlineData(3, 0, false)]
    [InlineData(0, 3, false)]
    [InlineData(0, 0, false)]
    [InlineData(15, 15, false)]
    [InlineData(-1, -1, false)]
    public void IsSameSide_is_true_only_for_two_pieces_of_one_colour(int x, int y, bool expected) =>
        Assert.Equal(expected, rules.IsSameSide(x, y));

    [Theory]
    [InlineData(-1, false, false)]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(7, true, false)]
    [InlineData(8, false, true)]
    [InlineData(14, false, true)]
    [InlineData(15, false, false)]
    [InlineData(int.MinValue, false, false)]
    public void Codes_1_to_7_are_black_and_8_to_14_are_red(int code, bool black, bool red)
    {
        Assert.Equal(black, rules.IsBlack(code));
        Assert.Equal(red, rules.IsRed(code));
    }
}

public sealed class LegalityTests
{
    private readonly Rules rules = new();

    // Every board holds both generals, off each other's column unless facing is the point: with a
    // general missing from its palace the facing test would have the last word.
    [Theory]
    // Cannon: a capture needs exactly one screen, a quiet move a clear path.
    [InlineData("start", 7, 1, 0, 1, true)]
    [InlineData("start", 7, 1, 2, 1, false)]
    [InlineData("start", 7, 1, 7, 4, true)]
    [InlineData("start", 7, 1, 7, 8, false)]
    // Horse: the leg next to the origin must be empty.
    [InlineData("start", 9, 1, 7, 2, true)]
    [InlineData("start", 9, 1, 7, 0, true)]
    [InlineData("start", 9, 1, 8, 3, false)]
    [InlineData("k03 K95 N91 p81", 9, 1, 7, 2, false)]
    [InlineData("k03 K95 N91 p81", 9, 1, 8, 3, true)]
    // Chariot: no piece of one's own side is captured, none is jumped.
    [InlineData("start", 9, 0, 6, 0, false)]
    [InlineData("start", 9, 0, 5, 0, false)]
    [InlineData("start", 9, 0, 7, 0, true)]
    // Soldiers: forward only until across the river, then also sideways, never back.
    [InlineData("k03 K95 P60", 6, 0, 5, 0, true)]
    [InlineData("k03 K95 P60", 6, 0, 6, 1, false)]
    [InlineData("k03 K95 P60", 6, 0, 7, 0, false)]
    [InlineData("k03 K95 P42", 4, 2, 4, 3, true)]
    [InlineData("k03 K95 P42", 4, 2, 4, 1, true)]
    [InlineData("k03 K95 P42", 4, 2, 3, 2, true)]
    [InlineData("k03 K95 P42", 4, 2, 5, 2, false)]
    [InlineData("k03 K95 P42", 4, 2, 2, 2, false)]
    [InlineData("k03 K95 p32", 3, 2, 4, 2, true)]
    [InlineData("k03 K95 p32", 3, 2, 3, 3, false)]
    [InlineData("k03 K95 p52", 5, 2, 5, 1, true)]
    [InlineData("k03 K95 p52", 5, 2, 4, 2, false)]
    // Elephant: two diagonal steps over an empty eye, never across the river.
    [InlineData("k03 K95 B70", 7, 0, 5, 2, true)]
    [InlineData("k03 K95 B74", 7, 4, 5, 6, true)]
    [InlineData("k03 K95 B52", 5, 2, 3, 0, false)]
    [InlineData("k03 K95 B52", 5, 2, 3, 4, false)]
    [InlineData("k03 K95 b42", 4, 2, 6, 4, false)]
    [InlineData("k03 K95 B92 p81", 9, 2, 7, 0, false)]
    // General and advisor: one step inside the palace, the general straight, the advisor diagonally.
    [InlineData("start", 9, 4, 8, 4, true)]
    [InlineData("k03 K74", 7, 4, 6, 4, false)]
    [InlineData("k05 K84", 8, 4, 7, 3, false)]
    [InlineData("k05 K93", 9, 3, 9, 2, false)]
    [InlineData("k14 K93", 1, 4, 1, 5, true)]
    [InlineData("k24 K93", 2, 4, 3, 4, false)]
    [InlineData("k03 K95 A84", 8, 4, 7, 4, false)]
    [InlineData("k03 K95 A84", 8, 4, 7, 3, true)]
    [InlineData("k03 K95 A93", 9, 3, 8, 2, false)]
    [InlineData("k03 K95 a14", 1, 4, 0, 5, true)]
    // Generals facing on an open column: the piece between may not step off it, a general not onto it.
    [InlineData("k04 K94 r54", 5, 4, 5, 3, false)]
    [InlineData("k04 K94 r54", 5, 4, 6, 4, true)]
    [InlineData("k04 K94 r54", 5, 4, 1, 4, true)]
    [InlineData("k04 K94 r54", 5, 4, 9, 4, true)]
    [InlineData("k04 K94 r54", 9, 4, 9, 3, true)]
    [InlineData("k04 K94 r54", 9, 4, 9, 5, true)]
    [InlineData("k04 K94 r54", 9, 4, 8, 4, true)]
    [InlineData("k04 K95", 9, 5, 9, 4, false)]
    [InlineData("k13 K95", 9, 5, 9, 4, true)]
    // A move that leaves one's own general attacked is still legal.
    [InlineData("k03 K94 r54", 9, 4, 8, 4, true)]
    [InlineData("k05 K94 r53", 9, 4, 9, 3, true)]
    // No piece rule covers an empty origin.
    [InlineData("start", 5, 4, 4, 4, false)]
    [InlineData("start", 4, 0, 3, 0, false)]
    public void IsValidMove_applies_the_piece_rule_the_own_side_ban_and_the_facing_ban(
        string pieces, int fromX, int fromY, int toX, int toY, bool expected) =>
        Assert.Equal(expected, rules.IsValidMove(Boards.Of(pieces), fromX, fromY, toX, toY));

    [Fact]
    public void IsVaild_accepts_a_geometrically_valid_move_onto_an_own_piece()
    {
        var start = Boards.Start();
        Assert.True(rules.IsVaild(9, start, 9, 0, 6, 0));
        Assert.False(rules.IsValidMove(start, 9, 0, 6, 0));
        Assert.True(rules.IsVaild(12, start, 9, 3, 8, 4));
    }

    [Fact]
    public void KingKill_and_IsVaild_refuse_the_step_that_opens_the_column_between_the_generals()
    {
        var board = Boards.Of("k04 K94 r54");
        Assert.False(rules.KingKill(board, 5, 4, 5, 3));
        Assert.False(rules.IsVaild(2, board, 5, 4, 5, 3));
        Assert.True(rules.KingKill(board, 5, 4, 6, 4));
        Assert.Equal(Boards.Of("k04 K94 r54"), board);
    }

    [Fact]
    public void KingKill_counts_a_general_missing_from_its_palace_as_off_the_column()
    {
        // A general outside its palace is not looked for, so facing across an open column goes unseen.
        Assert.True(rules.KingKill(Boards.Of("k34 K94 r54"), 5, 4, 5, 3));
        // Neither general in its palace: both count as standing on (0, 0), which refuses every move.
        Assert.False(rules.KingKill(Boards.Of("R50"), 5, 0, 5, 1));
    }

    public static TheoryData<int> AllCodes() => new(Enumerable.Range(1, 14));

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void A_move_onto_its_own_cell_is_refused_for_every_piece(int code)
    {
        var board = Boards.Of("k03 K95");
        board[8, 4] = code;
        Assert.False(rules.IsValidMove(board, 8, 4, 8, 4));
        Assert.False(rules.IsVaild(code, board, 8, 4, 8, 4));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(-3)]
    public void An_origin_without_a_known_piece_has_no_move(int code)
    {
        var board = Boards.Of("k04 K93");
        board[5, 4] = code;
        Assert.False(rules.IsValidMove(board, 5, 4, 4, 4));
        Assert.False(rules.IsVaild(code, board, 5, 4, 4, 4));

        // The code handed in does not make up for an empty origin.
        Assert.False(rules.IsVaild(14, Boards.Of("k04 K93"), 5, 4, 4, 4));
    }

    [Theory]
    [InlineData(6, "k04 K93", 0, 2, "02 06 20 24 28 42 46")]
    [InlineData(13, "k04 K93", 9, 2, "52 56 70 74 78 92 96")]
    [InlineData(5, "k04 K93", 0, 3, "03 05 14 23 25")]
    [InlineData(12, "k03 K94", 9, 3, "73 75 84 93 95")]
    public void Each_elephant_and_advisor_is_confined_to_its_seven_and_five_cells(
        int code, string generals, int startX, int startY, string expectedCells)
    {
        var expected = expectedCells.Split(' ').Select(c => (c[0] - '0', c[1] - '0'));
        Assert.Equal(expected, Reachable(code, Boards.Of(generals), (startX, startY)));
    }

    /// <summary>The cells a piece can reach by any number of moves, alone beside the two generals.</summary>
    private List<(int, int)> Reachable(int code, int[,] generals, (int X, int Y) start)
    {
        var seen = new SortedSet<(int, int)> { start };
        var frontier = new Queue<(int X, int Y)>([start]);
        while (frontier.Count > 0)
        {
            var (x, y) = frontier.Dequeue();
            var board = (int[,])generals.Clone();
            board[x, y] = code;
            for (var toX = 0; toX < 10; toX++)
            {
                for (var toY = 0; toY < 9; toY++)
                {
                    if (rules.IsValidMove(board, x, y, toX, toY) && seen.Add((toX, toY)))
                    {
                        frontier.Enqueue((toX, toY));
                    }
                }
            }
        }

        return [.. seen];
    }
}
