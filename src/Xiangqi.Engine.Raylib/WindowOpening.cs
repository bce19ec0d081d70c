namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The order in which the window opens: the display is checked first, and the check's connection to
/// it stays open until the window is made (see <see cref="DisplayConnection"/> for why).
/// </summary>
internal static class WindowOpening
{
    /// <summary>Null when the window was made, else why no window could be.</summary>
    public static string? Open(Func<DisplayCheck> checkDisplay, Func<string?> makeWindow)
    {
        using var display = checkDisplay();
        return display.WhyNoWindow ?? makeWindow();
    }
}
