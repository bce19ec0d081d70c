namespace Xiangqi.Engine;

/// <summary>
/// The engine's log: plain lines, to standard error and to a file. Debug lines, the chatter of single
/// clicks and captures, go to the file alone: the terminal that started the game stays quiet in play.
/// </summary>
public sealed class Log
{
    private readonly List<string> lines = [];
    private readonly string? filePath;
    private readonly TextWriter? console;

    /// <param name="console">Where the lines are printed when <paramref name="toStandardError"/> is set; standard error by default.</param>
    public Log(string? filePath = null, bool toStandardError = true, TextWriter? console = null)
    {
        this.filePath = filePath;
        this.console = toStandardError ? console ?? Console.Error : null;
    }

    /// <summary>Every line written in this run, debug lines included, for tests and the screen.</summary>
    public IReadOnlyList<string> Lines => lines;

    public void Write(string line)
    {
        lines.Add(line);
        console?.WriteLine(line);
        Append(line);
    }

    /// <summary>A line that matters only to someone following the game's steps: kept in the file, never printed.</summary>
    public void Debug(string line)
    {
        lines.Add(line);
        Append("debug: " + line);
    }

    private void Append(string line)
    {
        if (filePath is null)
        {
            return;
        }

        try
        {
            File.AppendAllText(filePath, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}{Environment.NewLine}");
        }
        catch (IOException)
        {
            // A log that cannot be written must not stop the game.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
