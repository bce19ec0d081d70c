/*
 * Checks the engine's searches against each other and against ReferenceSearch, a plain negamax.
 * SearchPosition is compared for value, move and node count, SearchAGoodMove for its link to
 * SearchPosition and its handling of positions without a move, and the alternative searches for
 * agreement with the principal variation. Positions come from a hand-made list and from seeded
 * random play. Most checks are exact, including which of several equal moves is kept, so a change
 * in move generation order or evaluation can show up here.
 */
using Xiangqi.Core.Boards;
using Xiangqi.Game.Scripts;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game.Search;

public sealed class SearchTests
{
    /// <summary>Small positions, each with the side to move; "fen:" marks a FEN, else pieces as in <see cref="Boards.Of"/>.</summary>
    public static TheoryData<string, bool> SmallPositions => new()
    {
        { "k03 K95 R63", false }, // black's general attacked by a chariot
        { "k03 K95 R63", true }, // red takes the general at once
        { "k03 r13 K93", false }, // black's chariot may take the red general
        { "k04 a03 a05 n14 K94", false }, // black has no move: the horse between the generals is pinned
        { "k04 a03 a05 n14 K94", true },
        { "k04 p30 K94 A93 A95 N84", false }, // after black's move red has none
        { "k03 K95 n34 P44 r38", false },
        { "k03 K95 n34 P44 r38", true },
        { "fen:3ak1b2/4a4/4b4/9/9/R8/9/9/9/3K5 w", true },
        { "fen:3k5/9/4a4/6P2/9/2n6/9/4p4/4A4/3AK4 b", false },
    };

    /// <summary>
    /// Crosses each position with three levels, giving rows of position, side to move and level.
    /// </summary>
    public static IEnumerable<object[]> SmallPositionsAtLevels1To3 =>
        from object[] row in SmallPositions
        from level in new[] { 1, 2, 3 }
        select new[] { row[0], row[1], level };

    [Theory]
    [MemberData(nameof(SmallPositionsAtLevels1To3))]
    public void The_search_finds_the_negamax_value_and_its_first_best_move(string position, bool red, int level) =>
        AssertAgreesWithReference(Parse(position), red, level);

    [Fact]
    public void The_search_agrees_with_negamax_on_positions_from_play()
    {
        // Levels stop at 2 here, since the reference visits the whole tree without pruning.
        foreach (var (board, red) in SearchBoards.FromPlay(seed: 5, every: 9))
        {
            AssertAgreesWithReference(board, red, 1);
            AssertAgreesWithReference(board, red, 2);
        }
    }

    [Fact]
    public void Level_1_from_the_starting_position_takes_the_horse_with_the_left_cannon()
    {
        var engine = new SearchEngine { Level = 1 };
        var move = engine.SearchAGoodMove(Boards.Start());

        Assert.NotNull(move);
        // Column 1 is file b and the rank is 9 minus the row, so (2,1) to (9,1) reads b7b0.
        Assert.Equal("b7b0", Iccs.Format(move.Value.from.x, move.Value.from.y, move.Value.to.x, move.Value.to.y));
        Assert.Equal((4, 10), (move.Value.chessOneID, move.Value.chessTwoID));
        // A bare board has no scene behind it, so cells and icons stay null while the piece codes
        // are still filled in.
        Assert.Null(move.Value.gridOne);
        Assert.Null(move.Value.chessTwo);

        // The mirror capture (2,7)->(9,7) scores the same and comes later in the list.
        var after = new ReferenceSearch();
        // At depth 0 the reference returns the evaluation for red, who moves next; the minus sign
        // turns it into black's score.
        var left = -after.Search(Boards.Play(Boards.Start(), new Step(2, 1, 9, 1)), red: true, 0).Value;
        var right = -after.Search(Boards.Play(Boards.Start(), new Step(2, 7, 9, 7)), red: true, 0).Value;
        Assert.Equal(left, right);
    }

