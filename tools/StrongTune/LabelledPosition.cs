using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Strong;

namespace StrongTune;

/// <summary>A position and the result of the game it came from, for red: 1 won, 0.5 drawn, 0 lost.</summary>
internal sealed record LabelledPosition(int[,] Board, bool RedToMove, double Result)
{
    public static string Text(GameResult result) => result switch
    {
        GameResult.RedWon => "1",
        GameResult.BlackWon => "0",
        _ => "0.5",
    };

    /// <summary>
    /// Reads a line "FEN result": the FEN's fields, then 1, 0.5 or 0. A line that is not one throws a
    /// <see cref="FormatException"/> that names the line and what is wrong with it.
    /// </summary>
    public static LabelledPosition Parse(string line, int number)
    {
        var cut = line.TrimEnd().LastIndexOf(' ');
        if (cut <= 0)
        {
            throw new FormatException($"line {number}: expected a FEN and a result, found '{line}'");
        }

        var result = line[(cut + 1)..].TrimEnd() switch
        {
            "1" => 1.0,
            "0.5" => 0.5,
            "0" => 0.0,
            var other => throw new FormatException($"line {number}: the result '{other}' is none of 1, 0.5 and 0"),
        };
        FenPosition position;
        try
        {
            position = Fen.Parse(line[..cut]);
        }
        catch (FormatException e)
        {
            throw new FormatException($"line {number}: {e.Message}", e);
        }

        return StrongProbe.Accepts(position.Board)
            ? new LabelledPosition(position.Board, position.RedToMove, result)
            : throw new FormatException($"line {number}: the strong evaluation takes at most one general and 16 pieces a side");
    }

    /// <summary>Every line of <paramref name="path"/> but the empty ones.</summary>
    public static List<LabelledPosition> ReadAll(string path)
    {
        var positions = new List<LabelledPosition>();
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (line.Length > 0)
            {
                positions.Add(Parse(line, number));
            }
        }

        return positions;
    }
}
