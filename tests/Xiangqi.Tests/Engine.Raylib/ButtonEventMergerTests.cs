using Xiangqi.Engine.Raylib;

namespace Xiangqi.Tests.Engine.Raylib;

public sealed class ButtonEventMergerTests
{
    /// <summary>
    /// Frames of (the raw events read at the frame, the window's state) and the changes each frame
    /// gives: 'P' a press, 'R' a release, '.' none; frames apart by '|'; the window's state '+' down,
    /// '-' up. Raw events count at the frame after their reading, when the window has polled past them.
    /// </summary>
    [Theory]
    // A click the window saw, its raw events read with it: they find it made.
    [InlineData("P+|R-|.-", "P|R|.")]
    // A tap between two polls: the window never saw the button down; it counts a frame later.
    [InlineData("PR-|.-", ".|PR")]
    // Two taps between two polls, then one more.
    [InlineData("PRPR-|PR-|.-", ".|PRPR|PR")]
    // The raw press read a frame after the window showed it: no second press.
    [InlineData(".+|P+|R-|.-", "P|.|R|.")]
    // The raw press read before the window shows it (it polled just before it came): one press, when it shows.
    [InlineData("P-|.+|R-|.-", ".|P|R|.")]
    // A tap whose raw press was read a frame before its release.
    [InlineData("P-|R-|.-", ".|.|PR")]
    // No raw events at all (the pointer away, or none to read): the window's state alone.
    [InlineData(".+|.+|.-", "P|.|R")]
    // A raw press the window never shows and no release after it: dropped, not a click.
    [InlineData("P-|.-|.-|.-", ".|.|.|.")]
    // A second device's echo: a press while down, a release while up, change nothing.
    [InlineData("PP+|RR-|.-", "P|R|.")]
    // Held down across a tap of the raw stream's and still down: a release and a press between polls.
    [InlineData("P+|RP+|.+|R-|.-", "P|.|RP|R|.")]
    public void The_changes_of_a_frame_are_the_raw_events_made_to_end_at_the_windows_state(string frames, string expected)
    {
        var merger = new ButtonEventMerger();
        var given = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            var raw = frame[..^1].Where(c => c != '.').Select(c => c == 'P').ToList();
            var changes = merger.Next(raw, frame[^1] == '+');
            given.Add(changes.Count == 0 ? "." : string.Concat(changes.Select(c => c ? 'P' : 'R')));
            Assert.Equal(frame[^1] == '+', merger.IsDown);
        }

        Assert.Equal(expected, string.Join('|', given));
    }
}
