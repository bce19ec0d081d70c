using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scenes;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game.Figures;

/// <summary>The characters on the discs in view past the figures, and the choice of plain discs.</summary>
public sealed class FigureStanceTests
{
    /// <summary>
    /// Goes through the 10 rows and 9 columns and leaves out empty cells. It is lazy, so each
    /// enumeration reads the board as it stands then.
    /// </summary>
    private static IEnumerable<SceneObject> Pieces(GameFixture f)
    {
        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                if (f.PieceOn(row, column) is { } piece)
                {
                    yield return piece;
                }
            }
        }
    }

    /// <summary>
    /// Needs a piece that carries a figure, since it takes the first child without checking.
    /// </summary>
    private static SceneObject Figure(SceneObject piece) => piece.Transform.GetChild(0).SceneObject;

    private static bool OnFigure(Component c)
    {
        // Climbs from the component's own object to the root, because a mesh may sit several
        // levels below the object with the stance.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<FigureStance>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void From_the_camera_no_figure_stands_before_the_middle_of_any_disc(float yaw)
    {
        using var f = new GameFixture();
        f.Wait(CameraRig.IntroLength + 0.1f);
        f.StartTwoPlayerGame();
        var camera = f.Host.MainCamera!.Transform;
        var offset = Vector3.Transform(GameScene.CameraStart - GameScene.BoardCentre, Rotations.AngleAxis(yaw, Vector3.UnitY));
        camera.Position = GameScene.BoardCentre + offset;
        camera.LookAt(GameScene.BoardCentre);
        f.Host.Step(GameFixture.FrameTime);

        // The middle of the disc's face, and points of its character before it and to both sides as seen
        // from the camera; the figure stands behind.
        var hidden = HiddenCharacters(f, (centre, away, side) =>
            [centre, centre - (away * CharacterReach), centre + (side * CharacterReach), centre - (side * CharacterReach)]);
        Assert.True(hidden.Count == 0, $"seen from {yaw} degrees: {string.Join("; ", hidden)}");
    }

    /// <summary>How far from the disc's middle the checked points of its character lie (the disc's radius is 31).</summary>
    private const float CharacterReach = 12f;

    /// <summary>
    /// At the start view of either side, in a game against the computer (black's side turned to the
    /// player, the discs read from there), every stroke of every character is in view: the figures on the
    /// far rank stand up into the view over the discs in front of them and their own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_either_sides_start_view_no_figure_hides_any_part_of_a_character(bool red)
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.Wait(CameraRig.IntroLength + 0.1f);
        f.StartComputerGame(1, red);
        // Playing black, the computer opens and the camera has come round to black's side.
        f.Wait(4f);
        var camera = f.Host.MainCamera!.Transform;
        Assert.True(red == camera.Position.Z < GameScene.BoardCentre.Z, $"camera at {camera.Position}");
        Assert.Equal(red ? 0 : 1, f.Game.Record.Moves.Count);

        var hidden = HiddenCharacters(f, CharacterGrid);
        Assert.True(hidden.Count == 0, $"playing {(red ? "red" : "black")}: {string.Join("; ", hidden)}");
    }

    /// <summary>
    /// Pieces one behind another on a file, or a cannon right before the back rank: the figure nearer the
    /// camera stands up into the view over the disc behind it, and still leaves its character whole.
    /// </summary>
    [Theory]
    [InlineData("2bakab2/rr7/nn7/cc7/pp7/PP7/CC7/NN7/RR7/2BAKAB2 w - - 0 1")]
    [InlineData("rnbakabnr/1c5c1/9/p1p1p1p1p/9/9/P1P1P1P1P/9/1C5C1/RNBAKABNR w - - 0 1")]
    public void On_a_crowded_board_no_figure_hides_any_part_of_the_character_behind_it(string fen)
    {
        using var f = new GameFixture(beforeScene: h => GameKeeper.OpenWithPosition(h, fen));
        f.Wait(CameraRig.IntroLength + 0.5f);
        Assert.Equal(fen.Split(' ')[0].Count(char.IsLetter), Pieces(f).Count());

        var hidden = HiddenCharacters(f, CharacterGrid);
        Assert.True(hidden.Count == 0, string.Join("; ", hidden));
    }

    /// <summary>Points across the square a character fills on its disc's face, in a grid of 7 by 7.</summary>
    private static Vector3[] CharacterGrid(Vector3 centre, Vector3 away, Vector3 side)
    {
        const float reach = FigureStance.CharacterHalfSize - 0.5f;
        return [.. Enumerable.Range(0, 49).Select(k => centre + new Vector3(-reach + (k / 7 * reach / 3), 0, -reach + (k % 7 * reach / 3)))];
    }

    /// <summary>Every figure, drawn as it stands, as world triangles with a sphere round them for a quick miss.</summary>
    private static List<(Vector3 Centre, float Radius, List<(Vector3 A, Vector3 B, Vector3 C)> Triangles)> FigureShapes(GameFixture f)
    {
        var shapes = new List<(Vector3, float, List<(Vector3, Vector3, Vector3)>)>();
        foreach (var piece in Pieces(f))
        {
            var triangles = Figure(piece).GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.ActiveInHierarchy).SelectMany(WorldTriangles).ToList();
            var points = triangles.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
            var centre = points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
            shapes.Add((centre, points.Max(p => Vector3.Distance(p, centre)), triangles));
        }

        Assert.True(shapes.Sum(s => s.Item3.Count) > 1000);
        return shapes;
    }

    /// <summary>
    /// Where a figure stands between the camera and a character: the points <paramref name="spots"/> gives
    /// on each disc's face (from its middle, the line of sight along the board and the side across it),
    /// each tested against every figure's triangles. One line for each character with a point hidden.
    /// </summary>
    private static List<string> HiddenCharacters(GameFixture f, Func<Vector3, Vector3, Vector3, Vector3[]> spots)
    {
        var eye = f.Host.MainCamera!.Transform.Position;
        var shapes = FigureShapes(f);
        var hidden = new List<string>();
        foreach (var piece in Pieces(f))
        {
            var centre = piece.Transform.Position + new Vector3(0, BoardTemplates.PieceThickness, 0);
            var away = Vector3.Normalize((centre - eye) with { Y = 0 });
            var points = spots(centre, away, Vector3.Cross(away, Vector3.UnitY));
            var covered = points.Count(point =>
            {
                var direction = Vector3.Normalize(point - eye);
                var toPoint = Vector3.Distance(eye, point);
                return shapes.Any(s => Passes(eye, direction, s.Centre, s.Radius) && s.Triangles.Any(t => Hit(eye, direction, t) is { } d && d < toPoint - 0.5f));
            });
            if (covered > 0)
            {
                hidden.Add($"{covered} of {points.Length} points of {piece.Name} at {piece.Transform.Parent!.SceneObject.Name}");
            }
        }

        return hidden;
    }

    /// <summary>Whether the ray comes within <paramref name="radius"/> of <paramref name="centre"/>.</summary>
    private static bool Passes(Vector3 origin, Vector3 direction, Vector3 centre, float radius)
    {
        var along = Vector3.Dot(centre - origin, direction);
        return Vector3.DistanceSquared(origin + (direction * along), centre) <= radius * radius;
    }

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> WorldTriangles(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        var v = r.Mesh!.Vertices.Select(p => Vector3.Transform(p, m)).ToArray();
        var i = r.Mesh.Indices;
        // Three indices make a triangle, and an incomplete last group is left out: 7 indices give
        // k = 0 and 3, two triangles.
        for (var k = 0; k + 2 < i.Length; k += 3)
        {
            yield return (v[i[k]], v[i[k + 1]], v[i[k + 2]]);
        }
    }

    /// <summary>Distance along the ray to the triangle, if it is hit (Möller–Trumbore).</summary>
    private static float? Hit(Vector3 origin, Vector3 direction, (Vector3 A, Vector3 B, Vector3 C) t)
    {
        var e1 = t.B - t.A;
        var e2 = t.C - t.A;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // Near zero the ray runs parallel to the triangle, or the triangle has no area, and the
        // divisions below would be meaningless. A negative value is accepted, so both faces count.
        if (MathF.Abs(det) < 1e-9f)
        {
            return null;
        }

        var s = origin - t.A;
        var u = Vector3.Dot(s, p) / det;
        var q = Vector3.Cross(s, e1);
        var w = Vector3.Dot(direction, q) / det;
        // u and w are the weights of B and C; the point lies inside when neither is negative and
        // their sum is at most 1.
        if (u < 0 || w < 0 || u + w > 1)
        {
            return null;
        }

        // For A (0,0,0), B (1,0,0), C (0,1,0) and a ray from (0.25,0.25,-1) along +Z, det is -1, u
        // and w are 0.25 and d is 1. A d of 0 or less lies behind the origin and is no hit.
        var d = Vector3.Dot(e2, q) / det;
        return d > 0 ? d : null;
    }

    [Fact]
    public void Plain_discs_hide_every_figure_and_are_kept_across_a_restart()
    {
        using (var f = new GameFixture())
        {
            var label = f.Host.CurrentScene.Find("BtnFigures")!.Transform.Find("Text")!.SceneObject.GetComponent<UIText>()!;
            f.Host.Step(GameFixture.FrameTime);
            Assert.Equal("棋子：立体", label.Text);

            f.Press("BtnFigures");
            Assert.True(f.Settings.GetBool(FigureSwitch.PlainPiecesKey));
            Assert.Equal("棋子：平面", label.Text);
            f.StartTwoPlayerGame();
            f.Host.Step(GameFixture.FrameTime);
            // The stance component stays on the figure; only the model under it is switched off.
            Assert.All(Pieces(f), p => Assert.False(Figure(p).GetComponent<FigureStance>()!.Model!.ActiveInHierarchy));

            // The game panel has the switch too: figures back on, and stored so.
            var inGame = f.Ui.panels[UIManager.GamePanel].Transform.Find("BtnFigures")!.SceneObject;
            f.ClickAt(inGame.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen).Centre);
            f.Host.Step(GameFixture.FrameTime);
            // The default of true would show through if the key were missing, so false proves that
            // the value was stored.
            Assert.False(f.Settings.GetBool(FigureSwitch.PlainPiecesKey, true));
            Assert.All(Pieces(f), p => Assert.True(Figure(p).GetComponent<FigureStance>()!.Model!.ActiveInHierarchy));
            f.ClickAt(inGame.GetComponent<UIRect>()!.ScreenRect(f.Host.Screen).Centre);
            // A second store opened on the same file shows that the choice reached the disk and
            // not just memory.
            var again = SettingsStore.Open(Path.Combine(f.SettingsFolder, "settings.json"), new Log(toStandardError: false));
            Assert.True(again.GetBool(FigureSwitch.PlainPiecesKey));
        }

        // The restart is played by a new fixture seeded with the stored choice, so the figures
        // must be hidden without any press.
        using var restarted = new GameFixture(s => s.SetBool(FigureSwitch.PlainPiecesKey, true));
        restarted.StartTwoPlayerGame();
        restarted.Host.Step(GameFixture.FrameTime);
        Assert.All(Pieces(restarted), p => Assert.False(Figure(p).GetComponent<FigureStance>()!.Model!.ActiveInHierarchy));
    }

    [Fact]
    public void With_plain_discs_no_figure_is_drawn_or_picked()
    {
        using var f = new GameFixture(s => s.SetBool(FigureSwitch.PlainPiecesKey, true));
        f.StartTwoPlayerGame();
        f.Host.Step(GameFixture.FrameTime);
        // Goes through the same search for renderers that finds the figures' meshes in the
        // visibility test, and here none may belong to a figure.
        Assert.DoesNotContain(f.Host.CurrentScene.FindObjectsOfType<MeshRenderer>(), OnFigure);
    }
}
