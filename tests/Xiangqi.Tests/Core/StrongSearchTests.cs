using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Strong;

namespace Xiangqi.Tests.Core;

/// <summary>The strong search: mates, the perpetual-check rule, legal moves only, its limits and its API.</summary>
public sealed class StrongSearchTests
{
    /// <summary>
    /// A position with most pieces still on the board, used by the tests of limits, repeatability
    /// and reports. The report test expects a score in centipawns at depth 6, so a position with a
    /// mate in reach would not do here.
    /// </summary>
    private const string MiddleGame = "r1bakab2/4nR3/n8/2p3p1p/pc7/7r1/P1P1P1P1P/Nc2C4/3CN4/R1BAKAB2 w";

    /// <summary>
    /// Each row gives a position and the number of the winner's own moves to mate. In the first,
    /// the chariot on a8 holds row 8 and i7i9 gives check along row 9, so 1 move is enough.
    /// </summary>
    public static TheoryData<string, int> Mates() => new()
    {
        { "3k5/R8/8R/9/9/9/9/9/9/4K4 w", 1 },
        { "4k4/9/9/9/9/9/9/8r/r8/3K5 b", 1 }, // the same mirrored, black to mate
        { "4k4/9/4P4/9/9/9/9/9/9/3K1R3 w", 1 },
        { "4k4/9/9/9/9/9/9/9/4A4/R2K4R w", 2 },
        { "3k5/9/9/9/9/9/9/5K2R/5C3/9 w", 2 },
        { "R8/9/5k1N1/4n4/6P2/9/9/9/4K4/9 w", 2 },
        { "3k5/4a4/9/9/9/9/9/2N6/9/4K1R2 w", 3 },
        { "9/4k3P/9/9/1N7/C8/9/9/3K5/9 w", 3 },
        { "9/5k3/9/2b2P3/9/9/R8/3K5/9/9 w", 3 },
    };

    [Theory]
    [MemberData(nameof(Mates))]
    public void It_finds_the_shortest_mate_and_plays_into_it(string fen, int moves)
    {
        var position = Fen.Parse(fen);
        // The table is proved by full search before it is used, so a wrong row fails here and not
        // as a fault of the strong search.
        Assert.True(MateWithin(position.Board, position.RedToMove, moves), "the table's mate is there");
        // The test for a shorter mate is skipped at 1 because MateWithin needs at least one move:
        // given 0 it would call LostWithin with -1, which passes by the stop at 0 and goes on
        // downwards.
        Assert.False(moves > 1 && MateWithin(position.Board, position.RedToMove, moves - 1), "and none shorter");

        // A mate in n takes 2n - 1 plies, so this depth leaves four to spare: for 3 moves, 5 plies
        // are needed and 9 are searched.
        var result = new StrongSearch().Search(position.Board, position.RedToMove, StrongLimits.ToDepth((2 * moves) + 3));

        Assert.Equal(moves, result.Score.MateIn);
        Assert.Equal($"mate {moves}", result.Score.ToUciText());
        var move = Assert.NotNull(result.Move);
        move.PlayOn(position.Board);
        // The first move need not be a particular one; it must only leave the other side lost in
        // one move fewer. For a mate in 1 that is LostWithin with 0, which holds only if there is
        // no legal reply at all.
        Assert.True(LostWithin(position.Board, !position.RedToMove, moves - 1), $"{move} keeps the mate");
    }

    [Fact]
    public void A_mated_side_has_no_move_and_the_score_of_being_mated()
    {
        var position = Fen.Parse("3k4R/R8/9/9/9/9/9/9/9/4K4 b");
        var result = new StrongSearch().Search(position.Board, position.RedToMove, StrongLimits.ToDepth(4));
        Assert.Null(result.Move);
        Assert.Equal("mate 0", result.Score.ToUciText());
    }

