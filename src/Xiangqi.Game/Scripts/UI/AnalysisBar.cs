using System.Numerics;
using Xiangqi.Core.Analysis;
using Xiangqi.Core.Boards;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// The foot of the move list above its step buttons, for the analysis of the record shown: a row of 分析 (停止
/// while it runs), the time per position and the progress bar; once positions are analysed, the graph of red's
/// advantage over the moves (clipped at ±10 pawns, a mate at the edge, a zero line, the position shown
/// marked; a click on it shows that position), and over the graph the better move of the position shown
/// with its score and line. The move list lays the parts out from its foot up (<see cref="Lay"/>) and
/// gives its rows what is left.
/// </summary>
public sealed class AnalysisBar : Component
{
    public const float ControlsHeight = 40f;
    public const float GraphHeight = 64f;
    public const float LineHeight = 28f;

    /// <summary>The height of one of the engine's lines while it thinks on the position shown.</summary>
    public const float LiveLineHeight = 24f;

    /// <summary>The most bars the graph draws; a longer game shares a bar among neighbouring positions.</summary>
    public const int MaxBars = 120;

    /// <summary>The moves of the engine's line shown after the score.</summary>
    public const int LineMoves = 2;

    private static readonly Color RedBar = new(214, 58, 44);
    private static readonly Color BlackBar = new(16, 14, 12);

    public RecordAnalysis? analysis;

    /// <summary>引擎: 大师 thinking on the position shown, and the switch's button with its label.</summary>
    public LiveAnalysis? live;
    public UIButton? liveButton;
    public UIText? liveText;
    public UIRect? liveLines;
    public UIText[] liveTexts = [];

    /// <summary>The row of the buttons and the progress bar, the graph and the better move's line (scene data).</summary>
    public UIRect? controls;
    public UIRect? graph;
    public UIRect? betterLine;

    public UIButton? analyseButton;
    public UIText? analyseText;
    public UIButton? timeButton;
    public UIText? timeText;
    public UIRect? progressTrack;
    public UIRect? progressFill;
    public UIText? statusText;

    public UIImage[] bars = [];
    public UIRect? currentMark;
    public UIText? betterText;

    private (GameAnalysis Analysis, int Ply)? betterFor;
    private GameAnalysis? graphed;
    private IReadOnlyList<int> heights = [];

    /// <summary>The best move of the position shown, as the line over the graph names it; none while no line shows.</summary>
    public Move? BetterMove { get; private set; }

    /// <summary>Whether the line of <see cref="BetterMove"/> is on the screen.</summary>
    public bool ShowsBetterMove => BetterMove is not null
        && (betterLine is { SceneObject.ActiveInHierarchy: true } || liveLines is { SceneObject.ActiveInHierarchy: true });

    /// <summary>The positions the graph stands for, one bar each or shared; 0 while no graph shows.</summary>
    public int GraphPositions { get; private set; }

    /// <summary>
    /// Shows the parts that have something to show for <paramref name="game"/> and fit in <paramref name="room"/>,
    /// stacked up from <paramref name="foot"/> under the panel's bottom edge; returns the height they take. In a
    /// panel too low for all of them the controls come first, then the engine's lines, the better move's line
    /// and the graph.
    /// </summary>
    public float Lay(GameManager game, float foot, float room)
    {
        var current = analysis?.Current;
        var liveHeight = (LiveLineHeight * LiveAnalysis.LineCount) + 6;

        // The controls show for a record to look back at, not while a game is played on. The engine's lines,
        // while it thinks, stand for the analysis's better move: their first is the best.
        var thinking = live is { IsOn: true, CanSwitchOn: true };
        var better = !thinking && current is not null && game.ShownMoves < current.Positions.Count && current.Positions[game.ShownMoves].BestMove is not null;
        var left = room;
        var withControls = Fits(analysis is null || analysis.IsDue || analysis.IsRunning || live is { IsOn: true }, ControlsHeight, ref left);
        // The engine's lines take as many rows as are left, up to all of them.
        var liveRows = Math.Clamp((int)MathF.Floor((left - 6) / LiveLineHeight), 1, LiveAnalysis.LineCount);
        liveHeight = (LiveLineHeight * liveRows) + 6;
        var withLive = Fits(thinking, liveHeight, ref left);
        var withBetter = Fits(better, LineHeight, ref left);
        var withGraph = Fits(current is { Positions.Count: >= 2 }, GraphHeight, ref left);

        var height = 0f;
        height += Place(controls, withControls, foot + height, ControlsHeight);
        height += Place(graph, withGraph, foot + height, GraphHeight);
        height += Place(betterLine, withBetter, foot + height, LineHeight);
        height += Place(liveLines, withLive, foot + height, liveHeight);
        DrawControls();
        GraphPositions = withGraph ? current!.Positions.Count : 0;
        if (withGraph)
        {
            DrawGraph(current!, game.ShownMoves);
        }

        BetterMove = withBetter ? current!.Positions[game.ShownMoves].BestMove : withLive ? live!.Best : null;
        if (withBetter)
        {
            DrawBetter(game, current!);
        }

        DrawLive(liveRows);
        return height;
    }

    /// <summary>Whether a part that is <paramref name="wanted"/> fits in what is <paramref name="left"/>, taking its room.</summary>
    private static bool Fits(bool wanted, float height, ref float left)
    {
        if (!wanted || height > left)
        {
            return false;
        }

        left -= height;
        return true;
    }

