using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>The game's one window: resizable, multisampled, 60 frames a second.</summary>
public static class RaylibWindow
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 800;
    public const int FramesPerSecond = 60;

    /// <summary>
    /// Opens the window. Returns null when it is open, else why it could not be (for one line on
    /// standard error): no display, no OpenGL on it, or raylib could not be loaded at all.
    /// </summary>
    public static string? Open(string title, int width = DefaultWidth, int height = DefaultHeight)
    {
        if (DisplayProbe.WhyNoWindow() is { } reason)
        {
            return reason;
        }

        try
        {
            // Raylib's complaints on failure would only repeat the line the caller prints.
            RaylibLogging.Quietly(() =>
            {
                Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
                Rl.InitWindow(width, height, title);
            });
            if (!Rl.IsWindowReady())
            {
                return "the display refused to make an OpenGL 3.3 window";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"the raylib library could not be loaded ({e.Message})";
        }

        Rl.SetTargetFPS(FramesPerSecond);
        // Escape is a key for the game, not a way out of the window.
        Rl.SetExitKey(KeyboardKey.Null);
        return null;
    }

    /// <summary>Holds the loop to <see cref="FramesPerSecond"/>, or lets it draw as fast as it can.</summary>
    public static void SetFrameCap(bool capped) => Rl.SetTargetFPS(capped ? FramesPerSecond : 0);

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
}
