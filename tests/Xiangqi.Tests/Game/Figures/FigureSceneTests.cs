/*
 * Checks what the figures do in a running scene: where their idle animation starts, what happens
 * when a template is missing, which part of the screen their picking boxes take up, and how they
 * dance after a win. Each test builds its own GameFixture, steps frames by hand and reads the
 * state from the scene's components. Start offsets and dance speeds vary between figures, so the
 * tests check ranges and that the values are not all equal, not exact numbers.
 */
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.Characters;

namespace Xiangqi.Tests.Game.Figures;

/// <summary>The figures' animation set-up, their picking on the board, and the victory scene.</summary>
public sealed class FigureSceneTests
{
    /// <summary>A figure copied into the scene whose controller starts in a state of the given clip (or has none).</summary>
    private static AnimationController AdvisorWithController(GameFixture f, string? entryClip)
    {
        // The template gets its controller, definition and Shi component before it is
        // instantiated; the tests then watch the controller of the copy, not the template's own.
        var template = SceneObject.CreateTemplate("Shi");
        var controller = template.AddComponent<AnimationController>();
        if (entryClip is not null)
        {
            var definition = new AnimatorDefinition(entryClip);
            // The clip has length 10, so one frame moves the normalized time on by FrameTime / 10,
            // the figure the test expects for a clip without an offset.
            definition.States.Add(new AnimatorState(entryClip, new AnimationClip(entryClip, 10f, []), Loop: true));
            controller.Definition = definition;
        }

        template.AddComponent<Shi>();
        return f.Host.Instantiate(template).GetComponent<AnimationController>()!;
    }

    [Theory]
    [InlineData("idle", true)]
    [InlineData("walk", false)]
    [InlineData(null, false)]
    public void The_idle_start_offset_applies_only_when_the_idle_clip_plays(string? entryClip, bool offset)
    {
        using var f = new GameFixture();
        var controller = AdvisorWithController(f, entryClip);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(entryClip, controller.CurrentStateName);
        // The upper bound is widened by 0.01 to leave room for the frame already stepped.
        if (offset)
        {
            // Started somewhere in [0.3, 1.8] of the loop, then one frame on.
            Assert.InRange(controller.NormalizedTime, 0.3f, 1.8f + 0.01f);
        }
        else
        {
            // Without a definition no state plays and the time stays at 0; "walk" starts at 0 and
            // has advanced by one frame.
            Assert.Equal(entryClip is null ? 0f : GameFixture.FrameTime / 10f, controller.NormalizedTime, 1e-5f);
        }
    }

    [Fact]
    public void Figures_of_one_kind_start_their_idle_at_points_of_their_own()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Host.Step(GameFixture.FrameTime);
        // The advisors stand on columns 3 and 5 of both back ranks, rows 0 and 9. The figure is
        // the first child of its piece.
        var advisors = new[] { (0, 3), (0, 5), (9, 3), (9, 5) }
            .Select(p => f.PieceOn(p.Item1, p.Item2)!.Transform.GetChild(0).SceneObject.GetComponent<Character>()!.Animator!)
            .ToArray();
        Assert.All(advisors, a => Assert.Equal("idle", a.CurrentStateName));
        Assert.All(advisors, a => Assert.InRange(a.NormalizedTime, 0.3f, 1.81f));
        // Two advisors may happen to share a start; the test fails only if all four do.
        Assert.True(advisors.Select(a => a.NormalizedTime).Distinct().Count() > 1);
    }

    [Fact]
    public void A_missing_figure_template_leaves_its_pieces_bare_with_one_log_line()
    {
        using var f = new GameFixture();
        // Must come before the game starts, because the pieces receive their figures then.
        f.Game.FigureTemplates.RemoveAll(t => t.Name == "bing");
        f.StartTwoPlayerGame();
        // Several soldiers go without a figure, yet the log may mention it just once.
        Assert.Single(f.Log.Lines, l => l.Contains("没有模型"));
        // The soldier's piece is still on the board, only without a child, and the chariot shows
        // that other kinds keep their figures.
        Assert.Equal(0, f.PieceOn(6, 0)!.Transform.ChildCount);
        Assert.Equal("Che(Clone)", f.PieceOn(9, 0)!.Transform.GetChild(0).SceneObject.Name);
    }

    /// <summary>
    /// Picking goes by the boxes of the figures' parts: while a selected red figure hops and pulses, the
    /// cell right behind it on the screen must still take its own click.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(9, 1)]
    [InlineData(9, 2)]
    [InlineData(9, 3)]
    [InlineData(9, 4)]
    [InlineData(7, 1)]
    [InlineData(6, 0)]
    public void A_clicked_figure_never_covers_the_cell_behind_it(int row, int column)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Wait(0.5f);
        var figure = f.PieceOn(row, column)!.Transform.GetChild(0).SceneObject;
        // Renderers that are not pickable take no clicks, so their boxes may overlap the cell
        // behind.
        var renderers = figure.GetComponentsInChildren<MeshRenderer>().Where(r => r.Pickable).ToArray();
        Assert.NotEmpty(renderers);
        var camera = f.Host.MainCamera!;
        // The cell behind is one row up, row - 1: for the piece on (9, 0) that is (8, 0). Its
        // centre is projected to the screen and turned back into the ray a click there would send.
        var behind = camera.WorldToScreenPoint(f.Game.boardGrid[row - 1, column].Transform.Position, f.Host.Screen.Size)!.Value;
        var ray = camera.ScreenPointToRay(behind, f.Host.Screen.Size);
        f.ClickCell(row, column);
        // The boxes are read afresh in each of the 50 frames, since the selected figure moves. The
        // ray is computed once, which relies on the camera standing still meanwhile.
        for (var frame = 0; frame < 50; frame++)
        {
            Assert.All(renderers, r =>
            {
                var (min, max) = r.WorldBounds();
                Assert.Null(ray.IntersectBox(min, max));
            });
            f.Host.Step(GameFixture.FrameTime);
        }
    }

    [Fact]
    public void The_winner_scene_has_the_red_figures_dancing_at_speeds_of_their_own_and_its_button_returns_to_the_game()
    {
        using var f = new GameFixture();
        f.Host.LoadScene("winner");
        f.Host.Step(GameFixture.FrameTime);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal("winner", f.Host.CurrentScene.Name);
        var players = f.Host.CurrentScene.FindObjectsOfType<ClipPlayer>().ToArray();
        // Ordinal order puts capitals before small letters, which is why "bing" and "xiang" come
        // last.
        Assert.Equal(["Che", "Ma", "Pao", "Shi", "Shuai", "bing", "xiang"], players.Select(p => p.SceneObject.Name).Order(StringComparer.Ordinal));
        Assert.All(players, p => Assert.Equal("dance", p.CurrentClip));
        Assert.All(players, p => Assert.NotNull(p.SceneObject.GetComponent<MyAnimRunSpeed>()));
        var speeds = players.SelectMany(p => p.States).Select(s => s.Speed).ToArray();
        Assert.All(speeds, s => Assert.InRange(s, 0.5f, 1f));
        Assert.True(speeds.Distinct().Count() > 1);

        var model = players[0].SceneObject.Transform.Find("Model")!;
        // The position is kept to show that the dance really moves the model, not merely that a
        // clip is named as current.
        var before = model.LocalPosition;
        f.Wait(0.3f);
        Assert.NotEqual(before, model.LocalPosition);

        f.Press("BtnBack");
        // The scene has changed one frame after the press.
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal("sc02", f.Host.CurrentScene.Name);
    }
}