    [Fact]
    public void The_game_search_is_the_search_of_a_position_with_black_to_move()
    {
        // The game search has black at the root, so only positions with black to move can be
        // compared.
        foreach (var (board, red) in SearchBoards.FromPlay(seed: 3, every: 7).Where(p => !p.Red))
        {
            var game = new SearchEngine { Level = 2 };
            var move = game.SearchAGoodMove(board);
            var (position, _, _) = new SearchEngine().SearchPosition(board, red, 2);
            Assert.Equal(SearchBoards.StepOf(position), SearchBoards.StepOf(move));
            Assert.Equal(board[move!.Value.from.x, move.Value.from.y], move.Value.chessOneID);
            Assert.Equal(board[move.Value.to.x, move.Value.to.y], move.Value.chessTwoID);
        }
    }

    [Theory]
    [InlineData("k04 a03 a05 n14 K94", 3)] // black cannot move
    [InlineData("k03 r13", 2)] // the red general is gone
    [InlineData("K93 R13", 2)] // the black general is gone
    [InlineData("start", 0)]
    public void Without_a_move_to_record_the_game_search_returns_none_and_keeps_the_last_move(string pieces, int level)
    {
        // A successful search first puts a known move in bestStep, so the last check can tell a
        // kept move from one that was never set.
        var engine = new SearchEngine { Level = 1 };
        var first = engine.SearchAGoodMove(Boards.Start());

        engine.Level = level;
        Assert.Null(engine.SearchAGoodMove(Boards.Of(pieces)));
        Assert.Equal(SearchBoards.StepOf(first), SearchBoards.StepOf(engine.bestStep));
    }

    [Fact]
    public void The_game_board_is_left_unchanged_and_the_copy_is_restored()
    {
        // The side to move is ignored: the game search plays black on any board, and only the
        // restoring of the boards matters here.
        foreach (var (board, _) in SearchBoards.FromPlay(seed: 9, every: 15))
        {
            var before = (int[,])board.Clone();
            var engine = new SearchEngine { Level = 2 };
            engine.SearchAGoodMove(board);
            Assert.Equal(before, board);
            // The search plays its moves on unrealBoard, so equality afterwards shows that each
            // one was taken back.
            Assert.Equal(before, engine.unrealBoard);
        }
    }

    [Fact]
    public void A_node_without_moves_scores_minus_20000_and_counts_as_one_node()
    {
        var (move, score, nodes) = new SearchEngine().SearchPosition(Boards.Of("k04 a03 a05 n14 K94"), redToMove: false, 2);
        Assert.Null(move);
        Assert.Equal(-20000, score);
        // The root itself is the one node counted.
        Assert.Equal(1, nodes);
    }

    [Theory]
    [InlineData("K95", true, 19990)]
    [InlineData("K95", false, -19990)]
    [InlineData("k03", true, -19990)]
    [InlineData("k03", false, 19990)]
    [InlineData("k03 K65", false, 19990)] // a general counts only inside its palace
    [InlineData("", false, 19990)] // the red general is looked for first
    [InlineData("", true, -19990)]
    public void A_position_without_a_general_scores_19990_for_the_side_that_still_has_one(string pieces, bool redToMove, int expected)
    {
        // The result is found at the root whatever the depth: no move, one node. With both
        // generals missing the red one is missed first, so red to move gets −19990 and black to
        // move 19990.
        var (move, score, nodes) = new SearchEngine().SearchPosition(Boards.Of(pieces), redToMove, 3);
        Assert.Null(move);
        Assert.Equal(expected, score);
        Assert.Equal(1, nodes);
    }

    [Fact]
    public void At_level_1_each_move_costs_one_node_and_one_more_when_it_beats_every_move_before_it()
    {
        var leaf = new ReferenceSearch();
        foreach (var (board, red) in SearchBoards.FromPlay(seed: 17, every: 8).Prepend((Boards.Start(), false)))
        {
            var values = Boards.Generated(board, red).Select(m => -leaf.Search(Boards.Play(board, m), !red, 0).Value).ToArray();
            // Starts at 1 because the first move has no earlier one to beat and gets a full search
            // at once. For values 3, 5, 4, 7 the second and fourth are searched again, so the
            // nodes are 1 + 4 + 2 = 7. Each position needs at least one move, or Range gets a
            // negative count and throws.
            var researched = Enumerable.Range(1, values.Length - 1).Count(i => values[i] > values[..i].Max());

            var (_, _, nodes) = new SearchEngine().SearchPosition(board, red, 1);
            Assert.Equal(1 + values.Length + researched, nodes);
        }
    }

