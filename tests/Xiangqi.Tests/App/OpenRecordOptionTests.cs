/*
 * Checks the refusals at two levels: WindowOptions.Parse returns null options and a bare message,
 * while a full run through WindowlessRun puts "error: " before the message and ends with code 2.
 */
namespace Xiangqi.Tests.App;

/// <summary>--open FILE.pgn and --fen FEN: refused in one line without a path, beside another game, or when the file or the position is malformed.</summary>
public sealed class OpenRecordOptionTests
{
    /// <summary>
    /// No case creates a.pgn: the clash between the options is what gets reported, not a missing
    /// file.
    /// </summary>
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
        // The temporary file exists from here on, so the refusal comes from its content and not
        // from a missing path.
        var path = Path.GetTempFileName();
        try
        {
            await File.WriteAllTextAsync(path, "[Game \"Chinese Chess\"]\n\n1. h2e2 h2e3\n");
            var (code, output, errors) = await WindowlessRun.Of("--open", path);

            Assert.Equal(2, code);
            Assert.Equal("", output);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"error: cannot open the record {path}: line 3: move 2", line);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task The_executable_refuses_a_malformed_position_with_one_line_and_code_2_before_any_window()
    {
        // The last letter of the bottom rank is Q where a chariot's R belongs, and the message
        // must quote that letter.
        var (code, output, errors) = await WindowlessRun.Of("--fen", "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNQ w");

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --fen: ", line);
        Assert.Contains("'Q'", line);
    }
}
