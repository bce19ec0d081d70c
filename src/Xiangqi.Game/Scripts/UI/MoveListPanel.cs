using System.Numerics;
using Xiangqi.Core;
using Xiangqi.Core.Analysis;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Notation;
using Xiangqi.Core.Openings;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// The move list beside the board while a game is shown: the moves in Chinese notation (炮二平五,
/// 马８进７), numbered by full moves, the last move marked, a finished game's result under them. The
/// wheel over the panel and the ▲ ▼ buttons scroll it; ◀ ▶, 最新 and a click on a move show that
/// move's position on the board (<see cref="GameManager.ShowRecordedPosition"/>) without changing the
/// record; the keys ← → step as ◀ ▶ do, Home goes to the start and End to the latest move. Under the title
/// the opening of the record is named (中炮对屏风马) when it is one the game knows. Once the record is
/// analysed (<see cref="AnalysisBar"/> at the panel's foot) each move carries its mark after its name (?!,
/// ?, ??) and the lines under the moves count each side's marks. The panel stands on its own canvas and is
/// shown whenever the game panel is.
/// </summary>
public sealed class MoveListPanel : Component
{
    /// <summary>The most rows the panel has labels for (a tall window fits some twenty).</summary>
    public const int MaxRows = 24;

    /// <summary>Height of one row, in reference units.</summary>
    public const float RowHeight = 30f;

    /// <summary>Where the rows begin under the panel's top, and the room kept for the step buttons at its foot.</summary>
    public const float RowsTop = 58f;
    public const float FootHeight = 64f;

    /// <summary>The rows the analysis at the foot leaves the moves at least.</summary>
    public const int LeastRows = 1;

    /// <summary>The line under the title that names the opening, when the record has a name.</summary>
    public const float OpeningHeight = 26f;

    public const string Title = "棋谱";

    /// <summary>The marked move looks like one of the menus' buttons: red with a gold edge.</summary>
    private static readonly Color MarkedColour = new(150, 32, 26);
    private static readonly Color MarkedEdge = new(232, 190, 100);
    private static readonly Color PlainColour = new(0, 0, 0, 0);

    /// <summary>The panel itself, shown with a game's panel.</summary>
    public SceneObject? panel;

    /// <summary>The panels of a game the list goes with: the game panel and the network game's.</summary>
    public SceneObject[] gamePanels = [];

    public UIText? title;

    /// <summary>The opening's name under the title.</summary>
    public UIText? openingText;

    /// <summary>The analysis of the record at the panel's foot.</summary>
    public AnalysisBar? analysisBar;

    /// <summary>Per row: the move number, and red's and black's move buttons with their labels.</summary>
    public UIText[] numbers = [];
    public UIButton[] entries = [];
    public UIText[] entryTexts = [];

    /// <summary>Per row: a label over the whole row, for the result line.</summary>
    public UIText[] resultTexts = [];

    public UIButton? backButton;
    public UIButton? forwardButton;
    public UIButton? latestButton;
    public UIButton? upButton;
    public UIButton? downButton;

    private readonly MoveListView view = new();
    private readonly List<Move> listed = [];
    private List<string> names = [];
    private GameRecord? listedRecord;
    private GameAnalysis? listedAnalysis;
    private string? opening;
    private float rowsShift;
    private float barHeight;
    private float wheelTurns;

    /// <summary>The rows, the marked move and the view, as the panel shows them.</summary>
    public MoveListView View => view;

    /// <summary>The line under a finished game's moves: the reason the rules give, else who won.</summary>
    public static string ResultLine(GameStatus status) =>
        GameEndText.ReasonOf(status) is { Length: > 0 } reason ? reason : ResultLine(status.Result);

    public static string ResultLine(GameResult result) => GameEndText.WinnerOf(result);

    // Shown or hidden before the layout of the frame places it.
    protected override void Update()
    {
        var shown = IsDue(GameManager.Instance);
        if (panel is not null && panel.ActiveSelf != shown)
        {
            panel.SetActive(shown);
        }
    }

    // Filled after the steps and routines of the frame: a move the computer or the other side made in
    // it is listed in the frame that shows it on the board.
    protected override void LateUpdate()
    {
        if (GameManager.Instance is not { } game || !IsDue(game))
        {
            return;
        }

        Refresh(game);
        ShiftRows(ShowsOpening() ? OpeningHeight : 0);
        barHeight = analysisBar?.Lay(game, FootHeight, PanelHeight() - RowsTop - rowsShift - FootHeight - (LeastRows * RowHeight)) ?? 0;
        Refresh(game);
        TakeWheel();
        TakeKeys();
        Draw(game);
    }

