using Xiangqi.Core.Boards;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// Undo over the game's record: a move is recorded by making it in the record, and an undo step takes
/// plain moves back from the record. The board follows the record; for a move taken back this class
/// puts the piece icons back, finding them from the cells and a captured one in the eaten-piece pool
/// by the piece code the move captured.
/// </summary>
public sealed class ChessReseting
{
    private readonly GameManager gameManager;

    public ChessReseting()
    {
        gameManager = GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
    }

    /// <summary>Number of recorded moves: the moves of the game's record.</summary>
    public int resetCount => gameManager.Record.Moves.Count;

    /// <summary>The history as move records, oldest first: the squares, cells and codes of each of the record's moves.</summary>
    public Chess[] chessSteps => [.. gameManager.Record.Moves.Select(Entry)];

    /// <summary>
    /// Records a move by making it in the game's record, which moves the pieces on the board. The caller
    /// passes the current count as <paramref name="resetStepNum"/> and the codes it saw on the origin and
    /// the destination; when they are not the record's (a stale view) or the record refuses the move,
    /// the answer is false and the position stays.
    /// </summary>
    public bool AddChess(int resetStepNum, int fromX, int fromY, int toX, int toY, int ID1, int ID2)
    {
        gameManager.HideCanEatUI();
        gameManager.HideClickUI();
        var record = gameManager.Record;
        if (resetStepNum != record.Moves.Count || !Board.IsOnBoard(fromX, fromY) || !Board.IsOnBoard(toX, toY)
            || record[fromX, fromY] != ID1 || record[toX, toY] != ID2)
        {
            return false;
        }

        return record.TryMake(fromX, fromY, toX, toY, out _);
    }

    /// <summary>One undo step: the last move with two players, the last two moves against the computer.</summary>
    public void ResetChess()
    {
        gameManager.HideLastPositionUI();
        gameManager.DropSelection();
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

    /// <summary>
    /// Takes back a last move that has no answer: the player's move whose computer reply was dropped, or
    /// the computer's opening move when the player took black. The turn goes to the side the record has to move.
    /// </summary>
    public void TakeBackUnansweredMove() => gameManager.Record.Undo();

    /// <summary>The tip that names the side to move.</summary>
    public static string TurnTip(bool redToMove) => redToMove ? "红方走" : "黑方走";

    /// <summary>
    /// Puts the pieces of a move the record took back on their cells: the mover from the destination
    /// cell back to the origin, a captured icon from the eaten-piece pool back to the destination.
    /// </summary>
    public void TakeBack(Move move)
    {
        var origin = gameManager.boardGrid[move.FromX, move.FromY];
        var destination = gameManager.boardGrid[move.ToX, move.ToY];
        var mover = RecordOnBoard.PieceOn(destination)
            ?? throw new InvalidOperationException($"no piece icon on the cell {destination.Name} that {move} reached");
        RecordOnBoard.Place(mover, origin);
        if (move.IsCapture)
        {
            var captured = RecordOnBoard.PooledPiece(gameManager.eatChessPool, move.Captured)
                ?? throw new InvalidOperationException($"no captured {PieceInfo.IconName(move.Captured)} in the pool for {move}");
            RecordOnBoard.Place(captured, destination);
        }
    }

    /// <summary>The last move goes; a game taken back from its end goes on.</summary>
    private void UndoOneMove()
    {
        if (gameManager.Record.Undo() is not null)
        {
            gameManager.ResumePlay();
        }
    }

    private void UndoMoveAndReply()
    {
        var record = gameManager.Record;
        var playerRed = gameManager.PlayerIsRed;
        if (record.RedToMove != playerRed && record.CanUndo && !gameManager.IsComputerReplyPending)
        {
            // The game ended on the player's move, or the computer gave up: there is no reply to take
            // back, and the player's move alone goes, so that the player is to move in the record as on the board.
            record.Undo();
        }
        else if (resetCount >= 2)
        {
            // The computer's reply first, then the player's move: both may touch the same cell. The
            // computer's opening move, when the player took black, stays.
            record.Undo();
            record.Undo();
        }
        else
        {
            return;
        }

        gameManager.ResumePlay();
        gameManager.checkmate.JudgeIfCheckmate();
    }

    private Chess Entry(Move move) => new()
    {
        from = new ChessSteps { x = move.FromX, y = move.FromY },
        to = new ChessSteps { x = move.ToX, y = move.ToY },
        gridOne = gameManager.boardGrid[move.FromX, move.FromY],
        gridTwo = gameManager.boardGrid[move.ToX, move.ToY],
        chessOneID = move.Piece,
        chessTwoID = move.Captured,
    };

    /// <summary>A cell address: row <see cref="x"/> (0 = black's back rank) and column <see cref="y"/>.</summary>
    public struct ChessSteps
    {
        public int x;
        public int y;
    }

    /// <summary>
    /// One move, copied by value. The move list of the search fills only <see cref="from"/> and
    /// <see cref="to"/>; the search's chosen move also carries the cells, the piece icons on them and the
    /// codes, and <see cref="chessSteps"/> the cells and the codes.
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
