using Xiangqi.Core.Boards;
using Xiangqi.Core.Strong;
using static Xiangqi.Core.Boards.BoardGeometry;

namespace Xiangqi.Tests.Core;

/// <summary>
/// The static exchange of the strong search, on positions whose exchange is worked out by hand:
/// chariot 900, cannon 450, horse 400, advisor and elephant 200, a soldier 100 before the river and
/// 200 across it. Pieces are written as a FEN letter and an ICCS square.
/// </summary>
public sealed class StaticExchangeTests
{
    public static TheoryData<string, string, int> Exchanges() => new()
    {
        // The soldier is taken back by the chariot behind it: 100 − 900.
        { "Ke0 kd9 Ra1 pa5 ra9", "a1a5", -800 },
        { "Ke0 kd9 Ra1 pa4", "a1a4", 200 },

        // Leaving a2, the cannon leaves the black cannon behind it one screen (the horse on a3): 400 − 450.
        { "Ke0 kd9 ca0 Ca2 Na3 na6", "a2a6", -50 },

        // The chariot was the screen of the cannon that guarded a5; once it has gone the cannon sees nothing.
        { "Ke0 kd9 ca9 Ra7 na5", "a7a5", 400 },

        // The horse on d8 would take back on e6, but the advisor stands on its leg.
        { "Ke0 kd9 Re2 pe6 nd8 ad7", "e2e6", 100 },
        { "Ke0 kd9 Re2 pe6 nd8", "e2e6", -800 },

        // The chariot on a0 stands behind the one that takes: black's recapture would cost it the second chariot.
        { "Ke0 kd9 Ra0 Ra1 ra6 ra9", "a1a6", 900 },
        { "Ke0 kd9 Ra1 ra6 ra9", "a1a6", 0 },

        // The general takes back last; on the other general's open file it may not.
        { "Kd0 ke9 Re2 ae8", "e2e8", -700 },
        { "Ke0 ke9 Re2 ae8", "e2e8", 200 },

        // The horse that would take back is pinned to its general by the chariot on e3.
        { "Kd0 ke9 Re3 ne7 Rc0 pc6", "c0c6", 100 },
        { "Kd0 ke9 ne7 Rc0 pc6", "c0c6", -800 },

        // An elephant takes back through its open eye, never across the river nor past a filled eye.
        { "Ke0 kd9 ra9 Na2 Bc4", "a9a2", -500 },
        { "Ke0 kd9 ra9 Na2 Bc4 Pb3", "a9a2", 400 },
        { "Ke0 kd9 ra9 Pa6 Bc4", "a9a6", 200 },

        // An advisor stays in its palace.
        { "Ke0 kd9 rc9 Ad2 Pc3", "c9c3", 100 },

        // A soldier across the river takes sideways; one before it does not.
        { "Ke0 kd9 rc9 Nc5 Pb5", "c9c5", -500 },
        { "Ke0 kd9 rc9 Nc5 Pb4", "c9c5", 400 },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void The_exchange_is_worth_what_it_is_worked_out_by_hand(string pieces, string iccs, int value)
    {
        var board = Place(pieces);
        var move = Parse(iccs);
        var (cells, rows, columns) = (board.cells.ToArray(), board.rowBits.ToArray(), board.columnBits.ToArray());

        Assert.Equal(value, StaticExchange.Value(board, move));
        Assert.True(StaticExchange.AtLeast(board, move, value), $"at least {value}");
        Assert.False(StaticExchange.AtLeast(board, move, value + 1), $"not {value + 1}");
        Assert.Equal(cells, board.cells);
        Assert.Equal(rows, board.rowBits);
        Assert.Equal(columns, board.columnBits);
    }

    private static SearchBoard Place(string pieces)
    {
        var position = new int[Rows, Columns];
        foreach (var piece in pieces.Split(' '))
        {
            Assert.True(Iccs.TryParse($"{piece[1..]}{piece[1..]}", out var square));
            position[square.FromX, square.FromY] = Fen.PieceCode(piece[0]);
        }

        var board = new SearchBoard();
        board.Load(position);
        return board;
    }

    private static int Parse(string iccs)
    {
        Assert.True(Iccs.TryParse(iccs, out var move));
        return MoveGenerator.Encode(Cell(move.FromX, move.FromY), Cell(move.ToX, move.ToY));
    }
}
