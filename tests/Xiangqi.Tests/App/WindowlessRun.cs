using System.Diagnostics;

namespace Xiangqi.Tests.App;

/// <summary>The built executable run with the given arguments and no display, its exit code and both outputs.</summary>
internal static class WindowlessRun
{
    public static async Task<(int Code, string Output, string Errors)> Of(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "xiangqi.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // No display: were a window tried, the run would end with code 1 instead.
        start.Environment["DISPLAY"] = "";
        start.Environment["WAYLAND_DISPLAY"] = "";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await output, errors);
    }
}
