using Xiangqi.Core.Files;
using Xiangqi.Core.Notation;
using Xiangqi.Engine;
using Xiangqi.Game.Scripts.Files;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// 保存棋谱: writes the game on the board, as far as it has come, as a PGN record (its tags, the moves
/// in ICCS with their Chinese names, the result or "*" while it goes on) into <see cref="RecordsFolder"/>,
/// and tells in a notice where it went, or that it could not be written (the reason is in the log).
/// </summary>
public sealed class RecordSaver : Component
{
    public const string SavedText = "棋谱已保存：";
    public const string FailedText = "棋谱未能保存（原因见日志）";

    /// <summary>The notice that tells the outcome (scene data).</summary>
    public NoticeLine? notice;

    /// <summary>The local time that names a record; the wall clock, or a fixed one in a check.</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    /// <summary>The file written last, or none.</summary>
    public string? LastWritten { get; private set; }

    /// <summary>Bound to 保存棋谱.</summary>
    public void SaveRecord()
    {
        if (GameManager.Instance is not { } game || !game.HasBoard)
        {
            return;
        }

        if (RecordsFolder.Beside(Host.Settings) is not { } folder)
        {
            Log("The game record was not saved: the settings have no folder to keep records in.");
            notice?.Show(FailedText);
            return;
        }

        var now = clock();
        var mode = game.chessPeople == 1 ? GameMode.VersusComputer : GameMode.TwoPlayers;
        try
        {
            var pgn = Pgn.Write(game.Record, RecordsFolder.HeaderOf(mode, game.currentLevel, now), clocks: game.GetComponent<GameClocks>()?.RecordClocks);
            LastWritten = RecordsFolder.Write(folder, pgn, now);
            Log($"Game record saved to {LastWritten}.");
            notice?.Show($"{SavedText}{RecordsFolder.FolderName}/{Path.GetFileName(LastWritten)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"The game record could not be saved in {folder}: {e.Message}");
            notice?.Show(FailedText);
        }
    }
}
