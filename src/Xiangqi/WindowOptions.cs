/*
 * Turns the command line of a window run into an immutable set of options, or into one line of
 * text saying why it is refused. Parse walks the words from left to right, replacing the record
 * with a changed copy for each option, and stops at the first word it cannot take. Once all words
 * are read, Conflict checks the finished record for options that exclude each other, so their
 * order on the command line does not matter there. Refusals come back as the Error half of the
 * pair, and exactly one half is set.
 */
using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Boards;

namespace Xiangqi;

/// <summary>The options of a window run, as given on the command line.</summary>
internal sealed record WindowOptions
{
    /// <summary>
    /// Plain text, not interpolated: the 5 seconds, the exit codes and the option names are written
    /// out by hand and must be changed together with the code. The 130 triangles are the mean of
    /// the two meshes of StandInFigures: 9 × 9 × 2 = 162 for the ball, 25 × 4 = 100 for the post,
    /// so 131.
    /// </summary>
    public const string Usage = """
        Usage: xiangqi [options]        play the game in a window
               xiangqi VERB ...         answer on the command line, without a window; the verbs
                                        moves, perft, eval, search, bench, status, notation,
                                        analyse, uci and bot each tell their own use with
                                        xiangqi VERB --help

        Options of the window:
          --fen FEN            start a game between two players from the position FEN
                               (one quoted argument) instead of the start menu; a
                               position no game is played from is refused with the
                               reason, as the verbs refuse it (xiangqi moves --help)
          --screenshot PATH    save a PNG of the last frame when the run ends
          --frames N           quit after N frames
          --input-script FILE  drive the pointer from a script instead of the mouse;
                               implies --fixed-step, and the run ends with the script
          --fixed-step         advance the game by 1/60 s each frame, whatever the clock
          --uncapped           draw as fast as the machine can, without the 60 fps cap
          --open FILE.pgn      open a game record to step through it with the move list
                               (a malformed file is named with its line, exit code 2)
          --help               print this text

        Frame-rate benchmark:
          --benchmark-fps [SECONDS]  open the game at 1280x800, start a two-player game through
                                     the menus, play moves by itself, and after a warm-up print the
                                     frame rate and frame times of SECONDS (default 5) of play
          --stand-in-figures N       with --benchmark-fps: stand N animated mesh parts (about 130
                                     triangles each, shared meshes, textured) on every piece disc,
                                     a load like the figures' (10 is about one figure each)
          (--uncapped and --screenshot go with it too.) It holds 60 fps when 99% of the frames
          take at most 1/60 s and 1 ms; it exits with 0 whatever the verdict.

        An input script has one command per line; '#' starts a comment:
          wait N          let N frames pass
          move X Y        move the pointer to window pixel X Y (one frame)
          click X Y       press at X Y on one frame, release on the next
          clickobj NAME   click the centre of the first object of that name shown in the window
          tap X Y         press and release at X Y between two frames, as a quick tap does
          tapobj NAME     tap the centre of the first object of that name shown in the window
          type TEXT       type TEXT on the keyboard (one frame)
          key NAME        press a key (one frame): enter, backspace, delete, escape,
                          left, right, home or end
          waittext TEXT   let frames pass until a shown label reads TEXT (at most two minutes)
          screenshot PATH save a PNG of the frame drawn last
          fen PATH        write the position the board shows as FEN, with the side to move
          quit            end the run

        Exit codes: 0 done, 1 no window could be opened, 2 bad options,
                    3 an input script line failed, 4 the screenshot could not be saved.
        """;

    /// <summary>
    /// Taken when --benchmark-fps is the last word or is followed by another option.
    /// </summary>
    public const double DefaultBenchmarkSeconds = 5;

    /// <summary>
    /// The limit itself is accepted: 600 passes, 600.5 is refused.
    /// </summary>
    private const double MaxBenchmarkSeconds = 600;
    /// <summary>
    /// Inclusive too, so 100 parts pass and 101 are refused.
    /// </summary>
    private const int MaxStandInFigureParts = 100;

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// None when --frames was not given; a number from Parse is at least 1.
    /// </summary>
    public int? Frames { get; init; }

    public string? InputScriptPath { get; init; }

    /// <summary>
    /// Tells only whether --fixed-step itself was given: Parse leaves it false for --input-script
    /// alone, so the fixed step which that option implies has to be read from InputScriptPath.
    /// </summary>
    public bool FixedStep { get; init; }

    /// <summary>
    /// Parse goes on after --help, so a bad word later on the line still gives an error in place of
    /// the options.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>The position a two-player game starts from, checked to be playable; none for the start menu.</summary>
    public string? StartFen { get; init; }

    public bool Uncapped { get; init; }

    /// <summary>The game record to open in the game, or none.</summary>
    public string? OpenRecordPath { get; init; }

    /// <summary>Seconds of play the frame-rate benchmark measures; none for a normal run.</summary>
    public double? BenchmarkSeconds { get; init; }

    /// <summary>Animated mesh parts the benchmark stands on every piece disc.</summary>
    public int StandInFigureParts { get; init; }

