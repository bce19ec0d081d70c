/*
 * Follows the player from the title through loading into the game, on to the victory scene and
 * back, and checks where the camera stands at each start and return. The opening tests run a bare
 * Host from OpeningHost, step it themselves and close it at the end. The others use GameFixture,
 * which opens the game scene and offers presses, drags, moves and waits. Time advances through
 * stepped frames, so waits are game time, and AssertAtStartPose is the shared measure of the
 * camera's resting view.
 */
using System.Numerics;
using Xiangqi.Core.Notation;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.MyAds;
using Xiangqi.Game.Scenes;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game.Presentation;

public sealed class SceneFlowTests
{
    /// <summary>
    /// The fixture's own frame length, so that frames stepped here match those of its waits.
    /// </summary>
    private const float Frame = GameFixture.FrameTime;

    [Fact]
    public void The_title_screen_opens_loading_by_itself_and_loading_opens_the_game_within_a_few_seconds()
    {
        var host = OpeningHost();
        Assert.Equal(StartScene.Name, host.CurrentScene.Name);

        var loadingAt = RunUntil(host, LoadingScene.Name, 10f);
        Assert.Equal(StartScene.IntroLength, loadingAt, 1);
        // Both limits count from the start of the host, not from the previous scene, so the whole
        // opening has to fit in ten seconds. The difference of the two times is what loading took.
        var gameAt = RunUntil(host, GameScenes.Game, 10f);
        Assert.InRange(gameAt - loadingAt, 1f, 1.2f);
        Assert.NotNull(UIManager.Instance);
        Assert.True(UIManager.Instance.panels[UIManager.StartMenu].ActiveSelf);
        host.Close();
    }

    [Fact]
    public void The_start_button_turns_usable_after_two_seconds_and_opens_loading_at_once()
    {
        var host = OpeningHost();
        host.Step(Frame);
        var button = host.CurrentScene.Find("BtnStartGame")!;
        var advice = host.CurrentScene.Find("HealthAdvice")!;
        var centre = button.GetComponent<UIRect>()!.ScreenRect(host.Screen).Centre;

        // Two clicks come too early, one at the start and one after 1.8 seconds. Both must be
        // ignored and must not be remembered for later.
        Click(host, centre);
        host.Advance(1.8f, Frame);
        Click(host, centre);
        Assert.Equal(StartScene.Name, host.CurrentScene.Name);
        Assert.True(advice.ActiveSelf);

        // Together with the 1.8 seconds and the frames already stepped, this passes the two-second
        // mark.
        host.Advance(0.2f, Frame);
        Assert.False(advice.ActiveSelf);
        Assert.True(button.Transform.Find("Text")!.SceneObject.ActiveSelf);
        // Usable from now, it takes a press once it has been on the screen for the player to see.
        host.Step(Frame);
        Click(host, centre);
        Assert.Equal(LoadingScene.Name, host.CurrentScene.Name);
        // The title screen would move on by itself at IntroLength; being earlier than that proves
        // the click opened loading.
        Assert.True(host.Time.TotalTime < StartScene.IntroLength);
        host.Close();
    }

    [Fact]
    public void A_won_game_leads_to_the_victory_scene_and_its_button_back_to_a_fresh_game_scene()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        foreach (var (a, b, c, d) in ClickFlowTests.QuickVictory)
        {
            f.Move(a, b, c, d);
        }

        // The end buttons come after the closing animation, so the wait runs slightly past it.
        f.Wait(EndOfGameScreen.AnimationLength + 0.1f);
        f.Press("BtnWinnerDance");
        Assert.Equal(GameScenes.Winner, f.Host.CurrentScene.Name);
        // The manager belongs to the game scene, and its static Instance must be cleared when that
        // scene goes. Coming back must give a new one, with no board and the start menu open.
        Assert.Null(UIManager.Instance);

        f.Press("BtnBack");
        Assert.Equal(GameScenes.Game, f.Host.CurrentScene.Name);
        Assert.False(f.Game.HasBoard);
        Assert.True(f.Ui.panels[UIManager.StartMenu].ActiveSelf);

        // The new scene's manager alone answers the end events: a second victory offers the buttons again.
        f.StartTwoPlayerGame();
        foreach (var (a, b, c, d) in ClickFlowTests.QuickVictory)
        {
            f.Move(a, b, c, d);
        }

