using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// 引擎 beside the move list: while a record or a past position is shown (a finished game, a position stepped
/// back to, an opened record) under the standard rules and the switch is on, 大师 thinks on the position shown
/// without end, its <see cref="LineCount"/> best lines at once, each in Chinese notation with its score, told
/// again as each depth finishes. Another position shown starts the thinking again on it; the switch off, a
/// position no longer due or leaving the game stops it. The search runs off the frame and hands each depth to
/// the frame loop through the host's main-thread queue.
/// </summary>
public sealed class LiveAnalysis : Component
{
    public const int LineCount = 3;

    /// <summary>The moves of each line shown after its score.</summary>
    public const int LineMoves = 2;

    public const string OnText = "引擎：开";
    public const string OffText = "引擎：关";

    /// <summary>What the first line says before the first depth is done.</summary>
    public const string ThinkingText = "大师思考中…";

    /// <summary>The limits of each thought instead of thinking without end (tests think to a depth).</summary>
    public ComputerLimits? limits;

    private ComputerPlayer? player;
    private RecordOpening? opening;
    private BackgroundWork<ComputerResult>? work;
    private (GameRecord Record, int Ply)? thinkingOn;
    private (GameRecord Record, int Ply)? linesOf;
    private List<string> lines = [];
    private Move? best;

    /// <summary>Whether the switch is on.</summary>
    public bool IsOn { get; private set; }

    /// <summary>Whether 大师 is thinking on the position shown.</summary>
    public bool IsThinking => work is not null;

    /// <summary>The depth the lines were found at; 0 before the first depth.</summary>
    public int Depth { get; private set; }

    /// <summary>The lines of the position shown, best first, in words: 红优 +0.3 炮二平五 马８进７.</summary>
    public IReadOnlyList<string> Lines => IsOn && linesOf == Wanted() ? lines : [];

    /// <summary>The first move of the best line of the position shown; none while no line shows.</summary>
    public Move? Best => Lines.Count > 0 ? best : null;

    /// <summary>The switch can be turned on for a record or a past position under the standard rules.</summary>
    public bool CanSwitchOn => Wanted() is not null;

    /// <summary>The switch: on, 大师 thinks on the position shown; off, it stops.</summary>
    public void Toggle()
    {
        IsOn = !IsOn && CanSwitchOn;
        if (!IsOn)
        {
            Cancel();
        }
    }

    protected override void Update()
    {
        var wanted = IsOn ? Wanted() : null;
        if (work is not null && thinkingOn != wanted)
        {
            Cancel();
        }

        if (work is { IsDone: true })
        {
            work = null;
            thinkingOn = null;
        }

        if (wanted is { } position && work is null && linesOf != wanted)
        {
            Begin(position);
        }
    }

    protected override void OnDestroy() => Cancel();

    /// <summary>The position to think on: the one shown, when it is a record's or a past one under the standard rules.</summary>
    private (GameRecord Record, int Ply)? Wanted()
    {
        if (GameManager.Instance is not { HasBoard: true } game || game.Record.Rules != RuleSet.Standard)
        {
            return null;
        }

        var opened = (opening ??= FindObjectOfType<RecordOpening>())?.IsOpened(game.Record) == true;
        return game.IsReviewing || game.Record.IsOver || opened ? (game.Record, game.ShownMoves) : null;
    }

    private void Begin((GameRecord Record, int Ply) position)
    {
        var record = position.Record;
        var copy = RecordCopy.OfGame(record.StartPosition(), record.StartRedToMove, [.. record.Moves.Take(position.Ply)], record.Rules, record.StartHalfMoveClock);
        if (ComputerPlayer.StrongRefusal(copy) is not null)
        {
            return;
        }

        thinkingOn = position;
        linesOf = position;
        lines = [];
        Depth = 0;
        var asked = (limits ?? new ComputerLimits()) with { Lines = LineCount };
        var host = Host;
        var thinker = player ??= ComputerPlayer.ForAnalysis();
        work = host.Work.Start(token => thinker.Think(copy, asked, p => host.MainThread.Post(() => Took(position, p)), token));
    }

    private void Cancel()
    {
        work?.Cancel();
        work = null;
        thinkingOn = null;
        linesOf = null;
    }

    /// <summary>A depth finished on <paramref name="position"/>: its lines in words, unless another position is shown by now.</summary>
    private void Took((GameRecord Record, int Ply) position, ComputerProgress progress)
    {
        if (linesOf != position)
        {
            return;
        }

        var found = progress.Lines.Count > 0 ? progress.Lines : [new ComputerLine(progress.Score, progress.Line)];
        var redToMove = position.Record.StartRedToMove == (position.Ply % 2 == 0);
        var shown = found.Where(l => l.Moves.Count > 0).Take(LineCount).ToList();
        best = shown.Count > 0 ? shown[0].Moves[0] : null;
        lines = [.. shown
            .Select(l => EngineLineText.Of(FromRed(l.Score, redToMove), position.Record, position.Ply, l.Moves, LineMoves))];
        Depth = progress.Depth;
    }

    /// <summary>A score for the side to move, from red's side.</summary>
    private static RedScore FromRed(ComputerScore score, bool redToMove)
    {
        if (score.MateIn is { } moves)
        {
            return RedScore.MateFor((moves > 0) == redToMove, Math.Abs(moves));
        }

        return new RedScore(redToMove ? score.Value : -score.Value);
    }
}
