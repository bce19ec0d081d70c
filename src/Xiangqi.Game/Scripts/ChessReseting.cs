using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>
/// The move history behind undo: every move is recorded with its scene objects before it is applied,
/// and an undo step puts the pieces back on their cells and the codes back on the board.
/// </summary>
public sealed class ChessReseting
{
    /// <summary>Room the history starts with; it grows when a game runs longer.</summary>
    public const int InitialCapacity = 400;

    private readonly GameManager gameManager;

    /// <summary>Number of recorded moves, and the index of the next free entry.</summary>
    public int resetCount;

    /// <summary>The history: entry i is the (i+1)-th recorded move; entries from <see cref="resetCount"/> on are empty.</summary>
    public Chess[] chessSteps = new Chess[InitialCapacity];

    public ChessReseting()
    {
        gameManager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
    }

    /// <summary>Records a move at entry <paramref name="resetStepNum"/> (the current count) before it is applied.</summary>
    public void AddChess(int resetStepNum, int fromX, int fromY, int toX, int toY, int ID1, int ID2)
    {
        if (resetStepNum >= chessSteps.Length)
        {
            Array.Resize(ref chessSteps, Math.Max(chessSteps.Length * 2, resetStepNum + 1));
        }

        var gridOne = gameManager.boardGrid[fromX, fromY];
        var gridTwo = gameManager.boardGrid[toX, toY];
        ref var entry = ref chessSteps[resetStepNum];
        entry.from = new ChessSteps { x = fromX, y = fromY };
        entry.to = new ChessSteps { x = toX, y = toY };
        entry.gridOne = gridOne;
        entry.gridTwo = gridTwo;
        gameManager.HideCanEatUI();
        gameManager.HideClickUI();
        entry.chessOne = FirstChild(gridOne);
        entry.chessOneID = ID1;
        entry.chessTwoID = ID2;
        if (gridTwo.Transform.ChildCount > 0)
        {
            entry.chessTwo = FirstChild(gridTwo);
        }

        resetCount++;
    }

    /// <summary>One undo step: the last move with two players, the last two moves against the computer.</summary>
    public void ResetChess()
    {
        gameManager.HideLastPositionUI();
        gameManager.HideClickUI();
        gameManager.HideCanEatUI();
        gameManager.ClearCurrentCanMoveUIStack();
        gameManager.lastChessOrGrid = null;
        switch (gameManager.chessPeople)
        {
            case 2:
                UndoOneMove();
                break;
            case 1:
                UndoMoveAndReply();
                break;
        }

        gameManager.Highlights.ShowLastRecordedMove();
    }

    /// <summary>Takes back red's last move whose computer reply was dropped; red is to move again.</summary>
    public void TakeBackUnansweredMove()
    {
        if (resetCount < 1)
        {
            return;
        }

        var index = resetCount - 1;
        TakeBack(chessSteps[index]);
        chessSteps[index] = default;
        resetCount--;
        gameManager.chessMove = true;
        UIManager.Instance?.ShowTip("红方走");
    }

    private void UndoOneMove()
    {
        if (resetCount < 1)
        {
            return;
        }

        var index = resetCount - 1;
        TakeBack(chessSteps[index]);
        if (gameManager.chessMove)
        {
            UIManager.Instance?.ShowTip("黑方走");
            gameManager.chessMove = false;
        }
        else
        {
            UIManager.Instance?.ShowTip("红方走");
            gameManager.chessMove = true;
        }

        resetCount--;
        chessSteps[index] = default;
        // Taking back the capture of a general reopens the game.
        if (gameManager.gameOver && BothGeneralsOnBoard())
        {
            gameManager.gameOver = false;
        }
    }

    private void UndoMoveAndReply()
    {
        if (resetCount < 2)
        {
            return;
        }

        var reply = resetCount - 1;
        var redMove = resetCount - 2;
        TakeBack(chessSteps[reply]);
        TakeBack(chessSteps[redMove]);
        gameManager.chessMove = true;
        resetCount -= 2;
        gameManager.gameOver = false;
        UIManager.Instance?.ShowTip("红方走");
        gameManager.checkmate.JudgeIfCheckmate();
        chessSteps[reply] = default;
        chessSteps[redMove] = default;
    }

    /// <summary>Puts the pieces of one entry back on their cells and the codes back on the board.</summary>
    private void TakeBack(Chess e)
    {
        var board = gameManager.chessBoard;
        e.chessOne!.Transform.SetParent(e.gridOne!.Transform);
        if (e.chessTwo is not null)
        {
            e.chessTwo.Transform.SetParent(e.gridTwo!.Transform);
            e.chessOne.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            e.chessTwo.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            board[e.from.x, e.from.y] = e.chessOneID;
            board[e.to.x, e.to.y] = e.chessTwoID;
        }
        else
        {
            e.chessOne.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            board[e.from.x, e.from.y] = e.chessOneID;
            board[e.to.x, e.to.y] = 0;
        }
    }

    private bool BothGeneralsOnBoard()
    {
        var board = gameManager.chessBoard;
        bool black = false, red = false;
        foreach (var code in board)
        {
            black |= code == 1;
            red |= code == 8;
        }

        return black && red;
    }

    private static SceneObject? FirstChild(SceneObject cell) =>
        cell.Transform.ChildCount > 0 ? cell.Transform.GetChild(0).SceneObject : null;
    /// <summary>A cell address: row <see cref="x"/> (0 = black's back rank) and column <see cref="y"/>.</summary>
    public struct ChessSteps
    {
        public int x;
        public int y;
    }

    /// <summary>
    /// One move, copied by value. The move list of the search fills only <see cref="from"/> and
    /// <see cref="to"/>; the history also keeps the cells, the piece objects and the codes.
    /// </summary>
    public struct Chess
    {
        public ChessSteps from;
        public ChessSteps to;

        /// <summary>The board cell object at <see cref="from"/>.</summary>
        public SceneObject? gridOne;

        /// <summary>The board cell object at <see cref="to"/>.</summary>
        public SceneObject? gridTwo;

        /// <summary>The moving piece's icon, the first child of <see cref="gridOne"/>.</summary>
        public SceneObject? chessOne;

        /// <summary>The captured piece's icon, the first child of <see cref="gridTwo"/>; none for a quiet move.</summary>
        public SceneObject? chessTwo;

        /// <summary>Code of the moving piece.</summary>
        public int chessOneID;

        /// <summary>Code of the captured piece; 0 when the destination was empty.</summary>
        public int chessTwoID;
    }
}