        f.Wait(EndOfGameScreen.AnimationLength + 0.1f);
        // Both victories run in one host, so anything left over from the first scene would have
        // its chance to disturb this one.
        Assert.All(f.Ui.EndButtons, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void The_game_scene_opens_with_the_camera_flying_in_to_its_start_pose()
    {
        using var f = new GameFixture();
        var camera = f.Host.MainCamera!.Transform;
        // Far from the start pose at first, which shows that the later match comes from the flight
        // and not from a camera that stood there all along.
        Assert.True(Vector3.Distance(camera.Position, GameScene.CameraStart) > 500);
        Assert.True(f.Host.CurrentScene.Find("BtnSkipIntro")!.ActiveSelf);

        f.Wait(CameraRig.IntroLength + 0.1f);
        Assert.True(Vector3.Distance(camera.Position, GameScene.CameraStart) < 0.01f);
        Assert.True(Vector3.Distance(camera.Forward, Vector3.Normalize(GameScene.BoardCentre - GameScene.CameraStart)) < 1e-4f);
        Assert.Null(f.Host.CurrentScene.Find("BtnSkipIntro"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void The_skip_button_ends_the_flight_at_the_pose_it_would_have_reached(float skippedAt)
    {
        // The cases skip just after the start, on the way and late in the flight; the pose reached
        // must not depend on that moment.
        using var f = new GameFixture();
        f.Wait(skippedAt);
        f.Press("BtnSkipIntro");
        var camera = f.Host.MainCamera!;
        // Checked with no extra wait, so the press itself has to bring the camera there.
        AssertAtStartPose(camera.Transform);

        // The view stays there, with the button gone and the flight over, in a two-player game too.
        f.Wait(3f);
        f.StartTwoPlayerGame();
        f.Wait(0.5f);
        // The clip player must be off, or it could go on moving the camera during the game.
        Assert.False(camera.GetComponent<ClipPlayer>()!.Enabled);
        AssertAtStartPose(camera.Transform);
        Assert.Null(f.Host.CurrentScene.Find("BtnSkipIntro"));
    }

    /// <summary>How a game can begin while the camera still flies in: from the command line, or by 继续上局.</summary>
    public enum EarlyStart
    {
        /// <summary>
        /// Given to GameKeeper as a position before the game scene opens.
        /// </summary>
        Fen,
        /// <summary>
        /// Handed over as a parsed game record, also before the scene opens.
        /// </summary>
        Record,
        /// <summary>
        /// Needs an unfinished game saved in the settings folder, and a press on the button.
        /// </summary>
        Continue,
    }

    [Theory]
    [InlineData(EarlyStart.Fen)]
    [InlineData(EarlyStart.Record)]
    [InlineData(EarlyStart.Continue)]
    public void A_game_begun_while_the_camera_flies_in_is_played_from_the_start_view_at_once(EarlyStart how)
    {
        // A folder of its own lets two fixtures share saved data in the Continue case without
        // touching other tests.
        var folder = Directory.CreateTempSubdirectory("xiangqi-early-").FullName;
        try
        {
            if (how == EarlyStart.Continue)
            {
                // Disposed at the end of this block, before the second fixture opens on the same
                // folder and finds the game to continue.
                using var before = new GameFixture(settingsFolder: folder);
                before.StartTwoPlayerGame();
                before.Move(7, 1, 7, 4);
            }

            // The request has to be made before the scene exists, because the scene acts on it
            // while opening. For Continue, Request does nothing.
            using var f = new GameFixture(settingsFolder: folder, beforeScene: host => Request(host, how));
            if (how == EarlyStart.Continue)
            {
                f.Press("BtnContinue");
            }

            // A single frame is allowed for the game panel to show and the flight to be over.
            f.Host.Step(Frame);
            Assert.True(f.Ui.panels[UIManager.GamePanel].ActiveSelf);
            var camera = f.Host.MainCamera!;
            Assert.False(camera.GetComponent<ClipPlayer>()!.IsPlaying);
            AssertAtStartPose(camera.Transform);
            Assert.Null(f.Host.CurrentScene.Find("BtnSkipIntro"));
            // Waits out a whole flight to show that it does not start again later.
            f.Wait(CameraRig.IntroLength);
            AssertAtStartPose(camera.Transform);
        }
        finally
        {
            // The fixture is declared inside the try block, so it is already disposed when the
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Request(Host host, EarlyStart how)
    {
        // Continue has no case here, since its game comes from the settings folder.
        switch (how)
        {
            case EarlyStart.Fen:
                GameKeeper.OpenWithPosition(host, "3k5/9/9/9/9/9/9/9/4A4/4K4 w - - 0 1");
                break;
            case EarlyStart.Record:
                // RecordOpening.Request takes no host, unlike OpenWithPosition, so the call is
                // made inside the scope that Enter opens for this one.
                using (host.Enter())
                {
                    RecordOpening.Request(Pgn.Read("[Game \"Chinese Chess\"]\n\n1. h2e2 h9g7 *\n"));
                }

                break;
        }
    }

    [Fact]
    public void Leaving_a_game_played_as_black_leaves_the_menus_over_the_backdrop_of_the_first_start()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.Wait(CameraRig.IntroLength + 0.1f);
        var camera = f.Host.MainCamera!.Transform;
        var board = f.Game.boardImage!;
        // The board picture of the first start, compared by sprite name: playing black must change
        // it and leaving must bring it back.
        var firstBoard = board.Sprite!.Name;
        f.StartComputerGame(1, red: false);
        f.Wait(1.5f);
        var centre = f.Host.Screen.Size / 2;
        // Turns the view away, so that the return has something to undo besides black's side of
        // the board.
        f.Drag(centre, centre + new Vector2(60, 10));
        Assert.NotEqual(firstBoard, board.Sprite!.Name);

        f.Press("BtnReturn");
        f.Host.Step(Frame);
        AssertAtStartPose(camera);
        Assert.False(f.Ui.OrbitCamera!.Enabled);
        Assert.False(f.Ui.CameraControls!.ActiveSelf);
        Assert.Equal(Quaternion.Identity, f.Game.PieceTurn);
        Assert.Equal(firstBoard, board.Sprite!.Name);

        // Behind the network panel as well.
        f.Press("BtnNetworking");
        f.Wait(0.5f);
        AssertAtStartPose(camera);
        // Asks for the hierarchy, so controls hidden through a parent count as hidden too.
        Assert.False(f.Ui.CameraControls!.ActiveInHierarchy);
    }

    /// <summary>
    /// Position and direction alone would accept a camera rolled about its line of sight, so the up
    /// vector is checked as well: Y clearly positive and X almost zero.
    /// </summary>
    private static void AssertAtStartPose(Transform camera)
    {
        Assert.True(Vector3.Distance(camera.Position, GameScene.CameraStart) < 0.01f, $"camera at {camera.Position}");
        Assert.True(Vector3.Distance(camera.Forward, Vector3.Normalize(GameScene.BoardCentre - GameScene.CameraStart)) < 1e-4f);
        // Upright and level, not turned sideways.
        Assert.True(camera.Up.Y > 0.3f && MathF.Abs(camera.Up.X) < 1e-3f, $"camera up {camera.Up}");
    }

    [Fact]
    public void A_game_against_the_computer_turns_on_the_orbit_camera_and_its_controls()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.Wait(1f);
        f.StartComputerGame(1);
        f.Host.Step(Frame);
        var camera = f.Host.MainCamera!;
        Assert.True(f.Ui.OrbitCamera!.Enabled);
        Assert.True(f.Ui.CameraControls!.ActiveInHierarchy);
        Assert.False(camera.GetComponent<ClipPlayer>()!.Enabled);
        // Compared exactly: the orbit has to begin at the start position itself, not near it.
        Assert.Equal(GameScene.CameraStart, camera.Transform.Position);

        // A drag over the board turns the view; a drag on the zoom slider zooms it instead.
        var board = f.Host.Screen.Size / 2;
        f.Drag(board, board + new Vector2(40, 0));
        var turned = f.Ui.OrbitCamera.Offset;
        Assert.NotEqual(GameScene.CameraStart - GameScene.BoardCentre, turned);

        var slider = f.Host.CurrentScene.Find("ZoomSlider")!;
        var rect = slider.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen);
        // Pressed at the slider's centre, then moved to its right end while held, which must give
        // the largest zoom.
        f.Host.Input.Set(rect.Centre, true);
        f.Host.Step(Frame);
        f.Host.Input.Set(new Vector2(rect.X + rect.Width, rect.Centre.Y), true);
        f.Host.Step(Frame);
        // The zoom is kept apart from the orbit's offset, so the offset stays and the camera's
        // distance grows by ZoomMax times ZoomDistancePerUnit.
        Assert.Equal(turned, f.Ui.OrbitCamera.Offset);
        Assert.Equal(CameraRig.ZoomMax, slider.GetComponent<UISlider>()!.Value);
        Assert.Equal(turned.Length() + (CameraRig.ZoomMax * CameraRig.ZoomDistancePerUnit), Vector3.Distance(camera.Transform.Position, GameScene.BoardCentre), 1);
    }

    /// <summary>
    /// Starts the real scenes at the first one, with the assets beside the test program and the
    /// fixture's test ads. The caller closes the host.
    /// </summary>
    private static Host OpeningHost()
    {
        var host = new Host(new HostOptions
        {
            Scenes = GameScenes.CreateRegistry(),
            AssetsRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
            Ads = GameAds.Service(GameFixture.TestAds),
        });
        host.LoadScene(GameScenes.FirstScene);
        return host;
    }

    /// <summary>Steps frames until the scene of this name is current; gives the game time then.</summary>
    private static float RunUntil(Host host, string sceneName, float limit)
    {
        // The limit is total game time since the host started. Reaching it ends the loop, and the
        // assertion below then fails with the name of the scene it was stuck in.
        while (host.CurrentScene.Name != sceneName && host.Time.TotalTime < limit)
        {
            host.Step(Frame);
        }

        Assert.Equal(sceneName, host.CurrentScene.Name);
        return (float)host.Time.TotalTime;
    }

    private static void Click(Host host, Vector2 point)
    {
        // Press and release each get a frame, because input is read once per step and a press set
        // and cleared between steps would go unseen.
        host.Input.Set(point, true);
        host.Step(Frame);
        host.Input.Set(point, false);
        host.Step(Frame);
    }
}
