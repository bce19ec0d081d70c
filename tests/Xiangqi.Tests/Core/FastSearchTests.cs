/*
 * Runs the fast search and the plain one on the same positions and asks for the same move and
 * score. Nearly every test ends in AssertSameAsPlain, which searches with a new SearchEngine on
 * the plain side and with the shared engine field on the fast side, then checks that the board is
 * unchanged. Positions come from random play, scattered pieces, symmetric boards and endgames,
 * with deeper levels kept to small boards. The remaining tests cover the game's entry point,
 * helpers and table sizes, and cancellation.
 */
using Xiangqi.Core.Boards;
using Xiangqi.Core.Search;
using Xiangqi.Game.Scripts;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game.Search;

/// <summary>The fast search against the plain principal-variation search: the same move and the same score.</summary>
public sealed class FastSearchTests
{
    /// <summary>One engine for all: its fast search keeps nothing from one search that could change the next.</summary>
    private readonly SearchEngine engine = new();

    public static IEnumerable<object[]> SmallPositionsAtLevels1To4 =>
        from object[] row in SearchTests.SmallPositions
        from level in new[] { 1, 2, 3, 4 }
        select new[] { row[0], row[1], level };

    [Theory]
    [MemberData(nameof(SmallPositionsAtLevels1To4))]
    public void Small_positions_get_the_plain_move_and_score(string position, bool red, int level) =>
        AssertSameAsPlain(Parse(position), red, level);

    [Fact]
    public void Positions_from_play_get_the_plain_move_and_score_at_levels_1_to_3()
    {
        // Takes positions 4, 20, 36 and so on, which spreads the sample over openings and later
        // play.
        foreach (var (board, red) in Boards.RandomPlay(seed: 31, games: 4, plies: 120).Where((_, i) => i % 16 == 4))
        {
            foreach (var level in new[] { 1, 2, 3 })
            {
                AssertSameAsPlain(board, red, level);
            }
        }
    }

    [Fact]
    public void Positions_from_play_get_the_plain_move_and_score_at_level_4()
    {
        // Late positions of random games: a middle game thinned out by captures, both sides to move.
        var thinned = Boards.RandomPlay(seed: 8, games: 3, plies: 150).Where(p => p.Board.Cast<int>().Count(c => c != 0) <= 22);
        // The index counts positions left after the filter, so this takes the 12th, 24th, 36th and
        // 48th of those with at most 22 pieces.
        foreach (var (board, red) in thinned.Where((_, i) => i % 12 == 11).Take(4))
        {
            AssertSameAsPlain(board, red, 4);
        }
    }

    [Fact]
    public void Scattered_boards_with_generals_in_reach_get_the_plain_move_and_score()
    {
        var inReach = 0;
        foreach (var board in Boards.RandomScatter(seed: 41, boards: 60, pieces: 7))
        {
            foreach (var red in new[] { false, true })
            {
                // Counted per board and side to move, so one board can add two. The count only
                // makes sure that the case in the test's name was met.
                inReach += new SearchEngine().Eveluate(board, red) == SearchEngine.GeneralInReachScore ? 1 : 0;
                AssertSameAsPlain(board, red, 1);
                AssertSameAsPlain(board, red, 3);
            }
        }

        Assert.True(inReach > 5, $"only {inReach} boards with a general in reach");
    }

    /// <summary>Left-right symmetric boards: every move has a mirror twin of the same score, generated later or earlier.</summary>
    [Theory]
    [InlineData("start", false, 1)]
    [InlineData("start", true, 2)]
    [InlineData("k04 a03 a05 K94 R70 R78 c20 c28", false, 3)]
    [InlineData("k04 a03 a05 K94 R70 R78 c20 c28", true, 4)]
    [InlineData("k04 p32 p36 K94 N72 N76 P62 P66", false, 4)]
    [InlineData("k14 b02 b06 n20 n28 K94 A83 A85 C50 C58", true, 3)]
    public void Among_equal_moves_the_first_generated_wins_as_in_the_plain_search(string pieces, bool red, int level)
    {
        var board = Boards.Of(pieces);
        var (move, score, _) = AssertSameAsPlain(board, red, level);

        // The mirror of the chosen move scores the same and comes later in the list.
        var chosen = SearchBoards.StepOf(move)!.Value;
        // Mirroring keeps the rows and turns column c into 8 - c, so a move from (7, 1) to (0, 1)
        // becomes one from (7, 7) to (0, 7).
        var mirror = new Step(chosen.FromX, 8 - chosen.FromY, chosen.ToX, 8 - chosen.ToY);
        var moves = Boards.Generated(board, red);
        // A move straight along the middle column is its own mirror and would fail here, as its
        // index is not greater than itself. New rows need a chosen move that touches another
        // column.
        Assert.True(moves.IndexOf(mirror) > moves.IndexOf(chosen), $"{mirror} should come after {chosen}");
        if (level <= 3)
        {
            // Plays the mirrored move and searches the reply one level lower for the other side,
            // so level 3 leaves 2. That value is from the opponent's view and must be negated to
            // match the score.
            var after = new ReferenceSearch().Search(Boards.Play(board, mirror), !red, level - 1);
            Assert.Equal(score, -after.Value);
        }
    }

