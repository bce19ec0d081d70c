using System.Text;

namespace Xiangqi.Engine;

/// <summary>
/// The engine's log: plain lines, to standard error and to a file. Debug lines, the chatter of single
/// clicks and captures, go to the file alone: the terminal that started the game stays quiet in play.
/// However long the game runs, the log holds bounded room: in memory only the latest lines, and on disk
/// the file up to a size cap, after which it moves aside (<c>xiangqi.log.1</c>, older ones on to
/// <c>.2</c>, <c>.3</c>) and a new one begins.
/// </summary>
public sealed class Log
{
    /// <summary>Lines kept in memory.</summary>
    public const int KeptLines = 2000;

    /// <summary>The size a log file may reach before it is moved aside.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>Older log files kept beside the current one.</summary>
    public const int KeptOldFiles = 3;

    private readonly object gate = new();
    private readonly Queue<string> lines = new(KeptLines);
    private readonly string? filePath;
    private readonly long maxFileBytes;
    private readonly TextWriter? console;

    /// <param name="console">Where the lines are printed when <paramref name="toStandardError"/> is set; standard error by default.</param>
    /// <param name="maxFileBytes">The size at which the file is moved aside for a new one.</param>
    public Log(string? filePath = null, bool toStandardError = true, TextWriter? console = null, long maxFileBytes = DefaultMaxFileBytes)
    {
        this.filePath = filePath;
        this.maxFileBytes = maxFileBytes;
        this.console = toStandardError ? console ?? Console.Error : null;
    }

    /// <summary>The latest lines written in this run (at most <see cref="KeptLines"/>), debug lines included, for tests and the screen.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>The name of the <paramref name="age"/>th older file beside the log file <paramref name="path"/> (1 the newest of them).</summary>
    public static string OldFile(string path, int age) => $"{path}.{age}";

    public void Write(string line)
    {
        lock (gate)
        {
            Keep(line);
            console?.WriteLine(line);
            Append(line);
        }
    }

    /// <summary>A line that matters only to someone following the game's steps: kept in the file, never printed.</summary>
    public void Debug(string line)
    {
        lock (gate)
        {
            Keep(line);
            Append("debug: " + line);
        }
    }

    private void Keep(string line)
    {
        if (lines.Count == KeptLines)
        {
            lines.Dequeue();
        }

        lines.Enqueue(line);
    }

    private void Append(string line)
    {
        if (filePath is null)
        {
            return;
        }

        var bytes = Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}{Environment.NewLine}");
        try
        {
            // The size is read from the file itself, so that two games writing one log still keep it to its cap.
            if (new FileInfo(filePath) is { Exists: true } file && file.Length > 0 && file.Length + bytes.Length > maxFileBytes)
            {
                MoveAside(filePath);
            }

            using var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            stream.Write(bytes);
        }
        catch (IOException)
        {
            // A log that cannot be written must not stop the game.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Moves the full file to <c>.1</c>, each older one a place on, and drops the oldest.</summary>
    private static void MoveAside(string path)
    {
        File.Delete(OldFile(path, KeptOldFiles));
        for (var age = KeptOldFiles - 1; age >= 1; age--)
        {
            if (File.Exists(OldFile(path, age)))
            {
                File.Move(OldFile(path, age), OldFile(path, age + 1), overwrite: true);
            }
        }

        File.Move(path, OldFile(path, 1), overwrite: true);
    }
}
