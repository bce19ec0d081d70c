using System.Globalization;
using System.Numerics;

namespace Xiangqi.Engine.Raylib;

/// <summary>One line of an input script, with the line number it came from.</summary>
public abstract record ScriptCommand(int Line);

/// <summary>Lets frames pass with the pointer released where it is.</summary>
public sealed record WaitCommand(int Line, int Frames) : ScriptCommand(Line);

/// <summary>Moves the released pointer to a window point (one frame).</summary>
public sealed record MoveCommand(int Line, Vector2 Position) : ScriptCommand(Line);

/// <summary>
/// Presses at a window point on one frame and releases on the next ("click"), or presses and releases
/// before one frame, as a touchpad tap or a synthetic click may ("tap").
/// </summary>
public sealed record ClickCommand(int Line, Vector2 Position, bool InOneFrame = false) : ScriptCommand(Line);

/// <summary>Clicks ("clickobj") or taps ("tapobj") the centre of the first object with this name that the window shows.</summary>
public sealed record ClickObjectCommand(int Line, string Name, bool InOneFrame = false) : ScriptCommand(Line);

/// <summary>Saves a picture of the frame drawn last.</summary>
public sealed record ScreenshotCommand(int Line, string Path) : ScriptCommand(Line);

/// <summary>Writes the game's position, as the game describes it (FEN), to a file.</summary>
public sealed record PositionCommand(int Line, string Path) : ScriptCommand(Line);

/// <summary>Types the text into the game (one frame), as the keyboard would.</summary>
public sealed record TypeCommand(int Line, string Text) : ScriptCommand(Line);

/// <summary>Presses a key (one frame): enter, backspace, delete, escape, left, right, home, end.</summary>
public sealed record KeyCommand(int Line, Key Key) : ScriptCommand(Line);

/// <summary>
/// Lets frames pass until an active label shows exactly this text, at most
/// <see cref="InputScript.MaxTextWaitFrames"/>: what another program does (a network peer's move)
/// comes after no fixed number of frames.
/// </summary>
public sealed record WaitTextCommand(int Line, string Text) : ScriptCommand(Line);

/// <summary>Ends the run.</summary>
public sealed record QuitCommand(int Line) : ScriptCommand(Line);

/// <summary>
/// A small script that drives the pointer for automated checks: one command per line, '#' starts a
/// comment. Commands: wait N, waittext TEXT, move X Y, click X Y, clickobj NAME, tap X Y, tapobj NAME,
/// type TEXT, key NAME, screenshot PATH, fen PATH, quit.
/// </summary>
public sealed class InputScript
{
    /// <summary>The longest wait of one line: an hour of frames at 60 a second.</summary>
    public const int MaxWaitFrames = 60 * 60 * 60;

    /// <summary>The longest waittext: two minutes of frames at 60 a second; then the line fails and the script goes on.</summary>
    public const int MaxTextWaitFrames = 60 * 120;

    /// <summary>A script of clicks is a few kilobytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private InputScript(IReadOnlyList<ScriptCommand> commands, IReadOnlyList<string> errors)
    {
        Commands = commands;
        Errors = errors;
    }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>One line for each line that could not be read; those lines are skipped.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>Reads and parses the script at <paramref name="path"/>: a regular file of at most <see cref="MaxFileBytes"/>.</summary>
    public static InputScript Load(string path) => Parse(BoundedFile.ReadAllText(path, MaxFileBytes));

    public static InputScript Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var errors = new List<string>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNumber = i + 1;
            var content = StripComment(lines[i]).Trim();
            if (content.Length == 0)
            {
                continue;
            }

            var result = ParseLine(lineNumber, content);
            if (result.Command is { } command)
            {
                commands.Add(command);
            }
            else
            {
                errors.Add($"input script line {lineNumber}: {result.Error} (\"{EchoedText.Cut(content)}\")");
            }
        }

        return new InputScript(commands, errors);
    }

    private static string StripComment(string line)
    {
        var hash = line.IndexOf('#', StringComparison.Ordinal);
        return hash < 0 ? line : line[..hash];
    }

    private static (ScriptCommand? Command, string? Error) ParseLine(int line, string content)
    {
        var space = content.IndexOfAny([' ', '\t']);
        var verb = space < 0 ? content : content[..space];
        var rest = space < 0 ? "" : content[(space + 1)..].Trim();
        var words = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        switch (verb)
        {
            case "wait":
                return words.Length == 1 && int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames <= MaxWaitFrames
                    ? (new WaitCommand(line, frames), null)
                    : (null, $"wait needs a whole number of frames from 0 to {MaxWaitFrames}");
            case "waittext":
                return rest.Length > 0 ? (new WaitTextCommand(line, rest), null) : (null, "waittext needs the text to wait for");
            case "move":
                return ParsePoint(words) is { } to ? (new MoveCommand(line, to), null) : (null, "move needs two numbers X Y");
            case "click":
                return ParsePoint(words) is { } at ? (new ClickCommand(line, at), null) : (null, "click needs two numbers X Y");
            case "clickobj":
                return rest.Length > 0 ? (new ClickObjectCommand(line, rest), null) : (null, "clickobj needs an object name");
            case "tap":
                return ParsePoint(words) is { } tapAt ? (new ClickCommand(line, tapAt, InOneFrame: true), null) : (null, "tap needs two numbers X Y");
            case "tapobj":
                return rest.Length > 0 ? (new ClickObjectCommand(line, rest, InOneFrame: true), null) : (null, "tapobj needs an object name");
            case "screenshot":
                return rest.Length > 0 ? (new ScreenshotCommand(line, rest), null) : (null, "screenshot needs a file path");
            case "fen":
                return rest.Length > 0 ? (new PositionCommand(line, rest), null) : (null, "fen needs a file path");
            case "type":
                return rest.Length > 0 ? (new TypeCommand(line, rest), null) : (null, "type needs the text to type");
            case "key":
                return words.Length == 1 && words[0].All(char.IsAsciiLetter) && Enum.TryParse<Key>(words[0], ignoreCase: true, out var key)
                    ? (new KeyCommand(line, key), null)
                    : (null, $"key needs one of {string.Join(", ", Enum.GetNames<Key>().Select(n => n.ToLowerInvariant()))}");
            case "quit":
                return words.Length == 0 ? (new QuitCommand(line), null) : (null, "quit takes nothing after it");
            default:
                return (null, $"unknown command '{verb}'");
        }
    }

    private static Vector2? ParsePoint(string[] words)
    {
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        return words.Length == 2
            && float.TryParse(words[0], style, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(words[1], style, CultureInfo.InvariantCulture, out var y)
            ? new Vector2(x, y)
            : null;
    }
}
