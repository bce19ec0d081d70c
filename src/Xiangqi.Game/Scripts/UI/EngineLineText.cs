using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// The engine's view of a position in words: who stands better by how many pawns (红优 +1.3, 黑优 +0.8, 和势
/// within <see cref="EvenCentipawns"/>, a mate as 红优 M3) and its line in Chinese notation from that position.
/// </summary>
public static class EngineLineText
{
    /// <summary>Scores this near to nothing read as an even game.</summary>
    public const int EvenCentipawns = 30;

    /// <summary>The score from red's side in words: 红优 +1.3, 黑优 +0.8, 和势 +0.2, 红优 M3.</summary>
    public static string Words(RedScore score)
    {
        if (score.MateIn is { } moves)
        {
            return $"{(score.Centipawns < 0 ? "黑优" : "红优")} M{moves.ToString(CultureInfo.InvariantCulture)}";
        }

        var pawns = (Math.Abs(score.Centipawns) / 100.0).ToString("0.0", CultureInfo.InvariantCulture);
        return Math.Abs(score.Centipawns) <= EvenCentipawns ? $"和势 {pawns}"
            : score.Centipawns > 0 ? $"红优 +{pawns}"
            : $"黑优 +{pawns}";
    }

    /// <summary>
    /// The first <paramref name="most"/> moves of <paramref name="line"/> in Chinese notation, played from the
    /// position after the first <paramref name="ply"/> moves of <paramref name="record"/>; a move the position
    /// does not allow ends the names.
    /// </summary>
    public static IReadOnlyList<string> Names(GameRecord record, int ply, IReadOnlyList<Move> line, int most)
    {
        var game = new GameRecord(record.StartPosition(), record.StartRedToMove, record.Rules, record.StartHalfMoveClock);
        foreach (var move in record.Moves.Take(ply))
        {
            game.Make(move);
        }

        var names = new List<string>();
        foreach (var move in line.Take(most))
        {
            var position = game.Position();
            if (!game.TryMake(move.FromX, move.FromY, move.ToX, move.ToY, out _))
            {
                break;
            }

            names.Add(MoveNotation.Chinese(position, move));
        }

        return names;
    }

    /// <summary>A line in words: its score, then its first moves.</summary>
    public static string Of(RedScore score, GameRecord record, int ply, IReadOnlyList<Move> line, int most) =>
        string.Join(' ', Names(record, ply, line, most).Prepend(Words(score)));
}
