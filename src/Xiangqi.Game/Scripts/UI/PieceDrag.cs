using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Tells apart what a press of the pointer on the board is for. A press and release without moving
/// is a click, handled by the buttons of the cells and pieces as always. Once the pointer has moved
/// <see cref="DragThreshold"/> pixels while held, the press becomes a drag: one that began on a piece
/// of the side to move carries that piece (it is selected as a click would select it, follows the
/// pointer lifted over the board, and its drop on a marked target makes the move as a click on the
/// target would; anywhere else it goes back, still selected); one that began elsewhere on the board
/// turns the view. A press on a panel, button or slider of the screen is neither.
/// </summary>
public sealed class PieceDrag : Component
{
    /// <summary>How far the pointer moves, in pixels of the reference window, before a press becomes a drag.</summary>
    public const float DragThreshold = 6f;

    /// <summary>How high over the board a carried piece floats, in world units (a third of its disc's width).</summary>
    public const float Lift = 24f;

    private enum PressKind
    {
        None,
        Screen,
        Piece,
        View,
    }

    private PressKind press;
    private Vector2 pressPoint;
    private bool dragging;
    private ChessOrGrid? pressedPiece;
    private ChessOrGrid? carried;
    private Transform? carriedFrom;

    /// <summary>Whether the pointer held now may turn the view: not when it holds a piece, nor when it went down on a screen panel.</summary>
    public bool TurnsView => press is PressKind.View or PressKind.None;

    protected override void Update()
    {
        var input = Host.Input;
        if (input.PressedThisFrame)
        {
            Begin(input.Position);
        }

        if (press != PressKind.None && input.IsDown)
        {
            Follow(input.Position);
        }

        if (!input.IsDown)
        {
            if (carried is not null)
            {
                Drop(input.Position);
            }

            press = PressKind.None;
            dragging = false;
            pressedPiece = null;
        }
    }

    protected override void OnDisable() => PutBack();

    /// <summary>What the press at <paramref name="point"/> lies on.</summary>
    private void Begin(Vector2 point)
    {
        PutBack();
        pressPoint = point;
        dragging = false;
        pressedPiece = null;
        var hits = Host.Ui.RaycastAll(point);
        if (hits.Count > 0 && !hits[0].OnWorldCanvas)
        {
            press = PressKind.Screen;
            return;
        }

        pressedPiece = MovablePieceAt(point);
        press = pressedPiece is null ? PressKind.View : PressKind.Piece;
    }

    /// <summary>
    /// The piece under <paramref name="point"/> when it belongs to the side to move and the board is
    /// the player's now (a click on it would select it); else none.
    /// </summary>
    private ChessOrGrid? MovablePieceAt(Vector2 point)
    {
        if (GameManager.Instance is not { HasBoard: true } game || !ChessOrGrid.BoardTakesClicks(game))
        {
            return null;
        }

        if (Host.Ui.ControlAt(point) is not UIButton button || button.GetComponent<ChessOrGrid>() is not { } item)
        {
            return null;
        }

        var piece = item.isGrid ? item.PieceOnThisCell() : item;
        return piece is not null && piece.isRed == game.chessMove && piece.Transform.Parent?.SceneObject.GetComponent<ChessOrGrid>() is { isGrid: true }
            ? piece
            : null;
    }

    private void Follow(Vector2 point)
    {
        if (!dragging)
        {
            if (Vector2.Distance(point, pressPoint) < DragThreshold * Scale())
            {
                return;
            }

            dragging = true;
            if (press is PressKind.Screen)
            {
                return;
            }

            // A drag is no click: its release must not click what lies under the pointer then.
            Host.Ui.CancelPress();
            if (press is PressKind.Piece && pressedPiece is { } piece)
            {
                PickUp(piece);
            }
        }

        if (carried is not null)
        {
            Carry(point);
        }
    }

