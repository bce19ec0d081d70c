/*
 * Plays whole games through GameFixture, pressing buttons and letting frames pass, and checks what
 * the chess clock does to them. A test picks a time control when the game starts, takes the
 * scene's GameClock and reads it again after waits and moves, so most checks compare two readings
 * of one live object. The same clock is followed into the turn plate's labels, the game record's
 * status, the settings, a continued game and the saved PGN. One test stops the clock and advances
 * it by hand to try the computer's time limits over many moves.
 */
using Xiangqi.Core.Clocks;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>Games on a clock in the window's scene: chosen after the side or 双人对战, shown on the turn plate, lost on time.</summary>
public sealed class ClockGameTests
{
    /// <summary>
    /// These are positions in TimeControl.Presets and also the endings of the BtnClock buttons'
    /// names, so reordering the presets changes which control a test plays on.
    /// </summary>
    private const int TenMinutes = 1;
    private const int SixtySecondsAMove = 4;

    /// <summary>The label of the game panel's turn plate (the network game panel's plate has its own of the same name).</summary>
    private static string Label(GameFixture f, string name) => OnGamePanel(f, name).GetComponent<UIText>()!.Text;

    /// <summary>
    /// Looks at the whole chain of parents: a label that is active itself still counts as hidden
    /// when its plate or panel is switched off.
    /// </summary>
    private static bool Shown(GameFixture f, string name) => OnGamePanel(f, name).ActiveInHierarchy;

    /// <summary>
    /// The object must sit exactly two levels below GamePanel. Moving the labels deeper in the
    /// scene makes First throw here, even though the names are unchanged.
    /// </summary>
    private static SceneObject OnGamePanel(GameFixture f, string name) =>
        f.Host.CurrentScene.AllObjects().First(o => o.Name == name && o.Transform.Parent?.Parent?.SceneObject.Name == "GamePanel");

    /// <summary>
    /// StartTwoPlayerGame called with no preset leaves GameClocks.Clock null, and both labels and
    /// the computer's limits must follow from that null.
    /// </summary>
    [Fact]
    public void Without_a_clock_the_plate_shows_the_side_to_move_alone()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Wait(0.1f);

