/*
 * Checks which board cells receive markers when a piece is clicked. The constructor builds a scene
 * with a GameManager, ninety named cells and the markers. Each test then sets a position with
 * StartFromPosition, calls ClickChess on a MovingOfChess bound to that manager, and looks for
 * markers among the children of the cells. xUnit builds a new instance for each test case, so no
 * marker carries over from one case to the next.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game.MoveRules;

/// <summary>The marker family of the move generators, on a bare board scene: cells, a capture marker, a pool of move markers.</summary>
public sealed class MarkerTests : IDisposable
{
    private const string MoveMarker = "move marker";

    private readonly Host host = new(new HostOptions());
    private readonly SceneObject managerObject;
    private readonly GameManager game;

    public MarkerTests()
    {
        var scene = host.CurrentScene;
        managerObject = scene.Create("GameManager");
        game = managerObject.AddComponent<GameManager>();
        for (var x = 0; x < 10; x++)
        {
            for (var y = 0; y < 9; y++)
            {
                // CellsWith cuts the coordinates back out of this name, so the format and the
                // slice there must change together.
                game.boardGrid[x, y] = scene.Create($"Item[{x},{y}]");
            }
        }

        game.eatChessPool = scene.Create("eaten pool");
        game.canEatPosUIGo = scene.Create("capture marker", game.eatChessPool);
        // The pool must cover the largest case here, the open chariot, which uses 17.
        for (var i = 0; i < 40; i++)
        {
            game.PushCanMoveUI(scene.Create(MoveMarker));
        }
    }

    public void Dispose()
    {
        host.Destroy(managerObject);
        host.Step(0);
    }

    [Fact]
    public void A_cannon_gets_move_markers_on_its_empty_cells_and_the_one_capture_marker_on_its_last_capture()
    {
        game.StartFromPosition(Boards.Of("k03 K95 C54 p56 p57 p52 p51"), redToMove: true);
        new MovingOfChess(game).ClickChess(5, 4);

        // In row 5 the soldiers on 56 and 52 act as screens, making 57 and 51 the captures. The
        // generator reaches 57 before 51, so the single marker ends on 51.
        Assert.Equal(["04", "14", "24", "34", "44", "53", "55", "64", "74", "84", "94"], CellsWith(MoveMarker));
        Assert.Equal(["51"], CellsWith("capture marker"));
        foreach (var marker in Markers())
        {
            Assert.True(marker.ActiveSelf);
            Assert.Equal(Vector3.Zero, marker.Transform.LocalPosition);
            Assert.Equal(Vector3.One, marker.Transform.LocalScale);
        }
    }

    [Fact]
    public void A_chariot_on_an_open_board_gets_17_move_markers()
    {
        game.StartFromPosition(Boards.Of("k03 K95 R50"), redToMove: true);
        new MovingOfChess(game).ClickChess(5, 0);

        // Eight other cells in row 5 plus nine in column 0.
        Assert.Equal(17, CellsWith(MoveMarker).Count);
        Assert.Empty(CellsWith("capture marker"));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(4, 4)]
    public void A_click_on_an_empty_cell_shows_no_marker(int x, int y)
    {
        game.StartFromPosition(Boards.Start(), redToMove: true);
        new MovingOfChess(game).ClickChess(x, y);

        Assert.Empty(Markers());
    }

    [Fact]
    public void Black_pieces_are_shown_too_and_nothing_is_cleared_between_clicks()
    {
        game.StartFromPosition(Boards.Start(), redToMove: true);
        var moving = new MovingOfChess(game);
        moving.ClickChess(3, 0);
        moving.ClickChess(0, 1);

        // 40 is left from the soldier clicked first; 20 and 22 belong to the horse.
        Assert.Equal(["20", "22", "40"], CellsWith(MoveMarker));
    }

    private List<SceneObject> Markers() =>
        [.. Cells().SelectMany(c => c.Transform.Children).Select(t => t.SceneObject)];

    /// <summary>
    /// The slice drops "Item[" and "]", so "Item[5,4]" becomes "54". Cells are walked row by row,
    /// so the result is ascending whatever order the markers were placed in.
    /// </summary>
    private List<string> CellsWith(string markerName) =>
        [.. Cells().Where(c => c.Transform.Children.Any(t => t.SceneObject.Name == markerName))
            .Select(c => c.Name[5..^1].Replace(",", string.Empty, StringComparison.Ordinal))];

    private IEnumerable<SceneObject> Cells() => game.boardGrid.Cast<SceneObject>();
}
