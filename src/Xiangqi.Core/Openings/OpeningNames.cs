using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Openings;

/// <summary>A named opening: its name and its moves from the start, red first.</summary>
public sealed record Opening(string Name, IReadOnlyList<Move> Moves)
{
    public int Plies => Moves.Count;
}

/// <summary>
/// The names of openings, recognised by the position a game reaches rather than by its move order: every
/// position of a record is looked up among the positions the table's lines end in, and in their mirrors (the
/// same opening played from the other side of the board), and the deepest line found names the game.
/// </summary>
public static class OpeningNames
{
    private static readonly Lazy<Dictionary<ulong, Opening>> ByPosition = new(Index);

    /// <summary>Every opening of the table, in its order.</summary>
    public static IReadOnlyList<Opening> All { get; } = [.. OpeningTable.Lines.Select(line => new Opening(line.Name, Read(line.Moves)))];

    /// <summary>The opening of <paramref name="record"/>: the deepest line of the table one of its positions stands in; none when no position does.</summary>
    public static Opening? Of(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Opening? found = null;
        foreach (var key in record.PositionKeys)
        {
            if (ByPosition.Value.TryGetValue(key, out var opening) && opening.Plies > (found?.Plies ?? 0))
            {
                found = opening;
            }
        }

        return found;
    }

    /// <summary>The name of <paramref name="record"/>'s opening, or none.</summary>
    public static string? NameOf(GameRecord record) => Of(record)?.Name;

    private static Dictionary<ulong, Opening> Index()
    {
        var index = new Dictionary<ulong, Opening>();
        foreach (var opening in All)
        {
            var position = Board.Start();
            foreach (var move in opening.Moves)
            {
                move.PlayOn(position);
            }

            var redToMove = opening.Plies % 2 == 0;

            // Two lines may reach one position by other orders; the first written names it.
            index.TryAdd(PositionKey.Of(position, redToMove), opening);
            index.TryAdd(PositionKey.Of(Mirrored(position), redToMove), opening);
        }

        return index;
    }

    /// <summary>The position seen in a mirror between the two sides' left and right: column y goes to 8 − y.</summary>
    private static int[,] Mirrored(int[,] position)
    {
        var mirrored = new int[Board.Rows, Board.Columns];
        for (var x = 0; x < Board.Rows; x++)
        {
            for (var y = 0; y < Board.Columns; y++)
            {
                mirrored[x, Board.Columns - 1 - y] = position[x, y];
            }
        }

        return mirrored;
    }

    /// <summary>The moves of a line in Chinese notation; a name the table holds that is no legal move is a fault of the table.</summary>
    private static List<Move> Read(string names)
    {
        var position = Board.Start();
        var red = true;
        var moves = new List<Move>();
        foreach (var name in names.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!MoveNotation.TryRead(position, red, name, RuleSet.Standard, out var move, out var reason))
            {
                throw new InvalidOperationException($"the opening line '{names}': {reason}");
            }

            move.PlayOn(position);
            moves.Add(move);
            red = !red;
        }

        return moves;
    }
}
