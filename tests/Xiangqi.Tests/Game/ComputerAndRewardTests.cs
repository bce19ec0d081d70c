/*
 * Checks the points a game against the computer costs, the rewarded videos that earn them, and the
 * computer's turn in such a game. A level pressed without a point opens the tip; a video watched
 * there grants the point on its first event and leads on to the side choice. The reward being
 * waited for is held in UIManager.adsTypeStr, a static field: it is set when a video is asked for
 * and empty again once the reward is given. Waits of 1.1 s appear throughout because a video takes
 * about a second to load, and one frame after a show delivers the reward.
 */
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.MyAds;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>
/// Each balance is looked at in more than one place, the label, the Points object and the stored
/// "score", since they could drift apart.
/// </summary>
public sealed class PointsTests
{
    [Fact]
    public void A_fresh_installation_has_no_point_and_a_level_then_only_shows_the_points_tip()
    {
        using var f = new GameFixture();
        Assert.Equal("0", f.Points.ScoreLabel!.Text);
        f.Press("BtnStandalone");
        f.Press("BtnPVE");
        var clicks = f.CountSounds("btngu");
        f.Press("BtnLevel3");

        // The press is heard even though it is refused, and the checks after it show that no level
        // was taken and no board set up.
        Assert.Equal(clicks + 1, f.CountSounds("btngu"));
        Assert.True(f.Ui.PointsTip!.ActiveSelf);
        Assert.Equal(0, f.Game.currentLevel);
        Assert.False(f.Game.HasBoard);
        Assert.True(f.Ui.panels[UIManager.LevelPanel].ActiveInHierarchy);
    }

    [Fact]
    public void A_rewarded_video_for_a_point_grants_one_point_that_is_stored()
    {
        using var f = new GameFixture();
        // With no point this starts no game: it only opens the tip, where the next button is.
        f.StartComputerGame(1);
        // The button cannot be pressed until its video has loaded.
        f.Wait(1.1f);
        f.Press("BtnWatchForPoint");
        Assert.False(f.Ui.PointsTip!.ActiveSelf);
        f.Host.Step(GameFixture.FrameTime);

        // The point comes with the first event of the showing, when the video starts.
        Assert.Equal("1", f.Points.ScoreLabel!.Text);
        Assert.Equal(1, f.Settings.GetInt("score"));
        Assert.Equal("", UIManager.adsTypeStr);
        f.WatchVideoToTheEnd();
        // Still one after the whole showing: the events that follow the first may not grant again.
        Assert.Equal(1, f.Settings.GetInt("score"));
        Assert.True(f.Ui.RewardPanel!.ActiveSelf);
    }

    [Fact]
    public void A_point_starts_a_game_against_the_computer_and_is_spent()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(2);
        Assert.Equal(2, f.Game.currentLevel);
        Assert.Equal(1, f.Game.chessPeople);
        Assert.Equal(0, f.Settings.GetInt("score"));
        Assert.Equal("0", f.Points.ScoreLabel!.Text);
        Assert.True(f.Game.HasBoard);
        Assert.Equal(1, f.CountSounds("start"));

