using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>
/// Where the game keeps its records: the folder <c>records</c> beside the settings file, holding one
/// PGN file per game (<c>*.pgn</c>).
/// </summary>
public static class RecordsFolder
{
    public const string Name = "records";

    public const string Pattern = "*.pgn";

    /// <summary>The records folder beside the settings file; none for settings kept in memory only.</summary>
    public static string? Of(SettingsStore settings) =>
        settings.FilePath is { } file ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, Name) : null;

    /// <summary>The record written last in <paramref name="folder"/> (by time, then by name); none when it holds none or does not exist.</summary>
    public static string? Newest(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        return new DirectoryInfo(folder).EnumerateFiles(Pattern)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .FirstOrDefault()?.FullName;
    }
}
