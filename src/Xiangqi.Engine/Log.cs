namespace Xiangqi.Engine;

/// <summary>The engine's log: plain lines without levels, to standard error and to a file.</summary>
public sealed class Log
{
    private readonly List<string> lines = [];
    private readonly string? filePath;
    private readonly bool toStandardError;

    public Log(string? filePath = null, bool toStandardError = true)
    {
        this.filePath = filePath;
        this.toStandardError = toStandardError;
    }

    /// <summary>Every line written in this run, for tests and the screen.</summary>
    public IReadOnlyList<string> Lines => lines;

    public void Write(string line)
    {
        lines.Add(line);
        if (toStandardError)
        {
            Console.Error.WriteLine(line);
        }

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
