/*
 * Drives the game with the mouse wheel and the keyboard through GameFixture and checks where the
 * camera, the move list and the panels end up. The wheel and arrow tests start from
 * LongGameOpened, a 40-move record opened at its first position, so there is room both to scroll
 * and to step. The Escape tests bring up one screen at a time, press the key and check which panel
 * is left showing. Input is queued on the host and takes effect in the next frame, so a Step or
 * Wait separates an action from its check.
 */
using System.Numerics;
using Xiangqi.Core;
using Xiangqi.Core.Notation;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Game.Scenes;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>The wheel zooms the board and scrolls the move list; Escape goes back; ← → Home End step through the moves.</summary>
public sealed class KeysAndWheelTests
{
    private static MoveListPanel List(GameFixture f) => f.Host.CurrentScene.FindObjectOfType<MoveListPanel>()!;

    /// <summary>
    /// First throws when nothing has the name, so a call to this is itself a check that the object
    /// exists.
    /// </summary>
    private static SceneObject Named(GameFixture f, string name) => f.Host.CurrentScene.AllObjects().First(o => o.Name == name);

    /// <summary>A record of 40 moves opened to step through: the chariots step out and back.</summary>
    private static GameFixture LongGameOpened()
    {
        var f = new GameFixture();
        // Long enough for the intro to be over; the test of Escape during the intro presses the
        // key after only half a second.
        f.Wait(3.2f);
        var record = new GameRecord();
        // Ten rounds of four moves bring both chariots home each time, giving 40 legal moves, or
        // 20 rows in the list. An answer of -1 means that no move was refused.
        Assert.Equal(-1, record.TryPlay(Enumerable.Range(0, 10).SelectMany(_ => new[] { "a0a1", "a9a8", "a1a0", "a8a9" })));
        var game = Pgn.Read(Pgn.Write(record, new PgnHeader()));
        f.InHost(() =>
        {
            f.Host.CurrentScene.FindObjectOfType<RecordOpening>()!.Open(game);
            return 0;
        });
        f.Host.Step(GameFixture.FrameTime);
        f.Host.Step(GameFixture.FrameTime);
        return f;
    }

    /// <summary>
    /// The pointer is placed, with its button up, before the frame runs, because its position
    /// decides whether the board or the list takes the wheel.
    /// </summary>
    private static void Wheel(GameFixture f, Vector2 at, float turns)
    {
        f.Host.Input.Set(at, false);
        f.Host.Input.AddWheel(turns);
        f.Host.Step(GameFixture.FrameTime);
    }

    [Fact]
    public void The_wheel_over_the_board_zooms_within_the_sliders_bounds_and_over_the_move_list_scrolls_the_list_only()
    {
        using var f = LongGameOpened();
        var slider = f.Ui.OrbitCamera!.slider!;
        var camera = f.Host.MainCamera!.Transform;
        var board = f.CellPoint(4, 4);

        // A negative turn moves the view away and raises the slider by one ZoomPerWheelNotch a
        // notch, so -2 gives twice that value.
        Wheel(f, board, -2);
        Assert.Equal(2 * CameraRig.ZoomPerWheelNotch, slider.Value);
        // The orbit's own offset leaves the zoom out. The camera's distance is this length plus
        // the slider's value times ZoomDistancePerUnit, so one orbit length serves the distance
        // checks below.
        var orbit = f.Ui.OrbitCamera.Offset.Length();
        Assert.Equal(orbit + (slider.Value * CameraRig.ZoomDistancePerUnit), Vector3.Distance(camera.Position, GameScene.BoardCentre), 1);
        Wheel(f, board, 1);
        Assert.Equal(CameraRig.ZoomPerWheelNotch, slider.Value);
        Wheel(f, board, -100);
        Assert.Equal(CameraRig.ZoomMax, slider.Value);

        // Nearer the view stops where the board would reach a panel, and the slider with it: a notch back out moves the view at once.
        Wheel(f, board, 100);
        var nearest = slider.Value;
        Assert.InRange(nearest, CameraRig.ZoomMin, 0);
        var distance = Vector3.Distance(camera.Position, GameScene.BoardCentre);
        Assert.Equal(orbit + (nearest * CameraRig.ZoomDistancePerUnit), distance, 1);
        // At the near stop a further notch inwards must not be stored up in the slider; otherwise
        // the notch outwards that follows would first have to work it off and the view would stand
        // still.
        Wheel(f, board, 1);
        Assert.Equal(nearest, slider.Value, 3);
        Wheel(f, board, -1);
        Assert.Equal(nearest + CameraRig.ZoomPerWheelNotch, slider.Value, 3);
        Assert.Equal(distance + (CameraRig.ZoomPerWheelNotch * CameraRig.ZoomDistancePerUnit), Vector3.Distance(camera.Position, GameScene.BoardCentre), 1);

        var view = List(f).View;
        var firstRow = view.FirstRow;
        // Three notches over the list move it down three rows, while the slider keeps the value
        // the last notch over the board gave it.
        Wheel(f, f.ObjectPoint("MoveListPanel"), -3);
        Assert.Equal(firstRow + 3, view.FirstRow);
        Assert.Equal(nearest + CameraRig.ZoomPerWheelNotch, slider.Value, 3);
    }

