using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Xiangqi.Engine;

/// <summary>A file that cannot be read as a small regular file: a pipe, a device, or one too large.</summary>
public sealed class UnreadableFileException(string message) : IOException(message);

/// <summary>
/// Reads small text files (settings, scripts) in bounded memory and time: only a regular file is
/// read, and only up to a size limit. A named pipe in place of the file would block an ordinary open
/// until some writer appears, so on Linux the file is opened without blocking and refused when it
/// cannot seek; a device or a huge file is cut off at the limit.
/// </summary>
public static class BoundedFile
{
    private const int OpenReadOnlyNonBlocking = 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC on Linux

    /// <summary>The whole file as bytes; throws <see cref="UnreadableFileException"/> or another <see cref="IOException"/>.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = new FileStream(Open(path), FileAccess.Read, bufferSize: 0);
        if (!stream.CanSeek)
        {
            throw new UnreadableFileException($"{path} is not a regular file");
        }

        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length, 0) + 1)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    throw new UnreadableFileException($"{path} is larger than {maxBytes} bytes");
                }

                // The file grew (or is a device that reports no length): read on, up to the limit.
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L + 4096));
            }

            var read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
            {
                return buffer[..filled];
            }

            filled += read;
        }
    }

    /// <summary>The whole file as UTF-8 text, with the limits of <see cref="ReadAllBytes"/>; a byte order mark is dropped.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, bytes.Length - start);
    }

    private static SafeFileHandle Open(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }

        if (Directory.Exists(path))
        {
            throw new UnreadableFileException($"{path} is a folder, not a file");
        }

        var descriptor = NativeOpen(path, OpenReadOnlyNonBlocking);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            throw error switch
            {
                2 => new FileNotFoundException($"{path} does not exist", path),
                13 => new UnauthorizedAccessException($"{path} may not be read"),
                _ => new IOException($"{path} could not be opened (error {error})"),
            };
        }

        return new SafeFileHandle(descriptor, ownsHandle: true);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
