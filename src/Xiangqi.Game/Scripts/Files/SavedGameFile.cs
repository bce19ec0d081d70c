using System.Text;
using Xiangqi.Core.Files;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.Files;

/// <summary>
/// The file of the game in progress, <see cref="FileName"/> in the settings folder. Written whole or
/// not at all; one that cannot be read (not a small file, not UTF-8, not exactly a saved game) is set
/// aside as ".bad" beside it with a log line, as the settings file is, and nothing else is touched.
/// With settings kept in memory only (no folder) there is no file, and every operation does nothing.
/// </summary>
public sealed class SavedGameFile(string? path, Log log)
{
    public const string FileName = "game.json";

    /// <summary>The file beside the settings of <paramref name="settings"/>.</summary>
    public static SavedGameFile Beside(SettingsStore settings) =>
        new(settings.FilePath is { } file ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, FileName) : null, settings.Log);

    public string? FilePath => path;

    /// <summary>
    /// The saved game, or none: when there is no file, and when it could not be read, in which case it
    /// was set aside and <paramref name="problem"/> says why.
    /// </summary>
    public SavedGame? Read(out string? problem)
    {
        problem = null;
        if (path is null || !Path.Exists(path))
        {
            return null;
        }

        try
        {
            return SavedGame.Parse(BoundedFile.ReadAllText(path, SavedGame.MaxBytes));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = e.Message;
            SetAside(e.Message);
            return null;
        }
    }

    /// <summary>Writes <paramref name="game"/> over the file; false, with a log line and the <paramref name="problem"/>, when the folder takes no file.</summary>
    public bool Write(SavedGame game, out string problem)
    {
        problem = "";
        if (path is null)
        {
            return true;
        }

        try
        {
            AtomicFile.WriteAllText(path, game.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            log.Write($"The game in progress could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Removes the file: no game is left to continue.</summary>
    public void Clear()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"The saved game {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>Moves the file aside as ".bad", with a log line that gives <paramref name="reason"/>.</summary>
    public void SetAside(string reason)
    {
        if (path is null || !Path.Exists(path))
        {
            return;
        }

        var bad = path + ".bad";
        try
        {
            File.Move(path, bad, overwrite: true);
            log.Write($"Saved game {path} could not be read ({reason}); it was kept as {bad} and there is no game to continue.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Saved game {path} could not be read ({reason}) nor set aside ({e.Message}); there is no game to continue.");
        }
    }
}