        Assert.Null(f.InHost(() => f.Host.CurrentScene.FindObjectOfType<GameClocks>()!.Clock));
        Assert.False(Shown(f, "RedClock"));
        Assert.False(Shown(f, "BlackClock"));
        // 大师 thinks its own time a move then.
        Assert.Null(f.InHost(() => f.Host.CurrentScene.FindObjectOfType<MasterOpponent>()!.ClockLimits(redToMove: true)));
    }

    /// <summary>Two times within <paramref name="seconds"/> of each other: a frame's step may end a little past a whole second.</summary>
    private static void Near(TimeSpan expected, TimeSpan actual, double seconds) =>
        Assert.InRange(actual, expected - TimeSpan.FromSeconds(seconds), expected + TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Hands out the running clock itself, so a test keeps it and reads Shown again later. Use it
    /// only in a game with a time control, for without one the clock is null.
    /// </summary>
    private static GameClock Clock(GameFixture f) => f.InHost(() => f.Host.CurrentScene.FindObjectOfType<GameClocks>()!.Clock!);

    /// <summary>
    /// Each reading is taken just before the wait it is compared with, so time spent on the start
    /// or on a move does not enter the sums.
    /// </summary>
    [Fact]
    public void Between_two_players_the_side_to_move_s_clock_runs_passes_with_each_move_and_gets_nothing_back_by_an_undo()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame(TenMinutes);
        var clock = Clock(f);
        Assert.Equal("黑 10:00", Label(f, "BlackClock"));
        var red = clock.Of(true).Shown;
        f.Wait(5f);
        Near(red - TimeSpan.FromSeconds(5), clock.Of(true).Shown, 0.05);
        // The label is a side's character, a space and the time, as in "黑 10:00"; cutting two
        // characters leaves what ClockLine.Text gives.
        Assert.Equal(ClockLine.Text(clock.Of(true).Shown), Label(f, "RedClock")[2..]);

        f.Move(7, 1, 7, 4);
        red = clock.Of(true).Shown;
        var black = clock.Of(false).Shown;
        f.Wait(2f);
        // Exact equality, not Near: a clock whose side is not to move may not lose even one frame.
        Assert.Equal(red, clock.Of(true).Shown);
        Near(black - TimeSpan.FromSeconds(2), clock.Of(false).Shown, 0.05);

        // Stepping back through the moves does not stop the clock of the game in play.
        f.Press("BtnStepBack");
        black = clock.Of(false).Shown;
        f.Wait(3f);
        Near(black - TimeSpan.FromSeconds(3), clock.Of(false).Shown, 0.05);
        f.Press("BtnShowLatest");

        // Taken back, the move gives red its turn and no time: red's clock runs on from what it had.
        black = clock.Of(false).Shown;
        // Undoes on the record directly, so no video stands between the two readings. Had the undo
        // given back red's first five seconds, the check below would be out by about that much.
        f.InHost(() => f.Game.Record.Undo());
        f.Wait(1f);
        Near(red - TimeSpan.FromSeconds(1), clock.Of(true).Shown, 0.05);
        Assert.Equal(black, clock.Of(false).Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_side_whose_time_runs_out_loses_on_time_under_either_rules(bool standard)
    {
        // The rule switch is written into the settings before the game starts, so that the record
        // is made under the chosen rules.
        using var f = new GameFixture(s => s.SetBool(RuleSwitch.StandardRulesKey, standard));
        f.StartTwoPlayerGame(SixtySecondsAMove);
        f.Move(7, 1, 7, 4);
        var warnings = f.CountSounds("clock");
        // 59.5 of the 60 seconds leave about half a second, which is why the label must begin with
        // "0." and the game still be on. The one second waited later carries black past zero.
        f.Wait(59.5f);
        Assert.StartsWith("黑 0.", Label(f, "BlackClock"));
        Assert.False(f.Game.gameOver);
        // The clock's warning sounded at 30 s and at 10 s left.
        Assert.Equal(2, f.CountSounds("clock") - warnings);

        f.Wait(1f);

        Assert.True(f.Game.gameOver);
        Assert.Equal(new GameStatus(GameResult.RedWon, StatusReason.TimeForfeit), f.Game.Record.Status);
        Assert.True(f.Ui.WinnerScreen!.ActiveSelf);
        Assert.Equal("黑方超时", f.Ui.WinnerScreen.Transform.Find("reason/text")!.SceneObject.GetComponent<UIText>()!.Text);
        Assert.Equal("红方胜", f.Ui.tipUIText!.Text);
    }

    [Fact]
    public void Against_the_computer_its_pause_is_charged_to_no_one_and_its_search_to_it()
    {
        // A game against the computer costs a point, so one is put in the settings first; without
        // it the level button would only bring up the points tip.
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.Press("BtnStandalone");
        f.Press("BtnPVE");
        f.Press("BtnLevel1");
        f.Press("BtnPlayRed");
        f.ChooseTimeControl(TenMinutes);
        var clock = Clock(f);
        f.Move(7, 1, 7, 4);
        var red = clock.Of(true).Shown;

        // The computer announces its turn for 1.3 s, then searches a level-one move in well under a second.
        f.Wait(1.25f);
        // 1.25 s is still inside the 1.3 s pause, so the computer's clock must read exactly ten
        // minutes.
        Assert.Equal(TimeSpan.FromMinutes(10), clock.Of(false).Shown);
        f.Wait(1f);
        Assert.Equal(2, f.Game.Record.Moves.Count);
        Assert.InRange(clock.Of(false).Shown, TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(10));
        // Red's clock stood through the computer's turn and runs again since its move: less than the 2.25 s waited.
        Assert.True(clock.Running);
        // Of the 2.25 s waited, 1.3 s were the pause, so at most about 0.95 s can have run on
        // red's clock. A loss of more than one second would mean the pause was charged to red.
        Assert.InRange(clock.Of(true).Shown, red - TimeSpan.FromSeconds(1), red);
    }

    [Fact]
    public void The_last_time_control_chosen_is_kept_and_marked_next_time()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame(TenMinutes);
        // The choice is stored as text in seconds: ten minutes become "600". Reading it back must
        // give the preset object itself, not an equal copy, hence Same below.
        Assert.Equal("600", f.InHost(() => f.Host.Settings.GetString(GameClocks.TimeControlKey)));
        Assert.Same(TimeControl.Presets[TenMinutes], f.InHost(() => f.Host.CurrentScene.FindObjectOfType<GameClocks>()!.LastChosen));

        f.Press("BtnReturn");
        f.Press("BtnStandalone");
        f.Press("BtnPVP");

        // The mark is only a difference in colour, so the chosen button is compared with one that
        // was not chosen, and no colour is fixed here.
        var marked = f.Host.CurrentScene.AllObjects().First(o => o.Name == $"BtnClock{TenMinutes}").GetComponent<UIImage>()!.Color;
        var plain = f.Host.CurrentScene.AllObjects().First(o => o.Name == "BtnClock0").GetComponent<UIImage>()!.Color;
        Assert.NotEqual(plain, marked);

        // 返回 goes back to the choice of opponent, starting nothing.
        f.Press("BtnBack");
        Assert.True(f.IsActive("BtnPVP"));
        Assert.False(f.Ui.panels[UIManager.GamePanel].ActiveSelf);
    }

    [Fact]
    public void A_kept_game_on_a_clock_is_continued_with_the_times_it_had()
    {
        // The folder is all that the two games share. The first fixture is disposed at the end of
        // its block before the second opens the folder, and the second is disposed before the
        // finally deletes it.
        var folder = Directory.CreateTempSubdirectory("xiangqi-clock-").FullName;
        try
        {
            TimeSpan red, black;
            using (var first = new GameFixture(settingsFolder: folder))
            {
                first.StartTwoPlayerGame(TenMinutes);
                first.Wait(5f);
                first.Move(7, 1, 7, 4);
                first.Wait(3f);
                var clock = Clock(first);
                first.Press("BtnReturn");
                (red, black) = (clock.Of(true).Shown, clock.Of(false).Shown);
            }

            using var next = new GameFixture(settingsFolder: folder);
            next.Press("BtnContinue");
            var continued = Clock(next);
            Assert.Same(TimeControl.Presets[TenMinutes], continued.Control);
            // Red's clock had stood since its move, so it must come back almost exactly. Black's
            // was the one running when the game was left, so it is allowed a tenth of a second.
            Near(red, continued.Of(true).Shown, 0.001);
            Near(black, continued.Of(false).Shown, 0.1);
            Assert.False(continued.Running);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(TenMinutes)]
    [InlineData(SixtySecondsAMove)]
    [InlineData(5)]
    public void On_a_clock_大师_thinks_a_share_of_its_time_and_keeps_some_through_forty_moves_at_the_longest(int preset)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame(preset);
        var clock = Clock(f);
        var master = f.InHost(() => f.Host.CurrentScene.FindObjectOfType<MasterOpponent>()!);
        // From here only the loop moves the clock, through Start, Advance and Moved, so the forty
        // rounds take no waiting and do not depend on how long frames last.
        clock.Stop();
        for (var move = 0; move < 40; move++)
        {
            // Red is 大师 here: every move takes the hard limit, the longest it may; black moves at once.
            clock.Start(redToMove: true);
            var limits = master.ClockLimits(redToMove: true)!;
            // A missing hard limit would fail here as well, since comparing with null gives false.
            Assert.True(limits.TargetTime <= limits.MoveTime);
            clock.Advance(limits.MoveTime!.Value);
            clock.Moved();
            clock.Advance(TimeSpan.FromMilliseconds(10));
            clock.Moved();
            // Checked in every round, so an overrun is caught at the move that caused it and not
            // only at the end.
            Assert.Null(clock.Flagged);
        }

        Assert.True(clock.Of(true).Shown > TimeSpan.Zero);
    }

    [Fact]
    public void A_record_saved_from_a_game_lost_on_time_carries_its_time_control_each_move_s_clock_and_the_time_forfeit()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame(SixtySecondsAMove);
        f.Move(7, 1, 7, 4);
        f.Move(0, 1, 2, 2);
        // After two moves it is red's turn, and 61 s outlast the 60 s it has for the move, so
        // black is the winner expected below.
        f.Wait(61f);
        Assert.True(f.Game.gameOver);
        f.Wait(2f);
        f.Press("BtnClose");

        f.Press("BtnSaveRecord");

        var saved = f.InHost(() => f.Host.CurrentScene.FindObjectOfType<RecordSaver>()!.LastWritten)!;
        var text = File.ReadAllText(saved);
        Assert.Contains("[TimeControl \"*60\"]", text, StringComparison.Ordinal);
        Assert.Contains("[Termination \"time forfeit\"]", text, StringComparison.Ordinal);
        var read = Pgn.Read(text);
        Assert.Equal(new GameStatus(GameResult.BlackWon, StatusReason.TimeForfeit), read.Record.Status);
        Assert.Same(TimeControl.Presets[SixtySecondsAMove], read.TimeControl);
        // A clock of the time for each move alone has no game time to tell after a move.
        Assert.Equal([null, null], PgnClocks.Of(read).Left);
        Assert.DoesNotContain("%clk", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_saved_from_a_game_on_ten_minutes_tells_each_mover_s_time_left()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame(TenMinutes);
        f.Move(7, 1, 7, 4);
        var red = Clock(f).Of(true).Shown;
        f.Wait(3f);
        f.Move(0, 1, 2, 2);
        var black = Clock(f).Of(false).Shown;

        f.Press("BtnSaveRecord");

        var read = Pgn.Read(File.ReadAllText(f.InHost(() => f.Host.CurrentScene.FindObjectOfType<RecordSaver>()!.LastWritten)!));
        // Saved times are cut to whole seconds: 9:59.9 would be read back as 9:59. Entry 0 belongs
        // to red's move and entry 1 to black's, in the order they were played.
        Assert.Equal(TimeSpan.FromSeconds(Math.Floor(red.TotalSeconds)), PgnClocks.Of(read).Left[0]);
        Assert.Equal(TimeSpan.FromSeconds(Math.Floor(black.TotalSeconds)), PgnClocks.Of(read).Left[1]);
        Assert.Equal(GameResult.None, read.Record.Result);
    }

    [Fact]
    public void A_game_begun_again_has_full_clocks_and_a_loss_on_time_is_given_back_by_no_undo()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame(SixtySecondsAMove);
        f.Move(7, 1, 7, 4);
        f.Wait(5f);

        // 重新开局: the moves go after the video's two seconds, and the clocks are full again.
        f.Press("BtnReplay");
        f.Wait(2.1f);
        Assert.Empty(f.Game.Record.Moves);
        var clock = Clock(f);
        // Black had used five of its sixty seconds, so its clock shows whether the restart
        // refilled it; red's is running again by now.
        Assert.Equal(TimeSpan.FromSeconds(60), clock.Of(false).Shown);
        Assert.True(clock.Running);

        f.Wait(61f);
        Assert.Equal(StatusReason.TimeForfeit, f.Game.Record.Status.Reason);
        Assert.False(f.Ui.CanUndoNow);
        // Calls the handler itself, going past the button, so the refusal must come from the undo
        // path and not just from a disabled button. InHost wants a value back, hence the 0.
        f.InHost(() => { f.Ui.OnClickAdsType("UnDo"); return 0; });
        Assert.Equal(StatusReason.TimeForfeit, f.Game.Record.Status.Reason);
    }
}
