/*
 * Holds the parts of the fast search to the plain code they must agree with. Each position is
 * loaded into a SearchBoard, the fast generator or Evaluator runs on it, and the result is
 * compared with Boards.Generated, Eveluate or a freshly loaded board. Moves are single integers
 * here, and StepOf turns them back into rows and columns for the comparison. One board and one
 * move buffer serve a whole test, so each position has to be loaded before use, and each made move
 * undone before the next.
 */
using Xiangqi.Core.Boards;
using Xiangqi.Core.Search;
using Xiangqi.Game.Scripts;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game.Search;

/// <summary>The fast search's board, move generator and evaluation against the plain ones.</summary>
public sealed class FastModuleTests
{
    /// <summary>Positions from random play and scattered boards that the fast search takes, with both generals in their palaces.</summary>
    public static IEnumerable<(int[,] Board, bool Red)> Positions()
    {
        foreach (var position in Boards.RandomPlay(seed: 11, games: 12, plies: 150))
        {
            yield return position;
        }

        var i = 0;
        foreach (var board in Boards.RandomScatter(seed: 23, boards: 1500, pieces: 14))
        {
            if (FastSearch.Accepts(board) && ReferenceSearch.HasGeneral(board, red: true) && ReferenceSearch.HasGeneral(board, red: false))
            {
                // The counter rises only for boards that pass the filter, so the side to move
                // alternates among the boards yielded, not among those scattered.
                yield return (board, i++ % 2 == 0);
            }
        }
    }

    [Fact]
    public void The_fast_generator_lists_the_same_moves_in_the_same_order()
    {
        var board = new SearchBoard();
        var moves = new int[MoveGenerator.MaxMoves];
        var checkedPositions = 0;
        foreach (var (position, red) in Positions())
        {
            board.Load(position);
            foreach (var side in new[] { red, !red })
            {
                var count = MoveGenerator.Generate(board, side, moves);
                // Only the first count entries belong to this call; the rest of the buffer may
                // still hold moves of an earlier position.
                var fast = moves.Take(count).Select(m => StepOf(m)).ToList();
                Assert.Equal(Boards.Generated(position, side), fast);
            }

            checkedPositions++;
        }

        // Guards against an empty pass: if the source of positions dried up, the loop would
        // compare little or nothing and still succeed.
        Assert.True(checkedPositions > 1000, $"only {checkedPositions} positions");
    }

    [Fact]
    public void The_capture_generator_lists_exactly_the_captures_among_the_moves()
    {
        var board = new SearchBoard();
        // Two buffers are needed because the filtered list of captures below is evaluated lazily.
        // It reads the moves array only when compared, after GenerateCaptures has run, so a shared
        // buffer would by then hold the wrong moves.
        var (moves, captures) = (new int[MoveGenerator.MaxMoves], new int[MoveGenerator.MaxMoves]);
        var listed = 0;
        foreach (var (position, red) in Positions())
        {
            board.Load(position);
            foreach (var side in new[] { red, !red })
            {
                var all = moves.Take(MoveGenerator.Generate(board, side, moves)).Where(m => board.cells[MoveGenerator.To(m)] != 0);
                var fast = captures.Take(MoveGenerator.GenerateCaptures(board, side, captures)).ToList();
                // Both lists are sorted first, so the capture generator may use an order of its
                // own, but a missing, extra or doubled capture still fails.
                Assert.Equal(all.Order(), fast.Order());
                listed += fast.Count;
            }
        }

        Assert.True(listed > 5000, $"only {listed} captures");
    }

    [Fact]
    public void The_fast_evaluation_gives_the_same_integer_as_eveluate()
    {
        var engine = new SearchEngine();
        var evaluator = new Evaluator();
        var board = new SearchBoard();
        var inReach = 0;
        foreach (var (position, _) in Positions())
        {
            board.Load(position);
            foreach (var side in new[] { true, false })
            {
                var expected = engine.Eveluate(position, side);
                Assert.Equal(expected, evaluator.Evaluate(board, side));
                // Counts the positions that get the special score for a general in reach, so the
                // test can insist below that this case was met at least once.
                inReach += expected == SearchEngine.GeneralInReachScore ? 1 : 0;
            }
        }

        Assert.True(inReach > 0, "no position where the general is in reach");
    }

