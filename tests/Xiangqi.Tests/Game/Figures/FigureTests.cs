/*
 * Plays the game scene in the headless host through GameFixture and inspects the figure that hangs
 * as first child under each piece icon. A test starts a two-player game, lets at least one frame
 * pass where it needs the figures' start-up done, then reads transforms, textures, animator states
 * or recorded sounds. Row 0 is Black's back row and row 9 is Red's, so a cell chooses both piece
 * type and side. Timed tests advance the host in fixed frames, and their tolerances are therefore
 * given in frames. Each test builds its own fixture, so no game state passes between them.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.Characters;
using Xiangqi.Game.Scripts.Sound;

namespace Xiangqi.Tests.Game.Figures;

/// <summary>The figures on the pieces of a game: which figure, which way it faces, how it is dressed, how it reacts.</summary>
public sealed class FigureTests
{
    /// <summary>
    /// The cell must hold a piece whose first child has a Character; the null-forgiving operators
    /// turn an empty cell into an exception at once.
    /// </summary>
    private static Character FigureOn(GameFixture f, int row, int column) =>
        f.PieceOn(row, column)!.Transform.GetChild(0).SceneObject.GetComponent<Character>()!;

    /// <summary>A two-player game whose figures have had their start-up.</summary>
    private static GameFixture StartedGame()
    {
        var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Host.Step(GameFixture.FrameTime);
        return f;
    }

    /// <summary>
    /// Null when the material has no main texture, so a comparison with an expected path then fails
    /// instead of throwing.
    /// </summary>
    private static string? TextureOf(SceneObject part) => part.GetComponent<MeshRenderer>()!.Material.MainTexture?.ResourcePath;

    [Fact]
    public void Every_piece_of_a_new_game_carries_the_figure_of_its_type_as_its_first_child()
    {
        using var f = StartedGame();
        // Keys are template names and are matched with exact case, so "bing" and "Pao" must stay
        // spelled as the templates are.
        var expected = new Dictionary<string, Type>
        {
            ["bing"] = typeof(Bing), ["Pao"] = typeof(Pao), ["Ma"] = typeof(Ma), ["Che"] = typeof(Che),
            ["xiang"] = typeof(Xiang), ["Shi"] = typeof(Shi), ["Shuai"] = typeof(Shuai), ["Qinshihuang"] = typeof(QinHuang),
        };
        var pieces = 0;
        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                if (f.PieceOn(row, column) is not { } icon)
                {
                    continue;
                }

                pieces++;
                var template = PieceInfo.Figure(icon.Name).Template;
                var figure = icon.Transform.GetChild(0).SceneObject;
                Assert.Equal(template + "(Clone)", figure.Name);
                Assert.Equal(expected[template], figure.GetComponent<Character>()!.GetType());
                Assert.NotNull(figure.GetComponent<AnimationController>());
            }
        }

        // Empty cells are skipped above, so without this count a bare board would pass. Two sides
        // of 16 pieces make 32.
        Assert.Equal(32, pieces);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(33f, -120f, 71f)]
    public void Figures_face_their_side_after_start_up_whatever_their_rotation_before(float x, float y, float z)
    {
        using var f = new GameFixture();
        // The templates are turned before the game starts, so the clones made from them begin with
        // this rotation and the start-up has to override it.
        foreach (var template in f.Game.FigureTemplates)
        {
            template.Transform.LocalEulerAngles = new Vector3(x, y, z);
        }

        f.StartTwoPlayerGame();
        f.Host.Step(GameFixture.FrameTime);
        var red = Rotations.FromEuler(-90, 0, 0);
        var black = Rotations.FromEuler(90, 90, -90);
        foreach (var (row, column, isRed) in new[] { (9, 4, true), (6, 0, true), (7, 1, true), (0, 4, false), (3, 8, false), (0, 1, false) })
        {
            var rotation = FigureOn(f, row, column).Transform.LocalRotation;
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            // A dot product above 0.9999 allows a deviation of roughly 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, isRed ? red : black)) > 0.9999f, $"({row}, {column}) turned {rotation}");
        }

        // Under the board canvas both sides stand upright, each facing the other across the river.
        Assert.True(FigureOn(f, 9, 4).Transform.Up.Y > 0.999f);
        Assert.True(FigureOn(f, 0, 4).Transform.Up.Y > 0.999f);
        Assert.True(FigureOn(f, 9, 4).Transform.Forward.Z > 0.999f);
        Assert.True(FigureOn(f, 0, 4).Transform.Forward.Z < -0.999f);
    }

    [Theory]
    [InlineData(0, 0, "Textures/m_144_b")]
    [InlineData(0, 2, "Textures/xiang_b")]
    [InlineData(0, 3, "Textures/shid_b")]
    [InlineData(2, 1, "Textures/pao_b")]
    [InlineData(3, 0, "Textures/bing_b")]
    [InlineData(9, 0, "Textures/m_144_r")]
    [InlineData(6, 0, "Textures/bing_r")]
    public void Black_figures_wear_the_texture_of_their_type_on_every_listed_part(int row, int column, string texture)
    {
        using var f = StartedGame();
        var figure = FigureOn(f, row, column);
        // Assert.All passes on an empty list, so the list must first be shown to hold parts.
        Assert.NotEmpty(figure.materials);
        Assert.All(figure.materials, part => Assert.Equal(texture, TextureOf(part)));
        Assert.False(figure.IsBlue);
    }

    [Theory]
    [InlineData(0, 1, "Textures/ma_b", "Textures/renma_b", true)]
    [InlineData(9, 1, "Textures/ma_r", "Textures/renma_r", false)]
    public void A_black_horse_wears_ma_b_on_its_body_and_the_rider_texture_elsewhere_and_a_red_horse_neither(
        int row, int column, string body, string rest, bool isBlue)
    {
        using var f = StartedGame();
        var horse = (Ma)FigureOn(f, row, column);
        Assert.Equal(isBlue, horse.IsBlue);
        Assert.Equal(body, TextureOf(horse.HorsePart!));
        // The body is kept out of the materials list; were it in there, the check below would
        // demand the rider's texture of it too.
        Assert.DoesNotContain(horse.HorsePart!, horse.materials);
        Assert.All(horse.materials, part => Assert.Equal(rest, TextureOf(part)));
    }

    [Fact]
    public void The_black_general_keeps_his_own_texture_and_the_empty_texture_name_changes_nothing()
    {
        using var f = StartedGame();
        var emperor = FigureOn(f, 0, 4);
        Assert.Empty(emperor.materials);
        // With no parts listed, the texture has to be read from the renderers below the figure
        // themselves.
        var renderers = emperor.SceneObject.GetComponentsInChildren<MeshRenderer>().ToArray();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal("Textures/qinshihuang", r.Material.MainTexture?.ResourcePath));
    }

    [Fact]
    public void A_click_on_a_red_piece_fires_click_and_pulses_to_1_6_times_within_0_2_s_and_back_half_a_second_later()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Wait(0.5f);
        var general = FigureOn(f, 9, 4);
        // The resting size is read before the click; every later scale is measured against it.
        var start = general.Transform.LocalScale;
        f.ClickCell(9, 4);
        Assert.Equal("click", general.Animator!.CurrentStateName);

        var peakAt = -1f;
        var backAt = -1f;
        // The click itself took two frames, one for the press and one for the release, so the
        // clock starts there and not at zero.
        var elapsed = 2 * GameFixture.FrameTime;
        var largest = 0f;
        while (elapsed < 1f)
        {
            var scale = general.Transform.LocalScale.X / start.X;
            // The strict comparison keeps the first frame at which the largest size was reached,
            // which is the peak time wanted.
            if (scale > largest)
            {
                (largest, peakAt) = (scale, elapsed);
            }

            // Once the figure is back, it must stay at exactly the start size in each remaining
            // frame, so a second pulse would fail here.
            if (backAt >= 0)
            {
                Assert.Equal(start, general.Transform.LocalScale);
            }
            else if (largest > 1.5f && general.Transform.LocalScale == start)
            {
                backAt = elapsed;
            }

            Assert.InRange(scale, 1f, 1.6f + 1e-5f);
            f.Host.Step(GameFixture.FrameTime);
            elapsed += GameFixture.FrameTime;
        }

        Assert.Equal(1.6f, largest, 1e-5f);
        Assert.InRange(peakAt, 0.15f, 0.2f + (2 * GameFixture.FrameTime));
        // At 60 frames a second the two frames of tolerance are about 0.033 s, so the return may
        // come 0.467 to 0.533 s after the peak.
        Assert.InRange(backAt - peakAt, 0.5f - (2 * GameFixture.FrameTime), 0.5f + (2 * GameFixture.FrameTime));
        Assert.Equal(start, general.Transform.LocalScale);
    }

    [Fact]
    public void Two_clicks_a_tenth_of_a_second_apart_end_at_exactly_the_start_size()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Wait(0.5f);
        var soldier = FigureOn(f, 6, 4);
        var start = soldier.OriginalScale;
        soldier.OnClickPlayAnim("click");
        f.Wait(0.1f);
        soldier.OnClickPlayAnim("click");
        f.Wait(0.4f);
        // Now 0.5 s after the first click and 0.4 s after the second, the pulse is still under
        // way. The next wait brings the second click to 0.9 s, past the 0.7 s or so that a pulse
        // lasts.
        Assert.NotEqual(start, soldier.Transform.LocalScale);
        f.Wait(0.5f);
        Assert.Equal(start, soldier.Transform.LocalScale);
    }

    [Fact]
    public void Soldiers_show_off_their_spears_first_between_5_and_20_s_and_again_at_fresh_intervals()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        var soldiers = new[] { (6, 0), (6, 2), (6, 4), (3, 6), (3, 8) }.Select(p => FigureOn(f, p.Item1, p.Item2)).ToArray();
        var started = f.Host.Time.TotalTime;
        var entries = soldiers.Select(_ => new List<double>()).ToArray();
        // Holds each soldier's state in the previous frame, so that an action lasting many frames
        // is entered in the list once, when it begins.
        var was = soldiers.Select(s => s.Animator!.CurrentStateName).ToArray();
        // With waits of at most about 20 s, a minute leaves room for two starts even when the
        // longest waits are drawn.
        while (f.Host.Time.TotalTime - started < 60)
        {
            f.Host.Step(GameFixture.FrameTime);
            for (var i = 0; i < soldiers.Length; i++)
            {
                var now = soldiers[i].Animator!.CurrentStateName;
                if (now == "toequip" && was[i] != "toequip")
                {
                    entries[i].Add(f.Host.Time.TotalTime - started);
                }

                was[i] = now;
            }
        }

        foreach (var times in entries)
        {
            // Two starts are needed to give one gap: starts at 7, 19 and 34 s would give gaps of
            // 12 and 15 s.
            Assert.True(times.Count >= 2, $"only {times.Count} idle actions in a minute");
            Assert.InRange(times[0], 5.0, 20.0 + (2 * GameFixture.FrameTime));
            Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 5.0 - GameFixture.FrameTime, 20.0 + (2 * GameFixture.FrameTime)));
        }

        // Every wait is drawn anew: neither the soldiers nor the waits of one soldier keep one rhythm.
        Assert.True(entries.Select(t => Math.Round(t[0], 2)).Distinct().Count() > 1, "every soldier drew the same first wait");
        // Rounding to 0.01 s hides floating-point noise yet keeps times a whole frame (about 0.017
        // s) apart distinct.
        var gaps = entries.SelectMany(t => t.Zip(t.Skip(1), (a, b) => Math.Round(b - a, 2))).ToArray();
        Assert.True(gaps.Distinct().Count() > 1, "every wait was the same");
    }

    [Theory]
    [InlineData("Shuai(Clone)", 0)]
    [InlineData("Pao(Clone)", 1)]
    [InlineData("xiang(Clone)", 2)]
    [InlineData("Ma(Clone)", 3)]
    [InlineData("bing(Clone)", 4)]
    [InlineData("Che(Clone)", 5)]
    [InlineData("Shi(Clone)", 9)]
    [InlineData("Qinshihuang(Clone)", -1)]
    [InlineData("Shuai", -1)]
    [InlineData("", -1)]
    public void A_clicked_figure_speaks_with_the_voice_of_its_name_and_unlisted_names_play_nothing(string name, int voice)
    {
        using var f = StartedGame();
        // Drops what was played while the game was being started, so only the voice remains to be
        // compared.
        f.Audio.Clear();
        // The voice follows the name passed in, not the figure called, so one figure serves all
        // the rows of data.
        FigureOn(f, 0, 4).OnClickPlaySoundCharacter(name);
        var played = f.Audio.Played.Select(p => p.Clip).ToArray();
        if (voice < 0)
        {
            Assert.Empty(played);
        }
        else
        {
            Assert.Equal([AudioManager.instance!.audioClips[voice].Name], played);
        }
    }

    [Fact]
    public void A_captured_figure_goes_into_the_pool_with_its_icon_and_comes_back_on_undo()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        var horse = f.PieceOn(0, 1)!;
        var figure = horse.Transform.GetChild(0);
        // The red cannon takes the horse by jumping exactly one piece, the black cannon on (2, 1).
        // Icon and figure were fetched beforehand, so the checks below follow those same objects
        // into the pool and back.
        f.Move(7, 1, 0, 1);
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(f.Game.eatChessPool!.Transform, horse.Transform.Parent);
        Assert.Equal(figure, horse.Transform.GetChild(0));

        f.Game.chessReseting.ResetChess();
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(horse, f.PieceOn(0, 1));
        Assert.Equal(figure, horse.Transform.GetChild(0));
        Assert.Equal("Ma(Clone)", figure.SceneObject.Name);
        f.AssertBoardAgreesWithScene();
    }
}
