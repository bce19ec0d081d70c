namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The sizes the window may take. The game is laid out for windows from 800×600 when wide and from
/// 640×800 when tall, so a window narrower than 800 must be at least 800 high; no smaller window is
/// allowed. The window opens at its usual size, or smaller to fit a smaller screen, never below its
/// least size.
/// </summary>
public static class WindowSizes
{
    public const int LeastWideWidth = 800;
    public const int LeastWideHeight = 600;
    public const int LeastTallWidth = 640;
    public const int LeastTallHeight = 800;

    /// <summary>Whether a window of this size is allowed.</summary>
    public static bool Allowed(int width, int height) =>
        (width >= LeastWideWidth && height >= LeastWideHeight) || (width >= LeastTallWidth && height >= LeastTallHeight);

    /// <summary>
    /// The allowed size nearest to the one asked for: itself when allowed, else grown to the wide or the
    /// tall least size, whichever grows it less.
    /// </summary>
    public static (int Width, int Height) Nearest(int width, int height)
    {
        if (Allowed(width, height))
        {
            return (width, height);
        }

        var wide = (Width: Math.Max(width, LeastWideWidth), Height: Math.Max(height, LeastWideHeight));
        var tall = (Width: Math.Max(width, LeastTallWidth), Height: Math.Max(height, LeastTallHeight));
        var wideGrowth = (wide.Width - width) + (wide.Height - height);
        var tallGrowth = (tall.Width - width) + (tall.Height - height);
        return tallGrowth < wideGrowth ? tall : wide;
    }

    /// <summary>The size the window opens at: the usual size, shrunk to the screen when that is smaller, never below the least size.</summary>
    public static (int Width, int Height) Opening(int width, int height, int screenWidth, int screenHeight) =>
        screenWidth <= 0 || screenHeight <= 0
            ? Nearest(width, height)
            : Nearest(Math.Min(width, screenWidth), Math.Min(height, screenHeight));
}
