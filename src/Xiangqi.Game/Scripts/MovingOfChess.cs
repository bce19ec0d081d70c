using System.Numerics;
using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>
/// Lists the legal moves of pieces, for two purposes that share one set of per-piece generators:
/// the marker family shows a selected piece's destinations on the board (<see cref="ClickChess"/>),
/// the search family writes a side's moves into <see cref="moveList"/> (<see cref="CreatePossibleMove"/>).
/// Both families list the same destinations in the same order; they differ only in their sink.
/// </summary>
public sealed class MovingOfChess
{
    /// <summary>
    /// Slots per row of the move list. A side holding at most the pieces of a full army has at most
    /// 119 moves, wherever they stand: 2 chariots × 17 + 2 cannons × 17 + 2 horses × 8 + 5 soldiers × 3
    /// + 2 advisors × 4 + 2 elephants × 4 + general 4. A position built by hand with more pieces widens
    /// the rows when one fills.
    /// </summary>
    public const int MovesPerRow = 128;

    /// <summary>Rows for remaining depths 0 to 7, the deepest the game searches.</summary>
    public const int DefaultDepthRows = 8;

    private const int BlackPalaceFirstRow = 0;
    private const int RedPalaceFirstRow = 7;

    private static readonly (int X, int Y)[] ElephantSteps = [(2, 2), (-2, 2), (2, -2), (-2, -2)];

    private static readonly (int X, int Y)[] HorseSteps =
        [(2, 1), (-2, 1), (2, -1), (-2, -1), (1, 2), (-1, 2), (1, -2), (-1, -2)];

    // Ray order of chariots and cannons: along the row toward column 8, toward column 0,
    // then along the column toward row 9, toward row 0.
    private static readonly (int X, int Y)[] RayDirections = [(0, 1), (0, -1), (1, 0), (-1, 0)];

    private readonly GameManager? gameManager;

    private int moveCount;

    /// <summary>Row = remaining search depth, slot = position in generation order.</summary>
    public ChessReseting.Chess[,] moveList;

    private readonly Rules rules;

    /// <summary>
    /// Takes the rules of <paramref name="mGameManager"/>, which creates them before this object.
    /// Without a game manager (the command line) only the search family works, with rules of its own.
    /// </summary>
    public MovingOfChess(GameManager? mGameManager)
    {
        moveList = new ChessReseting.Chess[DefaultDepthRows, MovesPerRow];
        moveCount = 0;
        gameManager = mGameManager;
        rules = mGameManager?.rules ?? new Rules();
    }

    private interface IMoveSink
    {
        void Take(int[,] position, int fromX, int fromY, int toX, int toY);
    }

    private GameManager BoardScene => gameManager
        ?? throw new InvalidOperationException("Markers and moves on the scene need the game manager's board scene.");

    private MarkerSink Markers => new(this);

    /// <summary>Shows the destinations of the piece on (fromX, fromY) of the live board; an empty cell shows none.</summary>
    public void ClickChess(int fromX, int fromY)
    {
        var board = BoardScene.chessBoard;
        switch (board[fromX, fromY])
        {
            case 1:
                GetJiangMove(board, fromX, fromY);
                break;
            case 8:
                GetShuaiMove(board, fromX, fromY);
                break;
            case 2 or 9:
                GetJuMove(board, fromX, fromY);
                break;
            case 3 or 10:
                GetMaMove(board, fromX, fromY);
                break;
            case 4 or 11:
                GetPaoMove(board, fromX, fromY);
                break;
            case 5:
                GetB_ShiMove(board, fromX, fromY);
                break;
            case 12:
                GetR_ShiMove(board, fromX, fromY);
                break;
            case 6 or 13:
                GetXiangMove(board, fromX, fromY);
                break;
            case 7:
                GetB_BingMove(board, fromX, fromY);
                break;
            case 14:
                GetR_BingMove(board, fromX, fromY);
                break;
        }
    }

