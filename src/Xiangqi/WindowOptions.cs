using System.Globalization;

namespace Xiangqi;

/// <summary>The options of a window run, as given on the command line.</summary>
internal sealed record WindowOptions
{
    public const string Usage = """
        Usage: xiangqi [options]        play the game in a window
               xiangqi VERB ...         answer on the command line, without a window

        Options of the window:
          --screenshot PATH    save a PNG of the last frame when the run ends
          --frames N           quit after N frames
          --input-script FILE  drive the pointer from a script instead of the mouse;
                               implies --fixed-step, and the run ends with the script
          --fixed-step         advance the game by 1/60 s each frame, whatever the clock
          --help               print this text

        An input script has one command per line; '#' starts a comment:
          wait N          let N frames pass
          move X Y        move the pointer to window pixel X Y (one frame)
          click X Y       press at X Y on one frame, release on the next
          clickobj NAME   click the centre of the first active object of that name
          screenshot PATH save a PNG of the frame drawn last
          quit            end the run

        Exit codes: 0 done, 1 no window could be opened, 2 bad options,
                    3 an input script line failed, 4 the screenshot could not be saved.
        """;

    public string? ScreenshotPath { get; init; }

    public int? Frames { get; init; }

    public string? InputScriptPath { get; init; }

    public bool FixedStep { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The options, or one line saying what is wrong with them.</summary>
    public static (WindowOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--fixed-step":
                    options = options with { FixedStep = true };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot)
                    {
                        return (null, "--screenshot needs a file path");
                    }

                    options = options with { ScreenshotPath = shot };
                    break;
                case "--input-script":
                    if (Value() is not { Length: > 0 } script)
                    {
                        return (null, "--input-script needs a file path");
                    }

                    options = options with { InputScriptPath = script };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        return (null, "--frames needs a whole number of frames, at least 1");
                    }

                    options = options with { Frames = frames };
                    break;
                default:
                    return (null, $"unknown option '{arg}'");
            }
        }

        return (options, null);
    }
}
