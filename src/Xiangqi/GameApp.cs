using Xiangqi.Core.Notation;
using Xiangqi.Engine;
using Xiangqi.Engine.Ads;
using Xiangqi.Engine.Raylib;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.Files;
using Xiangqi.Game.Scripts.MyAds;
using Xiangqi.Game.Scenes;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi;

/// <summary>The game in its window: reads the options, opens the window, builds the host and runs it.</summary>
public static class GameApp
{
    public const string WindowTitle = "中国象棋 3D";

    /// <summary>The game's settings folder: $XIANGQI_CONFIG_DIR when set, else the user's config folder "xiangqi".</summary>
    public static readonly SettingsLocation SettingsFolder = new("XIANGQI_CONFIG_DIR", "xiangqi");

    private const int ExitNoWindow = 1;
    private const int ExitBadOptions = 2;
    private const string IconResource = "Textures/piece_r_shuai";
    private const string AdsFileName = "ads.json";

    public static int Run(string[] args)
    {
        var (options, error) = WindowOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"error: {error}; xiangqi --help lists the options");
            return ExitBadOptions;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(WindowOptions.Usage);
            return RaylibRunner.ExitDone;
        }

        InputScript? script = null;
        if (options.InputScriptPath is { } scriptPath)
        {
            try
            {
                script = InputScript.Load(scriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
            {
                Console.Error.WriteLine($"error: cannot read the input script {scriptPath}: {e.Message}");
                return ExitBadOptions;
            }
        }

        PgnGame? record = null;
        if (options.OpenRecordPath is { } recordPath)
        {
            try
            {
                record = RecordFile.Read(recordPath);
            }
            catch (RecordFileException e)
            {
                Console.Error.WriteLine($"error: cannot open the record {recordPath}: {e.Message}");
                return ExitBadOptions;
            }
        }

        if (RaylibWindow.Open(WindowTitle, CannotOpenWindow) is { } reason)
        {
            return CannotOpenWindow(reason);
        }

        try
        {
            return RunInWindow(options, script, record);
        }
        finally
        {
            RaylibWindow.Close();
        }
    }

    /// <summary>Says why no window opens, in one line, and gives the exit code for it.</summary>
    private static int CannotOpenWindow(string reason)
    {
        Console.Error.WriteLine($"error: cannot open a window: {reason}");
        return ExitNoWindow;
    }

    private static int RunInWindow(WindowOptions options, InputScript? script, PgnGame? record)
    {
        var folder = SettingsFolder.Folder();
        var log = new Log(LogFile(folder));
        var settings = SettingsStore.Open(Path.Combine(folder, "settings.json"), log);
        var assetsRoot = Path.Combine(AppContext.BaseDirectory, "Assets");

        using var audio = new RaylibAudioDevice(assetsRoot, log);
        using var renderer = new RaylibRenderer();
        var host = new Host(new HostOptions
        {
            Scenes = GameScenes.CreateRegistry(),
            Log = log,
            Settings = settings,
            Audio = audio,
            AssetsRoot = assetsRoot,
            // The player's own account file first, then the one shipped with the game.
            Ads = GameAds.Service(AdsAccountFile.Load(log, Path.Combine(folder, AdsFileName), Path.Combine(assetsRoot, "Config", AdsFileName))),
            ScreenWidth = RaylibWindow.DefaultWidth,
            ScreenHeight = RaylibWindow.DefaultHeight,
        });
        if (host.Resources.LoadTexture(IconResource) is { } icon)
        {
            RaylibWindow.SetIcon(icon.FilePath);
        }

        if (options.BenchmarkSeconds is not null)
        {
            // The benchmark measures the game itself, not the title screen in front of it.
            host.LoadScene(GameScenes.Game);
            return FpsBenchmark.Run(host, renderer, options, Console.Out);
        }

        if (record is not null)
        {
            // A record opens in the game scene at once, without the title screen before it.
            using (host.Enter())
            {
                RecordOpening.Request(record);
            }

            host.LoadScene(GameScenes.Game);
        }
        else if (options.StartFen is { } fen)
        {
            // A position to play goes straight to the board, past the title screen.
            GameKeeper.OpenWithPosition(host, fen);
            host.LoadScene(GameScenes.Game);
        }
        else
        {
            host.LoadScene(GameScenes.FirstScene);
        }

        var run = new RunSettings
        {
            FrameLimit = options.Frames,
            FixedStep = options.FixedStep,
            Script = script,
            ScreenshotPath = options.ScreenshotPath,
            FrameCap = !options.Uncapped,
            PositionText = () => GameManager.Instance?.PositionAsFen(),
        };
        try
        {
            return new RaylibRunner(host, renderer, run).Run();
        }
        finally
        {
            // The scene is left as any scene is: its components end their work (a network game says goodbye).
            host.Close();
        }
    }

    /// <summary>The log file beside the settings, or none (standard error only) when the folder cannot be made.</summary>
    private static string? LogFile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return Path.Combine(folder, "xiangqi.log");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"xiangqi: cannot make the folder {folder} ({e.Message}); the log goes to standard error only.");
            return null;
        }
    }
}
