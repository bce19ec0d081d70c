using System.Collections.Concurrent;
using Xiangqi.Core;
using Xiangqi.Core.Analysis;
using Xiangqi.Core.Boards;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// The analyses made while the program runs, each kept with the record it was made of: the same moves from the
/// same start under the same rules, searched within the same limits, find it again, whichever copy of the
/// record (the game on the board, the file opened again) asks.
/// </summary>
public static class KeptAnalyses
{
    private static readonly ConcurrentDictionary<string, GameAnalysis> Kept = new();

    /// <summary>The finished analysis of <paramref name="record"/> within <paramref name="limits"/>, if one was made.</summary>
    public static GameAnalysis? Find(GameRecord record, AnalysisLimits limits) =>
        Kept.TryGetValue(KeyOf(record, limits), out var analysis) ? analysis : null;

    /// <summary>Keeps <paramref name="analysis"/> with the record; one stopped before its end is not kept.</summary>
    public static void Keep(GameRecord record, AnalysisLimits limits, GameAnalysis analysis)
    {
        if (!analysis.Stopped)
        {
            Kept[KeyOf(record, limits)] = analysis;
        }
    }

    private static string KeyOf(GameRecord record, AnalysisLimits limits) =>
        $"{Fen.Write(record.StartPosition(), record.StartRedToMove, 1, record.StartHalfMoveClock)}|{record.Rules.Name}|{string.Join(' ', record.Moves)}|{limits}";
}
