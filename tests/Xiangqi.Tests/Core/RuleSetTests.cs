using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Core;

/// <summary>The two rule sets on positions built by hand: legality, the end of a game and its reason.</summary>
public sealed class RuleSetTests
{
    // The positions are shared with the tests of the command line and of the game.
    // Chariots on rows 0 and 1 against the lone black general.
    internal const string Mated = "4k3R/R8/9/9/9/9/9/9/9/3K5 b";

    // Row 1 and the columns beside the general are covered; the general itself is not attacked.
    // The chariot on i4 mates on i9.
    internal const string MateInOne = "4k4/R8/9/9/9/8R/9/9/9/3K5 w";

    // A chariot covers row 1, the other f9, and the generals would face on d9; e9 itself is not attacked.
    internal const string Stalemated = "4k4/R8/9/9/9/5R3/9/9/9/3K5 b";

    // A red chariot checks along the general's row; the general steps between rows 0 and 1, the chariot follows.
    internal const string RowCheck = "4k3R/9/9/9/9/9/9/9/9/3K5 b";
    internal const string PerpetualCheck = "e9e8 i9i8 e8e9 i8i9 e9e8 i9i8 e8e9 i8i9";

    // A red chariot follows a black elephant between a7 and c5; a black chariot on a5 guards both cells.
    internal const string ElephantChased = "4k4/9/b7R/9/9/9/9/9/9/3K5 b";
    internal const string ElephantGuarded = "4k4/9/b7R/9/r8/9/9/9/9/3K5 b";
    internal const string ElephantRuns = "a7c5 i7i5 c5a7 i5i7 a7c5 i7i5 c5a7 i5i7";

