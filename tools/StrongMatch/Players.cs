using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Search;
using Xiangqi.Core.Strong;

namespace StrongMatch;

/// <summary>One side of a match: picks a move for the record's position, or none when it has none.</summary>
internal interface IPlayer
{
    string Name { get; }

    Move? Choose(GameRecord record);

    void NewGame();
}

/// <summary>The strong search, by time per move or by nodes per move, with a set of weights.</summary>
internal sealed class StrongPlayer(string name, StrongLimits limits, int threads, StrongWeights weights) : IPlayer
{
    private readonly StrongSearch search = new(threads, hashMegabytes: 32, weights);

    public string Name => name;

    public Move? Choose(GameRecord record) => search.Search(record, limits).Move;

    public void NewGame() => search.Clear();
}

/// <summary>One of the game's seven levels under the standard rules.</summary>
internal sealed class LevelPlayer(int level) : IPlayer
{
    private readonly FastSearch search = new(helperCount: 1);

    public string Name => $"level {level}";

    public Move? Choose(GameRecord record)
    {
        var position = record.Position();
        var outcome = search.Run(position, record.RedToMove, level, RuleSet.Standard);
        return GameSearch.MoveOf(outcome, position);
    }

    public void NewGame()
    {
    }
}

internal static class Players
{
    /// <summary>
    /// "strong:MS[:THREADS]", "nodes:N" (the strong search by nodes) or "level:N"; a strong player may end
    /// in "@FILE", a file of "Name = value" lines (as the tuner prints them) that change its weights.
    /// </summary>
    public static IPlayer Parse(string text, StrongWeights? weights = null)
    {
        var at = text.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            weights = Tuner.Read(File.ReadAllLines(text[(at + 1)..]));
            text = text[..at];
        }

        var parts = text.Split(':');
        int Number(int i) => int.Parse(parts[i], CultureInfo.InvariantCulture);
        return parts[0] switch
        {
            "strong" => new StrongPlayer(text, StrongLimits.ForTime(TimeSpan.FromMilliseconds(Number(1))), parts.Length > 2 ? Number(2) : 1, weights ?? StrongWeights.Default),
            "nodes" => new StrongPlayer(text, new StrongLimits { Nodes = Number(1) }, 1, weights ?? StrongWeights.Default),
            "level" => new LevelPlayer(Number(1)),
            _ => throw new ArgumentException($"unknown player '{text}': strong:MS[:THREADS], nodes:N or level:N"),
        };
    }
}
