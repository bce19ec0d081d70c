namespace Xiangqi.Game.Scripts;

/// <summary>
/// One row of the move list: a full move's number with red's and black's moves in it. A game that
/// starts with black to move leaves red's place of the first row empty, and black's place of the last
/// row is empty until black answers. The rows after the moves of a finished game carry the result and the
/// lines under it (<see cref="IsResult"/>) in <see cref="Red"/>.
/// </summary>
public readonly record struct MoveListRow(int Number, string Red, string Black)
{
    public bool IsResult => Number == 0;
}

/// <summary>
/// What the move list shows of a game, apart from how it is drawn: the moves' names in rows numbered
/// by full moves, red's move on the left and black's on the right, the move marked (the last one made,
/// or the one whose position the board shows), and which rows are in view. While the marked move is
/// the last one, the view follows the end of the list; otherwise it scrolls only as far as needed to
/// keep the marked move in view. The wheel and the scroll buttons move the view between those changes.
/// Moves are counted from 0, the record's first; a move's place in the rows is its slot, two a row.
/// </summary>
public sealed class MoveListView
{
    private readonly List<MoveListRow> rows = [];
    private bool startRedToMove = true;
    private int moveCount;

    public IReadOnlyList<MoveListRow> Rows => rows;

    /// <summary>The row shown at the top.</summary>
    public int FirstRow { get; private set; }

    /// <summary>How many rows fit on the panel (at least one).</summary>
    public int VisibleRows { get; private set; } = 1;

    /// <summary>The move marked, or none when the board shows the start position.</summary>
    public int? Marked { get; private set; }

    /// <summary>The greatest <see cref="FirstRow"/>: the last row at the bottom of the view.</summary>
    public int LastFirstRow => Math.Max(0, rows.Count - VisibleRows);

    /// <summary>
    /// Fills the rows from the names of the moves (oldest first), the side that moved first and, for a
    /// finished game, the result line; marks the last of the first <paramref name="shownMoves"/> moves
    /// and brings it into view.
    /// </summary>
    public void Show(IReadOnlyList<string> names, bool redMovesFirst, int shownMoves, string? result = null) =>
        Show(names, redMovesFirst, shownMoves, result is null ? [] : [result]);

    /// <summary>As the other <see cref="Show(IReadOnlyList{string}, bool, int, string?)"/>, with the lines under the moves, one a row.</summary>
    public void Show(IReadOnlyList<string> names, bool redMovesFirst, int shownMoves, IReadOnlyList<string> resultLines)
    {
        startRedToMove = redMovesFirst;
        moveCount = names.Count;
        rows.Clear();
        var offset = redMovesFirst ? 0 : 1;
        var slots = names.Count + offset;
        for (var row = 0; row < (slots + 1) / 2; row++)
        {
            rows.Add(new MoveListRow(row + 1, NameAt(names, (2 * row) - offset), NameAt(names, (2 * row) + 1 - offset)));
        }

        foreach (var line in resultLines)
        {
            rows.Add(new MoveListRow(0, line, ""));
        }

        var shown = Math.Clamp(shownMoves, 0, names.Count);
        Marked = shown == 0 ? null : shown - 1;
        KeepMarkedInView(followEnd: shown == names.Count);
    }

    /// <summary>Sets how many rows fit; the marked move stays in view.</summary>
    public void Fit(int visibleRows)
    {
        visibleRows = Math.Max(1, visibleRows);
        if (visibleRows == VisibleRows)
        {
            return;
        }

        var followingEnd = FirstRow >= LastFirstRow;
        VisibleRows = visibleRows;
        KeepMarkedInView(followingEnd && Marked == moveCount - 1);
    }

    /// <summary>Moves the view by <paramref name="by"/> rows (negative: towards the first move), within the list.</summary>
    public void Scroll(int by) => FirstRow = Math.Clamp(FirstRow + by, 0, LastFirstRow);

    /// <summary>The row holding move <paramref name="move"/>.</summary>
    public int RowOf(int move) => (move + (startRedToMove ? 0 : 1)) / 2;

    /// <summary>The move in slot <paramref name="side"/> (0 red, 1 black) of row <paramref name="row"/>, or none for an empty place.</summary>
    public int? MoveAt(int row, int side)
    {
        var move = (2 * row) + side - (startRedToMove ? 0 : 1);
        return row >= 0 && side is 0 or 1 && move >= 0 && move < moveCount ? move : null;
    }

    private void KeepMarkedInView(bool followEnd)
    {
        if (followEnd)
        {
            FirstRow = LastFirstRow;
            return;
        }

        var row = Marked is { } marked ? RowOf(marked) : 0;
        if (row < FirstRow)
        {
            FirstRow = row;
        }
        else if (row >= FirstRow + VisibleRows)
        {
            FirstRow = row - VisibleRows + 1;
        }

        FirstRow = Math.Clamp(FirstRow, 0, LastFirstRow);
    }

    private static string NameAt(IReadOnlyList<string> names, int index) => index >= 0 && index < names.Count ? names[index] : "";
}
