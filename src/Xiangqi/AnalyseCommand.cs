/*
 * Turns a PGN file into an annotated copy of itself by running the strong search over each of its
 * positions. Build declares the command line and its action, which settles the search limits and
 * the output path before Run touches any file. Run then reads and decodes the record, asks whether
 * it can be analysed, analyses it, and only then writes the text to standard output or a file.
 * Input that cannot be used and files that cannot be read or written leave as UsageException,
 * which AnalysisCommands.Run turns into one error line and exit code 2.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Xiangqi.Core.Analysis;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;
using Xiangqi.Core.Strong;
using UsageException = Xiangqi.AnalysisCommands.UsageException;

namespace Xiangqi;

/// <summary>
/// <c>analyse FILE.pgn [--movetime MS | --depth D] [--threads N] [-o OUT.pgn]</c>: 大师 analyses every position of a
/// game record under the standard rules and the record is written back with each move's score from red's side, the
/// better move and the move's mark (see <see cref="AnnotatedRecord"/>), on standard output or into OUT. While it
/// thinks, a bar on standard error shows how far it has come when standard error is a terminal; at the end one line
/// there counts each side's marks.
/// </summary>
internal static class AnalyseCommand
{
    public const string Usage = "usage: xiangqi analyse FILE.pgn [--movetime MS | --depth D] [--threads N] [-o OUT.pgn]";

    /// <summary>
    /// Milliseconds for each position; applies only when neither --movetime nor --depth is given.
    /// </summary>
    public const int DefaultMoveTime = 1000;

    /// <summary>The largest record read, in bytes: the longest PGN text the reader takes, in Chinese.</summary>
    private const int MaxBytes = 4 * Pgn.MaxLength;

    private const int BarWidth = 30;

    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        // Any number of paths is accepted here so that none, or a second one, reaches the action
        // and is refused in this verb's own words instead of the parser's.
        var file = new Argument<string[]>("FILE") { Description = "the game record, a PGN file under the standard rules", Arity = ArgumentArity.ZeroOrMore };
        var moveTime = new Option<string?>("--movetime") { Description = $"the time of each position in milliseconds, 1 to {StrongSearchOptions.MaxMoveTime} (default {DefaultMoveTime})", HelpName = "MS" };
        var depth = new Option<string?>("--depth") { Description = $"instead of a time, each position to D plies, 1 to {StrongSearch.MaxDepth} (one thread then analyses alike every time)", HelpName = "D" };
        var threads = new Option<string?>("--threads") { Description = $"the strong search's threads, 1 to {StrongSearch.MaxThreads} (default 1)", HelpName = "N" };
        var output = new Option<string?>("--output", "-o") { Description = "write the record into OUT instead of standard output", HelpName = "OUT.pgn" };
        var command = new Command("analyse", "Analyses a game record with the strong search (大师) under the standard rules and writes it back with, after"
            + " each move, its score in pawns from red's side ({+0.45}, a mate {+M3}), the better move in Chinese notation when the move played"
            + $" lost against it ({{better: 炮二平五}}) and its mark as a numeric glyph: $6 ?! for {MoveMarks.Dubious} to {MoveMarks.Mistake} centipawns lost,"
            + $" $2 ? for {MoveMarks.Mistake} to {MoveMarks.Blunder}, $4 ?? beyond {MoveMarks.Blunder} or a mate missed or allowed; the opening's name in"
            + " [Opening]. A record of the classic rules is refused. Progress shows on standard error as a bar when it is a terminal.")
        {
            file,
            moveTime,
            depth,
            threads,
            output,
        };
        command.SetAction(result =>
        {
            var paths = result.GetValue(file) ?? [];
            if (paths.Length != 1)
            {
                throw new UsageException(paths.Length == 0 ? $"analyse needs a record; {Usage}" : $"analyse takes one record, not '{EchoedText.Cut(paths[1])}'; {Usage}");
            }

            // GetResult tells whether an option was given at all, so the clash is found before
            // either number is checked.
            if (result.GetResult(moveTime) is not null && result.GetResult(depth) is not null)
            {
                throw new UsageException($"--movetime and --depth are two limits of the analysis; give one of them; {Usage}");
            }

            // Just one of MoveTime and Depth ends up set: with neither option the time is 1000 ms
            // and Depth is null, with --depth 12 the time is null and Depth is 12. Setting the
            // default time beside a depth would give the search two limits.
            var limits = new AnalysisLimits
            {
                MoveTime = result.GetResult(depth) is null ? TimeSpan.FromMilliseconds(OptionNumber.Read(result, moveTime, 1, StrongSearchOptions.MaxMoveTime, Usage) ?? DefaultMoveTime) : null,
                Depth = OptionNumber.Read(result, depth, 1, StrongSearch.MaxDepth, Usage),
                Threads = OptionNumber.Read(result, threads, 1, StrongSearch.MaxThreads, Usage) ?? 1,
            };
            // A null outPath means standard output, so an -o that was given without a path must
            // throw here rather than pass as null.
            var outPath = result.GetResult(output) is null ? null : result.GetValue(output) ?? throw new UsageException($"-o needs the path to write; {Usage}");
            return Run(paths[0], limits, outPath, stdout, stderr);
        });
        return command;
    }

    private static int Run(string path, AnalysisLimits limits, string? outPath, TextWriter stdout, TextWriter stderr)
    {
        var game = ReadRecord(path);
        // Asked before the analysis, so that a record it cannot take costs no thinking time.
        if (GameAnalyser.Refusal(game.Record) is { } refusal)
        {
            throw new UsageException($"{path}: {refusal}");
        }

        // IsErrorRedirected speaks only of the process's own standard error, so the writer must
        // also be that very stream. Another writer, such as a StringWriter, gets no bar.
        var bar = ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected;
        var analysis = GameAnalyser.Analyse(game.Record, limits, bar ? p => DrawBar(stderr, p) : null);
        if (bar)
        {
            // DrawBar never ends its line; without this the counts would be written onto the bar.
            stderr.WriteLine();
        }

        var text = AnnotatedRecord.Write(game, analysis);
        if (outPath is null)
        {
            stdout.Write(text);
        }
        else
        {
            // The file is opened only now, so an analysis that fails leaves an existing OUT as it
            // was.
            WriteRecord(outPath, text);
        }

        // Goes to standard error even without a bar, so that standard output holds nothing but the
        // record and can be piped.
        stderr.WriteLine($"{analysis.Opening ?? "no opening named"}; red {CountsText(analysis.CountsOf(red: true))}; black {CountsText(analysis.CountsOf(red: false))}");
        return 0;
    }

    private static PgnGame ReadRecord(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            // Exists is also false for a directory, which therefore gets this message.
            if (!info.Exists)
            {
                throw new UsageException($"{path}: no such file");
            }

            // The length comes from the file's directory entry, so an oversized file is refused
            // without being loaded.
            if (info.Length > MaxBytes)
            {
                throw new UsageException($"{path}: the file is {info.Length} bytes long, more than the {MaxBytes} a game record may have");
            }

            // With throwOnInvalidBytes a wrong byte raises DecoderFallbackException; the default
            // would quietly put replacement characters into the names and comments that are
            // written back.
            text = File.ReadAllText(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true));
        }
        catch (DecoderFallbackException)
        {
            throw new UsageException($"{path}: the file is not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{path}: cannot be read: {e.Message}");
        }

        try
        {
            return Pgn.Read(text);
        }
        catch (PgnFormatException e)
        {
            throw new UsageException($"{path}: {e.Message}");
        }
    }

    private static void WriteRecord(string path, string text)
    {
        try
        {
            File.WriteAllText(path, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{path}: cannot be written: {e.Message}");
        }
    }

    private static void DrawBar(TextWriter stderr, AnalysisProgress progress)
    {
        // Multiplied before dividing, as integer division would otherwise give 0 until the end: 5
        // of 20 gives 150 / 20 = 7 filled and 23 dots. Max keeps a total of 0 from dividing by
        // zero. Done must not exceed Total, or the count of dots turns negative and the string
        // constructor throws.
        var filled = progress.Done * BarWidth / Math.Max(progress.Total, 1);
        // The carriage return draws over the previous bar, and the three trailing spaces wipe what
        // a longer score text left behind.
        stderr.Write($"\r[{new string('#', filled)}{new string('.', BarWidth - filled)}] {progress.Done}/{progress.Total} {progress.Last.Score.ToText()}   ");
        stderr.Flush();
    }

    private static string CountsText(MarkCounts counts) => string.Create(CultureInfo.InvariantCulture, $"{counts.Dubious} ?!, {counts.Mistakes} ?, {counts.Blunders} ??");
}
