using System.Numerics;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// Keeps the board scene on the game's record. The board codes the scene classes read
/// (<see cref="GameManager.chessBoard"/>) are a copy of the record's position, renewed here after every
/// change of the record and nowhere else; a move made in the record moves the piece icons
/// (<see cref="MovingOfChess.IsMove"/> or <see cref="MovingOfChess.IsEat"/>), a move taken back puts
/// them back (<see cref="ChessReseting.TakeBack"/>). The icons are always found from the cells, and a
/// captured one from the eaten-piece pool by its piece code.
/// <para>
/// A past position can be shown instead (<see cref="Show"/>): the icons stand as after the record's
/// first moves, while the board codes, and so the turn flow and the computer, stay on the record's
/// own position. The record is never changed for it; any change of the record ends the review first,
/// and the board then follows the record as always.
/// </para>
/// </summary>
public sealed class RecordOnBoard(GameManager game)
{
    private readonly int[,] board = new int[Core.Boards.Board.Rows, Core.Boards.Board.Columns];

    private GameRecord? record;

    /// <summary>How many of the record's moves the shown past position has; none while the board shows the record's own.</summary>
    private int? shown;

    /// <summary>The record's position as the scene reads it; only this class writes it, from the record.</summary>
    public int[,] Codes => board;

    /// <summary>How many of the record's moves the pieces on the board have made: all of them unless a past position is shown.</summary>
    public int ShownMoves => shown ?? record?.Moves.Count ?? 0;

    /// <summary>Whether the board shows a past position of the record rather than its own.</summary>
    public bool IsReviewing => shown is not null;

    /// <summary>The position the pieces stand in: the record's own, or the past one shown.</summary>
    public int[,] ShownPosition() => shown is { } moves ? PositionAfter(moves) : (int[,])board.Clone();

    /// <summary>
    /// Shows the position after the record's first <paramref name="moves"/> moves (kept between none and
    /// all of them), with that last move marked; all of them return the board to the record's own
    /// position. Nothing happens before the board scene is built.
    /// </summary>
    public void Show(int moves)
    {
        if (record is null || !game.HasBoard)
        {
            return;
        }

        var all = record.Moves.Count;
        moves = Math.Clamp(moves, 0, all);
        shown = moves == all ? null : moves;
        LayOut(shown is null ? board : PositionAfter(moves));
        if (moves == 0)
        {
            game.Highlights.HideLastMove();
        }
        else
        {
            game.Highlights.ShowMove(record.Moves[moves - 1]);
        }
    }

    /// <summary>Follows <paramref name="next"/> from now on instead of the record followed before.</summary>
    public void Follow(GameRecord next)
    {
        shown = null;
        if (record is not null)
        {
            record.MoveMade -= OnMoveMade;
            record.MoveTakenBack -= OnMoveTakenBack;
        }

        record = next;
        next.MoveMade += OnMoveMade;
        next.MoveTakenBack += OnMoveTakenBack;
        Mirror();
    }