    [Theory]
    [InlineData("standard", Mated, "", "1-0 checkmate")]
    [InlineData("classic", Mated, "", "* check")]
    [InlineData("standard", Stalemated, "", "1-0 stalemate")]
    [InlineData("classic", Stalemated, "", "* ongoing")]
    [InlineData("standard", Fen.Start, "", "* ongoing")]
    [InlineData("standard", RowCheck, "", "* check")]
    [InlineData("standard", RowCheck, PerpetualCheck, "0-1 perpetual check")]
    [InlineData("standard", RowCheck, "e9e8 i9i8 e8e9 i8i9 e9e8 i9i8 e8e9", "* ongoing")] // twice is no repetition yet
    [InlineData("classic", RowCheck, PerpetualCheck, "* check")]
    [InlineData("standard", "4k4/9/9/9/9/9/9/9/9/3K5 b", "e9e8 d0d1 e8e9 d1d0 e9e8 d0d1 e8e9 d1d0", "1/2-1/2 repetition")]
    [InlineData("standard", ElephantChased, ElephantRuns, "0-1 perpetual chase")]
    [InlineData("standard", ElephantGuarded, ElephantRuns, "1/2-1/2 repetition")]
    [InlineData("classic", ElephantChased, ElephantRuns, "* ongoing")]
    [InlineData("standard", MateInOne, "i4i9", "1-0 checkmate")]
    [InlineData("classic", MateInOne, "i4i9", "* check")]
    [InlineData("classic", "4k4/9/9/9/9/9/9/9/9/3K1r3 b", "f0d0", "0-1 general captured")]
    [InlineData("classic", "3k5/9/9/9/9/3R5/9/9/9/4K4 w", "d4d9", "1-0 general captured")]
    public void The_status_names_the_result_and_its_reason(string rules, string fen, string moves, string expected)
    {
        var record = GameRecord.FromFen(fen, RuleSet.Named(rules));
        Assert.Equal(-1, record.TryPlay(moves.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(expected, record.Status.ToString());
    }

    [Theory]
    // The black chariot on e8 is pinned against its general by the red chariot on e4.
    [InlineData("4k4/4r4/9/9/9/4R4/9/9/9/3K5 b", "e8d8", false, true)]
    [InlineData("4k4/4r4/9/9/9/4R4/9/9/9/3K5 b", "e8e6", true, true)]
    [InlineData("4k4/4r4/9/9/9/4R4/9/9/9/3K5 b", "e8e4", true, true)]
    // The general steps next to an enemy chariot, or onto the other general's open column.
    [InlineData("3k5/9/9/9/9/9/9/9/5r3/4K4 w", "e0f0", false, true)]
    [InlineData("3k5/9/9/9/9/9/9/9/5r3/4K4 w", "e0e1", false, true)]
    [InlineData("3k5/9/9/9/9/9/9/9/5r3/4K4 w", "e0d0", false, false)]
    // The last piece between the generals stepping off their column.
    [InlineData("4k4/9/9/9/4c4/9/9/9/9/4K4 b", "e5d5", false, false)]
    [InlineData("4k4/9/9/9/4c4/9/9/9/9/4K4 b", "e5e6", true, true)]
    // A horse whose leg is blocked does not give check, so the general may step beside it.
    [InlineData("3k5/9/9/9/9/9/5n3/5p3/9/4K4 w", "e0e1", true, true)]
    [InlineData("3k5/9/9/9/9/9/5n3/9/9/4K4 w", "e0e1", false, true)]
    // A cannon attacks over exactly one screen.
    [InlineData("5k3/9/9/9/9/4c4/9/4P4/9/3K5 w", "d0e0", false, true)]
    [InlineData("5k3/9/9/9/9/4c4/4p4/4P4/9/3K5 w", "d0e0", true, true)]
    // A soldier across the river strikes sideways and forward, never diagonally.
    [InlineData("5k3/9/9/9/9/9/9/9/4p4/3K5 w", "d0d1", false, true)]
    [InlineData("5k3/9/9/9/9/9/9/9/5p3/3K5 w", "d0e0", true, true)]
    public void A_move_is_legal_under_each_rule_set_as_the_rules_say(string fen, string move, bool standard, bool classic)
    {
        Assert.Equal(standard, IsLegal(RuleSet.Standard, fen, move));
        Assert.Equal(classic, IsLegal(RuleSet.Classic, fen, move));
    }

    [Fact]
    public void Sixty_moves_by_each_side_without_a_capture_draw_under_the_standard_rules_only()
    {
        const string horses = "3k5/9/9/9/9/1n7/9/7N1/9/4K4 w";
        var standard = GameRecord.FromFen(horses, RuleSet.Standard);
        var classic = GameRecord.FromFen(horses);
        var seen = new HashSet<ulong> { standard.PositionKeys[0] };
        for (var ply = 1; ply <= StandardRules.PliesWithoutCapture; ply++)
        {
            // The first quiet move to a position not met before, so that nothing repeats.
            var move = standard.LegalMoves().First(m => !m.IsCapture && !seen.Contains(PositionKey.After(standard.PositionKeys[^1], m)));
            standard.Make(move);
            classic.Make(move);
            seen.Add(standard.PositionKeys[^1]);
            var expected = ply < StandardRules.PliesWithoutCapture ? GameResult.None : GameResult.Draw;
            Assert.Equal(expected, standard.Result);
        }

        Assert.Equal("1/2-1/2 sixty moves", standard.Status.ToString());
        Assert.False(classic.IsOver);

        standard.Undo();
        Assert.False(standard.IsOver);
    }

    [Fact]
    public void The_standard_record_refuses_a_move_into_check_and_ends_the_game_at_mate_with_its_reason()
    {
        var record = GameRecord.FromFen(MateInOne, RuleSet.Standard);
        GameStatus? ended = null;
        record.GameEnded += _ => ended = record.Status;
        Assert.False(record.TryMake(9, 3, 9, 4, out _)); // onto the black general's open column
        Assert.True(record.TryMake(5, 8, 0, 8, out _));
        Assert.Equal(GameStatus.WonBy(red: true, StatusReason.Checkmate), ended);
        Assert.Empty(record.LegalMoves());

        record.Undo();
        Assert.Equal(GameStatus.Ongoing, record.Status);
        Assert.Same(RuleSet.Standard, record.Rules);
        Assert.Same(RuleSet.Classic, new GameRecord().Rules);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Keys_follow_every_position_through_moves_undo_and_redo(int seed)
    {
        var random = new Random(seed);
        var record = new GameRecord(RuleSet.Standard);
        for (var ply = 0; ply < 80 && !record.IsOver; ply++)
        {
            var moves = record.LegalMoves();
            record.Make(moves[random.Next(moves.Count)]);
            Assert.Equal(PositionKey.Of(record.Position(), record.RedToMove), record.PositionKeys[^1]);
        }

        var keys = record.PositionKeys.ToList();
        var played = record.Moves.ToList();
        while (record.Undo() is not null)
        {
            Assert.Equal(PositionKey.Of(record.Position(), record.RedToMove), record.PositionKeys[^1]);
        }

        Assert.Single(record.PositionKeys);
        foreach (var move in played)
        {
            record.Make(move);
        }

        Assert.Equal(keys, record.PositionKeys);
        Assert.NotEqual(PositionKey.Of(Board.Start(), redToMove: true), PositionKey.Of(Board.Start(), redToMove: false));
    }

    [Fact]
    public void Standard_moves_are_the_game_s_moves_that_leave_no_general_attacked_in_their_order()
    {
        var checkedPositions = 0;
        var positions = Boards.RandomPlay(seed: 5, games: 6, plies: 150)
            .Concat(Boards.RandomScatter(seed: 9, boards: 300, pieces: 20)
                .Where(b => GameRules.FindGeneral(b, red: true) is not null && GameRules.FindGeneral(b, red: false) is not null)
                .Select((b, i) => (b, i % 2 == 0)));
        var slow = new GameRules();
        // The slow test answers wrongly once no general is left, so positions where the side to move could
        // take the enemy general, which never arise under these rules, are left out.
        foreach (var (board, red) in positions.Where(p => !slow.IsInCheck(p.Item1, !p.Item2)))
        {
            var expected = Boards.Generated(board, red)
                .Where(step => !slow.IsInCheck(Boards.Play(board, step), red))
                .ToList();
            var actual = RuleSet.Standard.LegalMoves(board, red).Select(m => new Step(m.FromX, m.FromY, m.ToX, m.ToY)).ToList();
            Assert.Equal(expected, actual);
            checkedPositions++;
        }

        Assert.True(checkedPositions > 500);
    }

    [Fact]
    public void Rule_sets_are_found_by_name()
    {
        Assert.Same(RuleSet.Classic, RuleSet.Named("classic"));
        Assert.Same(RuleSet.Standard, RuleSet.Named("Standard"));
        Assert.Null(RuleSet.Named("blitz"));
    }

    [Theory]
    [InlineData("h2e2", true, 7, 7, 7, 4)]
    [InlineData("A9I0", true, 0, 0, 9, 8)]
    [InlineData("j2e2", false, 0, 0, 0, 0)]
    [InlineData("h2e", false, 0, 0, 0, 0)]
    [InlineData("h2ex", false, 0, 0, 0, 0)]
    public void Iccs_text_is_read_back_into_its_squares(string text, bool valid, int fromX, int fromY, int toX, int toY)
    {
        Assert.Equal(valid, Iccs.TryParse(text, out var move));
        if (valid)
        {
            Assert.Equal((fromX, fromY, toX, toY), move);
            Assert.Equal(text.ToLowerInvariant(), Iccs.Format(fromX, fromY, toX, toY));
        }
    }

    private static bool IsLegal(RuleSet rules, string fen, string move)
    {
        var record = GameRecord.FromFen(fen, rules);
        return record.TryPlay([move]) == -1;
    }
}
