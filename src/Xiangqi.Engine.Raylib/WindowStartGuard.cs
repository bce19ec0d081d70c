using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Watches raylib while it makes the window. Raylib 5.5 goes on inside InitWindow after its window
/// system failed to start (no connection to the display, no OpenGL 3.3 window, no current context,
/// no OpenGL functions): it asks a window GLFW could not make for its position, then calls OpenGL
/// through functions it never loaded, and the process dies of a segmentation fault with nothing
/// said. Its log reports the failure just before, so while the window is made the log is read
/// instead of printed, and that report ends the process there, with the reason in the game's words.
/// </summary>
internal static unsafe partial class WindowStartGuard
{
    /// <summary>
    /// GLFW's errors that leave no window, by their codes, with what each says: the platform unavailable;
    /// the OpenGL API, version or pixel format unavailable; not initialised, no current context, out of
    /// memory, a platform error, no window context. The others (a bad value, no cursor, a feature
    /// missing) leave the window as it is.
    /// </summary>
    private static readonly Dictionary<int, string> WindowlessGlfwErrors = new()
    {
        [0x1000E] = "the window system could not be reached",
        [0x10006] = "the display offers no OpenGL 3.3 window",
        [0x10007] = "the display offers no OpenGL 3.3 window",
        [0x10009] = "the display offers no OpenGL 3.3 window",
        [0x10001] = "the window system failed",
        [0x10002] = "the window system failed",
        [0x10005] = "the window system failed",
        [0x10008] = "the window system failed",
        [0x1000A] = "the window system failed",
    };

    private const int MessageCapacity = 1024;

    private static Func<string, int>? failed;

    /// <summary>
    /// Runs the call with raylib's log watched. When raylib reports a failed start, <paramref name="onFailure"/>
    /// gets the reason (to say it) and gives the exit code the process then ends with: it cannot go on.
    /// </summary>
    public static void Watching(Func<string, int> onFailure, Action call)
    {
        failed = onFailure;
        // Raylib hands a message to the log only from its level up; the failures are warnings or worse.
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&OnLog);
        try
        {
            call();
        }
        finally
        {
            // No callback: raylib prints its log itself again.
            Rl.SetTraceLogCallback(null);
            RaylibLogging.UseNormalLevel();
            failed = null;
        }
    }

    /// <summary>Why no window can be made, when raylib's log line says its start failed; else null.</summary>
    public static string? Failure(TraceLogLevel level, string message)
    {
        if (GlfwError().Match(message) is { Success: true } error)
        {
            var description = error.Groups["description"].Value.Trim();
            return int.TryParse(error.Groups["code"].Value, out var code) && WindowlessGlfwErrors.TryGetValue(code, out var what)
                ? $"{what} ({description})"
                : null;
        }

        if (message.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal))
        {
            return "the display did not take the window's connection";
        }

        if (message.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal))
        {
            return "the display refused to make an OpenGL 3.3 window";
        }

        if (message.StartsWith("PLATFORM: Failed to initialize graphic", StringComparison.Ordinal))
        {
            return "the display gave the window no OpenGL context to draw with";
        }

        if (message.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal))
        {
            return "the display's OpenGL functions could not be loaded";
        }

        // Raylib itself ends the process after a fatal message when it prints its own log.
        return level == TraceLogLevel.Fatal ? $"raylib failed: {message}" : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        if (Failure((TraceLogLevel)level, Formatted(format, args)) is { } reason && failed is { } onFailure)
        {
            Environment.Exit(onFailure(reason));
        }
    }

    /// <summary>The log line with its arguments put in (by the C library), or its bare format where that cannot be done.</summary>
    private static string Formatted(sbyte* format, sbyte* args)
    {
        var bare = Marshal.PtrToStringUTF8((nint)format) ?? "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS())
        {
            return bare;
        }

        try
        {
            var buffer = stackalloc byte[MessageCapacity];
            return FormatInto(buffer, MessageCapacity, format, args) >= 0 ? Marshal.PtrToStringUTF8((nint)buffer) ?? bare : bare;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return bare;
        }
    }

    [GeneratedRegex(@"^GLFW: Error: (?<code>\d+) Description: (?<description>.*)$", RegexOptions.Singleline)]
    private static partial Regex GlfwError();

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatInto(byte* buffer, nuint capacity, sbyte* format, sbyte* args);
}
