using System.Collections.Concurrent;
using System.Diagnostics;

namespace Xiangqi.Tests.App;

/// <summary>
/// The real executable run as <c>xiangqi uci</c>, spoken to through its standard input and output as a
/// GUI would. Lines are read on a thread of their own; a wait for a line gives up after a generous
/// time, which only a hang reaches.
/// </summary>
internal sealed class UciClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly BlockingCollection<string> lines = [];
    private readonly List<string> seen = [];
    private readonly Thread reader;

    public UciClient()
    {
        // The executable is a reference of the tests, so its build lies beside them.
        var exe = Path.Combine(AppContext.BaseDirectory, "xiangqi.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(exe);
        start.ArgumentList.Add("uci");
        process = Process.Start(start) ?? throw new InvalidOperationException("the engine did not start");
        process.StandardInput.AutoFlush = true;
        reader = new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
            }

            lines.CompleteAdding();
        }) { IsBackground = true };
        reader.Start();
    }

    /// <summary>Every line read so far.</summary>
    public IReadOnlyList<string> Seen => seen;

    public void Send(params string[] commands)
    {
        foreach (var command in commands)
        {
            process.StandardInput.WriteLine(command);
        }
    }

    /// <summary>The lines up to and with the first that <paramref name="last"/> accepts; fails the test when none comes.</summary>
    public List<string> ReadUntil(Func<string, bool> last)
    {
        var read = new List<string>();
        while (true)
        {
            if (!lines.TryTake(out var line, Patience))
            {
                throw new Xunit.Sdk.XunitException($"no awaited line from the engine; it wrote: {string.Join(" | ", seen.TakeLast(20))}");
            }

            read.Add(line);
            seen.Add(line);
            if (last(line))
            {
                return read;
            }
        }
    }

    public List<string> ReadUntilStarting(string prefix) => ReadUntil(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Closes the engine's input and waits for it to end; its exit code and what it wrote after.</summary>
    public (int Code, List<string> Tail) CloseInput()
    {
        process.StandardInput.Close();
        var rest = new List<string>();
        while (lines.TryTake(out var line, Patience))
        {
            rest.Add(line);
            seen.Add(line);
        }

        if (!lines.IsCompleted || !process.WaitForExit(Patience))
        {
            throw new Xunit.Sdk.XunitException("the engine did not end at the end of its input");
        }

        return (process.ExitCode, rest);
    }

    public bool WaitForExit() => process.WaitForExit(Patience);

    public int ExitCode => process.ExitCode;

    public string Errors() => process.StandardError.ReadToEnd();

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        // The reader ends with the engine's output; only then is its collection let go.
        if (reader.Join(Patience))
        {
            lines.Dispose();
        }

        process.Dispose();
    }
}
