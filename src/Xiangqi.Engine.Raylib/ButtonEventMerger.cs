namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Joins the two reports of the mouse button into the presses and releases of one frame: the window's
/// state (raylib's, polled once a frame: whether the button is down now, and where the pointer is) and
/// the raw events of the device (every press and release, but without a place, each report on its own
/// connection). The window's state is the truth for where the button ends; the raw events add the press
/// and release pairs it missed between two polls.
/// <para>
/// The raw events read at one frame are joined with the window's state of the next: the window has
/// polled past them by then, so it has taken the pointer's moves that came before them (a synthetic
/// "move there, click" put in at once clicks there, not where the pointer was). A press and release the
/// window saw itself count at once; a raw echo of them that follows finds them made.
/// </para>
/// </summary>
public sealed class ButtonEventMerger
{
    private readonly List<bool> result = [];
    private readonly List<bool> lastRaw = [];
    private bool down;

    /// <summary>A raw event seen before the window's state showed it, held for one frame.</summary>
    private bool? early;

    /// <summary>Whether the button is down after the changes last given.</summary>
    public bool IsDown => down;

    /// <summary>
    /// The changes of the button for this frame, in order (true a press, false a release), from the raw
    /// events read at the last frame and the window's state now; they always end at
    /// <paramref name="windowDown"/>. <paramref name="raw"/>, read now, counts at the next frame.
    /// </summary>
    public IReadOnlyList<bool> Next(IReadOnlyList<bool> raw, bool windowDown)
    {
        result.Clear();
        var state = down;
        var fromRaw = 0;
        if (early is { } held)
        {
            Apply(held, ref state);
        }

        early = null;
        foreach (var change in lastRaw)
        {
            if (Apply(change, ref state))
            {
                fromRaw++;
            }
        }

        lastRaw.Clear();
        lastRaw.AddRange(raw);

        if (state != windowDown)
        {
            if (fromRaw > 0)
            {
                // The raw stream is ahead by its last change: the window shows it next frame, and only
                // then does it count, so that it is not taken twice.
                early = result[^1];
                result.RemoveAt(result.Count - 1);
            }
            else if (result.Count > 0)
            {
                // A change held a frame that the window never showed: a device's event outside the
                // window's view; it is dropped rather than made a click of.
                result.RemoveAt(result.Count - 1);
            }
            else
            {
                // The window saw a change the raw stream has not brought yet (or cannot: raw events are
                // not taken while the pointer is away); a raw event that follows finds it made.
                result.Add(windowDown);
            }
        }

        down = windowDown;
        return result;
    }

    private bool Apply(bool change, ref bool state)
    {
        // A press while down or a release while up is a second device's echo of the first: no change.
        if (change == state)
        {
            return false;
        }

        result.Add(change);
        state = change;
        return true;
    }
}
