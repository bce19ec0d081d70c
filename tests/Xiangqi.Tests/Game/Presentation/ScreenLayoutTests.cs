/*
 * A real computer game is put on screens of several sizes, and the places of its panels, texts and
 * board are measured in pixels. ComputerGameAt brings a fixture to the first frame of play; Panels
 * and BoardOnScreen then turn UI elements and the board's 3D box into screen rectangles, which
 * Overlap and AssertBoardClear compare. The later tests move the zoom slider or drag the pointer
 * first and measure again. Changes to input or slider are followed by a host step before anything
 * is measured.
 */
using System.Numerics;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scenes;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game.Presentation;

/// <summary>The panels and the board at window sizes from 800×600 up, wide and tall, and at every zoom.</summary>
public sealed class ScreenLayoutTests
{
    /// <summary>The smallest text, in pixels, that stays easy to read.</summary>
    private const float SmallestText = 14f;

    public static TheoryData<int, int> WindowSizes => new()
    {
        { 1280, 800 },
        { 1024, 768 },
        { 1024, 640 },
        { 800, 600 },
        { 640, 800 },
        { 1920, 1080 },
        { 800, 1280 },
    };

    /// <summary>
    /// The window is resized first, so the intro, the start of the game and the last frame all run
    /// at the size under test. The caller owns the fixture and disposes it.
    /// </summary>
    private static GameFixture ComputerGameAt(int width, int height)
    {
        var f = new GameFixture(s => s.SetInt("score", 1));
        f.Host.Screen.Resize(width, height);
        f.Wait(CameraRig.IntroLength + 0.1f);
        f.StartComputerGame(1);
        f.Host.Step(GameFixture.FrameTime);
        return f;
    }

    /// <summary>The panels on the screen while a game is played: every active element with an image on the game's canvases.</summary>
    private static List<(string Name, RectangleF Rect)> Panels(GameFixture f)
    {
        // Elements are picked by these names and not by their components, so a new panel is
        // checked only once its name stands here; the expected count of six in the panel test has
        // to change with it.
        string[] names = ["GamePanel", "ScorePlate", "Image", "CameraControlUI", "AdStatus", "MoveListPanel"];
        return [.. f.Host.CurrentScene.AllObjects()
            .Where(o => o.ActiveInHierarchy && names.Contains(o.Name) && o.GetComponent<UIRect>()?.Canvas is { Mode: CanvasMode.Screen })
            .Select(o => (o.Name, o.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen)))];
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from x
    /// 0 to 100 and one starting at x 100 stand clear of each other.
    /// </summary>
    private static bool Overlap(RectangleF a, RectangleF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The board's box as it shows on the screen: the rectangle around its corners.</summary>
    private static RectangleF BoardOnScreen(GameFixture f)
    {
        var camera = f.Host.MainCamera!;
        var points = new List<Vector2>();
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the lower or upper bound on X, Y and Z, which gives
            // the eight corners: i = 5 (binary 101) takes the upper X, the lower Y and the upper
            // Z.
            var corner = new Vector3(
                (i & 1) == 0 ? ScreenLayout.BoardMin.X : ScreenLayout.BoardMax.X,
                (i & 2) == 0 ? ScreenLayout.BoardMin.Y : ScreenLayout.BoardMax.Y,
                (i & 4) == 0 ? ScreenLayout.BoardMin.Z : ScreenLayout.BoardMax.Z);
            // A corner with no screen point gives null, and reading Value then throws, which ends
            // the test instead of measuring a partial box.
            points.Add(camera.WorldToScreenPoint(corner, f.Host.Screen.Size)!.Value);
        }

        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Fails when the board's screen box leaves the window or meets a named panel; the text in when
    /// opens the message, so a failure inside a loop tells its step.
    /// </summary>
    private static void AssertBoardClear(GameFixture f, string when)
    {
        var board = BoardOnScreen(f);
        var screen = new RectangleF(0, 0, f.Host.Screen.Width, f.Host.Screen.Height);
        // Two opposite corners are enough, because the box is parallel to the window's edges.
        Assert.True(screen.Contains(new Vector2(board.X, board.Y)) && screen.Contains(new Vector2(board.X + board.Width, board.Y + board.Height)), $"{when}: the board {board} leaves the window");
        foreach (var (name, rect) in Panels(f))
        {
            Assert.False(Overlap(board, rect), $"{when}: the board {board} runs under {name} {rect}");
        }
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_panels_leave_each_other_and_the_board_clear_and_every_text_stays_readable(int width, int height)
    {
        using var f = ComputerGameAt(width, height);
        var panels = Panels(f);
        // Without this count, a panel that is hidden or renamed would drop out of the checks below
        // unnoticed.
        Assert.Equal(6, panels.Count);
        var screen = new RectangleF(0, 0, width, height);
        foreach (var (name, rect) in panels)
        {
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= width && rect.Y + rect.Height <= height, $"{name} {rect} leaves the {width}x{height} window");
        }

        // The status line belongs to the side bar's foot; everything else stands apart.
        foreach (var (a, ra) in panels)
        {
            foreach (var (b, rb) in panels)
            {
                // True for the one pair that has to overlap. The assertion compares for equality,
                // so a status line that drifts out of the side bar fails just as two colliding
                // panels do.
                var inside = (a, b) is ("AdStatus", "GamePanel") or ("GamePanel", "AdStatus");
                // The nested loops meet each pair in both orders; the ordinal comparison keeps one
                // of them and also skips a panel paired with itself.
                if (string.CompareOrdinal(a, b) < 0)
                {
                    Assert.Equal(inside, Overlap(ra, rb));
                }
            }
        }

        var status = panels.Single(p => p.Name == "AdStatus").Rect;
        var sidebar = panels.Single(p => p.Name == "GamePanel").Rect;
        // The overlap is already proved above, so what remains is that the status line does not
        // stick out past the side bar's lower end.
        Assert.True(status.Y + status.Height <= sidebar.Y + sidebar.Height, "the status line stays inside the side bar");

        AssertBoardClear(f, "at the start view");
        var board = BoardOnScreen(f);
        // Keeps the layout from clearing the panels by shrinking the board to nothing: at 800x600
        // it must be at least 180 px wide.
        Assert.True(board.Width >= 0.3f * Math.Min(width, height), $"the board {board} is too small");

        foreach (var text in f.Host.CurrentScene.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<UIText>()).OfType<UIText>())
        {
            var rect = text.SceneObject.GetComponent<UIRect>()!;
            if (rect.Canvas is not { Mode: CanvasMode.Screen } canvas || text.Text.Length == 0)
            {
                continue;
            }

            // The size on the screen is the font size times the canvas's scale times the element's
            // own scale. A font of 20 at 0.8 and 0.9 gives 14.4 px and passes; at 0.8 and 0.85 it
            // gives 13.6 px and fails.
            var pixels = text.FontSize * canvas.ScaleFor(f.Host.Screen) * rect.EffectiveScale;
            Assert.True(pixels >= SmallestText, $"\"{text.Text}\" is {pixels:F1} px high at {width}x{height}");
        }
    }

