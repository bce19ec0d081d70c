/*
 * Checks the history table of the engine: how scores are added and keyed, how MergeSort orders a
 * row of moves by them, and how MergeSortAlphaBeta uses both. Scores live in historyDic and last
 * as long as the engine, so tests that reuse one engine see them add up across searches. The
 * Search helper loads a position into the engine before each run, and FindMove and Move supply the
 * records used as keys.
 */
using Xiangqi.Game.Scripts;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game.Search;

public sealed class HistoryTests
{
    [Theory]
    [InlineData(new[] { 1 }, 4)]
    [InlineData(new[] { 3 }, 16)]
    [InlineData(new[] { 3, 3 }, 32)]
    [InlineData(new[] { 7 }, 256)]
    [InlineData(new[] { 1, 2, 3 }, 4 + 8 + 16)]
    public void Each_improvement_adds_2_to_the_power_depth_plus_1(int[] depths, int expected)
    {
        // The scores follow from 2^(depth + 1), summed over the calls: depth 3 twice gives 16 + 16
        // = 32, and depth 7 once gives 256.
        var engine = new SearchEngine();
        var move = Move(2, 1, 9, 1);
        Assert.Equal(0, engine.GetHistoryScore(move));
        foreach (var depth in depths)
        {
            engine.AddHistoryScore(move, depth);
        }

        Assert.Equal(expected, engine.GetHistoryScore(move));
        // The same two squares in the opposite direction form another key, so the way back has no
        // score.
        Assert.Equal(0, engine.GetHistoryScore(Move(9, 1, 2, 1)));
    }

    [Fact]
    public void A_key_is_every_field_of_the_record_so_moves_from_the_list_are_keyed_by_their_squares()
    {
        // (0,0)->(1,0) by a chariot in the starting position and by a cannon on an otherwise empty board.
        var moving = new MovingOfChess(null);
        var chariot = FindMove(moving, Boards.Start(), new Step(0, 0, 1, 0));
        // The second generation reuses the same move list; the chariot's record is a struct
        // already copied out of it, so it is unaffected.
        var cannon = FindMove(moving, Boards.Of("k03 K95 c00"), new Step(0, 0, 1, 0));

        var engine = new SearchEngine();
        engine.AddHistoryScore(chariot, 2);
        // Generated records hold the same values for both pieces, so the chariot's 2^(2 + 1) = 8
        // is found under the cannon's move.
        Assert.Equal(8, engine.GetHistoryScore(cannon));

        var withCodes = cannon;
        // Changing a copy's piece code, or its cell below, makes a different key although the
        // squares are the same.
        withCodes.chessOneID = 4;
        Assert.Equal(0, engine.GetHistoryScore(withCodes));
        var withCell = cannon;
        withCell.gridTwo = Xiangqi.Engine.SceneObject.CreateTemplate("Item[1,0]");
        Assert.Equal(0, engine.GetHistoryScore(withCell));
        // Looking up an unknown move returns 0 without adding an entry, so only the chariot's key
        // is stored.
        Assert.Single(engine.historyDic);
    }