    [Fact]
    public void A_leaf_evaluated_from_its_parents_tallies_gets_the_full_evaluations_integer()
    {
        var incremental = new Evaluator();
        var full = new Evaluator();
        var board = new SearchBoard();
        var moves = new int[MoveGenerator.MaxMoves];
        var (compared, inReach, skipped) = (0, 0, 0);
        foreach (var (position, red) in Positions())
        {
            board.Load(position);
            // The tallies are taken once, before any move is made, and for the side that will be
            // to move at the leaves. They stay valid for all the moves below only because each
            // move is undone before the next one is made.
            incremental.PrepareChildren(board, !red);

            // Every move of one side from the same tallies, in generation order, as a node above the leaves takes them.
            var count = MoveGenerator.Generate(board, red, moves);
            foreach (var move in moves.Take(count))
            {
                var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
                var captured = board.Make(from, to);
                if (captured is BoardGeometry.BlackGeneral or BoardGeometry.RedGeneral)
                {
                    // A move that takes a general is not evaluated as a leaf. It must still be
                    // undone before going on, or the next move would start from the wrong board.
                    board.Unmake(from, to, captured);
                    continue;
                }

                var expected = full.Evaluate(board, !red);

                // Full evaluations in between, as the search makes for the leaves it does not take, change nothing.
                if (!incremental.TakesChild(board, from, to, captured) || compared % 3 == 0)
                {
                    Assert.Equal(expected, incremental.Evaluate(board, !red));
                }

                if (!incremental.TakesChild(board, from, to, captured))
                {
                    board.Unmake(from, to, captured);
                    skipped++;
                    continue;
                }

                Assert.Equal(expected, incremental.EvaluateChild(board, from, to, captured, !red));
                // The board must still be the position after the move, so EvaluateChild may not
                // leave changes behind on it.
                Assert.Equal(Boards.Play(position, StepOf(move)), board.ToArray());
                board.Unmake(from, to, captured);
                compared++;
                inReach += expected == SearchEngine.GeneralInReachScore ? 1 : 0;
            }
        }

        Assert.True(compared > 15000, $"only {compared} leaves compared");
        Assert.True(skipped > 1000, $"only {skipped} leaves left to the full evaluation");
        Assert.True(inReach > 100, $"only {inReach} leaves with the general in reach");
    }

    [Fact]
    public void Make_and_unmake_keep_the_board_and_its_keys_in_step()
    {
        var board = new SearchBoard();
        var fresh = new SearchBoard();
        var moves = new int[MoveGenerator.MaxMoves];
        foreach (var (position, red) in Boards.RandomPlay(seed: 4, games: 2, plies: 80))
        {
            board.Load(position);
            // The packed values are copied because Make changes them in place; without the copy,
            // the check after Unmake would compare the array with itself.
            var (hash, packed) = (board.hash, board.packed.ToArray());
            var count = MoveGenerator.Generate(board, red, moves);
            foreach (var move in moves.Take(count))
            {
                var step = StepOf(move);
                var captured = board.Make(MoveGenerator.From(move), MoveGenerator.To(move));
                // Loading the position after the move from scratch gives the reference for what
                // Make updates step by step: hash, packed values, general squares and the row and
                // column bits.
                fresh.Load(Boards.Play(position, step));
                Assert.Equal(fresh.ToArray(), board.ToArray());
                Assert.Equal(fresh.hash, board.hash);
                Assert.Equal(fresh.packed, board.packed);
                Assert.Equal(fresh.low.Concat(fresh.high), board.low.Concat(board.high));
                Assert.Equal((fresh.blackGeneral, fresh.redGeneral), (board.blackGeneral, board.redGeneral));
                Assert.Equal(fresh.rowBits.Concat(fresh.columnBits), board.rowBits.Concat(board.columnBits));

                // Unmake needs the piece that Make returned, since the board no longer holds it
                // once the mover stands on its square.
                board.Unmake(MoveGenerator.From(move), MoveGenerator.To(move), captured);
                Assert.Equal(position, board.ToArray());
                Assert.Equal(hash, board.hash);
                Assert.Equal(packed, board.packed);
            }
        }
    }

    /// <summary>
    /// The limit counts the general too. Nine chariots on row 0, seven on row 1 and the general
    /// make 17, which is refused; with one chariot fewer there are 16, which is accepted.
    /// </summary>
    [Theory]
    [InlineData("k04 k14 K94", false)] // two black generals
    [InlineData("k04 K94 K84", false)]
    [InlineData("k04 K94 R00 R01 R02 R03 R04 R05 R06 R07 R08 R10 R11 R12 R13 R14 R15 R16", false)] // 17 red pieces
    [InlineData("k04 K94 R00 R01 R02 R03 R04 R05 R06 R07 R08 R10 R11 R12 R13 R14 R15", true)]
    [InlineData("start", true)]
    public void The_fast_search_takes_positions_with_one_general_and_at_most_16_pieces_a_side(string pieces, bool accepted) =>
        Assert.Equal(accepted, FastSearch.Accepts(Boards.Of(pieces)));

    [Theory]
    [InlineData(15)]
    [InlineData(-1)]
    public void The_fast_search_leaves_boards_with_other_codes_to_the_plain_search(int code)
    {
        var board = Boards.Of("k04 K94 R50");
        // Written straight into the array, on a square the pieces above leave empty, since the
        // text form names pieces by letter and not by code.
        board[5, 5] = code;
        Assert.False(FastSearch.Accepts(board));
    }

    /// <summary>
    /// Squares of the fast board are single indexes, so both ends go through the row and column
    /// tables to become comparable with a plain Step.
    /// </summary>
    private static Step StepOf(int move)
    {
        var (from, to) = (MoveGenerator.From(move), MoveGenerator.To(move));
        return new Step(BoardGeometry.RowOf[from], BoardGeometry.ColumnOf[from], BoardGeometry.RowOf[to], BoardGeometry.ColumnOf[to]);
    }
}