    /// <summary>
    /// The line that the settings cannot be written comes as the first point is spent, with the game's
    /// panels: it stands in the window, and any panel it meets lies under it.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_notice_that_the_settings_cannot_be_written_shows_over_the_game_s_panels(int width, int height)
    {
        using var f = ComputerGameAt(width, height);
        // Single throws unless the scene holds exactly one object of this name.
        var notice = f.Host.CurrentScene.AllObjects().Single(o => o.Name == "SaveFailureNotice").GetComponent<UIRect>()!;
        var shown = notice.ScreenRect(f.Host.Screen);

        Assert.True(shown.X >= 0 && shown.Y >= 0 && shown.X + shown.Width <= width && shown.Y + shown.Height <= height, $"{shown} leaves the {width}x{height} window");
        // Unlike Panels, this takes every active screen element with an image, whatever its name.
        // If none meets the notice the sequence is empty and the assertion below passes; a panel
        // with the same sort order as the notice fails, as the comparison is strict.
        var panels = f.Host.CurrentScene.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<UIImage>() is not null && o.GetComponent<UIRect>()?.Canvas is { Mode: CanvasMode.Screen })
            .Select(o => o.GetComponent<UIRect>()!)
            .Where(rect => Overlap(shown, rect.ScreenRect(f.Host.Screen)));
        Assert.All(panels, rect => Assert.True(rect.Canvas!.SortOrder < notice.Canvas!.SortOrder, $"{rect.SceneObject.Name} is drawn over the notice at {width}x{height}"));
    }

    /// <summary>
    /// In a small window the panels shrink (as far as their texts stay readable) or fold, so that the board
    /// takes the larger share of the window's width: it is wider than all the panels beside it together
    /// (the width of the window those in the band of its height where the board stands take), and never under 45 % of the width.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 640)]
    [InlineData(640, 800)]
    [InlineData(1280, 800)]
    public void In_a_small_window_the_board_takes_the_larger_share_of_the_width(int width, int height)
    {
        using var f = ComputerGameAt(width, height);
        var board = BoardOnScreen(f);
        // Keeps the panels whose vertical extent crosses the board's; one wholly above or below
        // takes no width from it.
        var beside = Panels(f).Where(p => p.Name != "AdStatus" && p.Rect.Y < board.Y + board.Height && board.Y < p.Rect.Y + p.Rect.Height).ToList();
        // Panels standing one over another in a column take its width once.
        var besideWidth = 0f;
        // The sweep goes from left to right and adds only what lies beyond the furthest right edge
        // so far. Panels at 0-100, 20-120 and 300-400 add 100, 20 and 100, which makes 220.
        // Starting from the lowest float lets the first panel count in full, and the order by left
        // edge is what makes one pass enough.
        var reached = float.MinValue;
        foreach (var (from, to) in beside.Select(p => (p.Rect.X, p.Rect.X + p.Rect.Width)).OrderBy(r => r.Item1))
        {
            besideWidth += MathF.Max(0, to - MathF.Max(from, reached));
            reached = MathF.Max(reached, to);
        }

        Assert.True(board.Width > besideWidth, $"the board is {board.Width:F0} px wide, the panels beside it ({string.Join(", ", beside.Select(p => p.Name))}) {besideWidth:F0} px, in the {width}x{height} window");
        Assert.True(board.Width >= 0.45f * width, $"the board is {board.Width:F0} px wide in the {width}x{height} window");
        AssertBoardClear(f, $"at {width}x{height}");
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Zoomed_all_the_way_in_and_turned_the_board_stays_clear_of_the_panels(int width, int height)
    {
        using var f = ComputerGameAt(width, height);
        var slider = f.Ui.OrbitCamera!.slider!;
        // The lower end of the slider is the nearest view, where the board is largest and has the
        // least room.
        slider.Value = slider.Min;
        f.Host.Step(GameFixture.FrameTime);
        AssertBoardClear(f, "at 近");

        // The drag starts in the middle of the width, close to the window's edge. This first
        // pressed frame only puts the pointer down; the turning comes from the moves that follow.
        var open = new Vector2(width * 0.5f, height * 0.06f);
        f.Host.Input.Set(open, true);
        f.Host.Step(GameFixture.FrameTime);
        // Forty small moves add up to 240 px sideways, and the board is checked after each one, so
        // a corner that swings under a panel midway is caught even if the final view is clear.
        for (var i = 0; i < 40; i++)
        {
            open += new Vector2(6, -1);
            f.Host.Input.Set(open, true);
            f.Host.Step(GameFixture.FrameTime);
            AssertBoardClear(f, $"at 近, turned {i + 1} frames");
        }

        f.Host.Input.Set(open, false);
        f.Host.Step(GameFixture.FrameTime);
    }

    [Fact]
    public void The_near_end_of_the_zoom_still_brings_the_board_nearer()
    {
        using var f = ComputerGameAt(1280, 800);
        // The start view is the measure for both ends of the zoom. A board 600 px wide there must
        // grow past 618 px at the near end and fall below 540 px at the far end.
        var before = BoardOnScreen(f).Width;
        var slider = f.Ui.OrbitCamera!.slider!;
        slider.Value = slider.Min;
        f.Host.Step(GameFixture.FrameTime);
        Assert.True(BoardOnScreen(f).Width > before * 1.03f, $"{BoardOnScreen(f).Width} against {before}");
        slider.Value = slider.Max;
        f.Host.Step(GameFixture.FrameTime);
        Assert.True(BoardOnScreen(f).Width < before * 0.9f);
    }

    [Fact]
    public void Reset_view_brings_the_camera_back_to_the_start_after_turns_and_zoom()
    {
        using var f = ComputerGameAt(1280, 800);
        var camera = f.Host.MainCamera!.Transform;
        var slider = f.Ui.OrbitCamera!.slider!;
        // Zoom and turn are both changed, so the reset has to undo the two together.
        slider.Value = slider.Max / 2;
        var open = new Vector2(640, 60);
        f.Host.Input.Set(open, true);
        f.Host.Step(GameFixture.FrameTime);
        f.Host.Input.Set(open + new Vector2(80, 10), true);
        f.Host.Step(GameFixture.FrameTime);
        // The release is at the point of the last move, so it ends the drag without adding a turn.
        f.Host.Input.Set(open + new Vector2(80, 10), false);
        f.Host.Step(GameFixture.FrameTime);
        // Proves that the camera really left its start; otherwise a reset that did nothing would
        // pass the checks below.
        Assert.True(Vector3.Distance(camera.Position, GameScene.CameraStart) > 100);

        f.Press("BtnResetView");
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(0, slider.Value);
        Assert.True(Vector3.Distance(camera.Position, GameScene.CameraStart) < 0.01f, $"camera at {camera.Position}");
        // A camera in the right place could still look elsewhere, so its direction is compared
        // too, with the unit vector from the start to the board's centre.
        Assert.True(Vector3.Distance(camera.Forward, Vector3.Normalize(GameScene.BoardCentre - GameScene.CameraStart)) < 1e-4f);
    }
}
