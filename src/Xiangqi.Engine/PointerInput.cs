using System.Numerics;

namespace Xiangqi.Engine;

/// <summary>The primary pointer (the mouse) as the platform reports it for the current frame.</summary>
public sealed class PointerInput
{
    /// <summary>How many axis units one pixel of movement gives ("Mouse X", "Mouse Y").</summary>
    public const float AxisPerPixel = 0.1f;

    private Vector2 lastPosition;
    private bool hasLastPosition;

    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    public bool PressedThisFrame { get; private set; }

    public bool ReleasedThisFrame { get; private set; }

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

    /// <summary>Sets the pointer for the coming frame (called by the platform or a test before a step).</summary>
    public void Set(Vector2 position, bool down)
    {
        Delta = hasLastPosition ? position - lastPosition : Vector2.Zero;
        PressedThisFrame |= down && !IsDown;
        ReleasedThisFrame |= !down && IsDown;
        Position = position;
        IsDown = down;
        lastPosition = position;
        hasLastPosition = true;
    }

    /// <summary>Adds wheel turns for the coming frame (called by the platform or a test before a step).</summary>
    public void AddWheel(float turns) => Wheel += turns;

    internal void EndFrame()
    {
        Wheel = 0;
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        Delta = Vector2.Zero;
    }
}
