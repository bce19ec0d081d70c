using System.Numerics;
using Xiangqi.Core;
using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>
/// Keeps the board scene on the game's record. The board codes the scene classes read
/// (<see cref="GameManager.chessBoard"/>) are a copy of the record's position, renewed here after every
/// change of the record and nowhere else; a move made in the record moves the piece icons
/// (<see cref="MovingOfChess.IsMove"/> or <see cref="MovingOfChess.IsEat"/>), a move taken back puts
/// them back (<see cref="ChessReseting.TakeBack"/>). The icons are always found from the cells, and a
/// captured one from the eaten-piece pool by its piece code.
/// </summary>
public sealed class RecordOnBoard(GameManager game)
{
    private readonly int[,] board = new int[Core.Board.Rows, Core.Board.Columns];

    private GameRecord? record;

    /// <summary>The record's position as the scene reads it; only this class writes it, from the record.</summary>
    public int[,] Codes => board;

    /// <summary>Follows <paramref name="next"/> from now on instead of the record followed before.</summary>
    public void Follow(GameRecord next)
    {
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
    public void LayOutPieces()
    {
        foreach (var cell in game.boardGrid)
        {
            var index = cell.GetComponent<ChessOrGrid>()!;
            var code = board[index.xIndex, index.yIndex];
            while (PieceOn(cell) is { } icon && (code == Pieces.Empty || icon.Name != PieceInfo.IconName(code) || HasSecondPiece(cell)))
            {
                game.BeEat(icon);
            }
        }

        foreach (var cell in game.boardGrid)
        {
            var index = cell.GetComponent<ChessOrGrid>()!;
            var code = board[index.xIndex, index.yIndex];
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

    private void OnMoveMade(Move move)
    {
        Mirror();
        if (!game.HasBoard)
        {
            return;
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
        if (game.HasBoard)
        {
            game.chessReseting.TakeBack(move);
        }
    }

    /// <summary>Copies the record's position into the board codes.</summary>
    private void Mirror()
    {
        for (var row = 0; row < Core.Board.Rows; row++)
        {
            for (var column = 0; column < Core.Board.Columns; column++)
            {
                board[row, column] = record![row, column];
            }
        }
    }
}