        // The first game used the only point, so the same start now ends at the tip.
        f.Press("BtnReturn");
        f.StartComputerGame(2);
        Assert.True(f.Ui.PointsTip!.ActiveSelf);
    }

    [Fact]
    public void Two_games_on_one_settings_folder_with_one_point_start_one_computer_game_and_the_other_says_the_points_are_short()
    {
        var folder = Directory.CreateTempSubdirectory("xiangqi-two-").FullName;
        try
        {
            using var first = new GameFixture(s => s.SetInt("score", 1), settingsFolder: folder);
            using var second = new GameFixture(settingsFolder: folder);
            // Both games have read the one point before either spends it. That is the case to
            // test: the second must not go by the number it read at its start.
            Assert.Equal((1, 1), (first.Points.Score, second.Points.Score));

            first.StartComputerGame(2);
            second.StartComputerGame(2);

            Assert.True(first.Game.HasBoard);
            Assert.False(second.Game.HasBoard);
            Assert.True(second.Ui.PointsTip!.ActiveSelf);
            Assert.StartsWith("积分不足", second.Ui.PointsTip.Transform.Find("Message")!.SceneObject.GetComponent<UIText>()!.Text);
            // The refusal also brings the second game's label up to date, from the 1 it had read
            // to 0.
            Assert.Equal("0", second.Points.ScoreLabel!.Text);
            // Opens the file afresh, so what is checked is the stored value and not what either
            // game holds in memory.
            Assert.Equal(0, SettingsStore.Open(Path.Combine(folder, "settings.json"), first.Log).GetInt("score"));

            // A point watched for there goes on to the side choice of the level, as for a level chosen without one.
            second.Wait(1.1f);
            second.Press("BtnWatchForPoint");
            second.WatchVideoToTheEnd();
            Assert.True(second.IsActive("BtnPlayRed"));
        }
        finally
        {
            // Both fixtures are declared inside the try, so they are disposed before their folder
            // is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// The tip has three states to tell apart: a video ready, one still loading and none to be had.
/// They differ in the message, in whether the watch button is there and in whether it can be
/// pressed.
/// </summary>
public sealed class PointsTipTests
{
    private static SceneObject Button(GameFixture f, string name) => f.Host.CurrentScene.AllObjects().First(o => o.Name == name);

    private static string TipMessage(GameFixture f) => f.Ui.PointsTip!.Transform.Find("Message")!.SceneObject.GetComponent<UIText>()!.Text;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_video_to_be_had_the_points_tip_says_so_and_offers_only_to_close_it(bool loadsFail)
    {
        // Two ways of having no video, a load that fails and an AppId left empty; the player must
        // see the same tip for both.
        using var f = new GameFixture(ads: loadsFail ? GameFixture.TestAds with { FailLoads = true } : GameFixture.TestAds with { AppId = "" });
        // Gives the load time to fail; before that the tip would show the greyed button of a video
        // still loading.
        f.Wait(1.1f);
        f.StartComputerGame(1);

        Assert.True(f.Ui.PointsTip!.ActiveSelf);
        Assert.Equal("积分不足\n视频暂不可用，请稍后再试", TipMessage(f));
        Assert.False(f.IsActive("BtnWatchForPoint"));
        // 取消 takes the place of the button that went.
        var cancel = Button(f, "BtnCancelTip").GetComponent<UIRect>()!;
        // The mean of the lower and upper offsets is the button's middle, so the check holds
        // whatever its height.
        Assert.Equal(170, (cancel.OffsetMin.Y + cancel.OffsetMax.Y) / 2);
        f.Press("BtnCancelTip");
        Assert.False(f.Ui.PointsTip.ActiveSelf);
        Assert.Equal("", UIManager.adsTypeStr);
    }

    [Fact]
    public void While_the_video_loads_the_points_tip_offers_it_greyed_and_lets_it_be_pressed_once_it_is_there()
    {
        // No wait here, so the tip opens while the first load is still under way.
        using var f = new GameFixture();
        f.StartComputerGame(1);
        var watch = Button(f, "BtnWatchForPoint");
        Assert.True(watch.ActiveInHierarchy);
        Assert.False(watch.GetComponent<UIButton>()!.Interactable);
        Assert.Equal("积分不足\n观看视频可获得 1 积分", TipMessage(f));

        // Clicks at the button's place on the screen, as a player would. A greyed button must
        // neither close the tip nor leave a reward waiting.
        f.ClickAtOnce(watch.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen).Centre);
        Assert.True(f.Ui.PointsTip!.ActiveSelf);
        Assert.Equal("", UIManager.adsTypeStr);
        f.Wait(1f);
        // The same button object is asked again, so the tip must wake it while open, without being
        // closed and pressed for anew.
        Assert.True(watch.GetComponent<UIButton>()!.Interactable);
    }

    [Fact]
    public void A_point_watched_for_at_the_points_tip_goes_on_to_the_side_choice_of_the_level_pressed()
    {
        using var f = new GameFixture();
        f.Wait(1.1f);
        // A tip closed without a video leaves no level waiting: a point that comes later leaves the levels on screen.
        f.StartComputerGame(2);
        f.Press("BtnCancelTip");
        // Asks for a point without the tip. If level 2 were still remembered, this reward would
        // wrongly open its side choice.
        f.Ui.GetMyAddGold();
        f.WatchVideoToTheEnd();
        f.Press("BtnCloseReward");
        Assert.True(f.Ui.panels[UIManager.LevelPanel].ActiveSelf);
        f.Wait(1.1f);
        f.InHost(() =>
        {
            // Spends the point just earned, for with one in hand BtnLevel3 would go straight to
            // the side choice and never show the tip.
            f.Points.SubScore();
            return 0;
        });

        f.Press("BtnLevel3");
        f.Press("BtnWatchForPoint");
        f.WatchVideoToTheEnd();

        // The point is still there: watching leads to the side choice, and only starting the game
        // spends it.
        Assert.Equal(1, f.Points.Score);
        Assert.True(f.IsActive("BtnPlayBlack"));
        Assert.False(f.Ui.panels[UIManager.LevelPanel].ActiveSelf);
        Assert.True(f.Ui.RewardPanel!.ActiveSelf);

        // The reward panel offers one more video for one more point, once the next one has loaded.
        var again = Button(f, "BtnWatchAgain");
        Assert.Equal("再看一个", again.Transform.Find("Text")!.SceneObject.GetComponent<UIText>()!.Text);
        // Each showing uses up its video, so the button needs the next load first.
        f.Wait(1.1f);
        f.Press("BtnWatchAgain");
        f.WatchVideoToTheEnd();
        Assert.Equal(2, f.Points.Score);
        Assert.True(f.IsActive("BtnPlayBlack"));

        f.Press("BtnCloseReward");
        f.Press("BtnPlayBlack");
        f.ChooseTimeControl(0);
        // Level 3 has to last through two videos and the reward panel. Two points less the one for
        // this game leave the 1 checked below.
        Assert.Equal(3, f.Game.currentLevel);
        Assert.False(f.Game.PlayerIsRed);
        Assert.Equal(1, f.Points.Score);
    }
}

/// <summary>
/// resetCount goes up by one for each side's move and down with an undo, so these tests use it to
/// count the moves in play.
/// </summary>
public sealed class ComputerTurnTests
{
    [Fact]
    public void After_red_moves_the_computer_thinks_for_1_3_seconds_then_answers_and_clicks_wait_meanwhile()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1);
        f.Move(6, 0, 5, 0);
        Assert.Equal("对方正在思考", f.Ui.tipUIText!.Text);
        Assert.True(f.Game.IsComputerReplyPending);

        // Black's pieces cannot be moved by hand while the reply is pending.
        var board = (int[,])f.Board.Clone();
        // A legal step for black, so only the pending reply can be the reason it is refused.
        f.Move(3, 0, 4, 0);
        Assert.Equal(board, f.Board);

        // 1.0 s and then 0.4 s more close in on the 1.3 s of thinking from both sides.
        f.Wait(1.0f);
        Assert.Equal(1, f.Game.chessReseting.resetCount);
        f.Wait(0.4f);
        Assert.Equal(2, f.Game.chessReseting.resetCount);
        Assert.False(f.Game.IsComputerReplyPending);
        Assert.True(f.Game.chessMove);
        Assert.Equal("红方走", f.Ui.tipUIText!.Text);
        f.AssertBoardAgreesWithScene();
        Assert.NotEqual(board, f.Board);
    }

    [Fact]
    public void At_level_one_the_computer_takes_the_horse_with_its_cannon_and_undo_takes_back_both_moves()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1);
        // Taken before the capture, because afterwards the cell gives the piece that captured it.
        var horse = f.PieceOn(9, 1)!;
        f.Move(6, 8, 5, 8);
        f.Wait(1.5f);
        Assert.Equal(4, f.Board[9, 1]);
        // A captured piece is moved under the pool and not destroyed, so an undo can put the same
        // object back.
        Assert.Same(f.Game.eatChessPool!.Transform, horse.Transform.Parent);
        Assert.Equal(1, f.CountSounds("attack2"));
        f.AssertBoardAgreesWithScene();

        // The position to return to: one full round has been played, and the second is what the
        // undo must remove.
        var afterFirstRound = (int[,])f.Board.Clone();
        f.Move(6, 6, 5, 6);
        f.Wait(1.5f);
        Assert.Equal(4, f.Game.chessReseting.resetCount);

        f.Press("BtnUnDo");
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(afterFirstRound, f.Board);
        // Four moves less the computer's and the player's leave two, and it is red's turn again.
        Assert.Equal(2, f.Game.chessReseting.resetCount);
        f.AssertBoardAgreesWithScene();

        // The events after the first of the showing take back nothing more.
        f.WatchVideoToTheEnd();
        Assert.Equal(2, f.Game.chessReseting.resetCount);
        Assert.True(f.Game.chessMove);
    }

    [Fact]
    public void Returning_to_the_menu_while_the_reply_is_pending_drops_it_and_red_s_move_with_it()
    {
        // Two points, for the game that is left and the one started after it.
        using var f = new GameFixture(s => s.SetInt("score", 2));
        f.StartComputerGame(1);
        f.Move(6, 0, 5, 0);
        f.Wait(1.5f);
        f.Move(6, 2, 5, 2);
        Assert.True(f.Game.IsComputerReplyPending);
        f.Press("BtnReturn");

        Assert.False(f.Game.IsComputerReplyPending);
        Assert.Equal(GameManager.StartingPosition, f.Board);
        // Longer than the 1.3 s of thinking, so a reply that was hidden but not cancelled would
        // land on the fresh board now.
        f.Wait(2f);
        Assert.Equal(GameManager.StartingPosition, f.Board);
        f.AssertBoardAgreesWithScene();

        f.StartComputerGame(1);
        Assert.True(f.Game.chessMove);
        Assert.Equal(0, f.Game.chessReseting.resetCount);
    }

    [Fact]
    public void A_computer_without_a_move_loses_the_game()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1);
        // Set behind the game's back after the start: at level 0 the computer finds no move, which
        // saves building a position where it has none.
        f.Game.currentLevel = 0;
        f.Move(6, 0, 5, 0);
        f.Wait(1.5f);
        Assert.True(f.Game.gameOver);
        Assert.Equal("胜", f.Ui.WinnerScreen!.Transform.Find("tip/str")!.SceneObject.GetComponent<UIText>()!.Text);
        // Only red's move was counted, so the win came from the missing reply and not from a move
        // on the board.
        Assert.Equal(1, f.Game.chessReseting.resetCount);
    }
}