    [Fact]
    public void It_does_not_check_a_third_time_into_a_lost_perpetual_check()
    {
        // The chariot has checked from e4 and f4 by turns while the general stepped between e9 and f9:
        // checking from e4 again makes the position stand for the third time, and red loses.
        var record = GameRecord.FromFen("4k4/9/9/9/9/R8/9/9/9/3K5 w", RuleSet.Standard);
        // The search is later given the record and not just the board, because a repetition can be
        // seen only from the moves that led to the position.
        Assert.Equal(-1, record.TryPlay("a4e4 e9f9 e4f4 f9e9 f4e4 e9f9 e4f4 f9e9".Split(' ')));
        var repeating = record.Position();
        // Squares are given as row and column counted from black's back rank and the a file: f4 is
        // row 9 - 4 = 5 and column 5, and e4 is row 5 and column 4.
        Move.On(repeating, 5, 5, 5, 4).PlayOn(repeating);
        // Makes sure that the forbidden move is a check; without that the repetition would not be
        // a perpetual check and the test would show nothing.
        Assert.True(RuleSet.Standard.IsInCheck(repeating, red: false), "f4e4 would be a check");

        var result = new StrongSearch().Search(record, StrongLimits.ToDepth(8));

        var move = Assert.NotNull(result.Move);
        Assert.NotEqual("f4e4", Iccs.Format(move));
        record.Make(move);
        Assert.NotEqual(GameResult.BlackWon, record.Result);
        // Avoiding the repetition must not make the search settle for a draw: another move keeps
        // the win.
        Assert.True(result.Score.Value > 0, "the chariot still wins");
    }

    [Fact]
    public void It_does_not_chase_a_third_time_into_a_lost_perpetual_chase()
    {
        // The red horse has followed the black chariot (guarded by the other) between e5 and e6: c5d3
        // attacks it anew and makes the position stand for the third time, and red loses by the chase.
        var record = GameRecord.FromFen("4k4/9/4r4/9/4r4/9/3N5/9/9/3K5 b", RuleSet.Standard);
        Assert.Equal(-1, record.TryPlay("e5e6 d3c5 e6e5 c5d3 e5e6 d3c5 e6e5".Split(' ')));

        var move = Assert.NotNull(new StrongSearch().Search(record, StrongLimits.ToDepth(8)).Move);

        Assert.NotEqual("c5d3", Iccs.Format(move));
        record.Make(move);
        Assert.NotEqual(StatusReason.PerpetualChase, record.Status.Reason);
    }

    [Fact]
    public void It_ends_the_game_when_the_other_side_has_chased_perpetually()
    {
        // The same chase a move on: black's e5e6 makes the position stand for the third time, and red,
        // which attacked the chariot anew with every move, loses. Black is ahead, but a win is more.
        var record = GameRecord.FromFen("4k4/9/4r4/4r4/9/9/3N5/9/9/3K5 w", RuleSet.Standard);
        Assert.Equal(-1, record.TryPlay("d3c5 e6e5 c5d3 e5e6 d3c5 e6e5 c5d3".Split(' ')));

        var result = new StrongSearch().Search(record, StrongLimits.ToDepth(8));

        Assert.Equal("e5e6", Iccs.Format(Assert.NotNull(result.Move)));
        record.Make(result.Move.Value);
        Assert.Equal("0-1 perpetual chase", record.Status.ToString());
    }

    [Theory]
    // The red chariot follows the unguarded black elephant a7-c5-a7: black, to move, wins by perpetual chase.
    [InlineData(RuleSetTests.ElephantChased, "a7c5 i7i5 c5a7 i5i7", 1)]
    // A black chariot on a5 guards the elephant: a draw.
    [InlineData(RuleSetTests.ElephantGuarded, "a7c5 i7i5 c5a7 i5i7", 0)]
    // The red horse follows the guarded black chariot e5-e6-e5: a chariot attacked by a horse is chased.
    [InlineData("4k4/9/4r4/9/4r4/9/3N5/9/9/3K5 b", "e5e6 d3c5 e6e5 c5d3", 1)]
    // Two chariots attacking each other, black's free to take back: a draw.
    [InlineData("4k4/9/r7R/9/9/9/9/9/9/3K5 b", "a7a5 i7i5 a5a7 i5i7", 0)]
    // The red chariot checks along rows 0 and 1 by turns: black, to move, wins by perpetual check.
    [InlineData(RuleSetTests.RowCheck, "e9e8 i9i8 e8e9 i8i9", 1)]
    // A red chariot's standing attack on the black horse while both generals step to and fro: a draw.
    [InlineData("4k4/9/9/9/n8/9/9/9/R8/3K5 w", "d0d1 e9e8 d1d0 e8e9", 0)]
    public void A_repetition_in_its_tree_is_scored_as_the_rules_judge_the_cycle(string fen, string moves, int sign)
    {
        const int Win = 10_000;
        var record = GameRecord.FromFen(fen, RuleSet.Standard);
        Assert.Equal(-1, record.TryPlay(moves.Split(' ')));
        var path = new SearchPath(new StrongEvaluation(StrongWeights.Default));
        path.Load(record.StartPosition(), record.StartRedToMove, record.Moves);

        Assert.Equal(sign * Win, path.Repetition(Win));
    }

