using System.Numerics;

namespace Xiangqi.Engine;

/// <summary>A press (down) or a release of the pointer's primary button, where it happened.</summary>
public readonly record struct PointerButtonEvent(bool Down, Vector2 Position);

/// <summary>
/// The primary pointer (the mouse) as the platform reports it for the current frame: where it is, whether
/// its button is down, and every press and release since the last frame in their order, so that a quick
/// click (a press and its release between two frames) or two of them count each.
/// </summary>
public sealed class PointerInput
{
    /// <summary>How many axis units one pixel of movement gives ("Mouse X", "Mouse Y").</summary>
    public const float AxisPerPixel = 0.1f;

    private readonly List<PointerButtonEvent> buttonEvents = [];
    private Vector2 lastPosition;
    private bool hasLastPosition;

    public Vector2 Position { get; private set; }

    /// <summary>Whether the button is down now, after this frame's presses and releases.</summary>
    public bool IsDown { get; private set; }

    /// <summary>Whether the button went down at least once since the last frame.</summary>
    public bool PressedThisFrame { get; private set; }

    /// <summary>Whether the button came up at least once since the last frame.</summary>
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>The presses and releases since the last frame, in the order they happened.</summary>
    public IReadOnlyList<PointerButtonEvent> ButtonEvents => buttonEvents;

    /// <summary>Turns of the wheel this frame: positive away from the user (scroll up).</summary>
    public float Wheel { get; private set; }

    /// <summary>Movement since the last frame, in pixels, y down.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>The pointer-movement axes "Mouse X" (right positive) and "Mouse Y" (up positive).</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => Delta.X * AxisPerPixel,
        "Mouse Y" => -Delta.Y * AxisPerPixel,
        _ => 0f,
    };

    /// <summary>
    /// Sets the pointer for the coming frame (called by the platform or a test before a step): a button
    /// state that differs from the last one is a press or a release at <paramref name="position"/>.
    /// </summary>
    public void Set(Vector2 position, bool down)
    {
        MoveTo(position);
        if (down != IsDown)
        {
            Add(down, position);
        }
    }

    /// <summary>The button goes down at <paramref name="position"/>; nothing when it is down already.</summary>
    public void Press(Vector2 position) => Set(position, true);

    /// <summary>The button comes up at <paramref name="position"/>; nothing when it is up already.</summary>
    public void Release(Vector2 position) => Set(position, false);

    /// <summary>A whole click at <paramref name="position"/> before the coming frame: a press and its release.</summary>
    public void Tap(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    /// <summary>Adds wheel turns for the coming frame (called by the platform or a test before a step).</summary>
    public void AddWheel(float turns) => Wheel += turns;

    internal void EndFrame()
    {
        Wheel = 0;
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        buttonEvents.Clear();
        Delta = Vector2.Zero;
    }

    private void MoveTo(Vector2 position)
    {
        // Several moves before one frame add up: the frame sees the whole way since the last one.
        if (hasLastPosition)
        {
            Delta += position - lastPosition;
        }

        Position = position;
        lastPosition = position;
        hasLastPosition = true;
    }

    private void Add(bool down, Vector2 position)
    {
        buttonEvents.Add(new PointerButtonEvent(down, position));
        PressedThisFrame |= down;
        ReleasedThisFrame |= !down;
        IsDown = down;
    }
}