    private bool IsDue(GameManager? game) => game is { HasBoard: true } && gamePanels.Any(p => p.ActiveInHierarchy);

    /// <summary>◀: the position one move earlier.</summary>
    public void StepBack() => Show(ShownMoves() - 1);

    /// <summary>▶: the position one move later.</summary>
    public void StepForward() => Show(ShownMoves() + 1);

    /// <summary>The start position of the game, before its first move.</summary>
    public void ShowStart() => Show(0);

    /// <summary>最新: the record's own position, where play goes on.</summary>
    public void ShowLatest() => Show(GameManager.Instance?.Record.Moves.Count ?? 0);

    /// <summary>A click on the move in slot <paramref name="slot"/> of the rows in view (two a row, red's first).</summary>
    public void ClickEntry(int slot)
    {
        if (view.MoveAt(view.FirstRow + (slot / 2), slot % 2) is { } move)
        {
            Show(move + 1);
        }
    }

    public void ScrollUp() => view.Scroll(-1);

    public void ScrollDown() => view.Scroll(1);

    private static int ShownMoves() => GameManager.Instance?.ShownMoves ?? 0;

    private void Show(int moves)
    {
        if (GameManager.Instance is not { HasBoard: true } game)
        {
            return;
        }

        game.ShowRecordedPosition(Math.Clamp(moves, 0, game.Record.Moves.Count));
        Refresh(game, force: true);
    }

    /// <summary>Names the moves again when the record or its moves have changed, and fills the rows.</summary>
    private void Refresh(GameManager game, bool force = false)
    {
        var record = game.Record;
        var analysed = analysisBar?.analysis?.Current;
        var changed = !ReferenceEquals(record, listedRecord) || !listed.SequenceEqual(record.Moves) || !ReferenceEquals(analysed, listedAnalysis);
        if (changed)
        {
            listedRecord = record;
            listedAnalysis = analysed;
            listed.Clear();
            listed.AddRange(record.Moves);
            names = [.. MoveNotation.ChineseNames(record).Select((name, i) => name + MarkOf(analysed, i))];
            opening = OpeningNames.NameOf(record);
        }

        view.Fit((int)MathF.Floor((RowsArea() + 0.5f) / RowHeight));
        if (changed || force || view.Marked != MarkedMove(game))
        {
            view.Show(names, record.StartRedToMove, game.ShownMoves, ResultLines(record, analysed));
        }
    }

    /// <summary>The mark move <paramref name="move"/> earned in the analysis: ?!, ?, ?? or nothing.</summary>
    private static string MarkOf(GameAnalysis? analysed, int move) =>
        analysed is not null && move < analysed.Moves.Count ? MoveMarks.TextOf(analysed.Moves[move].Mark) : "";

    /// <summary>The lines under the moves: a finished game's result, then each side's marks once analysed.</summary>
    private List<string> ResultLines(GameRecord record, GameAnalysis? analysed)
    {
        var lines = new List<string>();
        if (Result(record) is { } result)
        {
            lines.Add(result);
        }

        if (analysed is not null)
        {
            lines.Add(CountsLine("红", analysed.CountsOf(red: true)));
            lines.Add(CountsLine("黑", analysed.CountsOf(red: false)));
        }

        return lines;
    }

    /// <summary>One side's marks: 红: ?? 1 ? 2 ?! 3.</summary>
    public static string CountsLine(string side, MarkCounts counts) =>
        $"{side}: ?? {counts.Blunders} ? {counts.Mistakes} ?! {counts.Dubious}";

    /// <summary>
    /// Whether the opening's line shows under the title: when the record has a name, unless the engine thinks and
    /// the panel is too low for its controls and a line of its own beside the opening's line.
    /// </summary>
    private bool ShowsOpening()
    {
        var thinking = analysisBar?.live is { IsOn: true, CanSwitchOn: true };
        var room = PanelHeight() - RowsTop - OpeningHeight - FootHeight - (LeastRows * RowHeight);
        return opening is not null && !(thinking && room < AnalysisBar.ControlsHeight + AnalysisBar.LiveLineHeight + 6);
    }