    /// <summary>The piece icon lying on a cell: its first child that is a piece icon.</summary>
    public static SceneObject? PieceOn(SceneObject cell)
    {
        foreach (var child in cell.Transform.Children)
        {
            if (child.SceneObject.GetComponent<ChessOrGrid>() is { isGrid: false })
            {
                return child.SceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// The turn of a piece icon on its cell that makes it read upright from a side: none seen from red's
    /// side, half round about the board's normal seen from black's.
    /// </summary>
    public static Quaternion TurnToward(bool red) =>
        red ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    /// <summary>Gives every piece icon, with its figure, on the cells and in the eaten-piece pool the turn <paramref name="turn"/>.</summary>
    public void TurnFaces(Quaternion turn)
    {
        var cells = game.boardGrid.Cast<SceneObject?>().OfType<SceneObject>().Select(c => c.Transform);
        var holders = game.eatChessPool is { } pool ? cells.Append(pool.Transform) : cells;
        foreach (var child in holders.SelectMany(h => h.Children))
        {
            if (child.SceneObject.GetComponent<ChessOrGrid>() is { isGrid: false })
            {
                child.LocalRotation = turn;
            }
        }
    }

    /// <summary>
    /// The captured icon of piece <paramref name="code"/> that was parked last, so that taking moves
    /// back in turn brings back the very icons they took.
    /// </summary>
    public static SceneObject? PooledPiece(SceneObject? eatChessPool, int code)
    {
        var name = PieceInfo.IconName(code);
        var pool = eatChessPool?.Transform.Children ?? [];
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            var item = pool[i].SceneObject;
            if (item.Name == name && item.GetComponent<ChessOrGrid>() is { isGrid: false })
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>
    /// Puts every piece icon where the record's position has its piece, the rest into the eaten-piece
    /// pool; for a record that starts from a position of its own. An icon already on a cell that keeps
    /// its piece stays. Throws when the position holds more pieces of a kind than the board scene has
    /// icons for.
    /// </summary>
    public void LayOutPieces() => LayOut(board);

    private void LayOut(int[,] codes)
    {
        foreach (var cell in game.boardGrid)
        {
            var index = cell.GetComponent<ChessOrGrid>()!;
            var code = codes[index.xIndex, index.yIndex];
            while (PieceOn(cell) is { } icon && (code == Pieces.Empty || icon.Name != PieceInfo.IconName(code) || HasSecondPiece(cell)))
            {
                game.BeEat(icon);
            }
        }

        foreach (var cell in game.boardGrid)
        {
            var index = cell.GetComponent<ChessOrGrid>()!;
            var code = codes[index.xIndex, index.yIndex];
            if (code != Pieces.Empty && PieceOn(cell) is null)
            {
                var icon = PooledPiece(game.eatChessPool, code)
                    ?? throw new ArgumentException($"the board scene has no more {PieceInfo.IconName(code)} icons for this position");
                Place(icon, cell);
            }
        }
    }

    /// <summary>Throws, changing nothing, when <paramref name="position"/> holds more pieces of a kind than the board scene has icons.</summary>
    public void CheckIconsFor(int[,] position)
    {
        var icons = game.boardGrid.Cast<SceneObject>().Select(PieceOn).OfType<SceneObject>()
            .Concat(game.eatChessPool?.Transform.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<ChessOrGrid>() is { isGrid: false }) ?? [])
            .CountBy(icon => icon.Name)
            .ToDictionary();
        foreach (var (code, needed) in position.Cast<int>().Where(c => c != Pieces.Empty).CountBy(c => c))
        {
            var name = PieceInfo.IconName(code);
            if (needed > icons.GetValueOrDefault(name))
            {
                throw new ArgumentException($"the position has {needed} pieces {name}, the board scene only {icons.GetValueOrDefault(name)} icons of it", nameof(position));
            }
        }
    }

    private static bool HasSecondPiece(SceneObject cell) =>
        cell.Transform.Children.Count(c => c.SceneObject.GetComponent<ChessOrGrid>() is { isGrid: false }) > 1;

    /// <summary>Moves an icon, with its figure, onto a cell.</summary>
    public static void Place(SceneObject icon, SceneObject cell)
    {
        icon.Transform.SetParent(cell.Transform);
        icon.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The position after the record's first <paramref name="moves"/> moves.</summary>
    private int[,] PositionAfter(int moves)
    {
        var position = record!.StartPosition();
        for (var i = 0; i < moves; i++)
        {
            record.Moves[i].PlayOn(position);
        }

        return position;
    }

    private void OnMoveMade(Move move)
    {
        Mirror();
        if (!game.HasBoard)
        {
            return;
        }

        if (shown is not null)
        {
            // A move made while a past position is shown: the board goes back to the record's
            // position before it, and the move is then made there as always.
            shown = null;
            LayOut(PositionAfter(record!.Moves.Count - 1));
        }

        var from = game.boardGrid[move.FromX, move.FromY];
        var to = game.boardGrid[move.ToX, move.ToY];
        var mover = PieceOn(from) ?? throw new InvalidOperationException($"no piece icon on the cell {from.Name} that {move} leaves");
        if (move.IsCapture && PieceOn(to) is { } captured)
        {
            game.movingOfChess.IsEat(mover, captured, move.FromX, move.FromY, move.ToX, move.ToY);
        }
        else
        {
            game.movingOfChess.IsMove(mover, to, move.FromX, move.FromY, move.ToX, move.ToY);
        }
    }

    private void OnMoveTakenBack(Move move)
    {
        Mirror();
        if (!game.HasBoard)
        {
            return;
        }

        if (shown is not null)
        {
            // Taken back while a past position is shown: the board shows the record's position at once.
            shown = null;
            LayOut(board);
            return;
        }

        game.chessReseting.TakeBack(move);
    }

    /// <summary>Copies the record's position into the board codes.</summary>
    private void Mirror()
    {
        for (var row = 0; row < Core.Boards.Board.Rows; row++)
        {
            for (var column = 0; column < Core.Boards.Board.Columns; column++)
            {
                board[row, column] = record![row, column];
            }
        }
    }
}
