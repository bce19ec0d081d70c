/*
 * Checks that WindowOptions.Parse returns either complete options with a null error or null
 * options with a message of one line.
 */
namespace Xiangqi.Tests.Backend;

public sealed class WindowOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var (options, error) = WindowOptions.Parse(["--screenshot", "/tmp/shot.png", "--frames", "120", "--input-script", "s.txt", "--fixed-step"]);

        Assert.Null(error);
        Assert.Equal(new WindowOptions { ScreenshotPath = "/tmp/shot.png", Frames = 120, InputScriptPath = "s.txt", FixedStep = true }, options);
    }

    /// <summary>
    /// The rows cover an unknown name, options whose value is missing, and frame counts that are
    /// zero or not a number.
    /// </summary>
    [Theory]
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