    /// <summary>Moves the rows down by <paramref name="shift"/> under the title, to leave the opening's line room.</summary>
    private void ShiftRows(float shift)
    {
        var by = new Vector2(0, shift - rowsShift);
        if (by.Y == 0)
        {
            return;
        }

        rowsShift = shift;
        foreach (var rect in numbers.Concat<Component>(entries).Concat(resultTexts).Select(c => c.GetComponent<UIRect>()).OfType<UIRect>())
        {
            rect.OffsetMin += by;
            rect.OffsetMax += by;
        }
    }

    private static int? MarkedMove(GameManager game) => game.ShownMoves == 0 ? null : game.ShownMoves - 1;

    private string? Result(GameRecord record)
    {
        if (record.IsOver)
        {
            return ResultLine(record.Status);
        }

        var stated = FindObjectOfType<RecordOpening>()?.StatedResultOf(record) ?? GameResult.None;
        return stated == GameResult.None ? null : ResultLine(stated);
    }

    private float RowsArea() => PanelHeight() - RowsTop - rowsShift - FootHeight - barHeight;

    private float PanelHeight() => panel?.GetComponent<UIRect>()?.Size.Y ?? 0;

    /// <summary>The wheel over the panel scrolls it a row a notch; parts of a notch add up.</summary>
    private void TakeWheel()
    {
        var input = Host.Input;
        if (input.Wheel == 0 || panel?.GetComponent<UIRect>() is not { } rect || !rect.ScreenRect(Host.Screen).Contains(input.Position))
        {
            return;
        }

        wheelTurns += input.Wheel;
        var rows = (int)MathF.Truncate(wheelTurns);
        wheelTurns -= rows;
        // A turn away from the user scrolls towards the first move.
        view.Scroll(-rows);
    }

    /// <summary>← → step through the moves, Home shows the start and End the latest move, each press as its button would.</summary>
    private void TakeKeys()
    {
        foreach (var key in Host.Keyboard.Pressed)
        {
            switch (key)
            {
                case Key.Left:
                    StepBack();
                    break;
                case Key.Right:
                    StepForward();
                    break;
                case Key.Home:
                    ShowStart();
                    break;
                case Key.End:
                    ShowLatest();
                    break;
            }
        }
    }

    private void Draw(GameManager game)
    {
        var reviewing = game.IsReviewing;
        if (title is not null)
        {
            title.Text = reviewing ? $"回看 {game.ShownMoves}/{game.Record.Moves.Count}" : Title;
        }

        if (openingText is not null)
        {
            openingText.SceneObject.SetActive(rowsShift > 0);
            openingText.Text = opening ?? "";
        }

        for (var i = 0; i < numbers.Length; i++)
        {
            var index = view.FirstRow + i;
            var inView = i < view.VisibleRows && index < view.Rows.Count;
            var row = inView ? view.Rows[index] : default;
            numbers[i].SceneObject.SetActive(inView && !row.IsResult);
            numbers[i].Text = inView ? $"{row.Number}." : "";
            resultTexts[i].SceneObject.SetActive(inView && row.IsResult);
            resultTexts[i].Text = inView && row.IsResult ? row.Red : "";
            for (var side = 0; side < 2; side++)
            {
                DrawEntry((2 * i) + side, inView && !row.IsResult ? view.MoveAt(index, side) : null, side == 0 ? row.Red : row.Black);
            }
        }

        SetUsable(backButton, game.ShownMoves > 0);
        SetUsable(forwardButton, game.ShownMoves < game.Record.Moves.Count);
        SetUsable(latestButton, reviewing);
        SetUsable(upButton, view.FirstRow > 0);
        SetUsable(downButton, view.FirstRow < view.LastFirstRow);
    }

    private void DrawEntry(int slot, int? move, string text)
    {
        var entry = entries[slot];
        entry.SceneObject.SetActive(move is not null);
        entryTexts[slot].Text = move is null ? "" : text;
        if (entry.GetComponent<UIImage>() is { } image)
        {
            var marked = move is not null && move == view.Marked;
            image.Color = marked ? MarkedColour : PlainColour;
            image.Outline = marked ? MarkedEdge : null;
        }
    }

    private static void SetUsable(UIButton? button, bool usable)
    {
        if (button is not null)
        {
            button.Interactable = usable;
        }
    }
}
