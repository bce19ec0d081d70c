using System.Globalization;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Search;
using Xiangqi.Core.Strong;

namespace Xiangqi.Core.Computer;

/// <summary>
/// A score for the side to move: <see cref="Value"/> in the units of the search that found it (the game's
/// evaluation at the levels, centipawns for the strong search), and the moves to a mate when it sees one
/// (positive: the side to move mates; negative: it is mated).
/// </summary>
public readonly record struct ComputerScore(int Value, int? MateIn)
{
    /// <summary>The strong search's score; a mate counts its moves from the plies the search saw.</summary>
    public static ComputerScore Of(StrongScore score) => new(score.Value, score.IsMate ? score.MateIn : null);

    /// <summary>
    /// A score of the game's search after <paramref name="depth"/> plies: a win or loss (a general taken, or no
    /// move) tells its moves when the score counts the plies to it, else it is reached within the depth searched,
    /// as the game's rules score a general taken alike at every ply.
    /// </summary>
    public static ComputerScore OfGameSearch(int score, int depth)
    {
        if (Math.Abs(score) < DeepeningSearch.DecisiveScore)
        {
            return new(score, null);
        }

        var distance = PlainSearch.GeneralGoneScore - Math.Abs(score);
        var plies = distance is > 0 and < 100 ? distance : Math.Max(depth, 1);
        var moves = (plies + 1) / 2;
        return new(score, score > 0 ? moves : -moves);
    }

    /// <summary>"mate N" or "cp N", as engines print a score.</summary>
    public string ToUciText() => MateIn is { } moves
        ? "mate " + moves.ToString(CultureInfo.InvariantCulture)
        : "cp " + Value.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => ToUciText();
}

/// <summary>One of the computer's best lines: its score for the side to move and its moves, the root's move first.</summary>
public sealed record ComputerLine(ComputerScore Score, IReadOnlyList<Move> Moves)
{
    internal static IReadOnlyList<ComputerLine> Of(IReadOnlyList<StrongLine> lines) =>
        [.. lines.Select(l => new ComputerLine(ComputerScore.Of(l.Score), l.Moves))];
}

/// <summary>
/// What the computer has found when it finishes a depth: the score, nodes and time so far, and its line, best move
/// first; with more lines asked of the strong search, all of them in <see cref="Lines"/>, best first.
/// </summary>
public sealed record ComputerProgress(
    int Depth,
    int SelectiveDepth,
    ComputerScore Score,
    long Nodes,
    TimeSpan Elapsed,
    int HashFull,
    IReadOnlyList<Move> Line)
{
    public long NodesPerSecond => Elapsed.TotalSeconds > 0 ? (long)(Nodes / Elapsed.TotalSeconds) : 0;

    /// <summary>The lines found, best first; more than one only when more were asked and the position has them.</summary>
    public IReadOnlyList<ComputerLine> Lines { get; init; } = [];

    /// <summary>The UCI info line: depth, seldepth, score, nodes, nps, time, hashfull and pv in ICCS.</summary>
    public string ToUciText() => string.Create(
        CultureInfo.InvariantCulture,
        $"info depth {Depth} seldepth {SelectiveDepth} score {Score.ToUciText()} nodes {Nodes} nps {NodesPerSecond} time {(long)Elapsed.TotalMilliseconds} hashfull {HashFull} pv {string.Join(' ', Line)}");

    /// <summary>
    /// The UCI info lines of the depth: the one line of <see cref="ToUciText"/>, or with several lines one for each,
    /// numbered <c>multipv 1</c> to <c>multipv K</c> best first, as GUIs read them.
    /// </summary>
    public IEnumerable<string> ToUciLines()
    {
        if (Lines.Count <= 1)
        {
            yield return ToUciText();
            yield break;
        }

        for (var k = 0; k < Lines.Count; k++)
        {
            var line = Lines[k];
            yield return string.Create(
                CultureInfo.InvariantCulture,
                $"info depth {Depth} seldepth {SelectiveDepth} multipv {k + 1} score {line.Score.ToUciText()} nodes {Nodes} nps {NodesPerSecond} time {(long)Elapsed.TotalMilliseconds} hashfull {HashFull} pv {string.Join(' ', line.Moves)}");
        }
    }

    internal static ComputerProgress Of(StrongInfo info) =>
        new(info.Depth, info.SelectiveDepth, ComputerScore.Of(info.Score), info.Nodes, info.Elapsed, info.Hashfull, info.PrincipalVariation)
        {
            Lines = ComputerLine.Of(info.Lines),
        };
}

/// <summary>
/// What the computer plays: the move (none when the side to move has none, or when it was stopped before it
/// finished a depth), its score, the depth of the last finished iteration (a level's depth), the nodes, the time
/// taken and the line expected. <see cref="Cancelled"/> says that the token stopped it; its move is then the
/// best of the last depth it finished.
/// </summary>
public sealed record ComputerResult(Move? Move, ComputerScore Score, int Depth, long Nodes, TimeSpan Elapsed, IReadOnlyList<Move> Line, bool Cancelled)
{
    /// <summary>The strong search's lines of its last finished depth, best first (the first is the move's); none from the other searches.</summary>
    public IReadOnlyList<ComputerLine> Lines { get; init; } = [];

    /// <summary>The result as the game reads a search: the move's squares, the score's value and the nodes.</summary>
    public SearchOutcome Outcome => new(Move is { } m ? (m.FromX, m.FromY, m.ToX, m.ToY) : null, Score.Value, Nodes);
}