public sealed class RewardedVideoTests
{
    [Fact]
    public void A_show_without_a_loaded_video_says_so_and_keeps_the_reward_pending_for_a_later_showing()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Move(6, 0, 5, 0);
        // Called at once, before the first video can have loaded. The reward type is stored all
        // the same, and the piece stays on the cell it moved to.
        f.Ui.UnDo();
        Assert.Equal(RewardVideoAdComponent.LoadFirstMessage, f.AdComponent.statusLabel!.Text);
        Assert.Equal("UnDo", UIManager.adsTypeStr);
        Assert.Equal(14, f.Board[5, 0]);

        f.Wait(1.1f);
        // Shows a video without naming a reward; the undo still waiting in adsTypeStr is what it
        // pays.
        f.Host.CurrentScene.FindObjectOfType<MyExampleAds>()!.ShowMyAds();
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(GameManager.StartingPosition, f.Board);
    }

    [Fact]
    public void Every_showing_needs_its_own_load_and_grants_once_whatever_the_number_of_events()
    {
        using var f = new GameFixture(s => s.SetInt("score", 0));
        // Without this the next video would load by itself, and the second request below would
        // find one.
        f.AdComponent.AutoReload = false;
        f.Wait(1.1f);
        f.Ui.GetMyAddGold();
        // The skip button is looked for only after six seconds of the showing, and by then several
        // events have had their chance to pay twice.
        f.Wait(6f);
        f.Press("BtnSkipVideo");
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(1, f.Points.Score);
        Assert.Null(f.AdComponent.LoadedAd);
        Assert.Null(f.Host.CurrentScene.Find("RewardVideoOverlay"));

        f.Ui.GetMyAddGold();
        // The used video is gone, so a second request gets only the message and no point.
        Assert.Equal(RewardVideoAdComponent.LoadFirstMessage, f.AdComponent.statusLabel!.Text);
        Assert.Equal(1, f.Points.Score);
    }

    [Fact]
    public void The_delayed_show_keeps_an_unknown_reward_type_and_shows_two_seconds_later()
    {
        using var f = new GameFixture();
        f.Wait(1.1f);
        UIManager.adsTypeStr = "";
        f.Ui.OnClickReplayAndUnDo("AddGold");
        // The delayed way sets no type for "AddGold", which is why the video that follows pays
        // nothing.
        Assert.Equal("", UIManager.adsTypeStr);
        // 1.9 s and then 0.2 s more put the start of the showing around the two seconds of delay.
        f.Wait(1.9f);
        Assert.Null(f.Host.CurrentScene.Find("RewardVideoOverlay"));
        f.Wait(0.2f);
        Assert.NotNull(f.Host.CurrentScene.Find("RewardVideoOverlay"));
        Assert.Equal(0, f.Points.Score);
    }

    [Fact]
    public void A_load_that_fails_by_setting_shows_its_error_and_leaves_no_video()
    {
        using var f = new GameFixture(ads: GameFixture.TestAds with { FailLoads = true });
        f.Wait(1.1f);
        Assert.Null(f.AdComponent.LoadedAd);
        Assert.Contains("失败", f.AdComponent.statusLabel!.Text);
    }

    [Fact]
    public void A_failed_load_says_so_in_chinese_and_is_tried_again_a_few_seconds_later()
    {
        using var f = new GameFixture(ads: GameFixture.TestAds with { FailLoads = true });
        f.Wait(1.1f);
        Assert.Equal(RewardVideoAdComponent.LoadFailedMessage, f.AdComponent.statusLabel!.Text);
        Assert.False(f.AdComponent.IsLoading);

        // The retry must come between these two waits: not yet 0.2 s short of RetrySeconds, but
        // under way 0.3 s later.
        f.Wait(RewardVideoAdComponent.RetrySeconds - 0.2f);
        Assert.False(f.AdComponent.IsLoading);
        f.Wait(0.3f);
        Assert.True(f.AdComponent.IsLoading);
        f.Wait(1f);
        Assert.Equal(RewardVideoAdComponent.LoadFailedMessage, f.AdComponent.statusLabel!.Text);
        // A run of failures is one line in the log, and the service's own words never reach the screen.
        Assert.Single(f.Log.Lines, l => l.StartsWith("广告加载失败", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_press_without_a_video_loads_one_so_the_next_press_shows_it()
    {
        using var f = new GameFixture(s => s.SetInt("score", 0));
        f.AdComponent.AutoReload = false;
        f.Wait(1.1f);
        f.Ui.GetMyAddGold();
        f.WatchVideoToTheEnd();
        Assert.Equal(1, f.Points.Score);
        Assert.Null(f.AdComponent.LoadedAd);

        f.Ui.GetMyAddGold();
        Assert.Equal(RewardVideoAdComponent.LoadFirstMessage, f.AdComponent.statusLabel!.Text);
        // AutoReload is off, so this load can only have been started by the press itself.
        Assert.True(f.AdComponent.IsLoading);
        f.Wait(1.1f);
        f.Ui.GetMyAddGold();
        f.WatchVideoToTheEnd();
        Assert.Equal(2, f.Points.Score);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_status_the_player_sees_is_chinese(bool failLoads)
    {
        using var f = new GameFixture(s => s.SetInt("score", 0), ads: GameFixture.TestAds with { FailLoads = failLoads });
        var seen = new HashSet<string>();
        // Runs 480 frames and looks at the status after each, so a message that stands for one
        // frame only is still caught. The reward is asked for at frame 90, and the video is
        // skipped 360 frames later if there is one; with failing loads there is none.
        for (var i = 0; i < 60 * 8; i++)
        {
            f.Host.Step(GameFixture.FrameTime);
            seen.Add(f.AdComponent.statusLabel!.Text);
            if (i == 90)
            {
                f.Ui.GetMyAddGold();
            }

            if (i == 90 + (60 * 6) && f.Host.CurrentScene.Find("BtnSkipVideo") is not null)
            {
                f.Press("BtnSkipVideo");
            }
        }

        // Guards the next check, which would prove little on one or two texts; the texts seen are
        // printed if it fails.
        Assert.True(seen.Count > 2, string.Join(", ", seen));
        Assert.All(seen, text => Assert.DoesNotMatch("[A-Za-z]", text));
    }

    [Fact]
    public void The_video_status_line_shows_only_while_a_reward_is_waited_for()
    {
        using var f = new GameFixture();
        f.AdComponent.AutoReload = false;
        var label = f.AdComponent.statusLabel!;
        // The line can be hidden in two ways, by the label itself or by an object above it, and
        // either counts.
        bool Shown() => label.Enabled && label.SceneObject.ActiveInHierarchy;
        Assert.False(Shown());
        f.Wait(1.1f);
        Assert.False(Shown());

        f.Ui.GetMyAddGold();
        f.WatchVideoToTheEnd();
        Assert.False(Shown());

        // No video loaded: the point waits for one, and the line tells how it stands until it is granted.
        f.Ui.GetMyAddGold();
        f.Host.Step(GameFixture.FrameTime);
        Assert.True(Shown());
        Assert.Equal(RewardVideoAdComponent.LoadFirstMessage, label.Text);
        f.Wait(1.1f);
        // The video has loaded but the point is still owed, so the line must stay until the reward
        // is given.
        Assert.True(Shown());
        f.Ui.GetMyAddGold();
        f.Host.Step(GameFixture.FrameTime);
        Assert.False(Shown());
        // Three requests, two points: the middle one found no video and was paid by the showing
        // after it.
        Assert.Equal(2, f.Points.Score);
    }

    /// <summary>
    /// "UnDo" is the reward with nothing to repeat, so its panel has only the closing button, which
    /// then moves to the middle.
    /// </summary>
    [Theory]
    [InlineData("AddGold", true)]
    [InlineData("UnDo", false)]
    public void The_reward_panel_offers_its_buttons_a_moment_after_it_appears_another_video_only_after_a_point(string reward, bool again)
    {
        using var f = new GameFixture();
        f.Wait(1.1f);
        f.Ui.OnClickAdsType(reward);
        var panel = f.Ui.RewardPanel!;
        Assert.True(panel.ActiveSelf);
        var buttons = panel.GetComponentsInChildren<UIButton>().Select(b => b.SceneObject).ToArray();
        // Hidden at first, so a click meant for the video cannot land on a button that has just
        // appeared.
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
        f.Wait(1.6f);
        Assert.True(f.IsActive("BtnCloseReward"));
        Assert.Equal(again, f.IsActive("BtnWatchAgain"));
        // Alone, 关闭 stands in the middle.
        var close = panel.Transform.Find("BtnCloseReward")!.SceneObject.GetComponent<UIRect>()!;
        // The mean of the left and right offsets is the button's middle: 100 beside the second
        // button, 0 when it stands alone.
        Assert.Equal(again ? 100 : 0, (close.OffsetMin.X + close.OffsetMax.X) / 2);
    }
}
