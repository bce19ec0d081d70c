/*
 * Drives the game clock by hand, without real time, and checks the text forms of time controls and
 * clock comments. Start sets one side running, Advance takes time from that side, and Moved ends
 * its turn, adds any increment and hands the clock over. A side's flag falls as soon as its time
 * reaches zero, which stops the clock and raises FlagFell. The remaining cases turn controls into
 * short tags and back, and clock readings into the comments kept with moves.
 */
using Xiangqi.Core.Clocks;

namespace Xiangqi.Tests.Core;

/// <summary>The two sides' clocks under each kind of time control, time passing only as the test lets it.</summary>
public sealed class GameClockTests
{
    /// <summary>
    /// Single throws if the name is missing or occurs twice, so a renamed preset fails at once.
    /// </summary>
    private static TimeControl Preset(string name) => TimeControl.Presets.Single(p => p.Name == name);

    private static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    /// <summary>
    /// A game in which red thinks <paramref name="redThinks"/> s on every move and black 1 s, until a flag
    /// falls or 200 moves are made: which side ran out, and on which of red's moves.
    /// </summary>
    [Theory]
    [InlineData("10分钟", 30, true, 20)]
    [InlineData("10分钟", 0.5, false, 200)]
    [InlineData("15分钟 + 10秒/步", 10, false, 200)]
    [InlineData("15分钟 + 10秒/步", 12, true, 445)]
    [InlineData("步时 60秒", 59.9, false, 200)]
    [InlineData("步时 60秒", 60, true, 1)]
    [InlineData("局时 20分钟 + 步时 30秒", 20, false, 200)]
    [InlineData("局时 20分钟 + 步时 30秒", 31, true, 40)]
    public void A_side_that_spends_more_than_its_control_gives_loses_on_time(string control, double redThinks, bool redFlags, int redMoves)
    {
        // With 900 s and 10 s a move, thinking 12 s loses 2 s net per move, so red has 12 s left
        // for move 445 and uses it up. With 1200 s and then 30 s a move, 31 s a move leaves 22 s
        // after 38 moves; move 39 takes 9 s of its move time, and move 40 overruns the 30 s.
        var clock = new GameClock(Preset(control));
        bool? fell = null;
        clock.FlagFell += side => fell = side;
        clock.Start(redToMove: true);
        var moves = 0;
        // The bound is the larger of the two numbers because one row needs 445 moves before the
        // flag falls.
        while (clock.Flagged is null && moves < Math.Max(redMoves, 200))
        {
            clock.Advance(S(redThinks));
            // A move on which the flag falls is never completed, so it isn't counted, and moves
            // ends one below redMoves.
            if (clock.Flagged is not null)
            {
                break;
            }

            clock.Moved();
            moves++;
            clock.Advance(S(1));
            clock.Moved();
        }

        Assert.Equal(redFlags ? true : null, clock.Flagged);
        Assert.Equal(clock.Flagged, fell);
        if (redFlags)
        {
            Assert.Equal(redMoves - 1, moves);
            Assert.Null(clock.Running);
            // An overrun is not shown as negative time: 31 s spent out of 30 s still reads zero.
            Assert.Equal(TimeSpan.Zero, clock.Of(true).Shown);
        }
    }

    [Fact]
    public void The_increment_comes_after_each_move_and_the_game_time_then_the_move_time_runs()
    {
        var fischer = new GameClock(Preset("15分钟 + 10秒/步"));
        fischer.Start(redToMove: true);
        fischer.Advance(S(4));
        Assert.Equal(S(896), fischer.Of(true).Shown);
        fischer.Moved();
        Assert.Equal(S(906), fischer.Of(true).Shown);
        Assert.False(fischer.Running);
        fischer.Advance(S(5));
        Assert.Equal(S(895), fischer.Of(false).Shown);
        Assert.Equal(S(906), fischer.Of(true).Shown);

        // 局时 runs out within a move: what is left of the move is taken from its 30 s, and every later move has 30 s.
        var club = new GameClock(Preset("局时 20分钟 + 步时 30秒"));
        club.Start(redToMove: true);
        // This leaves 10 s of game time. The next 25 s use those 10 and then 15 of the 30 s for
        // the move, so 15 s are shown.
        club.Advance(TimeSpan.FromMinutes(20) - S(10));
        Assert.False(club.Of(true).OnMoveTime);
        club.Advance(S(25));
        Assert.True(club.Of(true).OnMoveTime);
        Assert.Equal(S(15), club.Of(true).Shown);
        club.Moved();
        club.Advance(S(3));
        club.Moved();
        // The move time is not saved up: after black's reply red has the full 30 s again, and
        // spending exactly 30 makes the flag fall.
        Assert.Equal(S(30), club.Of(true).Shown);
        club.Advance(S(29));
        Assert.Null(club.Flagged);
        club.Advance(S(1));
        Assert.True(club.Flagged);
    }

