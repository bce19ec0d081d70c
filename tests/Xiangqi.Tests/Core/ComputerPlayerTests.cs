/*
 * Checks what ComputerPlayer does for its callers, with exact moves, scores and node counts. A
 * test usually turns a FEN into a RecordCopy through Copy, makes a player with one of the factory
 * methods, and passes both the copy and a ComputerLimits to Think, or to SearchFor when only the
 * choice of search matters. Progress reaches the tests through the callback given to Think, and
 * the cancellation tests cancel their token from inside that callback. Since node counts are
 * compared exactly, a change in move order or cutoffs can fail tests here while the moves stay the
 * same.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Strong;

namespace Xiangqi.Tests.Core;

/// <summary>
/// The computer player: the search each kind of play chooses, the moves, scores and nodes it plays at a
/// level and as 大师, its progress, its cancellation, and the copy of the record it thinks on.
/// </summary>
public sealed class ComputerPlayerTests
{
    private const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";

    /// <summary>Both horses out on either side, red to move.</summary>
    private const string MiddleGame = "r1bakab1r/9/1cn4cn/p1p1p1p1p/9/9/P1P1P1P1P/1CN1C1N2/9/R1BAKAB1R w";

    /// <summary>Red's chariot faces black's general on an open file, red to move: no game under the standard rules gets here.</summary>
    private const string GeneralInReach = "4k4/9/9/9/9/9/9/9/4R4/3K5 w";

    /// <summary>The moves, scores and nodes of the game's search, as <c>bench</c> and <c>search --level</c> print them.</summary>
    public static TheoryData<string, int, string, string, int, long> LevelMoves() => new()
    {
        { Start, 3, "classic", "b2b9", 271, 2063 },
        { Start, 3, "standard", "b2b9", 271, 1836 },
        { Start, 4, "classic", "b0a2", -74, 16226 },
        { MiddleGame, 1, "classic", "b2b5", 53, 37 },
        { MiddleGame, 3, "standard", "b2b4", 70, 1904 },
    };

    [Theory]
    [MemberData(nameof(LevelMoves))]
    public void At_a_level_it_plays_the_game_s_move_with_its_score_and_nodes(string fen, int level, string rules, string move, int score, long nodes)
    {
        var game = Copy(fen, RuleSet.Named(rules)!);
        foreach (var computer in new[] { ComputerPlayer.AtLevels(), ComputerPlayer.ForCommandLine() })
        {
            Assert.Equal(ComputerSearch.Level, computer.SearchFor(game, ComputerLimits.AtLevel(level)));
            var found = computer.Think(game, ComputerLimits.AtLevel(level));
            // Depth must equal the level asked and Cancelled must be false, so a search that
            // stopped early fails even when its move is right. Both players have to reach the same
            // figures, whichever factory made them.
            Assert.Equal((move, score, nodes, level, false), (found.Move.ToString(), found.Score.Value, found.Nodes, found.Depth, found.Cancelled));
        }
    }

    [Fact]
    public void As_master_to_a_fixed_depth_it_plays_the_strong_search_s_move_with_its_score_and_nodes()
    {
        var game = Copy(MiddleGame, RuleSet.Standard);
        var limits = ComputerLimits.ToDepth(6);
        var computer = ComputerPlayer.ForCommandLine(threads: 1);
        Assert.Equal(ComputerSearch.Strong, computer.SearchFor(game, limits));

        var found = computer.Think(game, limits);

        Assert.Equal(("i0h0", "cp 175", 6530L, 6), (found.Move.ToString(), found.Score.ToUciText(), found.Nodes, found.Depth));
        var position = Fen.Parse(MiddleGame);
        // The same position goes straight to the strong search with the same depth and one thread;
        // equal nodes mean the player passed the limits on and added no searching to the count.
        var strong = new StrongSearch(threads: 1).Search(position.Board, position.RedToMove, StrongLimits.ToDepth(6));
        Assert.Equal((strong.Move, strong.Score.Value, strong.Nodes), (found.Move, found.Score.Value, found.Nodes));
    }

    [Fact]
    public void Master_beside_the_window_plays_the_mate_it_sees()
    {
        var game = Copy("4k4/9/9/9/9/9/9/9/4A4/R2K4R w", RuleSet.Standard);

        var found = ComputerPlayer.ForMaster().Think(game, ComputerLimits.ToDepth(7));

        Assert.Equal(2, found.Score.MateIn);
        Assert.Equal("mate 2", found.Score.ToUciText());
        Assert.NotNull(found.Move);
    }

    /// <summary>Which search each kind of play chooses for a game and its limits.</summary>
    public static TheoryData<string, string, string, string, string> Choices() => new()
    {
        { "levels", Start, "classic", "level 3", "Level" },
        { "master", Start, "standard", "time", "Strong" },
        { "hint", Start, "standard", "time", "Strong" },
        { "hint", Start, "classic", "time", "Level" },
        { "engine", Start, "standard", "level 3", "Level" },
        { "engine", Start, "standard", "depth", "Strong" },
        { "engine", Start, "classic", "depth", "Strong" },
        { "engine", GeneralInReach, "classic", "depth", "Deepening" },
        { "engine", Start, "standard", "level 3 without b2b9", "Deepening" },
        { "engine", Start, "standard", "depth without b2b9", "Deepening" },
        { "command line", Start, "classic", "level 3", "Level" },
        { "command line", Start, "standard", "depth", "Strong" },
        { "bench", Start, "standard", "time", "Strong" },
    };

    /// <summary>
    /// The choice depends on the kind of play, the rules and the limits together. A hint takes the
    /// strong search under the standard rules but the level search under classic, and an engine
    /// asked for a depth goes from the strong search to the deepening one once a root move is
    /// excluded or a general stands in reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_kind_of_play_chooses_its_search(string kind, string fen, string rules, string limits, string search)
    {
        // The last arm takes any name not listed, here bench. A new kind of play needs its own arm
        // above it, or its rows would test ForBench.
        var computer = kind switch
        {
            "levels" => ComputerPlayer.AtLevels(),
            "master" => ComputerPlayer.ForMaster(),
            "hint" => ComputerPlayer.ForHint(),
            "engine" => ComputerPlayer.ForEngineProtocol(hashMegabytes: 4, threads: 1),
            "command line" => ComputerPlayer.ForCommandLine(),
            _ => ComputerPlayer.ForBench(threads: 1),
        };
        // The excluded move is b2b9 in rows and columns. Rows count down from rank 9, so rank 2 is
        // row 9 - 2 = 7 and rank 9 is row 0, while file b is column 1: (7, 1, 0, 1). The last arm
        // is the depth limit without that move.
        var asked = limits switch
        {
            "level 3" => ComputerLimits.AtLevel(3),
            "time" => ComputerLimits.ForTime(TimeSpan.FromSeconds(1)),
            "depth" => ComputerLimits.ToDepth(3),
            "level 3 without b2b9" => ComputerLimits.AtLevel(3) with { Excluded = [(7, 1, 0, 1)] },
            _ => ComputerLimits.ToDepth(3) with { Excluded = [(7, 1, 0, 1)] },
        };

        Assert.Equal(Enum.Parse<ComputerSearch>(search), computer.SearchFor(Copy(fen, RuleSet.Named(rules)!), asked));
    }

    [Fact]
    public void Root_moves_left_out_are_not_played()
    {
        var computer = ComputerPlayer.ForEngineProtocol(hashMegabytes: 4, threads: 1);
        var game = Copy(Start, RuleSet.Standard);
        Assert.Equal("b2b9", computer.Think(game, ComputerLimits.AtLevel(1)).Move.ToString());

        var found = computer.Think(game, ComputerLimits.AtLevel(1) with { Excluded = [(7, 1, 0, 1)] });

        // This is the left-right mirror of the excluded b2b9: the starting position is symmetric,
        // so the other cannon has the same capture.
        Assert.Equal("h2h9", found.Move.ToString());
        Assert.Equal(1, found.Depth);
    }

    [Fact]
    public void The_strong_search_tells_each_depth_it_finishes_and_plays_the_last_one_s_line()
    {
        var heard = new List<ComputerProgress>();

        var found = ComputerPlayer.ForCommandLine().Think(Copy(MiddleGame, RuleSet.Standard), ComputerLimits.ToDepth(6), heard.Add);

        Assert.Equal([1, 2, 3, 4, 5, 6], heard.Select(p => p.Depth));
        Assert.True(heard.Zip(heard.Skip(1)).All(p => p.First.Nodes <= p.Second.Nodes), "nodes only grow");
        Assert.Equal(found.Move, heard[^1].Line[0]);
        Assert.Equal(found.Line, heard[^1].Line);
        // Speed, time and similar counts can differ between runs, so the pattern leaves their
        // digits open and fixes depth, score and first move. The closing plus asks for at least
        // one more move after i0h0.
        Assert.Matches(@"^info depth 6 seldepth \d+ score cp 175 nodes \d+ nps \d+ time \d+ hashfull \d+ pv i0h0( [a-i]\d[a-i]\d)+$", heard[^1].ToUciText());
    }

    [Fact]
    public void The_level_search_tells_each_depth_it_finishes()
    {
        var heard = new List<ComputerProgress>();

        var found = ComputerPlayer.AtLevels().Think(Copy(Start, RuleSet.Classic), ComputerLimits.AtLevel(4), heard.Add);

        Assert.Equal(4, heard[^1].Depth);
        Assert.Equal(heard.Select(p => p.Depth).Order(), heard.Select(p => p.Depth));
        Assert.Equal([found.Move!.Value], heard[^1].Line);
        // The first ten words end with the node count, and the rest is not compared. Score and
        // nodes are those of the level 4 row in LevelMoves.
        Assert.Equal("info depth 4 seldepth 4 score cp -74 nodes 16226", string.Join(' ', heard[^1].ToUciText().Split(' ')[..10]));
    }

    [Fact]
    public void Cancelled_it_stops_and_says_so_with_the_strong_search_s_last_depth()
    {
        using var cancel = new CancellationTokenSource();

        // No limit but a node count far beyond the depths asked: it would think for long unless stopped.
        var found = ComputerPlayer.ForCommandLine().Think(
            Copy(MiddleGame, RuleSet.Standard),
            new ComputerLimits { Nodes = 2_000_000_000 },
            p =>
            {
                // Cancelling from inside the report of depth 4 means there is a finished depth to
                // fall back on. The result must then be exactly 4 deep, so no fifth depth may be
                // completed afterwards.
                if (p.Depth == 4)
                {
                    cancel.Cancel();
                }
            },
            cancel.Token);

        Assert.True(found.Cancelled);
        Assert.Equal(4, found.Depth);
        Assert.NotNull(found.Move);
    }

    [Fact]
    public void Cancelled_it_stops_and_says_so_with_the_level_search_s_last_depth()
    {
        using var cancel = new CancellationTokenSource();
        var heard = new List<ComputerProgress>();

        // Level 7 takes millions of nodes; the search looks at its token every few thousand.
        var found = ComputerPlayer.AtLevels().Think(
            Copy(Start, RuleSet.Classic),
            ComputerLimits.AtLevel(7),
            p =>
            {
                heard.Add(p);
                if (p.Depth == 2)
                {
                    cancel.Cancel();
                }
            },
            cancel.Token);

        Assert.True(found.Cancelled);
        // The token is looked at only now and then, so quick depths after 2 may still finish.
        // Reaching 7 would mean the cancellation had no effect.
        Assert.InRange(found.Depth, 2, 6);
        Assert.Equal((heard[^1].Depth, heard[^1].Line[0]), (found.Depth, found.Move!.Value));
    }

    [Fact]
    public void A_game_is_thought_on_as_it_stood_when_copied()
    {
        var record = GameRecord.FromFen(Start, RuleSet.Standard);
        Assert.Equal(-1, record.TryPlay(["h2e2"]));
        var asked = record.Position();
        var game = RecordCopy.Of(record);

        // The record goes on after the copy is taken. If the copy followed it, the copy would hold
        // three moves below instead of one.
        Assert.Equal(-1, record.TryPlay(["h9g7", "h0g2"]));
        var found = ComputerPlayer.ForCommandLine().Think(game, ComputerLimits.AtLevel(3));

        Assert.Single(game.Moves);
        Assert.Equal(asked, game.Position());
        Assert.False(game.RedToMove);
        // A copy made from the bare position with black to move must give the same move, score and
        // nodes, so the record's later moves had no part in the answer.
        var then = ComputerPlayer.ForCommandLine().Think(RecordCopy.At(asked, redToMove: false, RuleSet.Standard), ComputerLimits.AtLevel(3));
        Assert.Equal((then.Move, then.Score, then.Nodes), (found.Move, found.Score, found.Nodes));
        Assert.True(Pieces.IsBlack(asked[found.Move!.Value.FromX, found.Move.Value.FromY]), "black, to move when copied, moves");
    }

    /// <summary>
    /// Each row is 13 plus the base-two logarithm of the megabytes: 32 is two to the fifth, giving
    /// 18, and 1024 is two to the tenth, giving 23.
    /// </summary>
    [Theory]
    [InlineData(1, 13)]
    [InlineData(4, 15)]
    [InlineData(32, 18)]
    [InlineData(1024, 23)]
    public void The_engine_protocol_s_hash_sizes_its_table(int megabytes, int bits) =>
        Assert.Equal(bits, ComputerPlayer.TableBitsOf(megabytes));

    [Fact]
    public void Only_the_engine_protocol_s_options_change_a_computer_s_table_and_threads()
    {
        var engine = ComputerPlayer.ForEngineProtocol(hashMegabytes: 32, threads: 1);
        engine.Configure(hashMegabytes: 4, threads: 2);
        Assert.Equal((4, 2), (engine.HashMegabytes, engine.Threads));
        Assert.Equal("b2b9", engine.Think(Copy(Start, RuleSet.Classic), ComputerLimits.AtLevel(1)).Move.ToString());

        var master = ComputerPlayer.ForMaster();
        // A player made for master refuses new options by throwing, and its table still reads 64
        // megabytes afterwards, not the 4 asked for.
        Assert.Throws<InvalidOperationException>(() => master.Configure(hashMegabytes: 4, threads: 2));
        Assert.Equal(64, master.HashMegabytes);
    }

    /// <summary>
    /// The side to move comes from the FEN, and no earlier moves are handed over, so the copy
    /// starts from a bare position.
    /// </summary>
    private static RecordCopy Copy(string fen, RuleSet rules)
    {
        var position = Fen.Parse(fen);
        return RecordCopy.At(position.Board, position.RedToMove, rules);
    }
}
