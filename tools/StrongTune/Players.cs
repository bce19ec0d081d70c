using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.Strong;

namespace StrongTune;

/// <summary>The strong search with a set of weights and a fixed number of nodes a move: the same games on any machine.</summary>
internal sealed class StrongPlayer(long nodes, StrongWeights weights)
{
    private readonly ComputerPlayer computer = ComputerPlayer.ForTuning(weights);

    public Move? Choose(GameRecord record) => computer.Think(record, new ComputerLimits { Nodes = nodes }).Move;

    public void NewGame() => computer.Clear();
}