    [Fact]
    public void Without_a_clock_nothing_runs_and_a_stopped_clock_keeps_its_times()
    {
        // Start leaves Running null under the unlimited control, so even five hours take nothing
        // from either side.
        var none = new GameClock(TimeControl.Unlimited);
        none.Start(redToMove: true);
        none.Advance(TimeSpan.FromHours(5));
        Assert.Null(none.Running);
        Assert.Null(none.Flagged);

        var clock = new GameClock(Preset("10分钟"));
        clock.Start(redToMove: false);
        clock.Advance(S(7));
        clock.Stop();
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(S(593), clock.Of(false).Shown);
        clock.Set(redSide: true, S(42), TimeSpan.Zero);
        Assert.Equal(S(42), clock.Of(true).Shown);
    }

    /// <summary>
    /// Tags are in seconds: a plus sign brings the increment, a star the time per move, and a star
    /// with nothing before it means no game time. Reading a preset's tag must return the preset
    /// object itself, not an equal copy.
    /// </summary>
    [Theory]
    [InlineData("不限时", "-")]
    [InlineData("10分钟", "600")]
    [InlineData("15分钟 + 10秒/步", "900+10")]
    [InlineData("30分钟 + 30秒/步", "1800+30")]
    [InlineData("步时 60秒", "*60")]
    [InlineData("局时 20分钟 + 步时 30秒", "1200*30")]
    public void A_time_control_is_written_and_read_back_by_its_tag(string name, string tag)
    {
        Assert.Equal(tag, Preset(name).Tag);
        Assert.Same(Preset(name), TimeControl.FromTag(tag));
    }

    [Theory]
    [InlineData("300+5", 300, 5, 0)]
    [InlineData(" 60 ", 60, 0, 0)]
    [InlineData("0*20", 0, 0, 20)]
    public void A_tag_of_no_preset_is_a_control_of_its_own(string tag, int game, int increment, int move)
    {
        var control = TimeControl.FromTag(tag)!;
        Assert.Equal((S(game), S(increment), S(move)), (control.GameTime, control.Increment, control.MoveTime));
    }

    /// <summary>
    /// A refused tag gives null and no exception. Both 0 and *0 are refused because they would
    /// leave a side no time at all, while 0*20 is accepted above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("abc")]
    [InlineData("600+")]
    [InlineData("*0")]
    [InlineData("-5")]
    [InlineData("99999999")]
    [InlineData("40/9000")]
    public void A_tag_that_is_no_time_control_is_refused(string tag) => Assert.Null(TimeControl.FromTag(tag));

    /// <summary>
    /// 3723 s is 1 hour, 2 minutes and 3 seconds. The reading must be found in the middle of other
    /// text, as a move's comment may hold a note too.
    /// </summary>
    [Theory]
    [InlineData(598, "[%clk 0:09:58]")]
    [InlineData(3723, "[%clk 1:02:03]")]
    [InlineData(0, "[%clk 0:00:00]")]
    public void A_move_s_clock_comment_is_written_and_read_back(int seconds, string comment)
    {
        Assert.Equal(comment, ClockText.Comment(S(seconds)));
        Assert.Equal(S(seconds), ClockText.FromComment("a note " + comment + " more"));
    }

    /// <summary>
    /// Minutes take two digits, seconds stay below 60, the bracket must close and the hours can't
    /// be negative; otherwise the reading is null.
    /// </summary>
    [Theory]
    [InlineData("no clock here")]
    [InlineData("[%clk 0:9:58]")]
    [InlineData("[%clk 0:09:60]")]
    [InlineData("[%clk 0:09:58")]
    [InlineData("[%clk -1:00:00]")]
    public void A_comment_without_a_well_formed_clock_has_none(string comment) => Assert.Null(ClockText.FromComment(comment));
}
