using System.Diagnostics;

namespace Xiangqi.Tests.App;

/// <summary>--open FILE.pgn: refused in one line without a path, beside another game, or when the file is malformed.</summary>
public sealed class OpenRecordOptionTests
{
    [Theory]
    [InlineData(new[] { "--open" }, "--open needs the path of a game record (.pgn)")]
    [InlineData(new[] { "--open", "a.pgn", "--fen", "4k4/9/9/9/9/9/9/9/4p4/3K1R3 b" }, "--open and --fen both choose the game to show; give one of them")]
    [InlineData(new[] { "--open", "a.pgn", "--benchmark-fps" }, "--benchmark-fps plays a game of its own; it opens no record")]
    public void The_record_option_is_refused_in_one_line_without_a_path_or_beside_another_game(string[] args, string message)
    {
        var (options, error) = WindowOptions.Parse(args);

        Assert.Null(options);
        Assert.Equal(message, error);
    }

    [Fact]
    public async Task The_executable_refuses_a_malformed_record_with_one_line_and_code_2_before_any_window()
    {
        var path = Path.GetTempFileName();
        try
        {
            await File.WriteAllTextAsync(path, "[Game \"Chinese Chess\"]\n\n1. h2e2 h2e3\n");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "xiangqi.dll"));
            start.ArgumentList.Add("--open");
            start.ArgumentList.Add(path);
            // No display: were a window tried, the run would end with code 1 instead.
            start.Environment["DISPLAY"] = "";
            start.Environment["WAYLAND_DISPLAY"] = "";
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(2, process.ExitCode);
            Assert.Equal("", await output);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"xiangqi: cannot open the record {path}: line 3: move 2", line);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
