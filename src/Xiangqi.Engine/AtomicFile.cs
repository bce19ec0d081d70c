using System.Text;

namespace Xiangqi.Engine;

/// <summary>
/// Writes a file whole or not at all: the text goes to a temporary file of its own name beside the
/// target, is flushed to the disk and then renamed over the target, so a crash or a kill in the middle
/// leaves the file as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/> as UTF-8 to <paramref name="path"/>, making its folder when missing.</summary>
    public static void WriteAllText(string path, string text) => Write(path, text, overwrite: true);

    /// <summary>
    /// Writes a new file <paramref name="path"/> as <see cref="WriteAllText"/> does, but never over
    /// another: false, and the file of that name stays as it is, when one exists already (another
    /// instance may have made it a moment ago).
    /// </summary>
    public static bool TryCreate(string path, string text) => Write(path, text, overwrite: false);

    /// <summary>
    /// Writes <paramref name="text"/> as <see cref="WriteAllText"/> does, into a file only its user may
    /// read or write (on systems with Unix permissions; elsewhere the user's own folder guards it).
    /// </summary>
    public static void WritePrivateText(string path, string text) => Write(path, text, overwrite: true, privateFile: true);

    private static bool Write(string path, string text, bool overwrite, bool privateFile = false)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // A name of its own, so that two instances never write into one temporary file.
        var temp = Path.Combine(folder, $"{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (privateFile && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite);
            return true;
        }
        catch (IOException) when (!overwrite && File.Exists(full))
        {
            return false;
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
