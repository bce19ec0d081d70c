using Xiangqi.Core.Notation;

namespace Xiangqi.Core.Analysis;

/// <summary>Scores as a graph of the game draws them: centipawns from red's side clipped at ±<see cref="Edge"/>, a mate at the edge.</summary>
public static class ScoreGraph
{
    public const int Edge = 1000;

    /// <summary>The height of <paramref name="score"/> on the graph, from −<see cref="Edge"/> (black wins) to +<see cref="Edge"/> (red wins).</summary>
    public static int Clip(RedScore score) =>
        score.IsMate ? (score.Centipawns < 0 ? -Edge : Edge) : Math.Clamp(score.Centipawns, -Edge, Edge);
}
