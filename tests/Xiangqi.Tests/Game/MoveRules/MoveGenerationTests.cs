using Xiangqi.Core.Boards;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game.MoveRules;

public sealed class MoveGenerationTests
{
    [Theory]
    // A chariot on an open row and column: along the row toward column 8, toward column 0, then the column toward row 9, toward row 0.
    [InlineData("k03 K95 R50", true, 5, 0, "51 52 53 54 55 56 57 58 60 70 80 90 40 30 20 10 00")]
    // The only piece between the generals keeps to their column; the last cell is the capture of the general.
    [InlineData("k04 K94 R54", true, 5, 4, "64 74 84 44 34 24 14 04")]
    // A cannon lists the empty cells before the screen and the first enemy piece past it.
    [InlineData("k03 K95 C54 p56 p57 p52 p51", true, 5, 4, "55 57 53 51 64 74 84 94 44 34 24 14 04")]
    // A cannon never captures its own piece past the screen, nor the screen itself.
    [InlineData("k03 K95 C54 p56 P57", true, 5, 4, "55 53 52 51 50 64 74 84 94 44 34 24 14 04")]
    // Soldiers across the river: forward, then toward column 8, then toward column 0, as far as the board goes.
    [InlineData("k04 K93 P10", true, 1, 0, "00 11")]
    [InlineData("k04 K93 p80", false, 8, 0, "90 81")]
    [InlineData("k04 K93 p88", false, 8, 8, "98 87")]
    [InlineData("k04 K93 P48", true, 4, 8, "38 47")]
    // Before the river only forward; a red soldier on row 0 has only its sideways steps.
    [InlineData("k04 K93 P65", true, 6, 5, "55")]
    [InlineData("k04 K93 P02", true, 0, 2, "03 01")]
    // Horse and elephant candidates in their fixed order; a blocked leg or eye drops a candidate.
    [InlineData("k03 K95 N54", true, 5, 4, "75 35 73 33 66 46 62 42")]
    [InlineData("k03 K95 N54 p64 p53", true, 5, 4, "35 33 66 46")]
    [InlineData("k03 K95 B74", true, 7, 4, "96 56 92 52")]
    // General and advisor: their palace cells row by row; the step onto the red general's open column is missing.
    [InlineData("k14 K93", false, 1, 4, "04 15 24")]
    [InlineData("k03 K95 a14", false, 1, 4, "05 23 25")]
    public void A_piece_lists_its_destinations_in_the_fixed_order(
        string pieces, bool red, int fromX, int fromY, string destinations)
    {
        var listed = Boards.Generated(Boards.Of(pieces), red)
            .Where(m => m.FromX == fromX && m.FromY == fromY)
            .Select(m => $"{m.ToX}{m.ToY}");
        Assert.Equal(destinations.Split(' '), listed);
    }

    [Fact]
    public void The_starting_position_lists_44_moves_for_each_side_in_board_scan_order()
    {
        var black = Boards.Generated(Boards.Start(), red: false);
        Assert.Equal(44, black.Count);
        Assert.Equal(
            [
                new Step(0, 0, 1, 0), new Step(0, 0, 2, 0), new Step(3, 0, 4, 0), new Step(0, 1, 2, 2),
                new Step(0, 1, 2, 0), new Step(2, 1, 2, 2), new Step(2, 1, 2, 3), new Step(2, 1, 2, 4),
            ],
            black.Take(8));

        var red = Boards.Generated(Boards.Start(), red: true);
        Assert.Equal(44, red.Count);
        Assert.Equal([new Step(6, 0, 5, 0), new Step(9, 0, 8, 0), new Step(9, 0, 7, 0)], red.Take(3));
    }

    [Fact]
    public void A_row_is_written_from_slot_0_and_other_rows_keep_their_moves()
    {
        var moving = new MovingOfChess(null);
        var start = Boards.Start();
        Assert.Equal(44, moving.CreatePossibleMove(start, 3, side: false));
        var blackRow = Row(moving, 3, 44);

        Assert.Equal(44, moving.CreatePossibleMove(start, 2, side: true));
        Assert.Equal(blackRow, Row(moving, 3, 44));
        Assert.NotEqual(blackRow, Row(moving, 2, 44));
        Assert.Equal(Boards.Start(), start);
    }

