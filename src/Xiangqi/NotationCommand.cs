using System.CommandLine;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;
using UsageException = Xiangqi.AnalysisCommands.UsageException;

namespace Xiangqi;

/// <summary>
/// <c>notation [--wxf] FEN MOVE...</c>: plays the ICCS moves one after the other from the position
/// and prints each one's Chinese name (炮二平五), or its WXF name (C2.5), one per line. Every move is
/// checked before anything is printed, so a wrong one gives its error line alone.
/// </summary>
internal static class NotationCommand
{
    public const string Usage = "usage: xiangqi notation [--wxf] FEN MOVE...";

    private const int MaxFenFieldsAfterBoard = 5;

    public static Command Build(TextWriter stdout)
    {
        var words = new Argument<string[]>("FEN MOVE")
        {
            Description = "the position in xiangqi FEN (one quoted argument or spread over several), then the moves in ICCS (h2e2), played in turn",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var wxf = new Option<bool>("--wxf") { Description = "print WXF names (C2.5, H8+7) instead of Chinese ones" };
        var command = new Command("notation", "Prints the name of each move as players write it: Chinese (炮二平五, 马８进７), or WXF with --wxf.")
        {
            words,
            wxf,
        };
        command.SetAction(result => Print(result.GetValue(words) ?? [], result.GetValue(wxf), stdout));
        return command;
    }

    private static int Print(string[] words, bool wxf, TextWriter stdout)
    {
        FenWords.RejectOptions(words, Usage);
        var (fen, moves) = Split(words);
        var record = GameRecord.FromPlayableFen(fen);
        var names = new List<string>(moves.Length);
        for (var i = 0; i < moves.Length; i++)
        {
            var before = record.Position();
            var move = Play(record, moves[i], i + 1);
            names.Add(wxf ? MoveNotation.Wxf(before, move) : MoveNotation.Chinese(before, move));
        }

        foreach (var name in names)
        {
            stdout.WriteLine(name);
        }

        return 0;
    }

    private static Move Play(GameRecord record, string text, int number)
    {
        var shown = EchoedText.Cut(text);
        if (!Iccs.TryParse(text, out var squares))
        {
            throw new UsageException($"move {number}, '{shown}', is not an ICCS move such as h2e2; {Usage}");
        }

        if (record.IsOver)
        {
            throw new UsageException($"move {number}, '{shown}', comes after the end of the game ({record.Status})");
        }

        return record.TryMake(squares.FromX, squares.FromY, squares.ToX, squares.ToY, out var move)
            ? move
            : throw new UsageException($"move {number}, '{shown}', is not a legal move for {(record.RedToMove ? "red" : "black")} in its position");
    }

    /// <summary>
    /// The FEN is the first word when it is quoted whole; spread, it is the board and the FEN fields
    /// after it (the side, "-" and numbers), which no ICCS move can be mistaken for.
    /// </summary>
    private static (string Fen, string[] Moves) Split(string[] words)
    {
        if (words.Length == 0)
        {
            throw new UsageException($"notation needs a FEN and at least one move; {Usage}");
        }

        var fenWords = 1;
        if (!words[0].Any(char.IsWhiteSpace))
        {
            while (fenWords < words.Length && fenWords <= MaxFenFieldsAfterBoard && IsFenField(words[fenWords]))
            {
                fenWords++;
            }
        }

        if (fenWords == words.Length)
        {
            throw new UsageException($"notation needs at least one move after the FEN; {Usage}");
        }

        return (FenWords.NothingAfter(string.Join(' ', words[..fenWords]), Usage), words[fenWords..]);
    }

    private static bool IsFenField(string word) => word is "w" or "r" or "b" or "-" || (word.Length > 0 && word.All(char.IsAsciiDigit));
}
