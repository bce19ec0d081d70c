namespace StrongTune;

/// <summary>
/// Labelled positions packed for the tuner: 90 bytes of piece codes a position, the side to move and
/// the result, so that millions fit in little memory and each is unpacked into a board when scored.
/// </summary>
internal sealed class PositionSet
{
    private const int Cells = 90;

    private readonly List<byte[]> boards = [];
    private readonly List<bool> redToMove = [];
    private readonly List<double> results = [];

    public int Count => results.Count;

    public static PositionSet Read(string path, int limit = int.MaxValue)
    {
        var set = new PositionSet();
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (line.Length > 0)
            {
                set.Add(LabelledPosition.Parse(line, number));
                if (set.Count >= limit)
                {
                    break;
                }
            }
        }

        return set;
    }

    public void Add(LabelledPosition position)
    {
        var cells = new byte[Cells];
        for (var x = 0; x < 10; x++)
        {
            for (var y = 0; y < 9; y++)
            {
                cells[(x * 9) + y] = (byte)position.Board[x, y];
            }
        }

        boards.Add(cells);
        redToMove.Add(position.RedToMove);
        results.Add(position.Result);
    }

    public void Fill(int index, int[,] board)
    {
        var cells = boards[index];
        for (var x = 0; x < 10; x++)
        {
            for (var y = 0; y < 9; y++)
            {
                board[x, y] = cells[(x * 9) + y];
            }
        }
    }

    public bool RedToMove(int index) => redToMove[index];

    public double Result(int index) => results[index];
}