    /// <summary>Selects the piece as a click would, and lifts it off its cell when the selection took.</summary>
    private void PickUp(ChessOrGrid piece)
    {
        var game = GameManager.Instance;
        if (game is null || !ChessOrGrid.BoardTakesClicks(game))
        {
            return;
        }

        piece.ClickCheck();
        if (game.lastChessOrGrid != piece)
        {
            return;
        }

        carried = piece;
        carriedFrom = piece.Transform.Parent;
    }

    /// <summary>The carried piece floats over the point of the board under the pointer.</summary>
    private void Carry(Vector2 point)
    {
        if (carried is null || carriedFrom is null || !StillCarriable(carried, carriedFrom))
        {
            // The position changed under the piece (a step through the moves, a game left): it is no longer carried.
            PutBack();
            return;
        }

        if (BoardPoint(point, Lift) is { } spot)
        {
            carried.Transform.Position = spot;
        }
    }

    /// <summary>Puts the piece down: on a marked target the move is made as a click there makes it; anywhere else it goes back.</summary>
    private void Drop(Vector2 point)
    {
        var piece = carried!;
        var from = carriedFrom!;
        PutBack();
        if (!StillCarriable(piece, from) || GameManager.Instance is not { } game || CellUnder(point, game) is not { } cell)
        {
            return;
        }

        if (game.Targets.Contains(cell.SceneObject))
        {
            cell.ClickCheck();
        }
    }

    /// <summary>The carried piece back on its own cell, carried no more.</summary>
    private void PutBack()
    {
        if (carried is { } piece && carriedFrom is { } from && piece.Transform.Parent == from)
        {
            piece.Transform.LocalPosition = Vector3.Zero;
        }

        carried = null;
        carriedFrom = null;
    }

    /// <summary>The piece still stands on the cell it was lifted from, selected, on a board that takes the player's moves.</summary>
    private static bool StillCarriable(ChessOrGrid piece, Transform from) =>
        GameManager.Instance is { } game && ChessOrGrid.BoardTakesClicks(game)
        && piece.Transform.Parent == from && game.lastChessOrGrid == piece;

    /// <summary>The cell whose square of the board lies under the pointer, or none off the board.</summary>
    private ChessOrGrid? CellUnder(Vector2 point, GameManager game)
    {
        if (BoardPoint(point, 0) is not { } spot)
        {
            return null;
        }

        var origin = game.boardGrid[0, 0].Transform.Position;
        var alongColumns = game.boardGrid[0, 1].Transform.Position - origin;
        var alongRows = game.boardGrid[1, 0].Transform.Position - origin;
        var d = spot - origin;
        var column = (int)MathF.Round(Vector3.Dot(d, alongColumns) / alongColumns.LengthSquared());
        var row = (int)MathF.Round(Vector3.Dot(d, alongRows) / alongRows.LengthSquared());
        if (row < 0 || row >= game.boardGrid.GetLength(0) || column < 0 || column >= game.boardGrid.GetLength(1))
        {
            return null;
        }

        return game.boardGrid[row, column].GetComponent<ChessOrGrid>();
    }

    /// <summary>Where the pointer's ray meets the plane of the cells raised by <paramref name="height"/> towards the camera.</summary>
    private Vector3? BoardPoint(Vector2 point, float height)
    {
        if (GameManager.Instance is not { HasBoard: true } game || Host.MainCamera is not { } camera)
        {
            return null;
        }

        var origin = game.boardGrid[0, 0].Transform.Position;
        var normal = Vector3.Normalize(Vector3.Cross(
            game.boardGrid[0, 1].Transform.Position - origin,
            game.boardGrid[1, 0].Transform.Position - origin));
        if (Vector3.Dot(camera.Transform.Position - origin, normal) < 0)
        {
            normal = -normal;
        }

        var plane = origin + (normal * height);
        var ray = camera.ScreenPointToRay(point, Host.Screen.Size);
        return ray.IntersectPlane(plane, normal) is { } distance ? ray.At(distance) : null;
    }

    /// <summary>The window's size against the reference window of the screen panels.</summary>
    private float Scale() => MathF.Min(Host.Screen.Width / ScreenLayout.ReferenceWidth, Host.Screen.Height / ScreenLayout.ReferenceHeight);
}
