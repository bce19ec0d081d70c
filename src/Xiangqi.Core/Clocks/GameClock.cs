namespace Xiangqi.Core.Clocks;

/// <summary>
/// The two sides' clocks of a game under a <see cref="TimeControl"/>. Time passes only when told
/// (<see cref="Advance"/>), on the side whose clock runs; a move (<see cref="Moved"/>) adds the increment,
/// starts the next move's time and passes the clock to the other side. A side that runs out of its game
/// time goes on to the time for each move where the control has one (局时 then 步时); a side out of both
/// has lost on time (<see cref="Flagged"/>), and the clocks stop.
/// </summary>
public sealed class GameClock
{
    private readonly SideClock red;
    private readonly SideClock black;

    public GameClock(TimeControl control)
    {
        Control = control;
        red = new SideClock(control);
        black = new SideClock(control);
    }

    public TimeControl Control { get; }

    /// <summary>The side whose clock runs (true red), none while stopped.</summary>
    public bool? Running { get; private set; }

    /// <summary>The side that ran out of time (true red), none while neither has.</summary>
    public bool? Flagged { get; private set; }

    /// <summary>Raised once when a side runs out of time, with that side (true red).</summary>
    public event Action<bool>? FlagFell;

    /// <summary>The clock of a side.</summary>
    public SideClock Of(bool redSide) => redSide ? red : black;

    /// <summary>Starts the clock of the side to move; nothing without a clock or after a flag.</summary>
    public void Start(bool redToMove)
    {
        if (Control.IsTimed && Flagged is null)
        {
            Running = redToMove;
        }
    }

    /// <summary>Stops both clocks (a game over, or paused); the times stay.</summary>
    public void Stop() => Running = null;

    /// <summary>Lets <paramref name="elapsed"/> pass on the running side's clock.</summary>
    public void Advance(TimeSpan elapsed)
    {
        if (Running is not { } side || elapsed <= TimeSpan.Zero)
        {
            return;
        }

        if (Of(side).Spend(elapsed))
        {
            Flagged = side;
            Running = null;
            FlagFell?.Invoke(side);
        }
    }

    /// <summary>The running side has moved: its increment, then the other side's clock runs.</summary>
    public void Moved()
    {
        if (Running is not { } side)
        {
            return;
        }

        Of(side).EndMove();
        Running = !side;
    }

    /// <summary>Sets a side's times, as a kept game or the host's clock has them.</summary>
    public void Set(bool redSide, TimeSpan gameTimeLeft, TimeSpan moveTimeLeft) => Of(redSide).Set(gameTimeLeft, moveTimeLeft);

    /// <summary>Both sides' times now, to keep or to send.</summary>
    public ClockTimes Times => new(Control, Of(true).Times, Of(false).Times);

    /// <summary>Sets both sides' times from <paramref name="times"/>.</summary>
    public void Set(ClockTimes times)
    {
        Set(true, times.Red.GameTimeLeft, times.Red.MoveTimeLeft);
        Set(false, times.Black.GameTimeLeft, times.Black.MoveTimeLeft);
    }

    /// <summary>
    /// Takes both sides' times from the clock that keeps the game's time elsewhere (a network game's
    /// host), with <paramref name="running"/> the side whose clock runs there: a flag this clock saw fall
    /// on its own reckoning is lifted, since only the keeper's clock decides a loss on time.
    /// </summary>
    public void Follow(ClockTimes times, bool? running)
    {
        Set(times);
        Flagged = null;
        Running = Control.IsTimed ? running : null;
    }
}

/// <summary>A side's times on its clock: the game time left, and the time left of the move in hand.</summary>
public readonly record struct SideTime(TimeSpan GameTimeLeft, TimeSpan MoveTimeLeft);

/// <summary>A game's time control and both sides' times on it, as a kept game holds them.</summary>
public sealed record ClockTimes(TimeControl Control, SideTime Red, SideTime Black)
{
    /// <summary>The most time a clock may hold as messages carry it, in milliseconds: a day, more than any game's clock gives.</summary>
    public const long MaxMilliseconds = 24L * 60 * 60 * 1000;