    [Fact]
    public void The_arrows_home_and_end_step_through_the_moves_as_the_buttons_do()
    {
        // Two equal games run side by side, one by keys and one by buttons, so each step can
        // compare board and marked move as well as the count.
        using var byKeys = LongGameOpened();
        using var byButtons = LongGameOpened();
        // Each key with the button that does the same (Home: the start, which no button shows), and the moves shown after it.
        (Key Key, string? Button, int Shown)[] steps =
        [
            (Key.Right, "BtnStepForward", 1), (Key.Right, "BtnStepForward", 2), (Key.Left, "BtnStepBack", 1),
            (Key.End, "BtnShowLatest", 40), (Key.Left, "BtnStepBack", 39), (Key.Home, null, 0), (Key.Left, null, 0),
        ];
        Assert.Equal(0, byKeys.Game.ShownMoves);
        foreach (var (key, button, shown) in steps)
        {
            byKeys.PressKey(key);
            if (button is not null)
            {
                byButtons.Press(button);
            }
            else
            {
                // The start position is asked for directly. This also stands in for the last Left,
                // which is pressed when no move is shown and must stay at 0; BtnStepBack takes no
                // press there.
                byButtons.InHost(() =>
                {
                    byButtons.Game.ShowRecordedPosition(0);
                    return 0;
                });
                byButtons.Host.Step(GameFixture.FrameTime);
            }

            Assert.Equal(shown, byKeys.Game.ShownMoves);
            Assert.Equal(byButtons.Game.ShownMoves, byKeys.Game.ShownMoves);
            Assert.Equal(byButtons.Board, byKeys.Board);
            Assert.Equal(List(byButtons).View.Marked, List(byKeys).View.Marked);
        }
    }