    /// <summary>A click on the graph: the position under the pointer is shown.</summary>
    public void ClickGraph()
    {
        if (graph is null || GraphPositions == 0 || GameManager.Instance is not { HasBoard: true } game)
        {
            return;
        }

        var rect = graph.ScreenRect(Host.Screen);
        var share = (Host.Input.Position.X - rect.X) / rect.Width;
        var ply = Math.Clamp((int)MathF.Floor(share * GraphPositions), 0, Math.Min(GraphPositions - 1, game.Record.Moves.Count));
        game.ShowRecordedPosition(ply);
    }

    private static float Place(UIRect? part, bool shown, float bottom, float height)
    {
        if (part is null)
        {
            return 0;
        }

        part.SceneObject.SetActive(shown);
        if (!shown)
        {
            return 0;
        }

        part.Place(new Vector2(0.5f, 1), new Vector2(0, -bottom), new Vector2(part.Size.X, height - 6), new Vector2(0.5f, 1));
        return height;
    }

    private void DrawControls()
    {
        if (analysis is null)
        {
            return;
        }

        var running = analysis.IsRunning;
        if (analyseText is not null)
        {
            analyseText.Text = running ? RecordAnalysis.StopText : RecordAnalysis.AnalyseText;
        }

        if (analyseButton is not null)
        {
            analyseButton.Interactable = running || analysis.CanAnalyse;
        }

        if (timeText is not null)
        {
            timeText.Text = analysis.TimeText;
        }

        var refusal = analysis.Refusal;
        if (timeButton is not null)
        {
            timeButton.SceneObject.SetActive(refusal is null && !running);
        }

        var (done, total) = analysis.Progress;
        progressTrack?.SceneObject.SetActive(running);
        if (progressFill is not null && progressTrack is not null)
        {
            var size = progressTrack.Size;
            var share = total == 0 ? 0 : (float)done / total;
            progressFill.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(MathF.Max(size.X * share, 1), size.Y), new Vector2(0, 0.5f));
        }

        if (statusText is not null)
        {
            statusText.SceneObject.SetActive(refusal is not null);
            statusText.Text = refusal ?? "";
        }
    }

    private void DrawLive(int rows)
    {
        if (live is null)
        {
            return;
        }

        if (liveText is not null)
        {
            liveText.Text = live.IsOn ? LiveAnalysis.OnText : LiveAnalysis.OffText;
        }

        if (liveButton is not null)
        {
            liveButton.Interactable = live.IsOn || live.CanSwitchOn;
            liveButton.SceneObject.SetActive(analysis?.Refusal is null);
        }

        var lines = live.Lines;
        for (var i = 0; i < liveTexts.Length; i++)
        {
            liveTexts[i].SceneObject.SetActive(i < rows);
            liveTexts[i].Text = i < lines.Count ? lines[i] : i == 0 && live.IsOn ? LiveAnalysis.ThinkingText : "";
        }
    }

    private void DrawGraph(GameAnalysis current, int shownMoves)
    {
        if (graph is null)
        {
            return;
        }

        var size = graph.Size;
        var count = current.Positions.Count;
        var used = Math.Min(count, bars.Length);
        var width = size.X / used;
        if (!ReferenceEquals(graphed, current))
        {
            graphed = current;
            heights = current.Graph();
        }

        for (var i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            bar.SceneObject.SetActive(i < used);
            if (i >= used)
            {
                continue;
            }

            var first = i * count / used;
            var last = Math.Max(first + 1, (i + 1) * count / used);
            var score = MeanHeight(first, last) / ScoreGraph.Edge;
            var tall = MathF.Max(MathF.Abs(score) * size.Y / 2, 1);
            var up = score >= 0;
            bar.Color = up ? RedBar : BlackBar;
            bar.GetComponent<UIRect>()!.Place(Vector2.Zero, new Vector2(i * width, size.Y / 2), new Vector2(MathF.Max(width - 0.5f, 1), tall), new Vector2(0, up ? 1 : 0));
        }

        if (currentMark is not null)
        {
            var x = (Math.Min(shownMoves, count - 1) + 0.5f) * size.X / count;
            currentMark.Place(Vector2.Zero, new Vector2(x, size.Y / 2), new Vector2(2, size.Y), new Vector2(0.5f, 0.5f));
        }
    }

    /// <summary>The mean height of the positions from <paramref name="first"/> up to <paramref name="last"/> on the graph.</summary>
    private float MeanHeight(int first, int last)
    {
        var sum = 0f;
        for (var i = first; i < last; i++)
        {
            sum += heights[i];
        }

        return sum / (last - first);
    }

    private void DrawBetter(GameManager game, GameAnalysis current)
    {
        if (betterText is null || betterFor is { } done && ReferenceEquals(done.Analysis, current) && done.Ply == game.ShownMoves)
        {
            return;
        }

        var position = current.Positions[game.ShownMoves];
        betterFor = (current, game.ShownMoves);
        var line = position.Line.Count > 0 ? position.Line : [position.BestMove!.Value];
        betterText.Text = EngineLineText.Of(position.Score, game.Record, game.ShownMoves, line, LineMoves);
    }
}
