// Plays the game in a window: `dotnet play.cs` from the repository. It starts the Release build of
// src/Xiangqi, and builds it first only when a file under src/ or a build setting at the root is newer
// than the last build this way; a start with nothing changed skips the build check of `dotnet run`.
// Arguments after the file name go to the game: `dotnet play.cs -- --help`.
using System.Diagnostics;

var root = AppContext.GetData("EntryPointFileDirectoryPath") as string ?? Directory.GetCurrentDirectory();
var project = Path.Combine(root, "src", "Xiangqi");
var output = Path.Combine(project, "bin", "Release", "net10.0");
var game = Path.Combine(output, "xiangqi.dll");
var stamp = Path.Combine(output, "play.built");
var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

if (!File.Exists(game) || !File.Exists(stamp) || NewestInput(root) > File.GetLastWriteTimeUtc(stamp))
{
    var built = Run(dotnet, ["build", "-c", "Release", project, "-nologo", "-v", "quiet"]);
    if (built != 0)
    {
        Console.Error.WriteLine("play: the build failed; the game was not started.");
        return built;
    }

    File.WriteAllText(stamp, DateTime.UtcNow.ToString("O"));
}

return Run(dotnet, [game, .. args]);

// The newest write time among the sources and assets (folders too, so a removed file counts) and the
// build settings at the root; bin and obj folders are the build's own.
static DateTime NewestInput(string root)
{
    var newest = DateTime.MinValue;
    foreach (var name in new[] { "Directory.Build.props", "Directory.Packages.props", ".editorconfig", "global.json" })
    {
        var path = Path.Combine(root, name);
        if (File.Exists(path))
        {
            newest = Max(newest, File.GetLastWriteTimeUtc(path));
        }
    }

    var folders = new Stack<string>([Path.Combine(root, "src")]);
    while (folders.Count > 0)
    {
        var folder = folders.Pop();
        newest = Max(newest, Directory.GetLastWriteTimeUtc(folder));
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            newest = Max(newest, File.GetLastWriteTimeUtc(file));
        }

        foreach (var sub in Directory.EnumerateDirectories(folder))
        {
            if (Path.GetFileName(sub) is not ("bin" or "obj"))
            {
                folders.Push(sub);
            }
        }
    }

    return newest;
}

static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;

static int Run(string file, string[] arguments)
{
    var start = new ProcessStartInfo(file) { UseShellExecute = false };
    foreach (var argument in arguments)
    {
        start.ArgumentList.Add(argument);
    }

    using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {file}");
    process.WaitForExit();
    return process.ExitCode;
}