    /// <summary>
    /// Writes every move of one side (<paramref name="side"/> true = red) into row
    /// <paramref name="depth"/> of <see cref="moveList"/> and returns how many. The board is
    /// visited column by column, each column from row 0 to row 9. Other rows are left as they were;
    /// a depth beyond the table adds rows.
    /// </summary>
    public int CreatePossibleMove(int[,] positon, int depth, bool side)
    {
        EnsureRowFor(depth);
        moveCount = 0;
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 10; x++)
            {
                var code = positon[x, y];
                if (side ? rules.IsRed(code) : rules.IsBlack(code))
                {
                    ListMovesOf(code, positon, x, y, depth);
                }
            }
        }

        return moveCount;
    }

    private void ListMovesOf(int code, int[,] position, int x, int y, int depth)
    {
        switch (code)
        {
            case 1:
                GetJiangMove(position, x, y, depth);
                break;
            case 8:
                GetShuaiMove(position, x, y, depth);
                break;
            case 2 or 9:
                GetJuMove(position, x, y, depth);
                break;
            case 3 or 10:
                GetMaMove(position, x, y, depth);
                break;
            case 4 or 11:
                GetPaoMove(position, x, y, depth);
                break;
            case 5:
                GetB_ShiMove(position, x, y, depth);
                break;
            case 12:
                GetR_ShiMove(position, x, y, depth);
                break;
            case 6 or 13:
                GetXiangMove(position, x, y, depth);
                break;
            case 7:
                GetB_BingMove(position, x, y, depth);
                break;
            case 14:
                GetR_BingMove(position, x, y, depth);
                break;
        }
    }

    // The per-piece generators, marker family (position, fromX, fromY) and search family
    // (position, fromX, fromY, depth). Each pair shares one scan, so the two families cannot drift apart.
    private void GetJiangMove(int[,] position, int fromX, int fromY) =>
        ListPalaceMoves(position, fromX, fromY, BlackPalaceFirstRow, Markers);

    private void GetJiangMove(int[,] position, int fromX, int fromY, int depth) =>
        ListPalaceMoves(position, fromX, fromY, BlackPalaceFirstRow, new ListSink(this, depth));

    private void GetShuaiMove(int[,] position, int fromX, int fromY) =>
        ListPalaceMoves(position, fromX, fromY, RedPalaceFirstRow, Markers);

    private void GetShuaiMove(int[,] position, int fromX, int fromY, int depth) =>
        ListPalaceMoves(position, fromX, fromY, RedPalaceFirstRow, new ListSink(this, depth));

    private void GetJuMove(int[,] position, int fromX, int fromY) =>
        ListChariotMoves(position, fromX, fromY, Markers);

    private void GetJuMove(int[,] position, int fromX, int fromY, int depth) =>
        ListChariotMoves(position, fromX, fromY, new ListSink(this, depth));

    private void GetMaMove(int[,] position, int fromX, int fromY) =>
        ListStepMoves(position, fromX, fromY, HorseSteps, Markers);

    private void GetMaMove(int[,] position, int fromX, int fromY, int depth) =>
        ListStepMoves(position, fromX, fromY, HorseSteps, new ListSink(this, depth));

    private void GetPaoMove(int[,] position, int fromX, int fromY) =>
        ListCannonMoves(position, fromX, fromY, Markers);

    private void GetPaoMove(int[,] position, int fromX, int fromY, int depth) =>
        ListCannonMoves(position, fromX, fromY, new ListSink(this, depth));

    private void GetB_ShiMove(int[,] position, int fromX, int fromY) =>
        ListPalaceMoves(position, fromX, fromY, BlackPalaceFirstRow, Markers);

    private void GetB_ShiMove(int[,] position, int fromX, int fromY, int depth) =>
        ListPalaceMoves(position, fromX, fromY, BlackPalaceFirstRow, new ListSink(this, depth));

    private void GetR_ShiMove(int[,] position, int fromX, int fromY) =>
        ListPalaceMoves(position, fromX, fromY, RedPalaceFirstRow, Markers);

    private void GetR_ShiMove(int[,] position, int fromX, int fromY, int depth) =>
        ListPalaceMoves(position, fromX, fromY, RedPalaceFirstRow, new ListSink(this, depth));

    private void GetXiangMove(int[,] position, int fromX, int fromY) =>
        ListStepMoves(position, fromX, fromY, ElephantSteps, Markers);

    private void GetXiangMove(int[,] position, int fromX, int fromY, int depth) =>
        ListStepMoves(position, fromX, fromY, ElephantSteps, new ListSink(this, depth));

    private void GetB_BingMove(int[,] position, int fromX, int fromY) =>
        ListSoldierMoves(position, fromX, fromY, forward: 1, crossedRiver: fromX >= 5, Markers);

    private void GetB_BingMove(int[,] position, int fromX, int fromY, int depth) =>
        ListSoldierMoves(position, fromX, fromY, forward: 1, crossedRiver: fromX >= 5, new ListSink(this, depth));

    private void GetR_BingMove(int[,] position, int fromX, int fromY) =>
        ListSoldierMoves(position, fromX, fromY, forward: -1, crossedRiver: fromX <= 4, Markers);

    private void GetR_BingMove(int[,] position, int fromX, int fromY, int depth) =>
        ListSoldierMoves(position, fromX, fromY, forward: -1, crossedRiver: fromX <= 4, new ListSink(this, depth));

    /// <summary>Generals and advisors: the nine cells of the palace, row by row, columns 3 to 5.</summary>
    private void ListPalaceMoves<TSink>(int[,] position, int fromX, int fromY, int firstRow, TSink sink)
        where TSink : struct, IMoveSink
    {
        for (var toX = firstRow; toX < firstRow + 3; toX++)
        {
            for (var toY = 3; toY <= 5; toY++)
            {
                if (rules.IsValidMove(position, fromX, fromY, toX, toY))
                {
                    sink.Take(position, fromX, fromY, toX, toY);
                }
            }
        }
    }

    /// <summary>Horses and elephants: fixed jumps in the given order, each only if it lands on the board.</summary>
    private void ListStepMoves<TSink>(int[,] position, int fromX, int fromY, (int X, int Y)[] steps, TSink sink)
        where TSink : struct, IMoveSink
    {
        foreach (var (stepX, stepY) in steps)
        {
            var toX = fromX + stepX;
            var toY = fromY + stepY;
            if (IsOnBoard(toX, toY) && rules.IsValidMove(position, fromX, fromY, toX, toY))
            {
                sink.Take(position, fromX, fromY, toX, toY);
            }
        }
    }

    /// <summary>Each ray lists its empty cells and ends at the first piece, listed when it is an enemy.</summary>
    private void ListChariotMoves<TSink>(int[,] position, int fromX, int fromY, TSink sink)
        where TSink : struct, IMoveSink
    {
        var mover = position[fromX, fromY];
        foreach (var (stepX, stepY) in RayDirections)
        {
            for (int toX = fromX + stepX, toY = fromY + stepY; IsOnBoard(toX, toY); toX += stepX, toY += stepY)
            {
                var target = position[toX, toY];
                if (target == 0)
                {
                    sink.Take(position, fromX, fromY, toX, toY);
                    continue;
                }

                if (!rules.IsSameSide(mover, target))
                {
                    sink.Take(position, fromX, fromY, toX, toY);
                }

                break;
            }
        }
    }

    /// <summary>
    /// Each ray lists its empty cells up to the first piece, the screen, which is never listed; past
    /// the screen the next piece is listed when it is an enemy, and the ray ends there.
    /// </summary>
    private void ListCannonMoves<TSink>(int[,] position, int fromX, int fromY, TSink sink)
        where TSink : struct, IMoveSink
    {
        var mover = position[fromX, fromY];
        foreach (var (stepX, stepY) in RayDirections)
        {
            var pastScreen = false;
            for (int toX = fromX + stepX, toY = fromY + stepY; IsOnBoard(toX, toY); toX += stepX, toY += stepY)
            {
                var target = position[toX, toY];
                if (!pastScreen)
                {
                    if (target == 0)
                    {
                        sink.Take(position, fromX, fromY, toX, toY);
                    }
                    else
                    {
                        pastScreen = true;
                    }

                    continue;
                }

                if (target == 0)
                {
                    continue;
                }

                if (!rules.IsSameSide(mover, target))
                {
                    sink.Take(position, fromX, fromY, toX, toY);
                }

                break;
            }
        }
    }

    /// <summary>Soldiers: one step forward, and once across the river one step to either side.</summary>
    private void ListSoldierMoves<TSink>(int[,] position, int fromX, int fromY, int forward, bool crossedRiver, TSink sink)
        where TSink : struct, IMoveSink
    {
        TakeIfNotOwn(position, fromX, fromY, fromX + forward, fromY, sink);
        if (crossedRiver)
        {
            TakeIfNotOwn(position, fromX, fromY, fromX, fromY + 1, sink);
            TakeIfNotOwn(position, fromX, fromY, fromX, fromY - 1, sink);
        }
    }

    private void TakeIfNotOwn<TSink>(int[,] position, int fromX, int fromY, int toX, int toY, TSink sink)
        where TSink : struct, IMoveSink
    {
        if (IsOnBoard(toX, toY) && !rules.IsSameSide(position[fromX, fromY], position[toX, toY]))
        {
            sink.Take(position, fromX, fromY, toX, toY);
        }
    }

    private static bool IsOnBoard(int x, int y) => x is >= 0 and <= 9 && y is >= 0 and <= 8;

    /// <summary>
    /// The marker family's sink: a capture marker on an enemy piece, a pooled move marker on an
    /// empty cell. There is one capture marker, so of several captures only the last shows.
    /// </summary>
    private void GetCanMovePos(int[,] positon, int fromX, int fromY, int toX, int toY)
    {
        if (!rules.KingKill(positon, fromX, fromY, toX, toY))
        {
            return;
        }

        var scene = BoardScene;
        var marker = positon[toX, toY] != 0
            ? scene.canEatPosUIGo ?? throw new InvalidOperationException("The board scene has no capture marker.")
            : scene.PopCanMoveUI();
        marker.Transform.SetParent(scene.boardGrid[toX, toY].Transform);
        marker.Transform.LocalPosition = Vector3.Zero;
        marker.Transform.LocalScale = Vector3.One;
        marker.Transform.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>The search family's sink: writes the origin and destination into the next slot of the row.</summary>
    private void AddMove(int[,] position, int fromX, int fromY, int toX, int toY, int depth)
    {
        if (!rules.KingKill(position, fromX, fromY, toX, toY))
        {
            return;
        }

        if (moveCount == moveList.GetLength(1))
        {
            ResizeMoveList(moveList.GetLength(0), 2 * moveCount);
        }

        ref var move = ref moveList[depth, moveCount];
        move.from.x = fromX;
        move.from.y = fromY;
        move.to.x = toX;
        move.to.y = toY;
        moveCount++;
    }

    private void EnsureRowFor(int depth)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        if (depth >= moveList.GetLength(0))
        {
            ResizeMoveList(depth + 1, moveList.GetLength(1));
        }
    }

    /// <summary>Replaces the move list with a larger one holding the same records in the same slots.</summary>
    private void ResizeMoveList(int rows, int slots)
    {
        var larger = new ChessReseting.Chess[rows, slots];
        var oldSlots = moveList.GetLength(1);
        for (var row = 0; row < moveList.GetLength(0); row++)
        {
            Array.Copy(moveList, row * oldSlots, larger, row * slots, oldSlots);
        }

        moveList = larger;
    }

    // Applying moves to the scene:

    /// <summary>Applies a move chosen by the search: records it, then moves the pieces and the codes.</summary>
    public void HaveAGoodMove(ChessReseting.Chess aChessStep)
    {
        var game = BoardScene;
        var isCapture = aChessStep.chessTwo is not null;
        var from = aChessStep.gridOne!.GetComponent<ChessOrGrid>()!;
        var to = aChessStep.gridTwo!.GetComponent<ChessOrGrid>()!;
        var (x1, y1, x2, y2) = (from.xIndex, from.yIndex, to.xIndex, to.yIndex);
        game.chessReseting.AddChess(game.chessReseting.resetCount, x1, y1, x2, y2, aChessStep.chessOneID, aChessStep.chessTwoID);
        if (isCapture)
        {
            IsEat(aChessStep.chessOne!, aChessStep.chessTwo!, x1, y1, x2, y2);
        }
        else
        {
            IsMove(aChessStep.chessOne!, aChessStep.gridTwo, x1, y1, x2, y2);
        }
    }

    /// <summary>Moves the piece icon <paramref name="chessGo"/> from (x1, y1) into the empty cell <paramref name="targetGrid"/> at (x2, y2).</summary>
    public void IsMove(SceneObject chessGo, SceneObject targetGrid, int x1, int y1, int x2, int y2)
    {
        var game = BoardScene;
        game.ShowLastPositionUI(chessGo.Transform.Position);
        chessGo.Transform.SetParent(targetGrid.Transform);
        chessGo.Transform.LocalPosition = Vector3.Zero;
        game.chessBoard[x2, y2] = game.chessBoard[x1, y1];
        game.chessBoard[x1, y1] = 0;
        if (game.BlueselecTargetVfx is { } effect)
        {
            effect.Transform.LocalPosition = chessGo.Transform.Position;
        }

        AudioManager.instance?.PlayMoveAudio();
    }

    /// <summary>The piece icon <paramref name="firstChess"/> on (x1, y1) captures <paramref name="secondChess"/> on (x2, y2).</summary>
    public void IsEat(SceneObject firstChess, SceneObject secondChess, int x1, int y1, int x2, int y2)
    {
        var game = BoardScene;
        if (firstChess.GetComponent<ChessOrGrid>() is { isRed: false })
        {
            // A black attacker strikes here; a red one gets its animation and sound from the turn flow.
            if (firstChess.Transform.ChildCount > 0)
            {
                firstChess.Transform.GetChild(0).SceneObject.GetComponent<Characters.Character>()?.OnClickPlayAnim("attack");
            }

            AudioManager.instance?.PlayAttack2Audio();
        }

        game.ShowLastPositionUI(firstChess.Transform.Position);
        var cell = secondChess.Transform.Parent;
        firstChess.Transform.SetParent(cell);
        firstChess.Transform.LocalPosition = Vector3.Zero;
        game.chessBoard[x2, y2] = game.chessBoard[x1, y1];
        game.chessBoard[x1, y1] = 0;
        game.BeEat(secondChess);
        if (game.eatVfx is { } effect)
        {
            effect.Transform.LocalPosition = firstChess.Transform.Position;
            effect.GetComponent<ParticleEffect>()?.Play();
        }

        AudioManager.instance?.PlayMoveAudio();
    }

    private readonly struct MarkerSink(MovingOfChess owner) : IMoveSink
    {
        public void Take(int[,] position, int fromX, int fromY, int toX, int toY) =>
            owner.GetCanMovePos(position, fromX, fromY, toX, toY);
    }

    private readonly struct ListSink(MovingOfChess owner, int depth) : IMoveSink
    {
        public void Take(int[,] position, int fromX, int fromY, int toX, int toY) =>
            owner.AddMove(position, fromX, fromY, toX, toY, depth);
    }
}
