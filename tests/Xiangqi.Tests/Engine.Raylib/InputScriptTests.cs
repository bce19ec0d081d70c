/*
 * Tests input scripts from text to clicks: InputScript.Parse turns lines into commands and errors,
 * and InputScriptPlayer plays the commands one frame at a time against a host without a window.
 * Play is the loop most playing tests use: it asks for the next pointer state, feeds it to the
 * host's input and steps the host, until the player returns null. Failures while playing are
 * counted in FailedCommands and logged with their line, and the script goes on. Tests that need
 * files make a temporary folder and delete it at the end.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Raylib;
using Xiangqi.Engine.UI;

namespace Xiangqi.Tests.EngineRaylib;

public sealed class InputScriptTests
{
    /// <summary>
    /// The first argument of a command is the number of its line, which is 1 as each case is a
    /// script of one line. The cases also fix the finer rules: blanks around a line and a trailing
    /// # comment are dropped, names and paths may hold spaces, and key names are read in either
    /// case.
    /// </summary>
    public static TheoryData<string, ScriptCommand> Commands => new()
    {
        { "wait 30", new WaitCommand(1, 30) },
        { "  move 12 34.5  ", new MoveCommand(1, new Vector2(12, 34.5f)) },
        { "click 640 400 # the centre", new ClickCommand(1, new Vector2(640, 400)) },
        { "clickobj Item[9,0]", new ClickObjectCommand(1, "Item[9,0]") },
        { "clickobj 开始 游戏", new ClickObjectCommand(1, "开始 游戏") },
        { "tap 640 400", new ClickCommand(1, new Vector2(640, 400), InOneFrame: true) },
        { "tapobj Item[9,0]", new ClickObjectCommand(1, "Item[9,0]", InOneFrame: true) },
        { "screenshot /tmp/a b.png", new ScreenshotCommand(1, "/tmp/a b.png") },
        { "fen /tmp/a b.fen", new PositionCommand(1, "/tmp/a b.fen") },
        { "type 127.0.0.1:27720", new TypeCommand(1, "127.0.0.1:27720") },
        { "key Enter", new KeyCommand(1, Key.Enter) },
        { "key backspace", new KeyCommand(1, Key.Backspace) },
        { "key left", new KeyCommand(1, Key.Left) },
        { "key End", new KeyCommand(1, Key.End) },
        { "waittext 你执黑 · 经典规则", new WaitTextCommand(1, "你执黑 · 经典规则") },
        { "quit", new QuitCommand(1) },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_line_reads_as_its_command(string line, ScriptCommand expected)
    {
        var script = InputScript.Parse(line);

        Assert.Empty(script.Errors);
        // Compares by value, line number and InOneFrame included, so a tap read as a plain click
        // fails.
        Assert.Equal(expected, Assert.Single(script.Commands));
    }

    /// <summary>
    /// The two large waits fail differently: 2000000000 fits an int but is over the limit, while
    /// 99999999999999999999 fits neither an int nor a long. "key 2" is here because .NET's enum
    /// parsing takes numbers as well as names, and a script must not.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait", "wait needs")]
    [InlineData("wait -2", "wait needs")]
    [InlineData("wait 1.5", "wait needs")]
    [InlineData("wait 2000000000", "wait needs a whole number of frames from 0 to 216000")]
    [InlineData("wait 99999999999999999999", "wait needs")]
    [InlineData("click 10", "click needs")]
    [InlineData("move a b", "move needs")]
    [InlineData("clickobj", "clickobj needs")]
    [InlineData("tap 10", "tap needs")]
    [InlineData("tapobj", "tapobj needs")]
    [InlineData("screenshot", "screenshot needs")]
    [InlineData("fen", "fen needs")]
    [InlineData("quit now", "quit takes")]
    [InlineData("type", "type needs")]
    [InlineData("waittext", "waittext needs")]
    [InlineData("key", "key needs one of backspace, delete, enter, escape")]
    [InlineData("key space", "key needs")]
    [InlineData("key 2", "key needs")]
    public void A_bad_line_is_an_error_naming_its_line_and_the_rest_still_reads(string bad, string reason)
    {
        var script = InputScript.Parse($"# a comment\n\nwait 1\n{bad}\nquit\n");

        var error = Assert.Single(script.Errors);
        Assert.StartsWith("input script line 4: ", error);
        Assert.Contains(reason, error);
        Assert.Equal([new WaitCommand(3, 1), new QuitCommand(5)], script.Commands);
    }

    [Fact]
    public void Clickobj_presses_and_releases_on_an_element_so_its_button_is_clicked()
    {
        var (host, clicks) = HostWithButton("开始");
        // The second clickobj names an object that does not exist: it must fail without using a
        // frame and without stopping the wait after it.
        var player = new InputScriptPlayer(InputScript.Parse("wait 2\nclickobj 开始\nclickobj 没有\nwait 1"), host.Log);

        var pointers = Play(player, host);

        Assert.Equal(1, clicks());
        // Five frames: two of waiting at the start position, the press, the release, and the last
        // wait, which leaves the pointer where it was. The point is the button's middle, (100 + 80
        // / 2, 200 + 40 / 2) = (140, 220).
        Assert.Equal(
            [new(Vector2.Zero, false), new(Vector2.Zero, false), new(new Vector2(140, 220), true), new(new Vector2(140, 220), false), new(new Vector2(140, 220), false)],
            pointers);
        Assert.Equal(1, player.FailedCommands);
        Assert.Contains("input script line 3: no active object named '没有'", host.Log.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clickobj_clicks_the_first_object_of_the_name_that_the_window_shows(bool fadedOut)
    {
        var host = new Host(new HostOptions());
        var canvas = host.CurrentScene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        // An object of the same name before the shown one: faded out, or placed beyond the window's edge.
        var hidden = host.CurrentScene.Create("开始", canvas);
        // Faded out, it lies within the window with alpha 0; otherwise it is opaque but spans x
        // from -500 to -420, left of the window's edge. It is created before the shown object, so
        // a search that stopped at the first name would choose it.
        var hiddenRect = hidden.AddComponent<UIRect>().Place(new Vector2(0, 0), fadedOut ? new Vector2(300, 200) : new Vector2(-500, 200), new Vector2(80, 40), Vector2.Zero);
        hiddenRect.Alpha = fadedOut ? 0f : 1f;
        hidden.AddComponent<UIImage>();
        var hiddenClicks = 0;
        hidden.AddComponent<UIButton>().OnClick.AddListener(() => hiddenClicks++);
        var shown = host.CurrentScene.Create("开始", canvas);
        shown.AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(100, 200), new Vector2(80, 40), Vector2.Zero);
        shown.AddComponent<UIImage>();
        var shownClicks = 0;
        shown.AddComponent<UIButton>().OnClick.AddListener(() => shownClicks++);
        var player = new InputScriptPlayer(InputScript.Parse("wait 2\nclickobj 开始\nwait 1"), host.Log);

        Play(player, host);

        // Both counts are compared, so a click that reached the two buttons at once would fail
        // too.
        Assert.Equal((0, 1), (hiddenClicks, shownClicks));
        Assert.Equal(0, player.FailedCommands);
    }

    [Fact]
    public void Clickobj_passes_over_a_captured_piece_parked_out_of_view_for_the_one_on_the_board()
    {
        using var f = new Xiangqi.Tests.Game.GameFixture();
        f.StartTwoPlayerGame();
        // Takes the b_ma at (0, 1), which leaves two objects of that name: the captured one, out
        // of view, and the one still standing at (0, 7).
        f.Move(7, 1, 0, 1);
        var player = new InputScriptPlayer(InputScript.Parse("clickobj b_ma\nwait 1"), f.Log);

        Play(player, f.Host);

        Assert.Equal(0, player.FailedCommands);
        // The game's own record of what was clicked last shows which of the two pieces got the
        // click.
        Assert.Same(f.PieceOn(0, 7), f.Game.lastChessOrGrid?.SceneObject);
    }

    [Fact]
    public void Tap_and_tapobj_press_and_release_before_one_frame_and_each_clicks_once()
    {
        var (host, clicks) = HostWithButton("开始");
        // The tap at (110, 210) is also inside the button, which covers x 100 to 180 and y 200 to
        // 240, so both ways of tapping add to the same count.
        var player = new InputScriptPlayer(InputScript.Parse("wait 2\ntapobj 开始\ntap 110 210\nwait 1"), host.Log);

        var pointers = Play(player, host);

        Assert.Equal(2, clicks());
        Assert.Equal(5, pointers.Count);
        Assert.Equal([new Vector2(140, 220), new Vector2(110, 210)], pointers[2..4].Select(p => p.Position));
        // A tap takes one frame where a click takes two. Its state is already up at the end of the
        // frame, so Changes alone tells that the button went down: true for the press, then false
        // for the release.
        Assert.All(pointers[2..4], p =>
        {
            Assert.False(p.Down);
            Assert.Equal([true, false], p.Changes!);
        });
        Assert.Equal(0, player.FailedCommands);
    }

    [Fact]
    public void Quit_ends_the_script_and_screenshots_are_taken_between_frames()
    {
        var host = new Host(new HostOptions());
        var shots = new List<(string Path, long Frame)>();
        // The wait after quit would add 50 frames if the script ran on.
        var player = new InputScriptPlayer(InputScript.Parse("wait 3\nscreenshot a.png\nscreenshot b.png\nquit\nwait 50"), host.Log);

        // The callback returns null when the picture is saved and the reason when it is not. Both
        // shots see frame count 3, as taking a screenshot uses no frame, and the failed one does
        // not keep quit from being reached.
        var frames = Play(player, host, path =>
        {
            shots.Add((path, host.Time.FrameCount));
            return path == "a.png" ? null : "the disk is full";
        });

        Assert.Equal(3, frames.Count);
        Assert.Equal([("a.png", 3L), ("b.png", 3L)], shots);
        Assert.Equal(1, player.FailedCommands);
        Assert.Contains("input script line 3: the screenshot could not be saved to b.png: the disk is full", host.Log.Lines);
        Assert.True(player.Finished);
    }

    [Fact]
    public void Fen_writes_the_position_the_game_gives_and_fails_while_it_has_none()
    {
        var host = new Host(new HostOptions());
        var folder = Directory.CreateTempSubdirectory("xiangqi-fen-").FullName;
        try
        {
            var path = Path.Combine(folder, "position.fen");
            string? position = null;
            // The position is handed over as a function, so each fen command sees the value at the
            // time it is played; the test changes the variable between commands.
            var player = new InputScriptPlayer(
                InputScript.Parse($"fen {path}\nwait 1\nfen {path}\nfen {Path.Combine(folder, "no-such-folder", "x.fen")}"),
                host.Log, () => position);

            // One call plays the failing fen and goes on to the wait, whose frame it returns. The
            // second fen is therefore still to come when the position is set below.
            Assert.NotNull(player.NextFrame(host, _ => null));
            Assert.False(File.Exists(path));
            Assert.Contains($"input script line 1: there is no position on the board yet", host.Log.Lines);

            position = "4k4/9/9/9/9/9/9/9/9/4K4 b - - 0 1";
            Play(player, host);
            Assert.Equal(position + "\n", File.ReadAllText(path));
            Assert.Equal(2, player.FailedCommands);
            Assert.Contains(host.Log.Lines, l => l.StartsWith("input script line 4: the position could not be written", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs the script to its end and returns the pointer state of each frame. Without a screenshot
    /// callback, every screenshot counts as saved.
    /// </summary>
    private static List<PointerState> Play(InputScriptPlayer player, Host host, Func<string, string?>? screenshot = null)
    {
        var frames = new List<PointerState>();
        while (player.NextFrame(host, screenshot ?? (_ => null)) is { } pointer)
        {
            frames.Add(pointer);
            // Presses and releases within the frame go in first, in their order, and the state at
            // the frame's end after them. All of it must come before Step, which is where the host
            // acts on its input. Changes is null for frames that have none.
            foreach (var change in pointer.Changes ?? [])
            {
                host.Input.Set(pointer.Position, change);
            }

            host.Input.Set(pointer.Position, pointer.Down);
            host.Step(1f / 60f);
        }

        return frames;
    }

    [Fact]
    public void Waittext_lets_frames_pass_until_a_shown_label_has_the_text_and_fails_after_its_bound()
    {
        var host = new Host(new HostOptions());
        var canvas = host.CurrentScene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var tip = host.CurrentScene.Create("Tip", canvas);
        tip.AddComponent<UIRect>();
        var label = tip.AddComponent<UIText>();
        label.Text = "黑方走";
        // The second wait for the same text finds it already shown and must pass without using a
        // frame; the third waits for a text that never comes.
        var player = new InputScriptPlayer(InputScript.Parse("waittext 红方走\nclick 5 6\nwaittext 红方走\nwaittext 无此字\nclick 7 8"), host.Log);

        // The label has the text from the fourth frame but shows it only from the tenth: a hidden label does not count.
        var frames = new List<PointerState>();
        // Written out instead of using Play because the label has to change between frames. The
        // pointer is only recorded, not fed to the host.
        while (player.NextFrame(host, _ => null) is { } pointer)
        {
            frames.Add(pointer);
            label.Text = frames.Count >= 4 ? "红方走" : "黑方走";
            tip.SetActive(frames.Count >= 10);
            host.Step(1f / 60f);
        }

        // Ten frames of waiting are indexes 0 to 9, so the first click presses at index 10. The
        // last click's press is the last frame but one, which shows that the script went on after
        // the failed wait.
        Assert.Equal(new PointerState(new Vector2(5, 6), true), frames[10]);
        Assert.Equal(new PointerState(new Vector2(7, 8), true), frames[^2]);
        // Ten frames until the label shows, two for the first click, the full bound for the text
        // that never comes, and two for the last click.
        Assert.Equal(10 + 2 + InputScript.MaxTextWaitFrames + 2, frames.Count);
        Assert.Equal(1, player.FailedCommands);
        Assert.Contains($"input script line 4: no label showed '无此字' within {InputScript.MaxTextWaitFrames} frames", host.Log.Lines);
    }

    /// <summary>
    /// The host is not stepped, as only the number of frames matters here. The loop stops at the
    /// first frame with the button down, which is the click's press, so the count is that of the
    /// wait alone.
    /// </summary>
    [Fact]
    public void The_longest_wait_plays_frame_by_frame_without_queueing_them()
    {
        var script = InputScript.Parse($"wait {InputScript.MaxWaitFrames}\nclick 5 6\n");
        var player = new InputScriptPlayer(script, new Log(toStandardError: false));
        var host = new Host(new HostOptions());

        var frames = 0;
        while (player.NextFrame(host, _ => null) is { Down: false })
        {
            frames++;
        }

        Assert.Equal(InputScript.MaxWaitFrames, frames);
    }

    /// <summary>Files that are no script: read in bounded time and memory, refused with a reason.</summary>
    public static TheoryData<string, Action<string>> UnreadableScripts => new()
    {
        { "not a regular file", p => Assert.Equal(0, Engine.SettingsStoreTests.MakeFifo(p, Convert.ToUInt32("644", 8))) },
        { "larger than", p => File.WriteAllText(p, new string('#', InputScript.MaxFileBytes + 1)) },
    };

    /// <summary>
    /// Opening a FIFO that nobody writes to would block, so Load has to refuse it before reading.
    /// The other file is one byte over the limit and made of # signs, a valid comment, so its size
    /// is the one reason to refuse it.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableScripts))]
    public void A_script_file_that_is_not_a_small_regular_file_is_refused(string reason, Action<string> make)
    {
        var folder = Directory.CreateTempSubdirectory("xiangqi-script-").FullName;
        try
        {
            var path = Path.Combine(folder, "check.script");
            make(path);

            var error = Assert.Throws<UnreadableFileException>(() => InputScript.Load(path));
            Assert.Contains(reason, error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A host whose screen canvas holds one button of this name, 80 by 40 at (100, 200); with the count of its clicks.</summary>
    private static (Host Host, Func<int> Clicks) HostWithButton(string name)
    {
        var host = new Host(new HostOptions());
        var canvas = host.CurrentScene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var button = host.CurrentScene.Create(name, canvas);
        button.AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(100, 200), new Vector2(80, 40), Vector2.Zero);
        button.AddComponent<UIImage>();
        var clicks = 0;
        button.AddComponent<UIButton>().OnClick.AddListener(() => clicks++);
        // The count is returned as a function because the variable goes on changing: a plain
        // number would stay at 0.
        return (host, () => clicks);
    }
}
