/*
 * Checks how WindowOptions reads the command line of the window and that its help text keeps up
 * with the input script commands. Parse returns a pair: options with a null error on success, or
 * null options with a one-line error. The good cases compare the whole options object, so an
 * option that was not given must keep its default.
 */
namespace Xiangqi.Tests.App;

public sealed class WindowOptionsTests
{
    [Theory]
    [InlineData("wait 1")]
    [InlineData("waittext 黑方走")]
    [InlineData("move 10 20")]
    [InlineData("click 10 20")]
    [InlineData("clickobj BtnStandalone")]
    [InlineData("type 127.0.0.1")]
    [InlineData("key enter")]
    [InlineData("screenshot shot.png")]
    [InlineData("fen position.fen")]
    [InlineData("quit")]
    public void The_help_lists_every_command_an_input_script_reads(string line)
    {
        // The sample line must first pass the script parser itself, so the list cannot hold a
        // command that scripts do not read.
        Assert.Empty(Xiangqi.Engine.Raylib.InputScript.Parse(line).Errors);
        var verb = line.Split(' ')[0];
        // The verb must open an indented line of the help and be followed by a space, so the line
        // for clickobj cannot stand in for click.
        Assert.Matches($@"(?m)^\s+{verb} ", WindowOptions.Usage);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (options, error) = WindowOptions.Parse(["--screenshot", "/tmp/shot.png", "--frames", "120", "--input-script", "s.txt", "--fixed-step"]);

        Assert.Null(error);
        Assert.Equal(new WindowOptions { ScreenshotPath = "/tmp/shot.png", Frames = 120, InputScriptPath = "s.txt", FixedStep = true }, options);
    }

    /// <summary>
    /// The seconds are optional: with nothing or another option after --benchmark-fps they are 5.
    /// The last case shows that the order is free.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--benchmark-fps" }, 5.0, 0, false)]
    [InlineData(new[] { "--benchmark-fps", "8" }, 8.0, 0, false)]
    [InlineData(new[] { "--benchmark-fps", "2.5", "--uncapped" }, 2.5, 0, true)]
    [InlineData(new[] { "--benchmark-fps", "--stand-in-figures", "10" }, 5.0, 10, false)]
    [InlineData(new[] { "--uncapped", "--stand-in-figures", "3", "--benchmark-fps", "4" }, 4.0, 3, true)]
    public void The_benchmark_takes_its_seconds_when_given_and_its_load(string[] args, double seconds, int parts, bool uncapped)
    {
        var (options, error) = WindowOptions.Parse(args);

        Assert.Null(error);
        Assert.Equal(new WindowOptions { BenchmarkSeconds = seconds, StandInFigureParts = parts, Uncapped = uncapped }, options);
    }

    [Theory]
    [InlineData("--benchmark-fps", "0")]
    [InlineData("--benchmark-fps", "soon")]
    [InlineData("--benchmark-fps", "601")]
    [InlineData("--stand-in-figures", "10")]
    [InlineData("--benchmark-fps", "--stand-in-figures")]
    [InlineData("--benchmark-fps", "--stand-in-figures", "101")]
    [InlineData("--benchmark-fps", "--input-script", "s.txt")]
    [InlineData("--benchmark-fps", "--frames", "100")]
    [InlineData("--fullscreen")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--input-script")]
    public void A_bad_option_gives_one_line_and_no_options(params string[] args)
    {
        var (options, error) = WindowOptions.Parse(args);

        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }
}