    [Fact]
    public void Listing_moves_allocates_nothing_once_the_list_is_built()
    {
        var moving = new MovingOfChess(null);
        var positions = Boards.RandomPlay(seed: 7, games: 1, plies: 40).ToList();
        foreach (var (board, red) in positions)
        {
            moving.CreatePossibleMove(board, 1, red);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (board, red) in positions)
        {
            moving.CreatePossibleMove(board, 1, red);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_depth_beyond_the_table_adds_rows_and_keeps_the_rows_already_written()
    {
        var moving = new MovingOfChess(null);
        Assert.Equal(MovingOfChess.DefaultDepthRows, moving.moveList.GetLength(0));
        moving.CreatePossibleMove(Boards.Start(), 7, side: false);
        var blackRow = Row(moving, 7, 44);

        Assert.Equal(44, moving.CreatePossibleMove(Boards.Start(), 11, side: true));
        Assert.Equal(12, moving.moveList.GetLength(0));
        Assert.Equal(blackRow, Row(moving, 7, 44));
        Assert.Equal(Boards.Generated(Boards.Start(), red: true), Row(moving, 11, 44));
    }

    [Fact]
    public void A_row_widens_for_a_built_position_with_more_moves_than_a_full_army_can_have()
    {
        // Eighteen chariots: far more pieces than a game holds, and more moves than a row has slots.
        var board = Fen.Parse("RRRRRRRRR/3k5/9/9/9/9/9/9/5K3/RRRRRRRRR").Board;
        var moving = new MovingOfChess(null);
        moving.CreatePossibleMove(Boards.Start(), 2, side: false);
        var blackRow = Row(moving, 2, 44);

        var count = moving.CreatePossibleMove(board, 1, side: true);
        Assert.True(count > MovingOfChess.MovesPerRow, $"{count} moves");
        Assert.Equal(Sorted(Boards.BruteForce(board, red: true)), Sorted(Row(moving, 1, count)));
        Assert.Equal(blackRow, Row(moving, 2, 44));
    }

    public static TheoryData<string, int[,], bool> PositionsFromPlay()
    {
        var data = new TheoryData<string, int[,], bool>();
        var index = 0;
        foreach (var (board, red) in Boards.RandomPlay(seed: 1729, games: 12, plies: 150))
        {
            // One in five keeps the test quick while still spanning openings, middle games and endings.
            if (index++ % 5 == 0)
            {
                data.Add($"ply sample {index}", board, red);
            }
        }

        return data;
    }

    public static TheoryData<string, int[,], bool> ScatteredPositions()
    {
        var data = new TheoryData<string, int[,], bool>();
        var index = 0;
        foreach (var board in Boards.RandomScatter(seed: 99, boards: 60, pieces: 26))
        {
            data.Add($"scatter {index}", board, index % 2 == 0);
            index++;
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PositionsFromPlay))]
    [MemberData(nameof(ScatteredPositions))]
    public void The_generators_of_a_side_list_exactly_the_moves_IsValidMove_accepts(string name, int[,] board, bool red)
    {
        _ = name;
        foreach (var side in new[] { red, !red })
        {
            var generated = Boards.Generated(board, side);
            Assert.Equal(generated.Count, generated.Distinct().Count());
            Assert.Equal(Sorted(Boards.BruteForce(board, side)), Sorted(generated));
        }
    }

    private static List<Step> Row(MovingOfChess moving, int depth, int count) =>
        Enumerable.Range(0, count)
            .Select(i => moving.moveList[depth, i])
            .Select(m => new Step(m.from.x, m.from.y, m.to.x, m.to.y))
            .ToList();

    private static List<Step> Sorted(IEnumerable<Step> moves) =>
        moves.OrderBy(m => (m.FromX, m.FromY, m.ToX, m.ToY)).ToList();
}