    [Fact]
    public void Lost_anyway_it_plays_on_rather_than_lose_at_once_by_perpetual_check()
    {
        // From a game between two settings of the search: red is lost (searched deep enough, every other
        // move runs into a mate) and has checked from f9 and f8 by turns; f8f9 would check a third time and
        // lose by the rules at once. Scored as less bad than a mate, that loss was chosen once the mates were seen.
        var record = new GameRecord(RuleSet.Standard);
        // Each piece of the text but the last ends with a space, so Split gives no empty or joined
        // moves. The expected -1 shows that the whole game was accepted and the repetition is
        // really in the record.
        Assert.Equal(-1, record.TryPlay((
            "h2e2 h9g7 b2b4 h7h5 b4a4 c9a7 a4e4 b7e7 a0a1 h5c5 c0a2 b9c7 a1b1 i9h9 h0g2 h9h3 g3g4 h3g3 i0i2 "
            + "g3g4 e2e1 e7e4 e1e4 g7e8 b0d1 e6e5 e4e8 d9e8 b1b6 a9d9 b6c6 d9d1 c6c7 e5e4 c7a7 c5i5 a7a9 e8d9 "
            + "i2h2 d1d2 e3e4 g4g2 h2g2 d2g2 a9a6 g2g0 c3c4 i5h5 a6f6 d9e8 a3a4 h5h3 e4e5 g0g2 a2c0 h3h6 f6f5 "
            + "h6h0 f0e1 g2g0 e1f0 g0g3 f0e1 g3i3 c4c5 i3i0 c5d5 g6g5 c0e2 h0d0 e1f0 d0a0 a4a5 g9i7 e5e6 i0i4 "
            + "f0e1 i4a4 d5d6 a0a5 f5c5 a4a2 e6e7 a5a3 c5c3 e8d9 c3e3 a3a4 e3e4 a4a5 e4e5 a5a6 e7d7 f9e8 d7d8 "
            + "a2b2 d8d9 e9d9 e5e8 b2b0 e1d0 a6a0 e8e6 i6i5 e6i6 b0b2 e2c0 b2e2 e0f0 e2f2 f0e0 f2d2 e0e1 d2d0 "
            + "c0a2 g5g4 i6i7 d0d6 i7i5 d6e6 e1f1 d9e9 i5f5 e6e1 f1f0 e1e0 f0f1 e0e4 f5f9 e9e8 f9f8 e8e9 f8f9 "
            + "e9e8 f9f8 e8e9").Split(' ')));

        // The depth matters: the wrong choice showed only once the mates behind the other moves
        // came into view, so a shallower search could pass without testing anything.
        var result = new StrongSearch().Search(record, StrongLimits.ToDepth(18));

        var move = Assert.NotNull(result.Move);
        Assert.NotEqual("f8f9", Iccs.Format(move));
        record.Make(move);
        Assert.False(record.IsOver, "the game goes on");
    }

