using System.Runtime.InteropServices;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Silences what native libraries print straight to standard error during one call. Opening the audio
/// device on a machine without sound makes the system's sound libraries (ALSA, PulseAudio) print
/// dozens of lines; the game says it in one line of its own instead.
/// </summary>
internal static partial class NativeStandardError
{
    private const int StandardErrorDescriptor = 2;
    private const int WriteOnly = 1;

    public static void Silenced(Action call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS())
        {
            call();
            return;
        }

        var saved = -1;
        var sink = -1;
        try
        {
            saved = Dup(StandardErrorDescriptor);
            sink = Open("/dev/null", WriteOnly);
            if (saved >= 0 && sink >= 0)
            {
                Dup2(sink, StandardErrorDescriptor);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's calls the lines are simply not silenced.
        }

        try
        {
            call();
        }
        finally
        {
            if (saved >= 0 && sink >= 0)
            {
                Dup2(saved, StandardErrorDescriptor);
            }

            if (saved >= 0)
            {
                Close(saved);
            }

            if (sink >= 0)
            {
                Close(sink);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int descriptor);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
