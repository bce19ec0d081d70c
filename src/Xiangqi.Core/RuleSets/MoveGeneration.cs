using Xiangqi.Core.Boards;

namespace Xiangqi.Core.RuleSets;

/// <summary>Receives the destinations a generator finds, one call per move, in generation order.</summary>
public interface IMoveSink
{
    void Take(int[,] position, int fromX, int fromY, int toX, int toY);
}

/// <summary>
/// The moves of the game's rules (<see cref="GameRules"/>), in the one fixed order that the plain search,
/// perft, the command line and the board's markers share: the board visited column by column, each
/// column from row 0 to row 9, and per piece its destinations in the order its kind scans them.
/// The moves of a side are written into one row of <see cref="Moves"/>, a row per remaining search depth.
/// </summary>
public sealed class MoveGeneration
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

    private static readonly (int X, int Y)[] ElephantSteps = [(2, 2), (-2, 2), (2, -2), (-2, -2)];

    private static readonly (int X, int Y)[] HorseSteps =
        [(2, 1), (-2, 1), (2, -1), (-2, -1), (1, 2), (-1, 2), (1, -2), (-1, -2)];

    // Ray order of chariots and cannons: along the row toward column 8, toward column 0,
    // then along the column toward row 9, toward row 0.
    private static readonly (int X, int Y)[] RayDirections = [(0, 1), (0, -1), (1, 0), (-1, 0)];

    private readonly GameRules rules;
    private int moveCount;

    public MoveGeneration(GameRules? rules = null)
    {
        this.rules = rules ?? new GameRules();
        Moves = new Move[DefaultDepthRows, MovesPerRow];
    }

    /// <summary>Row = remaining search depth, slot = position in generation order.</summary>
    public Move[,] Moves { get; private set; }

    /// <summary>
    /// Writes every move of one side (<paramref name="red"/> true = red) into row
    /// <paramref name="depth"/> of <see cref="Moves"/> and returns how many. Other rows are left as
    /// they were; a depth beyond the table adds rows.
    /// </summary>
    public int Generate(int[,] position, int depth, bool red)
    {
        EnsureRowFor(depth);
        moveCount = 0;
        var sink = new ListSink(this, depth);
        for (var y = 0; y < Board.Columns; y++)
        {
            for (var x = 0; x < Board.Rows; x++)
            {
                var code = position[x, y];
                if (red ? Pieces.IsRed(code) : Pieces.IsBlack(code))
                {
                    ListMovesOf(position, x, y, sink);
                }
            }
        }

        return moveCount;
    }

    /// <summary>The moves of one side as a list, in generation order.</summary>
    public IReadOnlyList<Move> MovesOf(int[,] position, bool red)
    {
        var count = Generate(position, 0, red);
        var list = new Move[count];
        for (var i = 0; i < count; i++)
        {
            list[i] = Moves[0, i];
        }

        return list;
    }

    /// <summary>
    /// Hands <paramref name="sink"/> every destination of the piece on (fromX, fromY), in generation
    /// order; an empty cell or an unknown code has none.
    /// </summary>
    public void ListMovesOf<TSink>(int[,] position, int fromX, int fromY, TSink sink)
        where TSink : struct, IMoveSink
    {
        var legal = new LegalOnly<TSink>(rules, sink);
        switch (position[fromX, fromY])
        {
            case Pieces.BlackGeneral or Pieces.BlackAdvisor:
                ListPalaceMoves(position, fromX, fromY, Board.BlackPalaceFirstRow, legal);
                break;
            case Pieces.RedGeneral or Pieces.RedAdvisor:
                ListPalaceMoves(position, fromX, fromY, Board.RedPalaceFirstRow, legal);
                break;
            case Pieces.BlackChariot or Pieces.RedChariot:
                ListChariotMoves(position, fromX, fromY, legal);
                break;
            case Pieces.BlackHorse or Pieces.RedHorse:
                ListStepMoves(position, fromX, fromY, HorseSteps, legal);
                break;
            case Pieces.BlackCannon or Pieces.RedCannon:
                ListCannonMoves(position, fromX, fromY, legal);
                break;
            case Pieces.BlackElephant or Pieces.RedElephant:
                ListStepMoves(position, fromX, fromY, ElephantSteps, legal);
                break;
            case Pieces.BlackSoldier:
                ListSoldierMoves(position, fromX, fromY, forward: 1, crossedRiver: fromX >= 5, legal);
                break;
            case Pieces.RedSoldier:
                ListSoldierMoves(position, fromX, fromY, forward: -1, crossedRiver: fromX <= 4, legal);
                break;
        }
    }

    /// <summary>Generals and advisors: the nine cells of the palace, row by row, columns 3 to 5.</summary>
    private void ListPalaceMoves<TSink>(int[,] position, int fromX, int fromY, int firstRow, TSink sink)
        where TSink : struct, IMoveSink
    {
        for (var toX = firstRow; toX < firstRow + 3; toX++)
        {
            for (var toY = Board.PalaceFirstColumn; toY <= Board.PalaceLastColumn; toY++)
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
            if (Board.IsOnBoard(toX, toY) && rules.IsValidMove(position, fromX, fromY, toX, toY))
            {
                sink.Take(position, fromX, fromY, toX, toY);
            }
        }
    }

    /// <summary>Each ray lists its empty cells and ends at the first piece, listed when it is an enemy.</summary>
    private static void ListChariotMoves<TSink>(int[,] position, int fromX, int fromY, TSink sink)
        where TSink : struct, IMoveSink
    {
        var mover = position[fromX, fromY];
        foreach (var (stepX, stepY) in RayDirections)
        {
            for (int toX = fromX + stepX, toY = fromY + stepY; Board.IsOnBoard(toX, toY); toX += stepX, toY += stepY)
            {
                var target = position[toX, toY];
                if (target == Pieces.Empty)
                {
                    sink.Take(position, fromX, fromY, toX, toY);
                    continue;
                }

                if (!Pieces.IsSameSide(mover, target))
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
    private static void ListCannonMoves<TSink>(int[,] position, int fromX, int fromY, TSink sink)
        where TSink : struct, IMoveSink
    {
        var mover = position[fromX, fromY];
        foreach (var (stepX, stepY) in RayDirections)
        {
            var pastScreen = false;
            for (int toX = fromX + stepX, toY = fromY + stepY; Board.IsOnBoard(toX, toY); toX += stepX, toY += stepY)
            {
                var target = position[toX, toY];
                if (!pastScreen)
                {
                    if (target == Pieces.Empty)
                    {
                        sink.Take(position, fromX, fromY, toX, toY);
                    }
                    else
                    {
                        pastScreen = true;
                    }

                    continue;
                }

                if (target == Pieces.Empty)
                {
                    continue;
                }

                if (!Pieces.IsSameSide(mover, target))
                {
                    sink.Take(position, fromX, fromY, toX, toY);
                }

                break;
            }
        }
    }

    /// <summary>Soldiers: one step forward, and once across the river one step to either side.</summary>
    private static void ListSoldierMoves<TSink>(int[,] position, int fromX, int fromY, int forward, bool crossedRiver, TSink sink)
        where TSink : struct, IMoveSink
    {
        TakeIfNotOwn(position, fromX, fromY, fromX + forward, fromY, sink);
        if (crossedRiver)
        {
            TakeIfNotOwn(position, fromX, fromY, fromX, fromY + 1, sink);
            TakeIfNotOwn(position, fromX, fromY, fromX, fromY - 1, sink);
        }
    }

    private static void TakeIfNotOwn<TSink>(int[,] position, int fromX, int fromY, int toX, int toY, TSink sink)
        where TSink : struct, IMoveSink
    {
        if (Board.IsOnBoard(toX, toY) && !Pieces.IsSameSide(position[fromX, fromY], position[toX, toY]))
        {
            sink.Take(position, fromX, fromY, toX, toY);
        }
    }

    /// <summary>Writes a move into the next slot of the row, widening the rows when it is full.</summary>
    private void AddMove(int[,] position, int fromX, int fromY, int toX, int toY, int depth)
    {
        if (moveCount == Moves.GetLength(1))
        {
            ResizeMoveList(Moves.GetLength(0), 2 * moveCount);
        }

        Moves[depth, moveCount] = Move.On(position, fromX, fromY, toX, toY);
        moveCount++;
    }

    private void EnsureRowFor(int depth)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        if (depth >= Moves.GetLength(0))
        {
            ResizeMoveList(depth + 1, Moves.GetLength(1));
        }
    }

    /// <summary>Replaces the move list with a larger one holding the same moves in the same slots.</summary>
    private void ResizeMoveList(int rows, int slots)
    {
        var larger = new Move[rows, slots];
        var oldSlots = Moves.GetLength(1);
        for (var row = 0; row < Moves.GetLength(0); row++)
        {
            Array.Copy(Moves, row * oldSlots, larger, row * slots, oldSlots);
        }

        Moves = larger;
    }

    /// <summary>Passes on only the moves that keep the generals apart.</summary>
    private readonly struct LegalOnly<TSink>(GameRules rules, TSink sink) : IMoveSink
        where TSink : struct, IMoveSink
    {
        public void Take(int[,] position, int fromX, int fromY, int toX, int toY)
        {
            if (rules.KeepsGeneralsApart(position, fromX, fromY, toX, toY))
            {
                sink.Take(position, fromX, fromY, toX, toY);
            }
        }
    }

    private readonly struct ListSink(MoveGeneration owner, int depth) : IMoveSink
    {
        public void Take(int[,] position, int fromX, int fromY, int toX, int toY) =>
            owner.AddMove(position, fromX, fromY, toX, toY, depth);
    }
}