    [Fact]
    public void Searches_with_one_thread_to_a_fixed_depth_are_the_same_every_time()
    {
        // The third position holds a mate in 3, and the depth must still come out as 7: a mate
        // found does not end a search to a fixed depth early.
        foreach (var fen in new[] { Fen.Start, MiddleGame, "3k5/4a4/9/9/9/9/9/2N6/9/4K1R2 w" })
        {
            var position = Fen.Parse(fen);
            // Both searches start from a new object, so the second cannot profit from what the
            // first has stored. Equal node counts show that both walked through equally many
            // positions, not merely that they agreed on the move.
            var first = new StrongSearch().Search(position.Board, position.RedToMove, StrongLimits.ToDepth(7));
            var second = new StrongSearch().Search(position.Board, position.RedToMove, StrongLimits.ToDepth(7));
            Assert.Equal((first.Move, first.Score, first.Depth, first.Nodes), (second.Move, second.Score, second.Depth, second.Nodes));
            Assert.Equal(first.PrincipalVariation, second.PrincipalVariation);
            Assert.Equal(7, first.Depth);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    public void Its_move_is_always_legal_under_the_standard_rules(int seed, int threads)
    {
        var random = new Random(seed);
        var record = new GameRecord(RuleSet.Standard);
        // One search object serves the whole game, with a small table, so its later searches start
        // after it has already worked on other positions.
        var search = new StrongSearch(threads, hashMegabytes: 4);
        while (!record.IsOver && record.Moves.Count < 160)
        {
            // Every fifth position is searched, at most 32 in a game of 160 plies. The search's
            // move is only checked and never played, so the game depends on the seed alone, even
            // with three threads.
            if (record.Moves.Count % 5 == 0)
            {
                var result = search.Search(record, new StrongLimits { Nodes = 3000 });
                var move = Assert.NotNull(result.Move);
                Assert.Contains(record.LegalMoves(), m => m.SameSquares(move));
            }

            var legal = record.LegalMoves();
            // LegalMoves cannot be empty here, since a side without a move would have ended the
            // game and the loop with it.
            record.Make(legal[random.Next(legal.Count)]);
        }
    }

    /// <summary>
    /// In these positions few moves are legal or a piece is pinned, so a mistake in handling
    /// checks, blocks or facing generals would readily produce an illegal move.
    /// </summary>
    [Theory]
    [InlineData("4k4/9/9/9/3r5/9/9/9/4A4/3K5 w", true)] // a chariot's check: the advisor steps between, or the general to e0
    [InlineData("4k4/9/9/9/9/9/9/2n6/9/3K5 w", true)] // a horse's check: e0 would face the black general
    [InlineData("4k4/9/9/9/4c4/9/9/4P4/9/4K4 w", true)] // a cannon's check over the red soldier, which cannot step aside
    [InlineData("3k5/9/9/9/2R6/9/9/9/9/r3K4 w", true)] // along the back rank: block on c0 or step up
    [InlineData("4k4/9/4R4/9/9/9/9/9/9/3K5 b", true)] // only f9: d9 would face the red general
    [InlineData("4k4/9/9/9/9/9/9/9/4C4/4K4 w", false)] // the cannon stands between the generals and may leave the file only with them apart
    public void In_check_or_pinned_it_plays_one_of_the_core_s_legal_moves(string fen, bool inCheck)
    {
        var position = Fen.Parse(fen);
        // Confirms what the row says about the position before the search is judged by it.
        Assert.Equal(inCheck, RuleSet.Standard.IsInCheck(position.Board, position.RedToMove));
        var legal = RuleSet.Standard.LegalMoves(position.Board, position.RedToMove);

        var result = new StrongSearch().Search(position.Board, position.RedToMove, StrongLimits.ToDepth(5));

        // A missing move equals none of the legal ones, so this also fails when the search returns
        // null.
        Assert.Contains(legal, m => m == result.Move);
    }

    [Fact]
    public void A_node_limit_stops_it_within_a_batch_of_nodes()
    {
        var position = Fen.Parse(MiddleGame);
        var result = new StrongSearch().Search(position.Board, position.RedToMove, new StrongLimits { Nodes = 20_000 });
        // The limit is looked at once per batch and not at each node, so the count may overshoot
        // by up to 1024. The lower bound shows that the search did not give up early.
        Assert.InRange(result.Nodes, 20_000, 20_000 + 1024);
        Assert.NotNull(result.Move);
    }

    [Fact]
    public void The_deadline_stops_it_on_its_own_clock()
    {
        // A clock that moves a millisecond each time it is read: the search reads it once per batch of nodes.
        long reads = 0;
        // Interlocked keeps the count right whichever thread reads the clock.
        var search = new StrongSearch { Clock = () => TimeSpan.FromMilliseconds(Interlocked.Increment(ref reads)) };
        var position = Fen.Parse(MiddleGame);
        var result = search.Search(position.Board, position.RedToMove, StrongLimits.ForTime(TimeSpan.FromMilliseconds(100)));
        // The 100 ms are used up after about 100 readings, and with up to 1024 nodes between two
        // readings that makes at most 102,400 nodes.
        Assert.InRange(result.Nodes, 1, 100 * 1024);
        Assert.InRange(result.Depth, 1, 20);
        Assert.NotNull(result.Move);
    }

    [Fact]
    public void A_stop_before_the_start_still_gives_the_first_iteration_s_move()
    {
        var position = Fen.Parse(Fen.Start);
        // The limits are empty and the token is already cancelled, so only the promise to finish
        // the first iteration can produce a move.
        var result = new StrongSearch().Search(position.Board, position.RedToMove, new StrongLimits(), token: new CancellationToken(canceled: true));
        Assert.Equal(1, result.Depth);
        Assert.Contains(RuleSet.Standard.LegalMoves(position.Board, position.RedToMove), m => m == result.Move);
    }

    [Fact]
    public void Each_finished_iteration_is_reported_with_its_line()
    {
        var position = Fen.Parse(MiddleGame);
        var infos = new List<StrongInfo>();
        var result = new StrongSearch().Search(position.Board, position.RedToMove, StrongLimits.ToDepth(6), infos.Add);

        // One report for each depth, in order and without gaps or repeats.
        Assert.Equal([1, 2, 3, 4, 5, 6], infos.Select(i => i.Depth));
        Assert.Equal(result.Move, infos[^1].PrincipalVariation[0]);
        Assert.Equal(result.Score, infos[^1].Score);
        // Pairs each report with the next one: the node count runs on over the iterations and may
        // not fall.
        Assert.True(infos.Zip(infos.Skip(1)).All(p => p.First.Nodes <= p.Second.Nodes));
        // The pattern fixes the order of the fields and asks for at least one move after pv, each
        // written as two squares such as h2e2.
        Assert.Matches(@"^info depth 6 seldepth \d+ score cp -?\d+ nodes \d+ nps \d+ time \d+ hashfull \d+ pv( [a-i]\d[a-i]\d)+$", infos[^1].ToUciText());
    }

    [Fact]
    public async Task A_search_on_its_own_thread_reports_its_result_or_stops_when_cancelled()
    {
        var record = new GameRecord(RuleSet.Standard);
        var search = new StrongSearch(threads: 2);
        // Turns the callback into something the test can await. SetResult throws when called
        // again, so it suits a single report only.
        var reported = new TaskCompletionSource<StrongResult>();
        // The first search is disposed of at the end of this block, before the same StrongSearch
        // is started again.
        using (var finished = search.Start(record, StrongLimits.ToDepth(4), reported.SetResult))
        {
            Assert.Equal(await finished.Completion, await reported.Task);
        }

        var called = false;
        // Without limits only Cancel ends this search. Its callback must then stay silent, while
        // Completion still ends normally and carries a move.
        using var endless = search.Start(record, new StrongLimits(), _ => called = true);
        endless.Cancel();
        var stopped = await endless.Completion;
        Assert.False(called);
        Assert.NotNull(stopped.Move);
    }

    /// <summary>
    /// In the first position the horse on e7 attacks the general on d9 although it is red's turn;
    /// in the second, red has no general.
    /// </summary>
    [Theory]
    [InlineData("3k5/9/4N4/9/9/9/9/9/9/4KR3 w", "the black general is attacked with red to move; the position cannot arise under the standard rules")]
    [InlineData("4k4/9/9/9/9/9/9/9/9/9 w", "the strong search takes positions with one general a side in its palace and at most 16 pieces a side")]
    public void Positions_it_cannot_search_are_refused_in_words(string fen, string reason)
    {
        var position = Fen.Parse(fen);
        // Refusal returns the reason as text without throwing, so a caller can ask first; Search
        // throws with the same words.
        Assert.Equal(reason, StrongSearch.Refusal(position.Board, position.RedToMove));
        var thrown = Assert.Throws<ArgumentException>(() => new StrongSearch().Search(position.Board, position.RedToMove, StrongLimits.ToDepth(2)));
        // Compared from the start only, because an ArgumentException may add the parameter's name
        // to its message.
        Assert.StartsWith(reason, thrown.Message, StringComparison.Ordinal);
    }

    /// <summary>Whether the side can force a mate (or a stalemate, which loses as well) within the moves, by trying every line.</summary>
    private static bool MateWithin(int[,] board, bool red, int moves)
    {
        // One winning move is enough for this side, whereas LostWithin must refute every reply.
        // The count must be at least 1.
        foreach (var move in RuleSet.Standard.LegalMoves(board, red))
        {
            move.PlayOn(board);
            var mates = LostWithin(board, !red, moves - 1);
            // Taken back before the result is looked at, so the early return also leaves the
            // caller's board as it was.
            move.TakeBackOn(board);
            if (mates)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether the side to move loses against every defence, with the opponent having this many
    /// moves left.
    /// </summary>
    private static bool LostWithin(int[,] board, bool red, int moves)
    {
        var legal = RuleSet.Standard.LegalMoves(board, red);
        // Asked before the count, so that a mate already on the board is seen with 0 moves left.
        // No difference is made between checkmate and stalemate, as both lose.
        if (legal.Count == 0)
        {
            return true;
        }

        if (moves == 0)
        {
            return false;
        }

        foreach (var move in legal)
        {
            move.PlayOn(board);
            // The count is passed on unchanged because only the winner's moves are counted:
            // MateWithin with 2 leads to LostWithin with 1, MateWithin with 1 and LostWithin with
            // 0, three plies in all.
            var lost = MateWithin(board, !red, moves);
            move.TakeBackOn(board);
            if (!lost)
            {
                return false;
            }
        }

        return true;
    }
}