    public static TheoryData<string> Screens => ["single-device menu", "level panel", "colour choice", "points tip", "game panel", "two-player game",
        "end of game", "reward panel", "network menu", "network join", "start menu"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void Escape_closes_the_dialog_or_goes_back_one_panel(string screen)
    {
        // Without a point, choosing a level brings up the points tip instead of the colour choice,
        // so that one screen needs a score of 0 and the others get 1.
        using var f = new GameFixture(s => s.SetInt("score", screen == "points tip" ? 0 : 1));
        f.Wait(3.2f);
        var ui = f.Ui;
        bool Shown(int panel) => ui.panels[panel].ActiveInHierarchy;
        // Describes the state after Escape. It is evaluated twice, before the key and after it, so
        // it has to read the panels afresh at each call.
        Func<bool> expected;
        switch (screen)
        {
            case "single-device menu":
                f.Press("BtnStandalone");
                expected = () => Shown(UIManager.StartMenu) && !Shown(UIManager.SingleDeviceMenu);
                break;
            case "level panel":
                f.Press("BtnStandalone");
                f.Press("BtnPVE");
                expected = () => Shown(UIManager.OpponentPanel) && !Shown(UIManager.LevelPanel);
                break;
            case "colour choice":
                f.Press("BtnStandalone");
                f.Press("BtnPVE");
                f.Press("BtnLevel1");
                Assert.True(f.IsActive("BtnPlayRed"));
                expected = () => Shown(UIManager.LevelPanel) && !f.IsActive("BtnPlayRed");
                break;
            case "points tip":
                f.Press("BtnStandalone");
                f.Press("BtnPVE");
                f.Press("BtnLevel1");
                Assert.True(ui.PointsTip!.ActiveSelf);
                expected = () => !ui.PointsTip!.ActiveSelf && Shown(UIManager.LevelPanel);
                break;
            case "game panel":
                f.StartComputerGame(1);
                // Leaving a game against the computer ends it, whereas the two-player game in the
                // next case stays available through BtnContinue.
                expected = () => !Shown(UIManager.GamePanel) && Shown(UIManager.StartMenu) && f.Game.gameOver;
                break;
            case "two-player game":
                f.StartTwoPlayerGame();
                f.Move(7, 7, 7, 4);
                expected = () => !Shown(UIManager.GamePanel) && Shown(UIManager.StartMenu) && f.IsActive("BtnContinue");
                break;
            case "end of game":
                f.StartTwoPlayerGame();
                // The end screen is raised directly, without playing a game to its end; Escape has
                // to close it and leave the game panel under it.
                ui.ShowWinnerUI(true, "胜");
                f.Wait(1f);
                expected = () => !ui.WinnerScreen!.ActiveSelf && Shown(UIManager.GamePanel);
                break;
            case "reward panel":
                f.StartTwoPlayerGame();
                f.InHost(() =>
                {
                    ui.OnClickAdsType("AddGold");
                    return 0;
                });
                Assert.True(ui.RewardPanel!.ActiveSelf);
                // Its buttons come a moment after the panel.
                f.Wait(2f);
                expected = () => !ui.RewardPanel!.ActiveSelf && Shown(UIManager.GamePanel);
                break;
            case "network menu":
                f.Press("BtnNetworking");
                expected = () => Shown(UIManager.StartMenu) && !Shown(UIManager.NetworkPanel);
                break;
            case "network join":
                f.Press("BtnNetworking");
                f.Press("BtnJoinGame");
                // Joining is a step inside the network menu, so going back is seen from its
                // buttons: BtnHostGame returns and BtnConnect goes.
                expected = () => f.IsActive("BtnHostGame") && !f.IsActive("BtnConnect");
                break;
            default:
                // There is nothing behind the start menu, so Escape must change nothing and this
                // already holds before the key is pressed.
                expected = () => Shown(UIManager.StartMenu) && !Shown(UIManager.SingleDeviceMenu) && !Shown(UIManager.NetworkPanel);
                break;
        }

        f.Host.Step(GameFixture.FrameTime);
        // Guards against a test that proves nothing: if the state were already reached, the check
        // after Escape would pass even with the key ignored. The start menu is exempt because
        // staying there is what it expects.
        Assert.False(expected() && screen != "start menu", "the screen was already where Escape should bring it");
        f.PressKey(Key.Escape);
        f.Host.Step(GameFixture.FrameTime);
        Assert.True(expected(), $"after Escape on the {screen}");
    }

    [Fact]
    public void Escape_in_the_winner_scene_returns_to_the_game()
    {
        using var f = new GameFixture();
        f.Host.LoadScene("winner");
        // The new scene is not relied on until two frames have run, and its name is checked first
        // so that the return to "sc02" is a real change.
        f.Host.Step(GameFixture.FrameTime);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal("winner", f.Host.CurrentScene.Name);
        f.PressKey(Key.Escape);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal("sc02", f.Host.CurrentScene.Name);
    }

    [Fact]
    public void Escape_during_the_intro_skips_it()
    {
        using var f = new GameFixture();
        f.Wait(0.5f);
        f.PressKey(Key.Escape);
        // The intro is the camera's clip, so a disabled ClipPlayer shows that it was cut short and
        // did not merely run out.
        Assert.False(f.Host.MainCamera!.GetComponent<ClipPlayer>()!.Enabled);
        Assert.True(f.Ui.panels[UIManager.StartMenu].ActiveInHierarchy);
    }

    [Fact]
    public void Escape_on_the_video_waits_until_it_may_be_skipped_then_skips_it_and_closes_it_at_its_end()
    {
        using var f = new GameFixture(s => s.SetInt("score", 0));
        f.Wait(3.2f);
        f.Press("BtnStandalone");
        f.Ui.GetMyAddGold();
        f.Wait(1f);
        f.PressKey(Key.Escape);
        // Nothing under the video takes the key either: the single-device menu stays.
        Assert.NotNull(f.Host.CurrentScene.Find("RewardVideoOverlay"));
        Assert.True(f.Ui.panels[UIManager.SingleDeviceMenu].ActiveInHierarchy);

        // Together with the second already waited, this passes the moment from which the video may
        // be skipped.
        f.Wait(GameFixture.TestAds.SkippableAfterSeconds);
        f.PressKey(Key.Escape);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Null(f.Host.CurrentScene.Find("RewardVideoOverlay"));
        Assert.True(f.Ui.panels[UIManager.SingleDeviceMenu].ActiveInHierarchy);

        f.Wait(1.5f);
        f.Ui.GetMyAddGold();
        // This time the video runs past its end without a key, so Escape meets the close button
        // rather than the skip.
        f.Wait(GameFixture.TestAds.VideoSeconds + 0.5f);
        Assert.NotNull(Named(f, "BtnCloseVideo"));
        f.PressKey(Key.Escape);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Null(f.Host.CurrentScene.Find("RewardVideoOverlay"));
        Assert.True(f.Ui.panels[UIManager.SingleDeviceMenu].ActiveInHierarchy);
    }

    [Fact]
    public void A_two_player_game_turns_on_the_orbit_camera_and_its_controls()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Wait(0.5f);
        Assert.True(f.Ui.OrbitCamera!.Enabled);
        Assert.True(f.Ui.CameraControls!.ActiveInHierarchy);

        var start = f.Ui.OrbitCamera.Offset;
        var point = f.CellPoint(4, 4);
        // A drag of 80 pixels to the right has to turn the orbit; only the change is checked, not
        // its angle.
        f.Drag(point, point + new Vector2(80, 0));
        Assert.NotEqual(start, f.Ui.OrbitCamera.Offset);
    }
}
