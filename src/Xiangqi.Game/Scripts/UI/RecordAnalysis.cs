using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Analysis;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// 分析 beside the move list: 大师 thinks on every position of the record shown, for a finished game, a game
/// stepped back through or a record opened from a file, under the standard rules only. The search runs off the
/// frame; each position it finishes comes back to the frame loop through the host's main-thread queue for the
/// progress bar, and the whole analysis when it ends. 停止 stops it with the positions done so far. A finished
/// analysis is kept with its record while the program runs (<see cref="KeptAnalyses"/>), so analysing the same
/// record again shows it at once. The time per position is a setting (<see cref="TimeKey"/>), cycled through
/// <see cref="TimeChoices"/>.
/// </summary>
public sealed class RecordAnalysis : Component
{
    /// <summary>The setting of the time 大师 thinks on each position, in milliseconds.</summary>
    public const string TimeKey = "analysistime";

    public const int DefaultMilliseconds = 500;

    /// <summary>The times per position the time button cycles through, in milliseconds.</summary>
    public static readonly int[] TimeChoices = [200, 500, 1000, 2000];

    public const string AnalyseText = "分析";
    public const string StopText = "停止";

    /// <summary>Why the button is off under the classic rules.</summary>
    public const string ClassicRulesText = "分析只用标准规则";

    /// <summary>The limits of every analysis instead of the time setting (tests search to a depth).</summary>
    public AnalysisLimits? limits;

    private BackgroundWork<GameAnalysis>? work;
    private RecordOpening? opening;
    private CancellationTokenSource? stopping;
    private GameRecord? analysing;
    private AnalysisLimits? analysingLimits;
    private (GameRecord Record, GameAnalysis Analysis)? shown;

    /// <summary>Whether an analysis is running.</summary>
    public bool IsRunning => work is not null;

    /// <summary>The positions analysed so far and all positions of the record being analysed.</summary>
    public (int Done, int Total) Progress { get; private set; }

    /// <summary>The time per position of the setting, one of <see cref="TimeChoices"/>.</summary>
    public int Milliseconds
    {
        get
        {
            var stored = Host.Settings.GetInt(TimeKey, DefaultMilliseconds);
            return TimeChoices.Contains(stored) ? stored : DefaultMilliseconds;
        }
    }

    /// <summary>The time button's text: the time per position in seconds, 0.5秒.</summary>
    public string TimeText => string.Create(CultureInfo.InvariantCulture, $"{Milliseconds / 1000.0:0.0}秒");

    private AnalysisLimits Limits => limits ?? AnalysisLimits.ForTime(TimeSpan.FromMilliseconds(Milliseconds));

    /// <summary>The analysis of the record on the board, finished or stopped; none when it has none.</summary>
    public GameAnalysis? Current =>
        GameManager.Instance is { } game && shown is { } s && ReferenceEquals(s.Record, game.Record) && s.Analysis.Positions.Count <= game.Record.Moves.Count + 1
            && s.Analysis.Moves.Select(m => m.Played).SequenceEqual(game.Record.Moves.Take(s.Analysis.Moves.Count))
            ? s.Analysis
            : null;

    /// <summary>Whether the record shown can be analysed now: a finished game, a past position shown, or an opened record, under the standard rules.</summary>
    public bool CanAnalyse => !IsRunning && IsDue && GameManager.Instance!.Record.Rules == RuleSet.Standard;

    /// <summary>Whether the record shown is one to look back at, whatever its rules: the controls show then.</summary>
    public bool IsDue => IsDueFor(GameManager.Instance);

    /// <summary>The button is off for a record of the classic rules, and this says why; none otherwise.</summary>
    public string? Refusal => IsDue && GameManager.Instance!.Record.Rules != RuleSet.Standard ? ClassicRulesText : null;

    /// <summary>分析, or 停止 while one runs.</summary>
    public void AnalyseOrStop()
    {
        if (IsRunning)
        {
            Stop();
            return;
        }

        Analyse();
    }

    /// <summary>Starts the analysis of the record shown, or shows the one kept of it.</summary>
    public void Analyse()
    {
        if (!CanAnalyse || GameManager.Instance is not { } game)
        {
            return;
        }

        var record = game.Record;
        var chosen = Limits;
        if (KeptAnalyses.Find(record, chosen) is { } kept)
        {
            shown = (record, kept);
            Progress = (kept.Positions.Count, record.Moves.Count + 1);
            return;
        }

        analysing = record;
        analysingLimits = chosen;
        Progress = (0, record.Moves.Count + 1);
        stopping = new CancellationTokenSource();
        var stop = stopping.Token;
        var host = Host;
        work = host.Work.Start(token =>
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(token, stop);
            return GameAnalyser.Analyse(record, chosen, p => host.MainThread.Post(() => Advance(record, p)), either.Token);
        });
        TakeResult();
    }

    /// <summary>停止: the analysis ends after the position under way, keeping those done.</summary>
    public void Stop() => stopping?.Cancel();

    /// <summary>The time button: the next time per position, kept in the settings.</summary>
    public void CycleTime()
    {
        var next = TimeChoices[(Array.IndexOf(TimeChoices, Milliseconds) + 1) % TimeChoices.Length];
        Host.Settings.SetInt(TimeKey, next);
    }

    protected override void Update()
    {
        if (work is not null && analysing is { } record && GameManager.Instance?.Record != record)
        {
            // Another game on the board: its analysis is of no use now.
            Drop();
        }

        TakeResult();
    }

    protected override void OnDestroy() => Drop();

    /// <summary>A finished game, a past position shown, or a record opened from a file, with moves to weigh.</summary>
    private bool IsDueFor(GameManager? game) =>
        game is { HasBoard: true } && game.Record.Moves.Count > 0
        && (game.Record.IsOver || game.IsReviewing || (opening ??= FindObjectOfType<RecordOpening>())?.IsOpened(game.Record) == true);

    private void Advance(GameRecord record, AnalysisProgress progress)
    {
        if (ReferenceEquals(record, analysing))
        {
            Progress = (progress.Done, progress.Total);
        }
    }

    private void TakeResult()
    {
        if (work is not { IsDone: true } done || analysing is not { } record)
        {
            return;
        }

        work = null;
        if (done.TryGetResult(out var analysis))
        {
            KeptAnalyses.Keep(record, analysingLimits!, analysis);
            shown = (record, analysis);
            Progress = (analysis.Positions.Count, record.Moves.Count + 1);
        }
        else if (done.Failure is { } failure)
        {
            Log($"分析失败: {failure.Message}");
        }

        Release();
    }

    private void Drop()
    {
        work?.Cancel();
        work = null;
        Release();
    }

    private void Release()
    {
        stopping = null;
        analysing = null;
    }
}
