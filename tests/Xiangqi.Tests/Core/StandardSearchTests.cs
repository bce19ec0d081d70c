/*
 * Checks move counting and the computer's search under the standard rules by setting fast code
 * against slower, simpler code. Perft is compared with fixed counts and with SlowStandardPerft,
 * which generates moves by brute force and drops those that leave the mover in check. FastSearch
 * must agree with PlainSearch on score and move. GameSearch is tried on random play, on mates it
 * has to carry out, and on sides with no legal move; GameSearch.MoveOf turns its outcome into a
 * move on the board that was searched.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Core;

/// <summary>Perft and the computer's search under the standard rules.</summary>
public sealed class StandardSearchTests
{
    /// <summary>
    /// Depth 1 counts red's 44 first moves. Depth 2 gives 1920 and not 44 × 44 = 1936, because some
    /// first moves change how many replies black has.
    /// </summary>
    [Theory]
    [InlineData(1, 44L)]
    [InlineData(2, 1920L)]
    [InlineData(3, 79666L)]
    [InlineData(4, 3290240L)]
    public void The_standard_perft_of_the_starting_position(int depth, long leaves)
    {
        Assert.Equal(leaves, new Perft(RuleSet.Standard).Count(Boards.Start(), redToMove: true, depth));
    }

    [Theory]
    [InlineData(Fen.Start, 2)]
    [InlineData("4k4/4r4/9/9/9/4R4/9/9/9/3K5 b", 3)] // a pinned chariot
    [InlineData("4k3R/R8/9/9/9/9/9/9/9/3K5 b", 2)] // mated: no leaves
    [InlineData("r1bakabr1/9/1cn3n1c/p3p1pRp/2p6/2P6/P3P1P1P/1C2C1N2/9/RNBAKAB2 w", 2)]
    public void Standard_perft_counts_what_a_slow_legality_test_counts(string fen, int depth)
    {
        var position = Fen.Parse(fen);
        var perft = new Perft(RuleSet.Standard);
        // Divide splits the count by first move. Its parts must add up to Count, and its moves
        // must match LegalMoves in the same order. For the mated position the list is empty and
        // the sums are 0.
        var divided = perft.Divide(position.Board, position.RedToMove, depth);
        Assert.Equal(SlowStandardPerft(position.Board, position.RedToMove, depth), perft.Count(position.Board, position.RedToMove, depth));
        Assert.Equal(perft.Count(position.Board, position.RedToMove, depth), divided.Sum(d => d.Leaves));
        Assert.Equal(RuleSet.Standard.LegalMoves(position.Board, position.RedToMove), divided.Select(d => d.Move));
    }

    [Fact]
    public void The_classic_perft_is_unchanged_by_the_rule_set_object()
    {
        // A Perft built without a rule set has to count as the classic rules do.
        Assert.Equal(new Perft().Count(Boards.Start(), redToMove: true, 3), new Perft(RuleSet.Classic).Count(Boards.Start(), redToMove: true, 3));
    }

    [Fact]
    public void The_fast_search_finds_the_plain_move_and_score_under_the_standard_rules()
    {
        // The plain search under these rules is slow: positions from play to level 2, those built by hand to level 3.
        var positions = Boards.RandomPlay(seed: 17, games: 3, plies: 120).Where((_, i) => i % 12 == 5).Select(p => (p.Board, p.Red, Levels: 2))
            .Concat(StandardPositions.Select(fen => Fen.Parse(fen)).Select(p => (p.Board, Red: p.RedToMove, Levels: 3)));
        foreach (var (board, red, levels) in positions)
        {
            for (var level = 1; level <= levels; level++)
            {
                // The plain search is made anew for each case while the fast one is a shared
                // instance, so nothing it may keep from earlier positions is allowed to alter a
                // result.
                var plain = new PlainSearch { Rules = RuleSet.Standard }.SearchPosition(board, red, level);
                var fast = FastSearch.Shared.Run(board, red, level, RuleSet.Standard);
                // The cells are written out in the message so that a failing position can be
                // rebuilt from it.
                var where = $"level {level}, {(red ? "red" : "black")}: {string.Join(' ', board.Cast<int>())}";
                Assert.True(plain.Score == fast.Score, $"score {fast.Score} instead of {plain.Score} at {where}");
                // Moves are compared as text, and two missing moves count as equal.
                Assert.True(plain.Move?.ToString() == GameSearch.MoveOf(fast, board)?.ToString(), $"move at {where}");
            }
        }
    }

    [Fact]
    public void The_search_under_the_standard_rules_plays_only_legal_moves()
    {
        var search = new GameSearch();
        var searched = 0;
        foreach (var (board, red) in Boards.RandomPlay(seed: 29, games: 4, plies: 150).Where((_, i) => i % 5 == 2))
        {
            var legal = RuleSet.Standard.LegalMoves(board, red);
            var found = GameSearch.MoveOf(search.FindMove(board, red, 2, RuleSet.Standard), board);
            // Without a legal move the search must give none, and such a position is not counted
            // as searched.
            if (legal.Count == 0)
            {
                Assert.Null(found);
                continue;
            }

            Assert.Contains(found!.Value, legal);
            searched++;
        }

        // Guards against a sample so small that the loop would prove little.
        Assert.True(searched > 50);
    }

    [Theory]
    [InlineData("4k4/R8/9/9/9/8R/9/9/9/3K5 w", 1)] // mate in one: i4i9
    [InlineData("4k4/R8/9/9/9/8R/9/9/9/3K5 w", 4)]
    [InlineData("4k4/9/9/9/9/R7R/9/9/9/3K5 w", 3)] // mate in two: a chariot to row 1, the other to row 0
    [InlineData("4k4/9/9/9/9/R7R/9/9/9/3K5 w", 5)]
    [InlineData("3k5/9/9/9/9/9/9/9/r7r/4K4 b", 1)] // the same mate in one for black, and two ways to give it
    public void A_mate_found_under_the_standard_rules_is_a_mate_played(string fen, int level)
    {
        var record = GameRecord.FromFen(fen, RuleSet.Standard);
        // Taken before play starts, because RedToMove changes with each move made.
        var winner = record.RedToMove;
        var search = new GameSearch();
        // The search plays both sides. Three plies are enough for a mate in two (attack, reply,
        // mate), and a mate in one ends the loop after the first. A search that sees the mate but
        // keeps putting it off fails the result check below.
        for (var ply = 0; ply < 3 && !record.IsOver; ply++)
        {
            var outcome = search.FindMove(record.Position(), record.RedToMove, level, RuleSet.Standard);
            record.Make(GameSearch.MoveOf(outcome, record.Position())!.Value);
        }

        // Stalemate wins as well as checkmate under these rules; the search takes whichever is nearer.
        Assert.Equal(winner ? GameResult.RedWon : GameResult.BlackWon, record.Result);
        Assert.Contains(record.Status.Reason, new[] { StatusReason.Checkmate, StatusReason.Stalemate });
    }

    [Theory]
    [InlineData("4k3R/R8/9/9/9/9/9/9/9/3K5 b")] // mated
    [InlineData("4k4/R8/9/9/9/3R1R3/9/9/9/3K5 b")] // stalemated
    public void A_side_without_a_legal_move_has_no_move_and_scores_as_lost(string fen)
    {
        var position = Fen.Parse(fen);
        var outcome = new GameSearch().FindMove(position.Board, position.RedToMove, 3, RuleSet.Standard);
        Assert.Null(outcome.Move);
        // The score is seen from the side to move, so having no move is a loss for it whether or
        // not it stands in check.
        Assert.Equal(-PlainSearch.GeneralGoneScore, outcome.Score);
    }

    /// <summary>
    /// The comparison of the fast and plain searches runs these up to level 3, so each position
    /// added costs three slow plain searches.
    /// </summary>
    private static readonly string[] StandardPositions =
    [
        "4k4/4r4/9/9/9/4R4/9/9/9/3K5 b",
        "4k4/9/9/9/9/R7R/9/9/9/3K5 w",
        "3akab2/9/4b4/9/2n6/9/9/4C4/4A4/3AK4 w",
        "r1bakabr1/9/1cn3n1c/p3p1pRp/2p6/2P6/P3P1P1P/1C2C1N2/9/RNBAKAB2 w",
    ];

    /// <summary>Perft over the scene-free generation, each move kept only when the slow check test finds the mover's general safe.</summary>
    private static long SlowStandardPerft(int[,] board, bool red, int depth)
    {
        // The position itself is the one leaf at depth 0. A side with no legal move at a greater
        // depth adds 0, so lines that end early are not counted.
        if (depth == 0)
        {
            return 1;
        }

        var slow = new GameRules();
        long leaves = 0;
        foreach (var step in Boards.BruteForce(board, red))
        {
            // The loop goes on from the same board, so this relies on Play leaving it unchanged.
            var after = Boards.Play(board, step);
            // The side tested is the one that has just moved. In the pinned chariot row, black's
            // chariot on e8 may move along the e-file, but a step sideways opens its general on e9
            // to the chariot on e4 and is dropped.
            if (!slow.IsInCheck(after, red))
            {
                leaves += SlowStandardPerft(after, !red, depth - 1);
            }
        }

        return leaves;
    }
}