    public static TheoryData<int[], int> SortCases => new()
    {
        // History scores of slots 0 to 9 of the row, and how many slots are sorted.
        { new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 10 }, // no history: generation order
        { new[] { 0, 16, 0, 0, 4, 16, 0, 8, 0, 4 }, 10 },
        { new[] { 4, 4, 4, 8, 8, 8, 4, 4, 4, 8 }, 10 }, // ties keep their order
        { new[] { 0, 0, 0, 0, 0, 0, 0, 4, 8, 16 }, 7 }, // slots from count on stay
        { new[] { 0, 4, 8, 16, 0, 0, 0, 0, 0, 0 }, 1 },
        { new[] { 0, 4, 8, 16, 0, 0, 0, 0, 0, 0 }, 0 },
        { new[] { 1 << 8, 1 << 7, 1 << 6, 1 << 5, 1 << 4, 8, 4, 0, 0, 0 }, 10 }, // already sorted
        { new[] { 0, 0, 4, 8, 16, 32, 64, 128, 256, 512 }, 10 }, // reversed
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void The_merge_sort_orders_one_row_by_descending_history_and_is_stable(int[] scores, int count)
    {
        const int depth = 2;
        var engine = new SearchEngine();
        // Twelve slots against ten scores: slots 10 and 11 have no history and lie beyond every
        // count, so they must stay in place.
        var list = new ChessReseting.Chess[4, 12];
        for (var slot = 0; slot < list.GetLength(1); slot++)
        {
            for (var row = 0; row < list.GetLength(0); row++)
            {
                list[row, slot] = Move(row, slot % 9, row + 1, slot % 9);
            }

            // Every slot of the sorted row holds a different move.
            list[depth, slot] = Move(slot / 9, slot % 9, 5, slot % 9);
        }

        var before = (ChessReseting.Chess[,])list.Clone();
        for (var slot = 0; slot < scores.Length; slot++)
        {
            // One call at depth 1 adds 2^2 = 4, so a score of 16 takes four calls. Scores in
            // SortCases must therefore be multiples of 4.
            for (var added = 0; added < scores[slot]; added += 4)
            {
                engine.AddHistoryScore(list[depth, slot], 1);
            }
        }

        engine.MergeSort(list, count, depth);

        // OrderByDescending keeps equal scores in slot order, which makes this an exact
        // expectation for ties too. Slots from count on are appended unsorted.
        var expected = Enumerable.Range(0, count).OrderByDescending(slot => scores[slot]) // a stable sort
            .Concat(Enumerable.Range(count, list.GetLength(1) - count))
            .Select(slot => before[depth, slot]);
        Assert.Equal(expected, Enumerable.Range(0, list.GetLength(1)).Select(slot => list[depth, slot]));
        for (var row = 0; row < list.GetLength(0); row++)
        {
            if (row != depth)
            {
                // Rows belong to other search depths, so sorting one must not disturb the rest.
                Assert.Equal(
                    Enumerable.Range(0, list.GetLength(1)).Select(slot => before[row, slot]),
                    Enumerable.Range(0, list.GetLength(1)).Select(slot => list[row, slot]));
            }
        }
    }

    [Fact]
    public void The_history_search_rewards_root_improvements_only_and_repeats_its_moves_first()
    {
        var board = Boards.Of("k03 K95 n34 P44 r38");
        var engine = new SearchEngine();
        var rootMoves = Boards.Generated(board, red: false);

        var first = Search(engine, board, 3);
        var firstMove = Move(rootMoves[0].FromX, rootMoves[0].FromY, rootMoves[0].ToX, rootMoves[0].ToY);
        Assert.Equal(16, engine.GetHistoryScore(firstMove)); // the first move always raises alpha from −20000
        // Improvements below the root would show up here as a key that is not a root move, or as a
        // smaller addition, such as 8 for depth 2, that is not a multiple of 16.
        Assert.All(engine.historyDic, entry =>
        {
            Assert.Contains(new Step(entry.Key.from.x, entry.Key.from.y, entry.Key.to.x, entry.Key.to.y), rootMoves);
            Assert.Equal(0, entry.Value % 16);
        });

        // Sorted first the next time, the same move raises alpha again.
        var second = Search(engine, board, 3);
        // 16 + 16 = 32. Other root moves that raised alpha also hold 16 after the first search,
        // but the stable sort leaves the first generated move ahead of them.
        Assert.Equal(32, engine.GetHistoryScore(firstMove));
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_history_search_scores_as_alpha_beta_while_its_history_grows()
    {
        // One engine keeps its history through all positions and levels while the other searches
        // without it. Move order may differ between them, but the value may not.
        var engine = new SearchEngine();
        var plain = new SearchEngine();
        foreach (var (board, red) in SearchBoards.FromPlay(seed: 21, every: 6).Where(p => !p.Red))
        {
            foreach (var level in new[] { 1, 2 })
            {
                plain.searchDepth = level;
                Array.Copy(board, plain.unrealBoard, board.Length);
                Assert.Equal(plain.AlphaBeta(level, -20000, 20000), Search(engine, board, level));
            }
        }

        // Guards against an empty proof: if no history had been recorded, the comparisons above
        // would say nothing about sorting.
        Assert.NotEmpty(engine.historyDic);
    }

    [Fact]
    public void The_game_search_neither_reads_nor_writes_history()
    {
        var engine = new SearchEngine();
        var before = engine.SearchPosition(Boards.Start(), redToMove: false, 2);
        Assert.Empty(engine.historyDic);

        // Gives one capture a lead of 2^8 = 256. If the game search read history, the changed
        // order could show in the move or the node count, both part of the compared result.
        engine.AddHistoryScore(Move(2, 7, 9, 7), 7);
        Assert.Equal(before, engine.SearchPosition(Boards.Start(), redToMove: false, 2));
    }

    /// <summary>
    /// Sets the root depth and fills the engine's working board, which the search reads instead of
    /// taking a board argument. The history is deliberately not cleared.
    /// </summary>
    private static int Search(SearchEngine engine, int[,] board, int level)
    {
        engine.searchDepth = level;
        Array.Copy(board, engine.unrealBoard, board.Length);
        return engine.MergeSortAlphaBeta(level, -20000, 20000);
    }

    private static ChessReseting.Chess FindMove(MovingOfChess moving, int[,] board, Step step)
    {
        // Generates black's moves into row 1 of the move list, the row read below.
        var count = moving.CreatePossibleMove(board, 1, side: false);
        for (var i = 0; i < count; i++)
        {
            var move = moving.moveList[1, i];
            if (new Step(move.from.x, move.from.y, move.to.x, move.to.y) == step)
            {
                return move;
            }
        }

        throw new InvalidOperationException($"{step} is not generated.");
    }

    /// <summary>
    /// Leaves piece codes and cells at their defaults. They are part of the history key, so filling
    /// them in would stop these records matching generated moves.
    /// </summary>
    private static ChessReseting.Chess Move(int fromX, int fromY, int toX, int toY) => new()
    {
        from = new ChessReseting.ChessSteps { x = fromX, y = fromY },
        to = new ChessReseting.ChessSteps { x = toX, y = toY },
    };
}
