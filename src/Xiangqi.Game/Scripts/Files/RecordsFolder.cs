using System.Globalization;
using Xiangqi.Core.Files;
using Xiangqi.Core.Notation;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.Files;

/// <summary>
/// The folder of kept game records, <see cref="FolderName"/> in the settings folder: one PGN file a
/// record, named by the local date and time it was saved (20261223-213501.pgn, then 20261223-213501_02.pgn
/// for a second one within the same second), so that the names sort as the records were saved and the
/// last name is the newest record.
/// </summary>
public static class RecordsFolder
{
    public const string FolderName = "games";

    public const string Pattern = "*.pgn";

    /// <summary>The most records named within one second.</summary>
    public const int MaxPerSecond = 99;

    /// <summary>The folder beside the settings of <paramref name="settings"/>; none when the settings have no folder.</summary>
    public static string? Beside(SettingsStore settings) =>
        settings.FilePath is { } file ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, FolderName) : null;

    /// <summary>
    /// The header of a game at this board: what kind of game, the date, and who played which side.
    /// </summary>
    public static PgnHeader HeaderOf(GameMode mode, int level, DateTime date) => mode == GameMode.VersusComputer
        ? new PgnHeader(Event: "中国象棋 3D · 人机对战", Date: PgnHeader.DateOf(date), Red: "玩家", Black: $"电脑（{level} 级）")
        : new PgnHeader(Event: "中国象棋 3D · 双人对战", Date: PgnHeader.DateOf(date), Red: "红方", Black: "黑方");

    /// <summary>
    /// Writes <paramref name="pgn"/> whole into a new file of <paramref name="folder"/> (made when
    /// missing) named by <paramref name="now"/>, never over another record, and gives its path.
    /// Throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.
    /// </summary>
    public static string Write(string folder, string pgn, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; n <= MaxPerSecond; n++)
        {
            var path = Path.Combine(folder, n == 1 ? $"{stamp}.pgn" : $"{stamp}_{n:00}.pgn");
            if (AtomicFile.TryCreate(path, pgn))
            {
                return path;
            }
        }

        throw new IOException($"{MaxPerSecond} records of {stamp} are in {folder} already");
    }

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
