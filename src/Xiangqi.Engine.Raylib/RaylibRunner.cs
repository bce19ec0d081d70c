using System.Diagnostics;
using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>How a window run goes: when it stops, where the clock and pointer come from, what is saved at the end.</summary>
public sealed record RunSettings
{
    /// <summary>Stop after this many frames (none: run until the window closes or the game quits).</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Advance the game by exactly 1/60 s each frame, whatever the wall clock says.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Drives the pointer instead of the mouse; the run ends with the script. Implies a fixed step.</summary>
    public InputScript? Script { get; init; }

    /// <summary>A PNG of the last frame is saved here when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The game's position as text, which the script's "fen" writes; none while there is none.</summary>
    public Func<string?>? PositionText { get; init; }

    /// <summary>Holds the loop to <see cref="RaylibWindow.FramesPerSecond"/> (off: draws as fast as it can).</summary>
    public bool FrameCap { get; init; } = true;

    /// <summary>Drives the pointer and watches each frame instead of the mouse, on the real clock; the run ends with it.</summary>
    public IRunDriver? Driver { get; init; }
}

/// <summary>Something that plays the game by itself in the window: a benchmark, a demonstration.</summary>
public interface IRunDriver
{
    /// <summary>The pointer for the coming frame, or none to end the run.</summary>
    PointerState? NextFrame(Host host);

    /// <summary>Called once the frame is drawn and shown, and the frame cap's wait (<paramref name="capWait"/>) is over.</summary>
    void FrameShown(Host host, TimeSpan capWait);
}

/// <summary>
/// The frame loop of the window: each frame the window size goes to the host's screen, the mouse (or
/// the script) to its pointer, and the host steps one frame, drawing it.
/// </summary>
public sealed class RaylibRunner(Host host, RaylibRenderer renderer, RunSettings settings)
{
    public const int ExitDone = 0;
    public const int ExitScriptError = 3;
    public const int ExitScreenshotFailed = 4;

    public const float FixedFrameTime = 1f / 60f;

    // A frame that took longer (a stall, a breakpoint) counts as this long, so the game does not leap.
    public const float MaxFrameTime = 0.1f;

    /// <summary>Runs until the window closes, the game quits, the frame limit or the script's end; returns the exit code.</summary>
    public int Run()
    {
        var script = settings.Script;
        foreach (var error in script?.Errors ?? [])
        {
            host.Log.Write(error);
        }

        var player = script is null ? null : new InputScriptPlayer(script, host.Log, settings.PositionText);
        var fixedStep = settings.FixedStep || player is not null;
        host.Renderer = renderer;

        var pacer = settings.FrameCap ? new FramePacer(RaylibWindow.FramesPerSecond) : null;
        using var mouse = player is null && settings.Driver is null ? new Mouse(host.Log) : null;
        var frameStart = Stopwatch.GetTimestamp();
        var frames = 0;
        while (!host.QuitRequested && !Rl.WindowShouldClose() && !LimitReached(frames))
        {
            RaylibWindow.KeepAllowedSize();
            host.Screen.Resize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
            var pointer = player is not null ? player.NextFrame(host, path => renderer.SaveScreenshot(host, path))
                : settings.Driver is { } driver ? driver.NextFrame(host)
                : mouse!.Read();
            if (pointer is not { } p)
            {
                break;
            }

            foreach (var change in p.Changes ?? [])
            {
                host.Input.Set(p.Position, change);
            }

            host.Input.Set(p.Position, p.Down);
            if (player is null && settings.Driver is null)
            {
                host.Input.AddWheel(Rl.GetMouseWheelMove());
            }

            ReadKeyboard(host.Keyboard);
            // The time since the last frame began: its work, its showing and its wait.
            var lastFrame = (float)Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            frameStart = Stopwatch.GetTimestamp();
            host.Step(fixedStep ? FixedFrameTime : Math.Clamp(lastFrame, 0f, MaxFrameTime));
            var waited = pacer?.WaitForNextFrame() ?? TimeSpan.Zero;
            settings.Driver?.FrameShown(host, waited);
            frames++;
        }

        if (settings.ScreenshotPath is { } shot)
        {
            if (renderer.SaveScreenshot(host, shot) is { } why)
            {
                host.Log.Write($"Screenshot {shot} could not be saved: {why}");
                return ExitScreenshotFailed;
            }

            host.Log.Write($"Screenshot saved to {shot}.");
        }

        var scriptFailures = (script?.Errors.Count ?? 0) + (player?.FailedCommands ?? 0);
        return scriptFailures > 0 ? ExitScriptError : ExitDone;
    }

    /// <summary>The characters typed since the last frame and the editing keys pressed (held ones as the platform repeats them).</summary>
    private static void ReadKeyboard(KeyboardInput keyboard)
    {
        for (var code = Rl.GetCharPressed(); code != 0; code = Rl.GetCharPressed())
        {
            if (code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                keyboard.Type(char.ConvertFromUtf32(code));
            }
        }

        // The queue of pressed keys keeps a tap that went down and up between two frames, which the
        // key's state alone would miss; a held key's repeats come from its state.
        for (var code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
        {
            if (KeyOf((KeyboardKey)code) is { } key)
            {
                keyboard.Press(key);
            }
        }

        foreach (var (raylibKey, key) in ReadKeys)
        {
            if (Rl.IsKeyPressedRepeat(raylibKey))
            {
                keyboard.Press(key);
            }
        }
    }

    private static Key? KeyOf(KeyboardKey raylibKey)
    {
        foreach (var (k, key) in ReadKeys)
        {
            if (k == raylibKey)
            {
                return key;
            }
        }

        return null;
    }

    private static readonly (KeyboardKey RaylibKey, Key Key)[] ReadKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
    ];

    private bool LimitReached(int frames) => settings.FrameLimit is { } limit && frames >= limit;

    /// <summary>
    /// The mouse for one frame: raylib's position and button state, with the presses and releases it
    /// missed between two polls taken from the X server's raw events where there are any.
    /// </summary>
    private sealed class Mouse(Log log) : IDisposable
    {
        private readonly X11RawButtons? raw = X11RawButtons.Open(log);
        private readonly ButtonEventMerger merger = new();

        public PointerState Read()
        {
            var position = Rl.GetMousePosition();
            var down = Rl.IsMouseButtonDown(MouseButton.Left);
            if (raw is null)
            {
                return new PointerState(position, down);
            }

            // The raw events are the device's, wherever the pointer is: only those over the window count.
            var changes = merger.Next(raw.Read(take: Rl.IsCursorOnScreen()), down);
            return new PointerState(position, down, [.. changes]);
        }

        public void Dispose() => raw?.Dispose();
    }
}
