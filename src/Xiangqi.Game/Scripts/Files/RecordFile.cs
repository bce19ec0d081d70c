using System.Text;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.Files;

/// <summary>A record file that cannot be opened, with the reason in one line (naming the line of the file where there is one).</summary>
public sealed class RecordFileException(string reason, int? line = null) : Exception(line is { } n ? $"line {n}: {reason}" : reason)
{
    /// <summary>The line of the file at fault (1 for the first), where the fault lies on one.</summary>
    public int? Line { get; } = line;
}

/// <summary>
/// Reads a game record to open in the game: the first game of a PGN file (see <see cref="Pgn"/>), of
/// bounded size, whose positions the board can show (a side has no more pieces of a kind than at the start).
/// </summary>
public static class RecordFile
{
    /// <summary>The largest file read, in bytes: the longest PGN text the reader takes, in Chinese.</summary>
    public const int MaxBytes = 4 * Pgn.MaxLength;

    /// <summary>The game of the file at <paramref name="path"/>; a file that cannot be opened throws a <see cref="RecordFileException"/>.</summary>
    public static PgnGame Read(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxBytes);
        }
        catch (DecoderFallbackException)
        {
            throw new RecordFileException("the file is not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordFileException(e.Message);
        }

        PgnGame game;
        try
        {
            game = Pgn.Read(text);
        }
        catch (PgnFormatException e)
        {
            throw new RecordFileException(e.Reason, e.Line);
        }

        if (ExtraPieces(game.Record.StartPosition()) is { } extra)
        {
            throw new RecordFileException(extra);
        }

        return game;
    }

    /// <summary>The result a PGN token states: 1-0, 0-1, 1/2-1/2; none for * or anything else.</summary>
    public static GameResult ResultOf(string token) => token switch
    {
        "1-0" => GameResult.RedWon,
        "0-1" => GameResult.BlackWon,
        "1/2-1/2" => GameResult.Draw,
        _ => GameResult.None,
    };

    /// <summary>What is wrong when <paramref name="position"/> holds more pieces of a kind than a side starts with, else none.</summary>
    private static string? ExtraPieces(int[,] position)
    {
        var start = Board.Start().Cast<int>().Where(c => c != Pieces.Empty).CountBy(c => c).ToDictionary();
        foreach (var (code, count) in position.Cast<int>().Where(c => c != Pieces.Empty).CountBy(c => c))
        {
            var most = start.GetValueOrDefault(code);
            if (count > most)
            {
                return $"the start position has {count} pieces '{Fen.PieceLetter(code)}', a side has at most {most}";
            }
        }

        return null;
    }
}
