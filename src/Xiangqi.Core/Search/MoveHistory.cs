using Xiangqi.Core.Boards;

namespace Xiangqi.Core.Search;

/// <summary>The history heuristic's memory: a score per move that grows each time the move proves good.</summary>
public interface IMoveHistory
{
    /// <summary>The history score of <paramref name="move"/>, 0 when it has none.</summary>
    int ScoreOf(Move move);

    /// <summary>Adds 2 to the power (<paramref name="depth"/> + 1) to the score of <paramref name="move"/>.</summary>
    void Reward(Move move, int depth);
}

/// <summary>History kept per pair of squares: moves between the same two cells share one score.</summary>
public sealed class MoveHistory : IMoveHistory
{
    private readonly Dictionary<(int, int, int, int), int> scores = [];

    public int Count => scores.Count;

    public int ScoreOf(Move move) => scores.TryGetValue(Key(move), out var score) ? score : 0;

    public void Reward(Move move, int depth)
    {
        var key = Key(move);
        scores.TryGetValue(key, out var score);
        scores[key] = score + (2 << depth);
    }

    private static (int, int, int, int) Key(Move move) => (move.FromX, move.FromY, move.ToX, move.ToY);
}

/// <summary>The stable merge sort of one row of a move table by descending score.</summary>
public static class HistorySort
{
    /// <summary>
    /// Sorts slots 0 to <paramref name="count"/> − 1 of row <paramref name="row"/> by descending
    /// <paramref name="score"/>; equal scores keep their order. Nothing else of the table changes.
    /// </summary>
    public static void SortRow<T>(T[,] moves, int count, int row, Func<T, int> score)
    {
        var temp = new T[moves.GetLength(0), moves.GetLength(1)];
        Sort(moves, 0, count - 1, temp, row, score);
    }

    /// <summary>Sorts slots <paramref name="startIndex"/> to <paramref name="endIndex"/> (inclusive) of row <paramref name="row"/>.</summary>
    public static void Sort<T>(T[,] moves, int startIndex, int endIndex, T[,] temp, int row, Func<T, int> score)
    {
        if (startIndex < endIndex)
        {
            var mid = (startIndex + endIndex) / 2;
            Sort(moves, startIndex, mid, temp, row, score);
            Sort(moves, mid + 1, endIndex, temp, row, score);
            Merge(moves, startIndex, mid, endIndex, temp, row, score);
        }
    }

    /// <summary>Merges the sorted runs <paramref name="startIndex"/>…<paramref name="mid"/> and <paramref name="mid"/> + 1…<paramref name="endIndex"/>; the left run wins ties.</summary>
    public static void Merge<T>(T[,] moves, int startIndex, int mid, int endIndex, T[,] temp, int row, Func<T, int> score)
    {
        var i = startIndex;
        var j = mid + 1;
        var k = 0;
        while (i <= mid && j <= endIndex)
        {
            if (score(moves[row, i]) >= score(moves[row, j]))
            {
                temp[row, k++] = moves[row, i++];
            }
            else
            {
                temp[row, k++] = moves[row, j++];
            }
        }

        while (i <= mid)
        {
            temp[row, k++] = moves[row, i++];
        }

        while (j <= endIndex)
        {
            temp[row, k++] = moves[row, j++];
        }

        for (var n = 0; n <= endIndex - startIndex; n++)
        {
            moves[row, startIndex + n] = temp[row, n];
        }
    }
}
