using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The game's one window: resizable down to its least size (<see cref="WindowSizes"/>), 60 frames a
/// second, multisampled (4×) when a graphics card draws it. It opens at 1280×800, or at the screen's
/// size when the screen is smaller. A software OpenGL rasterises on the CPU, where 4× multisampling costs more than the
/// rest of a frame together; there the window is drawn without it.
/// Raylib keeps one window for the whole process, so what is known of it is kept here, not per host.
/// </summary>
public static class RaylibWindow
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 800;

    /// <summary>The frame rate the loop is held to (<see cref="RunSettings.FrameCap"/>); raylib's own cap stays off.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>The OpenGL renderer of the open window, when it could be read.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>Whether the open window is drawn with 4× multisampling.</summary>
    public static bool Multisampled { get; private set; }

    /// <summary>
    /// Opens the window. Returns null when it is open, else why it could not be (for one line on
    /// standard error): no display, no OpenGL on it, or raylib could not be loaded at all. Where raylib
    /// fails inside its own start, past the point it could return from, <paramref name="failedInside"/>
    /// gets the reason and gives the exit code the process ends with (<see cref="WindowStartGuard"/>).
    /// </summary>
    public static string? Open(string title, Func<string, int> failedInside, int width = DefaultWidth, int height = DefaultHeight) =>
        WindowOpening.Open(DisplayProbe.Check, () => Make(title, failedInside, width, height));

    private static string? Make(string title, Func<string, int> failedInside, int width, int height)
    {
        try
        {
            // A hidden window first, to see what draws it; shown as it is for a software renderer,
            // made anew with multisampling for a graphics card.
            if (!TryInit(title, width, height, ConfigFlags.HiddenWindow, failedInside))
            {
                return "the display refused to make an OpenGL 3.3 window";
            }

            Renderer = GlRenderer.Name();
            Multisampled = !GlRenderer.IsSoftware(Renderer);
            // The screen can be read only once a window is open: the hidden one tells its size.
            var monitor = Rl.GetCurrentMonitor();
            (width, height) = WindowSizes.Opening(width, height, Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
            if (Multisampled)
            {
                Rl.CloseWindow();
                // Multisampling is a wish to GLFW, not a condition: a card that offers none gets a plain window.
                if (!TryInit(title, width, height, ConfigFlags.Msaa4xHint, failedInside))
                {
                    return "the display refused to make an OpenGL 3.3 window";
                }
            }
            else
            {
                Rl.SetWindowSize(width, height);
                Rl.ClearWindowState(ConfigFlags.HiddenWindow);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"the raylib library could not be loaded ({e.Message})";
        }

        // Escape is a key for the game, not a way out of the window.
        Rl.SetExitKey(KeyboardKey.Null);
        // The window system holds one least width and height; a window narrower than the wide least
        // size but not tall enough is grown back each frame (KeepAllowedSize).
        Rl.SetWindowMinSize(WindowSizes.LeastTallWidth, WindowSizes.LeastWideHeight);
        return null;
    }

    /// <summary>Grows the window to the nearest allowed size when it was made smaller than its least size.</summary>
    public static void KeepAllowedSize()
    {
        var (width, height) = (Rl.GetScreenWidth(), Rl.GetScreenHeight());
        if (!WindowSizes.Allowed(width, height))
        {
            var (w, h) = WindowSizes.Nearest(width, height);
            Rl.SetWindowSize(w, h);
        }
    }

    /// <summary>Sets the window's icon from an image file; nothing happens when it cannot be read.</summary>
    public static void SetIcon(string imagePath)
    {
        if (!File.Exists(imagePath))
        {
            return;
        }

        var image = Rl.LoadImage(imagePath);
        if (!Rl.IsImageValid(image))
        {
            return;
        }

        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    public static void Close()
    {
        if (Rl.IsWindowReady())
        {
            Rl.CloseWindow();
        }
    }

    private static bool TryInit(string title, int width, int height, ConfigFlags extra, Func<string, int> failedInside)
    {
        // Raylib's complaints on failure would only repeat the line the caller prints.
        WindowStartGuard.Watching(failedInside, () =>
        {
            Rl.SetConfigFlags(ConfigFlags.ResizableWindow | extra);
            Rl.InitWindow(width, height, title);
        });
        return Rl.IsWindowReady();
    }
}
