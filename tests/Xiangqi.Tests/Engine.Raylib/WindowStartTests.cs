/*
 * Exercises two steps of starting the window. WindowStartGuard.Failure takes a raylib log level
 * and line and answers with a reason, or null when the line does not stop the window.
 * WindowOpening.Open runs a display check first and then, if the display is usable, a function
 * that makes the window and returns null or its own reason; Open hands back whichever reason
 * stopped it, or null. The tests pass plain lambdas and a disposable that records its closing, so
 * no display is needed.
 */
using Raylib_cs;
using Xiangqi.Engine.Raylib;

namespace Xiangqi.Tests.Engine.Raylib;

/// <summary>
/// The window's start: the display check's connection stays open until the window is made (an X server
/// left without clients resets and refuses the window's connection), and raylib's reports of a start it
/// cannot come back from are read as the reason no window opens.
/// </summary>
public sealed class WindowStartTests
{
    /// <summary>
    /// Rows with a GLFW error number keep only the description, in brackets after a wording; 65543
    /// and 65542 share one. Lines with no number have fixed reasons, and the last row shows a fatal
    /// line with no wording of its own passed on whole after "raylib failed: ".
    /// </summary>
    [Theory]
    [InlineData(TraceLogLevel.Warning, "GLFW: Error: 65550 Description: X11: Failed to open display :99",
        "the window system could not be reached (X11: Failed to open display :99)")]
    [InlineData(TraceLogLevel.Warning, "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig",
        "the display offers no OpenGL 3.3 window (GLX: Failed to create context: GLXBadFBConfig)")]
    [InlineData(TraceLogLevel.Warning, "GLFW: Error: 65542 Description: GLX: No GLXFBConfigs returned",
        "the display offers no OpenGL 3.3 window (GLX: No GLXFBConfigs returned)")]
    [InlineData(TraceLogLevel.Warning, "GLFW: Error: 65544 Description: GLX: Failed to make context current",
        "the window system failed (GLX: Failed to make context current)")]
    [InlineData(TraceLogLevel.Warning, "GLFW: Failed to initialize GLFW", "the display did not take the window's connection")]
    [InlineData(TraceLogLevel.Warning, "GLFW: Failed to initialize Window", "the display refused to make an OpenGL 3.3 window")]
    [InlineData(TraceLogLevel.Fatal, "PLATFORM: Failed to initialize graphics device", "the display gave the window no OpenGL context to draw with")]
    [InlineData(TraceLogLevel.Warning, "GLAD: Cannot load OpenGL extensions", "the display's OpenGL functions could not be loaded")]
    [InlineData(TraceLogLevel.Fatal, "RLGL: Out of memory", "raylib failed: RLGL: Out of memory")]
    public void A_report_of_a_failed_start_gives_the_reason_no_window_opens(TraceLogLevel level, string line, string reason)
    {
        Assert.Equal(reason, WindowStartGuard.Failure(level, line));
    }

    /// <summary>
    /// Neither the level nor the prefix is enough to stop a start: these rows include warnings from
    /// GLFW and an Error line about a shader. The code "many" shows that a number that cannot be
    /// parsed gives null and not an exception.
    /// </summary>
    [Theory]
    [InlineData(TraceLogLevel.Warning, "GLFW: Error: 65548 Description: X11: The platform does not support setting the window position")]
    [InlineData(TraceLogLevel.Warning, "GLFW: Error: 65547 Description: X11: Standard cursor shape unavailable")]
    [InlineData(TraceLogLevel.Warning, "GLFW: Error: 65540 Description: Invalid window size 0x0")]
    [InlineData(TraceLogLevel.Warning, "GLFW: Error: many Description: not a code")]
    [InlineData(TraceLogLevel.Warning, "GLFW: Failed to get monitor")]
    [InlineData(TraceLogLevel.Warning, "TEXTURE: Failed to load texture")]
    [InlineData(TraceLogLevel.Info, "GLAD: OpenGL extensions loaded successfully")]
    [InlineData(TraceLogLevel.Error, "SHADER: Failed to compile shader")]
    public void Other_lines_leave_the_window_to_open(TraceLogLevel level, string line)
    {
        Assert.Null(WindowStartGuard.Failure(level, line));
    }

    [Fact]
    public void The_display_checks_connection_stays_open_until_the_window_is_made()
    {
        var connection = new Connection();
        var madeWhileConnected = false;

        // The flag is taken inside the maker because by the time Open returns the connection is
        // already closed. Null from the maker means the window was made.
        var reason = WindowOpening.Open(() => DisplayCheck.Usable(connection), () =>
        {
            madeWhileConnected = !connection.Closed;
            return null;
        });

        Assert.Null(reason);
        Assert.True(madeWhileConnected);
        Assert.True(connection.Closed);
    }

    [Fact]
    public void A_window_that_cannot_be_made_still_lets_the_connection_go()
    {
        var connection = new Connection();

        var reason = WindowOpening.Open(() => DisplayCheck.Usable(connection), () => "the display refused to make an OpenGL 3.3 window");

        Assert.Equal("the display refused to make an OpenGL 3.3 window", reason);
        Assert.True(connection.Closed);
    }

    [Fact]
    public void An_unusable_display_is_not_asked_for_a_window()
    {
        var asked = false;

        var reason = WindowOpening.Open(() => DisplayCheck.Unusable("no display found (set DISPLAY, or run under xvfb-run)"), () =>
        {
            // Runs only if Open calls the maker despite the failed check, so the flag has to stay
            // false.
            asked = true;
            return null;
        });

        Assert.Equal("no display found (set DISPLAY, or run under xvfb-run)", reason);
        Assert.False(asked);
    }

    private sealed class Connection : IDisposable
    {
        public bool Closed { get; private set; }

        public void Dispose() => Closed = true;
    }
}
