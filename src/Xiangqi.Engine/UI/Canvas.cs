namespace Xiangqi.Engine.UI;

public enum CanvasMode
{
    /// <summary>Laid out at a reference resolution and scaled with the window, drawn over the 3D view.</summary>
    Screen,

    /// <summary>Lies in the world: the elements are placed by their transforms, in world units.</summary>
    World,
}

/// <summary>The root of a tree of UI elements.</summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.Screen;

    /// <summary>Canvases with a higher order are drawn later and hit first.</summary>
    public int SortOrder { get; set; }

    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 800f;

    /// <summary>Reference units to pixels for the given screen.</summary>
    public float ScaleFor(ScreenInfo screen) => MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight);
}