    [Theory]
    [InlineData("fen:3ak1b2/4a4/4b4/9/9/R8/9/9/9/3K5 w", 5)]
    [InlineData("fen:3k5/9/4a4/6P2/9/2n6/9/4p4/4A4/3AK4 b", 5)]
    [InlineData("k04 a03 a05 K94 R70 R78 c20 c28", 5)]
    [InlineData("k03 p44 p46 K95 P63 N76", 6)]
    [InlineData("fen:3k5/9/4a4/6P2/9/2n6/9/4p4/4A4/3AK4 w", 6)]
    public void Endgames_get_the_plain_move_and_score_at_levels_5_and_6(string position, int level)
    {
        // Both sides are searched on each board, so the side letter in a FEN row has no effect;
        // Parse keeps only the board.
        foreach (var red in new[] { false, true })
        {
            AssertSameAsPlain(Parse(position), red, level);
        }
    }

    [Fact]
    public void The_game_search_returns_the_plain_move_with_its_pieces_and_leaves_the_board_alone()
    {
        foreach (var (board, _) in Boards.RandomPlay(seed: 13, games: 2, plies: 60).Where((_, i) => i % 11 == 10))
        {
            var before = (int[,])board.Clone();
            // SearchAGoodMove takes no side, and its result is matched with a plain search for
            // black, the side it plays for.
            var fast = new SearchEngine { Level = 3 }.SearchAGoodMove(board);
            var (plain, _, _) = new SearchEngine().SearchPosition(board, redToMove: false, 3);

            Assert.Equal(SearchBoards.StepOf(plain), SearchBoards.StepOf(fast));
            // The two IDs must be the codes on the from and to squares before the move, so the
            // second is 0 when nothing is captured.
            Assert.Equal((board[plain!.Value.from.x, plain.Value.from.y], board[plain.Value.to.x, plain.Value.to.y]), (fast!.Value.chessOneID, fast.Value.chessTwoID));
            Assert.Equal(before, board);
        }
    }

    [Theory]
    [InlineData("k04 k14 K94 R50", false)] // two black generals: the plain search takes it
    [InlineData("k04 K94 R50", true)]
    public void Positions_the_fast_search_does_not_take_go_to_the_plain_search(string pieces, bool red) =>
        AssertSameAsPlain(Boards.Of(pieces), red, 2);

    [Theory]
    [InlineData(1, 18)]
    [InlineData(3, 18)]
    [InlineData(5, 8)] // tables so small that entries are replaced all the time
    public void Neither_the_number_of_helpers_nor_the_table_size_changes_the_result_and_repeats_count_the_same_nodes(int helpers, int tableBits)
    {
        // The shared search has the plain search's results (the tests above); this one must agree with it.
        var search = new FastSearch(tableBits, helpers);
        foreach (var (board, red) in Boards.RandomPlay(seed: 19, games: 1, plies: 60).Where((_, i) => i % 20 == 19))
        {
            foreach (var level in new[] { 4, 5 })
            {
                var expected = FastSearch.Shared.Run(board, red, level);
                var first = search.Run(board, red, level);
                // Node counts are left out here, as they may differ with helpers and table size.
                // The repeat below compares the whole result, nodes included, on the same search
                // object with its tables already used.
                Assert.Equal((expected.Move, expected.Score), (first.Move, first.Score));
                Assert.Equal(first, search.Run(board, red, level));
            }
        }
    }

    [Fact]
    public void A_cancelled_search_stops_and_the_next_search_is_unaffected()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // The token is cancelled before the search starts, and Throws accepts this exact exception
        // type only, not one derived from it.
        Assert.Throws<OperationCanceledException>(() => engine.FindMove(Boards.Start(), redToMove: false, 4, cancelled.Token));
        // Uses the same engine field as the cancelled search, so anything left half done in it
        // would show up as a wrong move or score.
        AssertSameAsPlain(Boards.Start(), red: false, 2);
    }

    private (ChessReseting.Chess? Move, int Score, long Nodes) AssertSameAsPlain(int[,] board, bool red, int level)
    {
        var before = (int[,])board.Clone();
        var plain = new SearchEngine().SearchPosition(board, red, level);
        var fast = engine.FindMove(board, red, level);

        // Despite its name this is no FEN: it lists the side, the level and the 90 cell codes row
        // by row, enough to rebuild a failing case.
        var fen = $"{red} level {level}: {string.Join(' ', board.Cast<int>())}";
        Assert.True(plain.Score == fast.Score, $"score {fast.Score} instead of {plain.Score} for {fen}");
        var plainMove = SearchBoards.StepOf(plain.Move);
        var fastMove = fast.Move is { } m ? new Step(m.FromX, m.FromY, m.ToX, m.ToY) : (Step?)null;
        // Two nulls count as equal, so a position where neither search finds a move passes as long
        // as the scores agree.
        Assert.True(plainMove == fastMove, $"move {fastMove} instead of {plainMove} for {fen}");
        Assert.Equal(before, board);
        return plain;
    }

    /// <summary>
    /// Accepts both notations used in the rows: the prefix of four characters is cut off before the
    /// FEN is read, and anything else is taken as a list of pieces.
    /// </summary>
    private static int[,] Parse(string position) =>
        position.StartsWith("fen:", StringComparison.Ordinal) ? Fen.Parse(position[4..]).Board : Boards.Of(position);
}