    /// <summary>The options, or one line saying what is wrong with them.</summary>
    public static (WindowOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Starts with everything off, none or zero. An option given twice simply overwrites its
        // first value.
        var options = new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next word and moves i past it, so the loop does not read the value as an
            // option. It gives null at the end of the line, and must be called only once per
            // option, since each call uses up a word.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--fixed-step":
                    options = options with { FixedStep = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--benchmark-fps":
                    var seconds = DefaultBenchmarkSeconds;
                    // The seconds are optional, so the next word is looked at before i moves: in
                    // "--benchmark-fps --uncapped" the second word stays for the loop and the
                    // default holds.
                    if (i + 1 < args.Count && IsBenchmarkSeconds(args[i + 1]))
                    {
                        // Only digits and a decimal point are allowed here: "2.5" is read, while
                        // "-1" and "1e3" get past the look-ahead and are refused with the range.
                        if (!double.TryParse(args[++i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds)
                            || seconds <= 0 || seconds > MaxBenchmarkSeconds)
                        {
                            return (null, $"--benchmark-fps takes a number of seconds above 0 and at most {MaxBenchmarkSeconds}");
                        }
                    }

                    options = options with { BenchmarkSeconds = seconds };
                    break;
                case "--stand-in-figures":
                    // A missing value is null, which fails to parse and gets the same message.
                    // Signs are not allowed, so "-1" fails as well and only the upper limit needs
                    // a check of its own.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var parts) || parts > MaxStandInFigureParts)
                    {
                        return (null, $"--stand-in-figures needs a whole number of parts, 0 to {MaxStandInFigureParts}");
                    }

                    options = options with { StandInFigureParts = parts };
                    break;
                case "--screenshot":
                    // The length pattern refuses an empty word as well as a missing one.
                    if (Value() is not { Length: > 0 } shot)
                    {
                        return (null, "--screenshot needs a file path");
                    }

                    options = options with { ScreenshotPath = shot };
                    break;
                case "--open":
                    if (Value() is not { Length: > 0 } record)
                    {
                        return (null, "--open needs the path of a game record (.pgn)");
                    }

                    options = options with { OpenRecordPath = record };
                    break;
                case "--fen":
                    // Only a missing word is caught here; an empty one goes on to FenProblem like
                    // any other text.
                    if (Value() is not { } fen)
                    {
                        return (null, "--fen needs a position in FEN, as one quoted argument");
                    }

                    if (FenProblem(fen) is { } problem)
                    {
                        return (null, $"--fen: {problem}");
                    }

                    options = options with { StartFen = fen };
                    break;
                case "--input-script":
                    if (Value() is not { Length: > 0 } script)
                    {
                        return (null, "--input-script needs a file path");
                    }

                    options = options with { InputScriptPath = script };
                    break;
                case "--frames":
                    // Zero parses as a whole number, so it needs the check against 1.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        return (null, "--frames needs a whole number of frames, at least 1");
                    }

                    options = options with { Frames = frames };
                    break;
                // Values have been consumed by their options, so a word without a dash that
                // arrives here belongs to none: in "--frames 10 20" it is the 20.
                default:
                    return (null, arg.StartsWith('-')
                        ? $"unknown option '{EchoedText.Cut(arg)}'"
                        : $"'{EchoedText.Cut(arg)}' is neither an option nor a value of one");
            }
        }

        // Must wait until the loop has ended, because a conflict may come from an option further
        // along.
        return options.Conflict() is { } conflict ? (null, conflict) : (options, null);
    }

    /// <summary>
    /// Whether the word after --benchmark-fps is its seconds rather than the next option: any word but
    /// an option, so that a negative number ("-1") is read, and refused, as the seconds it is meant as.
    /// </summary>
    private static bool IsBenchmarkSeconds(string word) =>
        !word.StartsWith('-') || double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>Why <paramref name="fen"/> is no position to play from, or none.</summary>
    private static string? FenProblem(string fen)
    {
        // ReadFen is called only for its exception: the position it reads is dropped and Parse
        // keeps the text. A FormatException becomes the reason shown to the user; any other
        // exception passes through.
        try
        {
            PositionCheck.ReadFen(fen);
            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>Options that cannot go together, or none.</summary>
    private string? Conflict()
    {
        // Comes before the benchmark checks, so --open with --fen gets this message whether or not
        // --benchmark-fps is there.
        if (OpenRecordPath is not null && StartFen is not null)
        {
            return "--open and --fen both choose the game to show; give one of them";
        }

        if (BenchmarkSeconds is null)
        {
            return StandInFigureParts > 0 ? "--stand-in-figures is an option of --benchmark-fps" : null;
        }

        if (OpenRecordPath is not null)
        {
            return "--benchmark-fps plays a game of its own; it opens no record";
        }

        // Uncapped, ScreenshotPath and StandInFigureParts are missing from this test because they
        // may go with the benchmark. An option added for normal runs only has to be added here.
        return InputScriptPath is not null || Frames is not null || FixedStep || StartFen is not null
            ? "--benchmark-fps plays by itself on the real clock; it takes no --input-script, --frames, --fixed-step or --fen"
            : null;
    }
}
