using System.Reflection;
using System.Reflection.Emit;
using Xiangqi.Core.Boards;
using Xiangqi.Game.Scripts;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game;

/// <summary>The game's record is the one truth of the position: the board codes and the icons follow its events.</summary>
public sealed class RecordOnBoardTests
{
    [Fact]
    public void Moves_made_taken_back_and_made_again_in_the_record_move_the_icons_with_them()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        var record = f.Game.Record;
        var cannon = f.PieceOn(7, 1)!;
        var horse = f.PieceOn(0, 1)!;

        Assert.True(record.TryMake(7, 1, 0, 1, out var capture));
        Assert.Equal(Pieces.BlackHorse, capture.Captured);
        Assert.Same(cannon, f.PieceOn(0, 1));
        Assert.Same(f.Game.eatChessPool!.Transform, horse.Transform.Parent);
        f.AssertBoardIsTheRecords(side: false);

        record.Undo();
        Assert.Same(cannon, f.PieceOn(7, 1));
        Assert.Same(horse, f.PieceOn(0, 1));
        f.AssertBoardIsTheRecords(side: false);

        record.Make(capture);
        Assert.Same(cannon, f.PieceOn(0, 1));
        Assert.Same(f.Game.eatChessPool!.Transform, horse.Transform.Parent);
        f.AssertBoardIsTheRecords(side: false);
    }

    [Fact]
    public void Undo_brings_back_the_very_icons_each_capture_took_even_of_one_kind()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        // Red's cannons take both black horses; black's chariot takes a cannon in between.
        var horses = new[] { f.PieceOn(0, 1)!, f.PieceOn(0, 7)! };
        f.Move(7, 1, 0, 1);
        f.Move(0, 0, 0, 1);
        f.Move(7, 7, 0, 7);
        Assert.All(horses, h => Assert.Same(f.Game.eatChessPool!.Transform, h.Transform.Parent));

        f.Game.Replay();
        Assert.Same(horses[0], f.PieceOn(0, 1));
        Assert.Same(horses[1], f.PieceOn(0, 7));
        f.AssertBoardIsTheRecords();
    }

    [Theory]
    [InlineData(1, 7, 1, 7, 4, 11, 0)] // an index past the record's end
    [InlineData(0, 7, 1, 7, 4, 10, 0)] // a code that is not on the origin
    [InlineData(0, 7, 1, 0, 1, 11, 0)] // a destination seen empty that holds a horse
    [InlineData(0, 7, 1, 6, 2, 11, 0)] // a cannon cannot go there
    [InlineData(0, 0, 1, 2, 2, 3, 0)] // black's horse while red is to move
    public void A_move_recorded_from_a_stale_view_or_against_the_rules_changes_nothing(int index, int fromX, int fromY, int toX, int toY, int id1, int id2)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        Assert.False(f.Game.chessReseting.AddChess(index, fromX, fromY, toX, toY, id1, id2));
        Assert.Empty(f.Game.Record.Moves);
        Assert.Equal(GameManager.StartingPosition, f.Board);
        f.AssertBoardIsTheRecords();

        Assert.True(f.Game.chessReseting.AddChess(0, 7, 1, 7, 4, 11, 0));
        Assert.Same(f.Game.boardGrid[7, 4].Transform, f.PieceOn(7, 4)!.Transform.Parent);
        f.AssertBoardIsTheRecords(side: false);
    }

    [Fact]
    public void A_game_started_from_a_position_lays_the_icons_out_on_it_and_refuses_one_it_has_no_icons_for()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Move(7, 1, 7, 4);
        var position = Boards.Of("k04 K94 R50 c23 P64");
        f.Game.StartFromPosition(position, redToMove: false);
        Assert.Equal(position, f.Board);
        Assert.Empty(f.Game.Record.Moves);
        f.AssertBoardIsTheRecords(side: false);

        var before = f.Game.Record;
        Assert.Throws<ArgumentException>(() => f.Game.StartFromPosition(Boards.Of("k04 K94 R50 R51 R52"), redToMove: true));
        Assert.Same(before, f.Game.Record);
        Assert.Equal(position, f.Board);
        f.AssertBoardIsTheRecords(side: false);
    }

    /// <summary>
    /// No method of the game's scene classes writes a cell of the board codes: the one that copies the
    /// record's position in is the only writer. A method that reads the board codes and also stores into
    /// a two-dimensional table, or clears, fills or copies one, counts as a writer.
    /// </summary>
    [Fact]
    public void Nothing_in_the_game_but_the_record_s_copy_writes_the_board_codes()
    {
        var getter = typeof(GameManager).GetProperty(nameof(GameManager.chessBoard))!.GetMethod!;
        Assert.Null(typeof(GameManager).GetProperty(nameof(GameManager.chessBoard))!.SetMethod);
        var writers = new List<string>();
        var readers = 0;
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                var calls = CalledMethods(method).ToList();
                if (!calls.Contains(getter))
                {
                    continue;
                }

                readers++;
                if (calls.Any(IsTableWrite))
                {
                    writers.Add($"{type.Name}.{method.Name}");
                }
            }
        }

        Assert.True(readers > 5, "the scan should find the readers of the board codes");
        Assert.Empty(writers);
    }

    private static bool IsTableWrite(MethodBase called) =>
        (called.DeclaringType == typeof(int[,]) && called.Name is "Set" or "Address")
        || (called.DeclaringType == typeof(Array) && called.Name is "Clear" or "Copy" or "Fill" or "ConstrainedCopy" or "SetValue");

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value);

    /// <summary>The methods a method's body calls, read from its IL.</summary>
    private static IEnumerable<MethodBase> CalledMethods(MethodInfo method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray() ?? [];
        var at = 0;
        while (at < il.Length)
        {
            var value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var code = OpCodesByValue[value];
            var operand = at;
            at += code.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
                _ => 4,
            };
            if (code.OperandType == OperandType.InlineMethod)
            {
                var token = BitConverter.ToInt32(il, operand);
                MethodBase? called = null;
                try
                {
                    called = method.Module.ResolveMethod(token, method.DeclaringType?.GetGenericArguments(), method.GetGenericArguments());
                }
                catch (ArgumentException)
                {
                    // A method of a generic instantiation the scan cannot name; it is no table write.
                }

                if (called is not null)
                {
                    yield return called;
                }
            }
        }
    }
}