    /// <summary>Both clocks full at the start of a game under <paramref name="control"/>.</summary>
    public static ClockTimes Full(TimeControl control) =>
        new(control, new SideTime(control.GameTime, control.MoveTime), new SideTime(control.GameTime, control.MoveTime));

    /// <summary>The times as messages carry them: whole milliseconds, red's game and move time left, then black's.</summary>
    public long[] ToMilliseconds() =>
        [Whole(Red.GameTimeLeft), Whole(Red.MoveTimeLeft), Whole(Black.GameTimeLeft), Whole(Black.MoveTimeLeft)];

    /// <summary>The times of <see cref="ToMilliseconds"/> under <paramref name="control"/>; none unless four of them, each from 0 to <see cref="MaxMilliseconds"/>.</summary>
    public static ClockTimes? FromMilliseconds(TimeControl control, IReadOnlyList<long> times) =>
        times.Count != 4 || times.Any(t => t is < 0 or > MaxMilliseconds) ? null
        : new(control,
            new SideTime(TimeSpan.FromMilliseconds(times[0]), TimeSpan.FromMilliseconds(times[1])),
            new SideTime(TimeSpan.FromMilliseconds(times[2]), TimeSpan.FromMilliseconds(times[3])));

    private static long Whole(TimeSpan time) => (long)time.TotalMilliseconds;
}

/// <summary>One side's clock: the game time left, and in the time for each move the time left for this one.</summary>
public sealed class SideClock
{
    private readonly TimeControl control;

    internal SideClock(TimeControl control)
    {
        this.control = control;
        GameTimeLeft = control.GameTime;
        MoveTimeLeft = control.MoveTime;
    }

    /// <summary>What is left of the game's time (局时).</summary>
    public TimeSpan GameTimeLeft { get; private set; }

    /// <summary>What is left of this move's time (步时), while the side plays on it.</summary>
    public TimeSpan MoveTimeLeft { get; private set; }

    /// <summary>Whether the side plays each move on the time for a move: from the start, or once its game time ran out.</summary>
    public bool OnMoveTime => control.MoveTime > TimeSpan.Zero && GameTimeLeft == TimeSpan.Zero;

    /// <summary>The time the display shows: the game time left, or on the time for each move what is left of this move's.</summary>
    public TimeSpan Shown => OnMoveTime ? MoveTimeLeft : GameTimeLeft;

    /// <summary>Both times of the side.</summary>
    public SideTime Times => new(GameTimeLeft, MoveTimeLeft);

    /// <summary>Takes <paramref name="elapsed"/> off; true when it ran out of both times.</summary>
    internal bool Spend(TimeSpan elapsed)
    {
        if (GameTimeLeft > TimeSpan.Zero)
        {
            var fromGame = elapsed < GameTimeLeft ? elapsed : GameTimeLeft;
            GameTimeLeft -= fromGame;
            elapsed -= fromGame;
            if (elapsed == TimeSpan.Zero && GameTimeLeft > TimeSpan.Zero)
            {
                return false;
            }
        }

        if (control.MoveTime == TimeSpan.Zero)
        {
            return GameTimeLeft == TimeSpan.Zero;
        }

        MoveTimeLeft -= elapsed < MoveTimeLeft ? elapsed : MoveTimeLeft;
        return MoveTimeLeft == TimeSpan.Zero;
    }

    /// <summary>A move made: the increment while on the game's time; the next move's full time for each move.</summary>
    internal void EndMove()
    {
        if (!OnMoveTime)
        {
            GameTimeLeft += control.Increment;
        }

        MoveTimeLeft = control.MoveTime;
    }

    internal void Set(TimeSpan gameTimeLeft, TimeSpan moveTimeLeft)
    {
        GameTimeLeft = gameTimeLeft < TimeSpan.Zero ? TimeSpan.Zero : gameTimeLeft;
        MoveTimeLeft = moveTimeLeft < TimeSpan.Zero ? TimeSpan.Zero : moveTimeLeft;
    }
}
