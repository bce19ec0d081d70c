using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Engine;
using Xiangqi.Game.Scripts.Characters;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The click handler of every board cell and piece icon: the turn's state machine, keyed on what was
/// clicked, the side to move and the item remembered from the click before.
/// </summary>
public sealed class ChessOrGrid : Component
{
    private Character? character;

    public int xIndex;

    public int yIndex;

    public bool isRed;

    public bool isGrid;

    private GameManager? gameManager;

    private SceneObject? gridGo;

    private GameManager Game => gameManager ??= GameManager.Instance
        ?? throw new InvalidOperationException("The game scene has no game manager.");

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        gridGo = SceneObject;
        if (Transform.ChildCount > 0)
        {
            // A cell's icon reads upright from the player's side; an icon's figure stands square on it.
            Transform.GetChild(0).LocalRotation = isGrid && gameManager is { } game ? game.PieceTurn : System.Numerics.Quaternion.Identity;
        }
    }

    /// <summary>
    /// Whether the board is the player's now: a game is on, and neither is the computer's reply on its
    /// way, nor does the board show a past position, nor is it the other side's turn in a network game.
    /// </summary>
    public static bool BoardTakesClicks(GameManager game) =>
        !game.gameOver
        && !(game.chessPeople == 1 && game.IsComputerReplyPending)
        && !game.IsReviewing
        // In a network game the board is the player's only on the own turn while connected.
        && RemoteGame.OnBoard is not { MayMove: false };

    /// <summary>Bound to the click control of every cell and piece icon.</summary>
    public void ClickCheck()
    {
        var game = Game;
        if (!BoardTakesClicks(game))
        {
            return;
        }

        if (isGrid && PieceOnThisCell() is { } piece)
        {
            // The rim of an occupied cell, beside its disc, belongs to the piece on it.
            piece.ClickCheck();
            return;
        }

        var itemColorID = 0;
        if (!isGrid)
        {
            gridGo = Transform.Parent?.SceneObject;
            if (gridGo is null)
            {
                return;
            }

            gridGo.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            var cell = gridGo.GetComponent<ChessOrGrid>();
            if (cell is null)
            {
                // A captured icon lies in the pool, not on a cell: there is nothing to click.
                return;
            }

            xIndex = cell.xIndex;
            yIndex = cell.yIndex;
            if (isRed)
            {
                character = GetComponentInChildren<Character>();
                if (character is not null)
                {
                    character.OnClickPlayAnim("click");
                    LogDebug("点击播放英雄动画");
                    character.OnClickPlaySoundCharacter(character.SceneObject.Name);
                    game.SelectCharacter = character;
                }

                itemColorID = 2;
            }
            else
            {
                itemColorID = 1;
            }
        }

        GridOrChessBehavior(itemColorID, xIndex, yIndex);
    }

    private void GridOrChessBehavior(int itemColorID, int x, int y)
    {
        var game = Game;
        var last = game.lastChessOrGrid;
        game.HideCanEatUI();
        game.ClearCurrentCanMoveUIStack();

        switch (itemColorID)
        {
            case 2 when game.chessMove:
            case 1 when !game.chessMove:
                Select(game, x, y);
                break;
            case 2:
                // Red clicked while black is to move.
                if (last is null)
                {
                    return;
                }

                if (last.isRed)
                {
                    game.lastChessOrGrid = this;
                    return;
                }

                TryMove(game, last, x, y, capture: true);
                break;
            case 1:
                // Black clicked while red is to move.
                if (last is null)
                {
                    return;
                }

                if (!last.isRed)
                {
                    game.lastChessOrGrid = this;
                    return;
                }

                TryMove(game, last, x, y, capture: true);
                break;
            default:
                ClickEmptyCell(game, last, x, y);
                break;
        }
    }

    private void ClickEmptyCell(GameManager game, ChessOrGrid? last, int x, int y)
    {
        if (last is null)
        {
            game.lastChessOrGrid = this;
            return;
        }

        if (last.isGrid)
        {
            return;
        }

        // A remembered icon of the side not to move is forgotten; one of the side to move moves here.
        if (last.isRed != game.chessMove)
        {
            game.lastChessOrGrid = null;
            return;
        }

        TryMove(game, last, x, y, capture: false);
    }

    private void Select(GameManager game, int x, int y)
    {
        game.movingOfChess.ClickChess(x, y);
        game.lastChessOrGrid = this;
        game.ShowClickUI(Transform);
    }

    private void TryMove(GameManager game, ChessOrGrid last, int x, int y, bool capture)
    {
        var fromX = last.xIndex;
        var fromY = last.yIndex;
        // The record's rules alone judge the move: the pieces' movement, and under the standard rules a general left attacked.
        if (!game.Record.IsLegal(fromX, fromY, x, y))
        {
            return;
        }

        if (RemoteGame.OnBoard is { } remote)
        {
            // The session makes the move on the record and sends it; the turn flow follows up for both sides alike.
            remote.TryLocalMove(fromX, fromY, x, y);
            return;
        }

        // The record makes the move; the pieces on the board follow it (IsEat or IsMove), and the turn flow
        // does what follows a move. The click remembers the cell a quiet move reached.
        if (game.TurnFlow.MakeAtTheBoard(() => game.chessReseting.AddChess(game.chessReseting.resetCount, fromX, fromY, x, y,
                game.chessBoard[fromX, fromY], game.chessBoard[x, y])))
        {
            game.lastChessOrGrid = capture ? null : this;
        }
    }

    /// <summary>The piece icon standing on this cell, if any.</summary>
    internal ChessOrGrid? PieceOnThisCell()
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<ChessOrGrid>() is { isGrid: false } piece)
            {
                return piece;
            }
        }

        return null;
    }
}
