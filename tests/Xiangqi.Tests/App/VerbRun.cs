namespace Xiangqi.Tests.App;

/// <summary>A command-line verb run in the process, its exit code and both outputs, as the verb tests read them.</summary>
internal static class VerbRun
{
    public static (int Code, string Output, string Errors) Of(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = AnalysisCommands.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public static string[] Lines(string text) =>
        text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The call is refused as bad input: exit code 2, nothing on standard output, and this one line on standard error.</summary>
    public static void AssertRefused(string message, string[] args)
    {
        var (code, output, errors) = Of(args);

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Equal([message], Lines(errors));
    }
}
