using System.Numerics;

namespace Xiangqi.Engine.UI;

/// <summary>
/// What the pointer could be seen to reach at the end of one frame: the screen elements that catch it,
/// topmost first, each with the control it belongs to (none for a panel's background), and the usable
/// controls in the world. A press is judged against a frame the player had seen, so that a control
/// that was not on the screen then, or lay under another panel, takes nothing.
/// </summary>
internal sealed class ShownControls
{
    private readonly List<(RectangleF Rect, Component? Control)> screen;
    private readonly HashSet<Component> usable;

    private ShownControls(List<(RectangleF Rect, Component? Control)> screen, HashSet<Component> usable)
    {
        this.screen = screen;
        this.usable = usable;
    }

    /// <summary>Nothing shown: the frames before the first one drawn.</summary>
    public static ShownControls None { get; } = new([], []);

    /// <summary>What the scene shows now, read from <paramref name="events"/>' hit test.</summary>
    public static ShownControls Of(UiEvents events, Func<SceneObject, Component?> controlOf, IEnumerable<Component> usableControls, ScreenInfo screenInfo)
    {
        var screen = new List<(RectangleF, Component?)>();
        foreach (var canvas in events.ScreenCanvases().Reverse())
        {
            foreach (var g in UiEvents.GraphicsInDrawOrder(canvas).Reverse())
            {
                if (g.RaycastTarget && g.Rect is { } rect)
                {
                    screen.Add((rect.ScreenRect(screenInfo), controlOf(g.SceneObject)));
                }
            }
        }

        return new ShownControls(screen, [.. usableControls]);
    }

    /// <summary>
    /// Whether <paramref name="control"/> was there to be pressed at <paramref name="point"/>: usable, and
    /// the topmost screen element there when it is on the screen, with no screen element over the point
    /// when it lies in the world.
    /// </summary>
    public bool Showed(Component control, Vector2 point)
    {
        if (!usable.Contains(control))
        {
            return false;
        }

        foreach (var (rect, owner) in screen)
        {
            if (rect.Contains(point))
            {
                return owner == control;
            }
        }

        return !screen.Any(s => s.Control == control);
    }
}
