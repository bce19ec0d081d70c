using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Strong;

namespace StrongTune;

/// <summary>The strong search with a set of weights and a fixed number of nodes a move: the same games on any machine.</summary>
internal sealed class StrongPlayer(long nodes, StrongWeights weights)
{
    private readonly StrongSearch search = new(threads: 1, hashMegabytes: 32, weights);

    public Move? Choose(GameRecord record) => search.Search(record, new StrongLimits { Nodes = nodes }).Move;

    public void NewGame() => search.Clear();
}
