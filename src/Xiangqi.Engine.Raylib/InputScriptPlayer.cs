using System.Numerics;
using Xiangqi.Engine.UI;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The pointer for one frame: where it is and whether its button is down, after the presses (true) and
/// releases (false) of <paramref name="Changes"/> since the last frame, when there were more than the
/// change of state tells (a click between two frames).
/// </summary>
public readonly record struct PointerState(Vector2 Position, bool Down, IReadOnlyList<bool>? Changes = null);

/// <summary>
/// Plays an input script frame by frame: before each frame it gives the pointer to set. A command
/// that cannot be carried out (no such object, a screenshot that cannot be saved) is logged with its
/// line and counted; the script goes on with the next line.
/// </summary>
/// <param name="positionText">The game's position as text for "fen", or none when it has none yet.</param>
public sealed class InputScriptPlayer(InputScript script, Log log, Func<string?>? positionText = null)
{
    private readonly Queue<PointerState> pending = new();
    private int next;

    /// <summary>Frames still to let pass for the current wait, counted rather than queued.</summary>
    private int waitingFrames;
    private Vector2 position;

    /// <summary>The waittext under way, with the frames it may still take.</summary>
    private WaitTextCommand? waitingText;
    private int textFramesLeft;

    /// <summary>Set once the script has run out or reached "quit".</summary>
    public bool Finished { get; private set; }

    /// <summary>Lines that could not be carried out while playing.</summary>
    public int FailedCommands { get; private set; }

    /// <summary>The pointer for the coming frame, or none when the script has ended.</summary>
    /// <param name="host">The host whose scene clickobj looks into.</param>
    /// <param name="saveScreenshot">Saves the last drawn frame to a path; gives why not when it could not.</param>
    public PointerState? NextFrame(Host host, Func<string, string?> saveScreenshot)
    {
        while (pending.Count == 0)
        {
            if (waitingFrames > 0)
            {
                waitingFrames--;
                return new PointerState(position, false);
            }

            if (waitingText is { } waitText)
            {
                if (Shows(host, waitText.Text))
                {
                    waitingText = null;
                }
                else if (textFramesLeft-- > 0)
                {
                    return new PointerState(position, false);
                }
                else
                {
                    waitingText = null;
                    Fail(waitText, $"no label showed '{waitText.Text}' within {InputScript.MaxTextWaitFrames} frames");
                }

                continue;
            }

            if (Finished || next >= script.Commands.Count)
            {
                Finished = true;
                return null;
            }

            Execute(script.Commands[next++], host, saveScreenshot);
        }

        return pending.Dequeue();
    }

    /// <summary>Where a click on the object lands: the centre of a screen element, or the projection of its position.</summary>
    public static Vector2? ScreenPointOf(SceneObject target, Host host)
    {
        var rect = target.GetComponent<UIRect>();
        if (rect is not null && rect.Canvas is { Mode: CanvasMode.Screen })
        {
            return rect.ScreenRect(host.Screen).Centre;
        }

        return host.MainCamera?.WorldToScreenPoint(target.Transform.Position, host.Screen.Size);
    }

    private void Execute(ScriptCommand command, Host host, Func<string, string?> saveScreenshot)
    {
        switch (command)
        {
            case WaitCommand wait:
                waitingFrames = wait.Frames;
                break;
            case WaitTextCommand waitText:
                waitingText = waitText;
                textFramesLeft = InputScript.MaxTextWaitFrames;
                break;
            case MoveCommand move:
                position = move.Position;
                pending.Enqueue(new PointerState(position, false));
                break;
            case ClickCommand click:
                Click(click.Position, click.InOneFrame);
                break;
            case ClickObjectCommand clickObject:
                ClickObject(clickObject, host);
                break;
            case TypeCommand type:
                host.Keyboard.Type(type.Text);
                pending.Enqueue(new PointerState(position, false));
                break;
            case KeyCommand key:
                host.Keyboard.Press(key.Key);
                pending.Enqueue(new PointerState(position, false));
                break;
            case ScreenshotCommand shot:
                if (saveScreenshot(shot.Path) is { } why)
                {
                    Fail(shot, $"the screenshot could not be saved to {shot.Path}: {why}");
                }
                else
                {
                    log.Write($"Screenshot saved to {shot.Path}.");
                }

                break;
            case PositionCommand fen:
                WritePosition(fen);
                break;
            case QuitCommand:
                Finished = true;
                break;
        }
    }

    private static bool Shows(Host host, string text) =>
        host.CurrentScene.AllObjects().Any(o => o.ActiveInHierarchy && o.GetComponent<UIText>() is { } label && label.Text == text);

    private void WritePosition(PositionCommand command)
    {
        if (positionText?.Invoke() is not { } text)
        {
            Fail(command, "there is no position on the board yet");
            return;
        }

        try
        {
            File.WriteAllText(command.Path, text + "\n");
            log.Write($"Position written to {command.Path}: {text}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(command, $"the position could not be written to {command.Path}: {e.Message}");
        }
    }

    private void ClickObject(ClickObjectCommand command, Host host)
    {
        var active = host.CurrentScene.AllObjects().Where(o => o.Name == command.Name && o.ActiveInHierarchy).ToList();
        if (active.Count == 0)
        {
            Fail(command, $"no active object named '{command.Name}'");
            return;
        }

        // The first one the window shows: others of the name may be faded out, or parked out of view
        // (a captured piece lies in a pool far off the board).
        foreach (var target in active)
        {
            if (ShownAt(target, host) is { } point)
            {
                Click(point, command.InOneFrame);
                return;
            }
        }

        Fail(command, $"no object named '{command.Name}' is shown in the window");
    }

    /// <summary>Where a click on the object lands, when the window shows it there: not faded out, and inside the window.</summary>
    private static Vector2? ShownAt(SceneObject target, Host host)
    {
        if (target.GetComponent<UIRect>() is { EffectiveAlpha: <= 0f })
        {
            return null;
        }

        return ScreenPointOf(target, host) is { } point && new RectangleF(0, 0, host.Screen.Width, host.Screen.Height).Contains(point)
            ? point
            : null;
    }

    /// <summary>A press on one frame and its release on the next, or both before one frame (a tap).</summary>
    private void Click(Vector2 at, bool inOneFrame)
    {
        position = at;
        if (inOneFrame)
        {
            pending.Enqueue(new PointerState(at, false, OneFrameClick));
            return;
        }

        pending.Enqueue(new PointerState(at, true));
        pending.Enqueue(new PointerState(at, false));
    }

    private static readonly bool[] OneFrameClick = [true, false];

    private void Fail(ScriptCommand command, string reason)
    {
        FailedCommands++;
        log.Write($"input script line {command.Line}: {reason}");
    }
}
