using System.Numerics;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// What the board shows of the last move and of the selection. The last-position marker lies on the
/// cell the last move left and the move ring (<see cref="GameManager.BlueselecTargetVfx"/>) on the cell
/// it reached, whichever side moved, captures included; the selection ring
/// (<see cref="GameManager.RedselecTargetVfx"/>) lies under the selected piece while there is one.
/// After an undo they show the move that is now the last, and nothing once no move is left.
/// </summary>
public sealed class MoveHighlights(GameManager game)
{
    /// <summary>Marks a move just made from <paramref name="from"/> to <paramref name="to"/> (world positions).</summary>
    public void ShowLastMove(Vector3 from, Vector3 to)
    {
        game.ShowLastPositionUI(from);
        Place(game.BlueselecTargetVfx, to);
    }

    /// <summary>Marks the last move of the history, or nothing when the history is empty.</summary>
    public void ShowLastRecordedMove()
    {
        if (game.Record.Moves is not [.., var last] || !game.HasBoard)
        {
            HideLastMove();
            return;
        }

        ShowMove(last);
    }

    /// <summary>Marks <paramref name="move"/>'s cells, for a move of the record shown on the board.</summary>
    public void ShowMove(Core.Boards.Move move) =>
        ShowLastMove(game.boardGrid[move.FromX, move.FromY].Transform.Position, game.boardGrid[move.ToX, move.ToY].Transform.Position);

    public void HideLastMove()
    {
        game.HideLastPositionUI();
        Park(game.BlueselecTargetVfx);
    }

    public void ShowSelection(Transform piece) => Place(game.RedselecTargetVfx, piece.Position);

    public void HideSelection() => Park(game.RedselecTargetVfx);

    /// <summary>A ring out of play waits with the captured pieces, out of sight.</summary>
    private void Park(SceneObject? ring)
    {
        if (game.eatChessPool is { } pool)
        {
            Place(ring, pool.Transform.Position);
        }
    }

    /// <summary>The rings have no parent: their local position is their world position.</summary>
    private static void Place(SceneObject? ring, Vector3 worldPosition)
    {
        if (ring is not null)
        {
            ring.Transform.LocalPosition = worldPosition;
        }
    }
}