    [Fact]
    public void Moves_scores_and_node_counts_do_not_depend_on_earlier_searches()
    {
        var engine = new SearchEngine();
        var first = engine.SearchPosition(Boards.Start(), redToMove: true, 2);
        // Another position, side and depth in between would expose state left over in the engine.
        // The compared tuples include the node count, so even a changed search order would be
        // noticed.
        engine.SearchPosition(Boards.Of("k03 K95 R63"), redToMove: false, 3);
        Assert.Equal(first, engine.SearchPosition(Boards.Start(), redToMove: true, 2));
        Assert.Equal(first, new SearchEngine().SearchPosition(Boards.Start(), redToMove: true, 2));
    }

    /// <summary>The alternative searches have black at the root, as in the game.</summary>
    public static IEnumerable<object[]> BlackToMoveAtLevels1To3 =>
        from object[] row in SmallPositionsAtLevels1To3
        where !(bool)row[1]
        select new[] { row[0], row[2] };

    [Theory]
    [MemberData(nameof(BlackToMoveAtLevels1To3))]
    public void The_alternative_searches_agree_with_the_principal_variation(string position, int level)
    {
        var board = Parse(position);
        var (pvMove, pvScore, _) = new SearchEngine().SearchPosition(board, redToMove: false, level);

        // All searches below share this engine, so Run must reset whatever the previous one left
        // behind.
        var engine = new SearchEngine { Level = level };
        (int Value, Step? Move) Run(Func<int> search)
        {
            // Clears the recorded move, so that a search that records nothing cannot pass with its
            // predecessor's move.
            engine.bestStep = default;
            engine.searchDepth = level;
            // The alternative searches work on unrealBoard in place; the check after the search
            // confirms that they undo their moves.
            Array.Copy(board, engine.unrealBoard, board.Length);
            var value = search();
            Assert.Equal(board, engine.unrealBoard);
            return (value, SearchBoards.StepOf(engine.bestStep));
        }

        // At the window bounds the fail-hard searches return before recording a move; inside it every
        // search keeps the first of the best moves.
        var compareMoves = Math.Abs(pvScore) < 20000;
        foreach (var (value, move) in new[]
        {
            Run(() => engine.NegaMax(level)),
            Run(() => engine.AlphaBeta(level, -20000, 20000)),
            Run(() => engine.FalphaBeta(level, -20000, 20000)),
            Run(() => engine.PrincipalVariation(level, -20000, 20000)),
        })
        {
            Assert.Equal(pvScore, value);
            if (compareMoves)
            {
                Assert.Equal(SearchBoards.StepOf(pvMove), move);
            }
        }

        // Only the value is compared, because this search takes moves in history order and the
        // first of equal moves depends on the order.
        Assert.Equal(pvScore, Run(() => engine.MergeSortAlphaBeta(level, -20000, 20000)).Value);
        var aspiration = Run(() =>
        {
            // AspirationSearch is judged by the move it leaves in bestStep; the 0 returned below
            // only satisfies Run's signature.
            engine.AspirationSearch();
            return 0;
        });
        if (compareMoves)
        {
            Assert.Equal(SearchBoards.StepOf(pvMove), aspiration.Move);
        }
    }

    private static void AssertAgreesWithReference(int[,] board, bool red, int level)
    {
        var before = (int[,])board.Clone();
        var (move, score, _) = new SearchEngine().SearchPosition(board, red, level);
        var (value, best) = new ReferenceSearch().Search(board, red, level);

        Assert.Equal(value, score);
        // Both are null when the side has no move or a general is missing, so those positions are
        // compared too.
        Assert.Equal(best, SearchBoards.StepOf(move));
        Assert.Equal(before, board);
    }

    /// <summary>
    /// Drops the four characters of the "fen:" mark. Only the board of the parsed FEN is used; the
    /// side to move comes from the test case.
    /// </summary>
    private static int[,] Parse(string position) =>
        position.StartsWith("fen:", StringComparison.Ordinal) ? Fen.Parse(position[4..]).Board : Boards.Of(position);
}
