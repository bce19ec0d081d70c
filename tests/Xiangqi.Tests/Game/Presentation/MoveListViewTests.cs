/*
 * Checks the move list without the panel that draws it, by feeding a view plain move names and
 * reading back its rows, marked move and first visible row. Show supplies the moves, which colour
 * begins, how many moves have been played up to the shown position, and an optional result line.
 * Fit sets the view's height in rows and Scroll moves it. The scrolling tests call these in
 * sequence on one view, so each expected value depends on the calls before it.
 */
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game.Presentation;

/// <summary>The move list's rows, marking and scrolling, apart from the panel that draws them.</summary>
public sealed class MoveListViewTests
{
    /// <summary>
    /// Names start at 1 while move indexes start at 0, so move 0 reads "m1". A count of 0 gives an
    /// empty array.
    /// </summary>
    private static string[] Names(int count) => [.. Enumerable.Range(1, count).Select(i => $"m{i}")];

    /// <summary>
    /// When black begins, the first row keeps an empty red place, which shifts later moves by one
    /// place: four moves fill 1:/m1, 2:m2/m3 and 3:m4/. The result takes a row of its own, numbered
    /// 0, with its text in the red place.
    /// </summary>
    public static TheoryData<int, bool, string?, string> RowCases => new()
    {
        // moves, red first, result line, the rows as "number:red/black" joined by spaces
        { 0, true, null, "" },
        { 1, true, null, "1:m1/" },
        { 2, true, null, "1:m1/m2" },
        { 3, true, null, "1:m1/m2 2:m3/" },
        { 3, true, "红方胜", "1:m1/m2 2:m3/ 0:红方胜/" },
        { 1, false, null, "1:/m1" },
        { 2, false, null, "1:/m1 2:m2/" },
        { 4, false, "和棋", "1:/m1 2:m2/m3 3:m4/ 0:和棋/" },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void Rows_are_numbered_by_full_moves_with_red_on_the_left_and_the_result_last(int moves, bool redFirst, string? result, string expected)
    {
        var view = new MoveListView();
        view.Show(Names(moves), redFirst, moves, result);

        Assert.Equal(expected, string.Join(' ', view.Rows.Select(r => $"{r.Number}:{r.Red}/{r.Black}")));
        // The count is checked first because an empty list has no last row to index.
        Assert.Equal(result is not null, view.Rows.Count > 0 && view.Rows[^1].IsResult);
    }

    /// <summary>
    /// Side 0 is red and side 1 is black. With red first, move m stands in row m / 2; with black
    /// first, in row (m + 1) / 2, so move 3 of four lands in row 2 on the red side. Empty places
    /// and rows outside the list give null.
    /// </summary>
    public static TheoryData<bool, int, int, int, int?> SlotCases => new()
    {
        // red first, moves, row, side, the move in that place
        { true, 5, 0, 0, 0 },
        { true, 5, 0, 1, 1 },
        { true, 5, 2, 0, 4 },
        { true, 5, 2, 1, null },
        { true, 5, 3, 0, null },
        { false, 4, 0, 0, null },
        { false, 4, 0, 1, 0 },
        { false, 4, 1, 0, 1 },
        { false, 4, 2, 0, 3 },
        { false, 4, 2, 1, null },
        { true, 5, -1, 0, null },
    };

    [Theory]
    [MemberData(nameof(SlotCases))]
    public void A_place_in_the_rows_names_its_move_and_a_move_its_row(bool redFirst, int moves, int row, int side, int? move)
    {
        var view = new MoveListView();
        view.Show(Names(moves), redFirst, moves);

        Assert.Equal(move, view.MoveAt(row, side));
        // The way back from move to row is checked just for places that hold a move.
        if (move is { } m)
        {
            Assert.Equal(row, view.RowOf(m));
        }
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, 0)]
    [InlineData(7, 6)]
    [InlineData(20, 19)]
    [InlineData(25, 19)]
    public void The_marked_move_is_the_last_of_those_shown(int shown, int? marked)
    {
        // The count shown is one more than the marked index: 7 marks move 6. None shown marks
        // nothing, and 25 of 20 is held to the last move, 19.
        var view = new MoveListView();
        view.Show(Names(20), true, shown);

        Assert.Equal(marked, view.Marked);
    }

    [Fact]
    public void At_the_last_move_the_view_follows_the_end_and_the_result()
    {
        var view = new MoveListView();
        view.Fit(4);
        view.Show(Names(8), true, 8);
        Assert.Equal(0, view.FirstRow);

        // Twelve moves fill six rows, so a view of four starts at 6 - 4 = 2. A thirteenth move
        // opens a seventh row, and the result adds an eighth, moving the start to 3 and then 4.
        view.Show(Names(12), true, 12);
        Assert.Equal(2, view.FirstRow);
        view.Show(Names(13), true, 13);
        Assert.Equal(3, view.FirstRow);
        view.Show(Names(13), true, 13, "黑方胜");
        Assert.Equal(4, view.FirstRow);
        Assert.Equal(view.Rows.Count - 1, view.FirstRow + view.VisibleRows - 1);
    }

    [Fact]
    public void A_past_move_is_scrolled_into_view_no_further_than_needed_and_the_wheel_stays_within_the_list()
    {
        var view = new MoveListView();
        view.Fit(4);
        view.Show(Names(30), true, 30);
        Assert.Equal(11, view.FirstRow);

        // Move 16 (row 8) lies above the view: it comes to the top.
        view.Show(Names(30), true, 17);
        Assert.Equal(8, view.FirstRow);
        // Move 18 (row 9) is in view already: the view stays.
        view.Show(Names(30), true, 19);
        Assert.Equal(8, view.FirstRow);
        // Move 25 (row 12) lies below it: it comes to the bottom.
        view.Show(Names(30), true, 26);
        Assert.Equal(9, view.FirstRow);

        // Scroll counts in rows from the present position and is held between 0 and LastFirstRow,
        // here 15 rows - 4 visible = 11.
        view.Scroll(-100);
        Assert.Equal(0, view.FirstRow);
        view.Scroll(3);
        Assert.Equal(3, view.FirstRow);
        view.Scroll(100);
        Assert.Equal(view.LastFirstRow, view.FirstRow);
        Assert.Equal(11, view.LastFirstRow);
    }

    [Fact]
    public void A_list_shorter_than_the_view_never_scrolls_and_a_taller_view_keeps_following_the_end()
    {
        var view = new MoveListView();
        view.Fit(10);
        view.Show(Names(6), true, 6);
        view.Scroll(5);
        Assert.Equal(0, view.FirstRow);
        Assert.Equal(0, view.LastFirstRow);

        view.Fit(2);
        view.Show(Names(12), true, 12);
        Assert.Equal(4, view.FirstRow);
        // Fit alone moves the view, with no new Show: six rows seen three at a time start at row 3
        // instead of 4.
        view.Fit(3);
        Assert.Equal(3, view.FirstRow);
        // A view that was never fitted counts one visible row.
        Assert.Equal(1, new MoveListView().VisibleRows);
    }
}
