using System.Numerics;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;
using Xiangqi.Game.Scripts.Sound;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// Lists the legal moves of pieces by the game's move generation (<see cref="MoveGeneration"/>), for two
/// purposes: the marker family shows a selected piece's destinations on the board
/// (<see cref="ClickChess"/>), the search family writes a side's moves into <see cref="moveList"/>
/// (<see cref="CreatePossibleMove"/>). Both list the same destinations in the same order; they differ
/// only in their sink.
/// </summary>
public sealed class MovingOfChess
{
    /// <summary>Slots per row of the move list; a position built by hand with more moves widens the rows.</summary>
    public const int MovesPerRow = MoveGeneration.MovesPerRow;

    /// <summary>Rows for remaining depths 0 to 7, the deepest the game searches.</summary>
    public const int DefaultDepthRows = MoveGeneration.DefaultDepthRows;

    private readonly GameManager? gameManager;

    private readonly MoveGeneration generation = new();

    /// <summary>Row = remaining search depth, slot = position in generation order.</summary>
    public ChessReseting.Chess[,] moveList;

    /// <summary>Without a game manager (the command line) only the search family works.</summary>
    public MovingOfChess(GameManager? mGameManager)
    {
        moveList = new ChessReseting.Chess[DefaultDepthRows, MovesPerRow];
        gameManager = mGameManager;
    }

    private GameManager BoardScene => gameManager
        ?? throw new InvalidOperationException("Markers and moves on the scene need the game manager's board scene.");

    /// <summary>
    /// Shows the destinations of the piece on (fromX, fromY) of the live board; an empty cell shows none.
    /// Under rules that forbid leaving one's general attacked only the record's legal moves are shown.
    /// </summary>
    public void ClickChess(int fromX, int fromY)
    {
        var game = BoardScene;
        if (game.Record.Rules.AllowsLeavingGeneralAttacked)
        {
            generation.ListMovesOf(game.chessBoard, fromX, fromY, new MarkerSink(this));
            return;
        }

        foreach (var move in game.Record.LegalMoves())
        {
            if (move.FromX == fromX && move.FromY == fromY)
            {
                GetCanMovePos(game.chessBoard, move.ToX, move.ToY);
            }
        }
    }

    /// <summary>
    /// Writes every move of one side (<paramref name="side"/> true = red) into row
    /// <paramref name="depth"/> of <see cref="moveList"/> and returns how many: the origin and
    /// destination of each, in generation order. Other rows and the other fields of a slot are left as
    /// they were; a depth beyond the table adds rows.
    /// </summary>
    public int CreatePossibleMove(int[,] positon, int depth, bool side)
    {
        var count = generation.Generate(positon, depth, side);
        var generated = generation.Moves;
        if (generated.GetLength(0) > moveList.GetLength(0) || generated.GetLength(1) > moveList.GetLength(1))
        {
            ResizeMoveList(Math.Max(generated.GetLength(0), moveList.GetLength(0)), Math.Max(generated.GetLength(1), moveList.GetLength(1)));
        }

        for (var i = 0; i < count; i++)
        {
            var move = generated[depth, i];
            ref var slot = ref moveList[depth, i];
            slot.from.x = move.FromX;
            slot.from.y = move.FromY;
            slot.to.x = move.ToX;
            slot.to.y = move.ToY;
        }

        return count;
    }

    /// <summary>
    /// The marker family's sink: a capture marker on an enemy piece, a pooled move marker on an
    /// empty cell. There is one capture marker, so of several captures only the last shows.
    /// </summary>
    private void GetCanMovePos(int[,] positon, int toX, int toY)
    {
        var scene = BoardScene;
        var marker = positon[toX, toY] != 0
            ? scene.canEatPosUIGo ?? throw new InvalidOperationException("The board scene has no capture marker.")
            : scene.PopCanMoveUI();
        marker.Transform.SetParent(scene.boardGrid[toX, toY].Transform);
        marker.Transform.LocalPosition = Vector3.Zero;
        marker.Transform.LocalScale = Vector3.One;
        marker.Transform.LocalEulerAngles = Vector3.Zero;
        scene.Targets.Mark(scene.boardGrid[toX, toY]);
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

    /// <summary>
    /// Applies a move chosen by the search: records it in the game's record, whose change moves the
    /// pieces (<see cref="IsMove"/> or <see cref="IsEat"/>). False when the record refuses it.
    /// </summary>
    public bool HaveAGoodMove(ChessReseting.Chess aChessStep)
    {
        var game = BoardScene;
        var from = aChessStep.gridOne!.GetComponent<ChessOrGrid>()!;
        var to = aChessStep.gridTwo!.GetComponent<ChessOrGrid>()!;
        return game.chessReseting.AddChess(game.chessReseting.resetCount, from.xIndex, from.yIndex, to.xIndex, to.yIndex,
            aChessStep.chessOneID, aChessStep.chessTwoID);
    }

    /// <summary>
    /// Moves the piece icon <paramref name="chessGo"/> from (x1, y1) into the empty cell
    /// <paramref name="targetGrid"/> at (x2, y2), for a move the game's record has made.
    /// </summary>
    public void IsMove(SceneObject chessGo, SceneObject targetGrid, int x1, int y1, int x2, int y2)
    {
        var game = BoardScene;
        var from = chessGo.Transform.Position;
        chessGo.Transform.SetParent(targetGrid.Transform);
        chessGo.Transform.LocalPosition = Vector3.Zero;
        game.Highlights.ShowLastMove(from, chessGo.Transform.Position);
        AudioManager.instance?.PlayMoveAudio();
    }

    /// <summary>
    /// The piece icon <paramref name="firstChess"/> on (x1, y1) captures <paramref name="secondChess"/>
    /// on (x2, y2), for a capture the game's record has made.
    /// </summary>
    public void IsEat(SceneObject firstChess, SceneObject secondChess, int x1, int y1, int x2, int y2)
    {
        // The attacker's strike and its sound come from the turn flow, which follows the record.
        var game = BoardScene;
        var from = firstChess.Transform.Position;
        var cell = secondChess.Transform.Parent;
        firstChess.Transform.SetParent(cell);
        firstChess.Transform.LocalPosition = Vector3.Zero;
        game.BeEat(secondChess);
        game.Highlights.ShowLastMove(from, firstChess.Transform.Position);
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
            owner.GetCanMovePos(position, toX, toY);
    }
}
