/*
 * Covers the opponent behind BtnLevel8: the rules it plays by, the search that finds its replies
 * and the setting for its thinking time. MasterGame starts such a game with a search limited by
 * depth, run either by the fixture's own scheduler or by the ManualWorkScheduler field. With the
 * latter a search stays unfinished until RunAll, which lets a test leave the game or undo a move
 * while a reply is pending. After RunAll a frame must pass before the reply is on the board.
 */
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Core.Strong;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game;

/// <summary>大师 in the level panel: its game under the standard rules, its thinking time, its search off the frame.</summary>
public sealed class MasterOpponentTests
{
    // Red to move; whatever the soldier does, black mates at once: a chariot to red's back row while the
    // other holds the row above.
    private const string MateForBlack = "3k5/9/9/P8/9/9/9/r8/8r/4K4 w";

    /// <summary>
    /// The test framework builds a new instance for each test, so Started holds only the searches
    /// of the test that is running.
    /// </summary>
    private readonly ManualWorkScheduler work = new();

    [Fact]
    public void It_follows_the_seven_levels_costs_a_point_and_plays_the_standard_rules_whatever_the_switch_says()
    {
        // Two points pay for the two games started here; the first leaves 1, as checked below.
        using var f = new GameFixture(s => s.SetInt("score", 2));
        f.Press("BtnStandalone");
        f.Press("BtnPVE");
        Assert.Equal("大师 · 标准规则", ButtonText(f, "BtnLevel8"));
        Assert.Equal("七级", ButtonText(f, "BtnLevel7"));
        Assert.Same(RuleSet.Classic, f.InHost(() => RuleSwitch.Chosen));

        f.Press("BtnLevel8");
        // The side is chosen after 大师 as after a level.
        Assert.True(f.IsActive("BtnPlayBlack"));
        f.Press("BtnPlayRed");
        f.ChooseTimeControl(0);

        Assert.Equal((MasterOpponent.Level, 1, 1), (f.Game.currentLevel, f.Game.chessPeople, f.Settings.GetInt("score")));
        Assert.Same(RuleSet.Standard, f.Game.Record.Rules);
        // The standard rules belong to the game just started, and the switch itself is left as it
        // was. That is why the later game at level 3 is classic again.
        Assert.Same(RuleSet.Classic, f.InHost(() => RuleSwitch.Chosen));

        // A game at a level afterwards takes the switch's rules again.
        f.Press("BtnReturn");
        f.StartComputerGame(3);
        Assert.Equal(3, f.Game.currentLevel);
        Assert.Same(RuleSet.Classic, f.Game.Record.Rules);
    }

    [Fact]
    public void Its_reply_comes_from_the_strong_search_and_finds_the_mate()
    {
        using var f = MasterGame(inline: true);
        f.InHost(() =>
        {
            f.Game.StartFromPosition(Fen.Parse(MateForBlack).Board, redToMove: true);
            return 0;
        });
        // After the soldier's step the chariot at (7, 0) can go to (9, 0) and give check along the
        // back row, while the one at (8, 8) covers row 8, so the general has no way out.
        f.Move(3, 0, 2, 0);
        f.Wait(2f);

        Assert.Equal(GameResult.BlackWon, f.Game.Record.Result);
        Assert.Equal("checkmate", f.Game.Record.Status.Reason.ToString().ToLowerInvariant());
        f.AssertBoardAgreesWithScene();
    }

    [Fact]
    public void The_frames_go_on_while_it_thinks_and_returning_to_the_menu_stops_it_at_once()
    {
        using var f = MasterGame(inline: false);
        f.Move(7, 7, 7, 4);
        f.Wait(3f);

        // The scheduler has been given the search but has not run it, so the three seconds of
        // frames above passed with the reply still open.
        var search = (BackgroundWork<SearchOutcome>)Assert.Single(work.Started);
        Assert.False(search.IsDone);
        Assert.True(f.Game.IsComputerReplyPending);
        Assert.Equal("对方正在思考", f.Ui.tipUIText!.Text);

        f.Press("BtnReturn");
        // Cancelling only sets the mark; the search is not done until RunAll lets it run to its
        // stop.
        Assert.True(search.IsCancelled);
        Assert.False(f.Game.IsComputerReplyPending);

        // The cancelled search ends after its first iteration, and its move is dropped.
        work.RunAll();
        Assert.True(search.IsDone);
        Assert.False(search.TryGetResult(out _));
        f.Wait(1f);
        Assert.Equal(GameManager.StartingPosition, f.Board);
        f.AssertBoardAgreesWithScene();
    }

