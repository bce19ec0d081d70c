using Xiangqi.Engine;

namespace Xiangqi.Tests.Engine;

/// <summary>The log holds bounded room however much is written: the latest lines in memory, a few capped files on disk.</summary>
public sealed class LogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("xiangqi-log-").FullName;

    private string FilePath => Path.Combine(folder, "xiangqi.log");

    [Fact]
    public void The_log_keeps_only_its_latest_lines_in_memory()
    {
        var log = new Log(toStandardError: false);

        for (var i = 0; i < Log.KeptLines + 500; i++)
        {
            log.Write($"line {i}");
        }

        Assert.Equal(Log.KeptLines, log.Lines.Count);
        Assert.Equal("line 500", log.Lines[0]);
        Assert.Equal($"line {Log.KeptLines + 499}", log.Lines[^1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_full_log_file_is_moved_aside_and_only_a_few_old_files_are_kept(int writers)
    {
        // Two games on one settings folder write one log; each keeps to the cap by the file's own size.
        const int Cap = 1000;
        var logs = Enumerable.Range(0, writers).Select(_ => new Log(FilePath, toStandardError: false, maxFileBytes: Cap)).ToArray();

        for (var i = 0; i < 400; i++)
        {
            logs[i % writers].Write($"line {i:000} " + new string('x', 20));
        }

        var files = Enumerable.Range(1, Log.KeptOldFiles).Select(age => Log.OldFile(FilePath, age)).Reverse().Append(FilePath).ToArray();
        Assert.All(files, file => Assert.InRange(new FileInfo(file).Length, 1, Cap));
        Assert.False(File.Exists(Log.OldFile(FilePath, Log.KeptOldFiles + 1)));
        Assert.Equal(Log.KeptOldFiles + 1, Directory.GetFiles(folder).Length);

        // Oldest file first, the lines run on without a gap up to the last one written.
        var numbers = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(399, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