    [Fact]
    public void An_undo_while_it_thinks_stops_the_search_and_it_searches_the_position_the_undo_left()
    {
        using var f = MasterGame(inline: false);
        f.Move(7, 7, 7, 4);
        f.Wait(1.5f);
        work.RunAll();
        f.Host.Step(GameFixture.FrameTime);
        // Red's second move makes three in the record. The undo takes back two and leaves red's
        // first, so it is the computer's turn and a new search has to start.
        f.Move(7, 1, 7, 2);
        f.Wait(1.5f);
        var second = (BackgroundWork<SearchOutcome>)work.Started[^1];
        Assert.False(second.IsDone);

        // The undo takes back red's second move and the computer's first reply.
        f.InHost(() =>
        {
            f.Game.chessReseting.ResetChess();
            return 0;
        });
        f.Wait(1.5f);

        Assert.True(second.IsCancelled);
        Assert.True(f.Game.IsComputerReplyPending);
        work.RunAll();
        f.Host.Step(GameFixture.FrameTime);
        Assert.False(f.Game.IsComputerReplyPending);
        Assert.Equal(2, f.Game.chessReseting.resetCount);
        // The first move, (7, 7) to (7, 4), is h2e2 in letters and ranks: column 7 is h, column 4
        // is e, and row 7 is rank 2, counted from 0 at the bottom. The second is the new search's
        // reply.
        Assert.Equal(["h2e2", "black"], [f.Game.Record.Moves[0].ToString(), Pieces.IsRed(f.Game.Record.Moves[1].Piece) ? "red" : "black"]);
        f.AssertBoardAgreesWithScene();
    }

    /// <summary>
    /// With nothing stored the time is one second; values beyond either end go to that end, so 100
    /// gives 500 and 99,999 gives 10,000.
    /// </summary>
    [Theory]
    [InlineData(null, 1000, "每步思考 1 秒")]
    [InlineData(100, 500, "每步思考 0.5 秒")]
    [InlineData(2400, 2000, "每步思考 2 秒")]
    [InlineData(99_999, 10_000, "每步思考 10 秒")]
    public void The_thinking_time_is_read_from_the_settings_as_the_nearest_offered(int? stored, int expected, string label)
    {
        using var f = new GameFixture(s =>
        {
            if (stored is { } ms)
            {
                s.SetInt(MasterOpponent.ThinkingTimeKey, ms);
            }
        });
        f.Host.Step(GameFixture.FrameTime);

        Assert.Equal(expected, f.InHost(() => MasterOpponent.Instance!.ThinkingMilliseconds));
        Assert.Equal(label, Label(f));
    }

    [Fact]
    public void The_buttons_step_the_thinking_time_between_half_a_second_and_ten_and_store_it()
    {
        using var f = new GameFixture();
        f.Press("BtnStandalone");
        f.Press("BtnPVE");

        f.Press("BtnMasterSlower");
        Assert.Equal(("每步思考 1.5 秒", 1500), (Label(f), f.Settings.GetInt(MasterOpponent.ThinkingTimeKey)));
        // Far more presses than there are steps, to show that the time stops at its end and does
        // not wrap round.
        for (var i = 0; i < 20; i++)
        {
            f.Press("BtnMasterSlower");
        }

        Assert.Equal(("每步思考 10 秒", 10_000), (Label(f), f.Settings.GetInt(MasterOpponent.ThinkingTimeKey)));
        for (var i = 0; i < 20; i++)
        {
            f.Press("BtnMasterFaster");
        }

        Assert.Equal(("每步思考 0.5 秒", 500), (Label(f), f.Settings.GetInt(MasterOpponent.ThinkingTimeKey)));
        // A second store reads the file from disk, so the value must have been written and not
        // only kept in memory.
        var again = SettingsStore.Open(Path.Combine(f.SettingsFolder, "settings.json"), new Log(toStandardError: false));
        Assert.Equal(500, again.GetInt(MasterOpponent.ThinkingTimeKey));
    }

    /// <summary>A game against 大师, its searches to a fixed depth so that they take the same work on any machine.</summary>
    private GameFixture MasterGame(bool inline)
    {
        var f = new GameFixture(s => s.SetInt("score", 1), work: inline ? null : work);
        // The limit has to be in place before the first move is answered, since that is when a
        // search starts.
        f.InHost(() => MasterOpponent.Instance!.LimitsOverride = StrongLimits.ToDepth(4));
        f.StartComputerGame(MasterOpponent.Level);
        return f;
    }

    private static string Label(GameFixture f) => f.InHost(() => MasterOpponent.Instance!.label!.Text);

    private static string ButtonText(GameFixture f, string name) =>
        f.Host.CurrentScene.Find(name)!.Transform.Find("Text")!.SceneObject.GetComponent<UIText>()!.Text;
}
