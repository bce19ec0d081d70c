using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core;

/// <summary>
/// A game's clocks kept in step with its record: a move ends the mover's time and starts the other
/// side's, an undo gives no time back (the side to move then runs on from what it has), and the end of
/// the game stops both. It keeps the game time each mover had left after its move, as a record's file
/// writes it. Time passes only when told (<see cref="Advance"/>); who is told when a flag falls and what
/// follows (the record ended on time, or a word to the other machine) is its owner's business.
/// </summary>
public sealed class RecordClock : IDisposable
{
    private readonly List<TimeSpan?> left = [];

    /// <summary>
    /// The clocks of <paramref name="record"/> under <paramref name="control"/>, full or with the
    /// <paramref name="kept"/> times of a game continued; the side to move's clock runs unless the game is over.
    /// </summary>
    public RecordClock(GameRecord record, TimeControl control, ClockTimes? kept = null)
    {
        Record = record;
        Clock = new GameClock(control);
        if (kept is not null)
        {
            Clock.Set(kept);
        }

        record.MoveMade += OnMoveMade;
        record.MoveTakenBack += OnMoveTakenBack;
        record.GameEnded += OnGameEnded;
        if (!record.IsOver)
        {
            Clock.Start(record.RedToMove);
        }
    }

    public GameRecord Record { get; }

    public GameClock Clock { get; }

    public TimeControl Control => Clock.Control;

    /// <summary>
    /// The game time each mover had left after its move, one per move of the record; none for a move made
    /// before these clocks began, one not made on the mover's running clock, or under a time for each move alone.
    /// </summary>
    public IReadOnlyList<TimeSpan?> LeftAfterMoves =>
        [.. Enumerable.Repeat<TimeSpan?>(null, Math.Max(0, Record.Moves.Count - left.Count)), .. left.TakeLast(Record.Moves.Count)];

    /// <summary>Lets <paramref name="elapsed"/> pass on the running side's clock.</summary>
    public void Advance(TimeSpan elapsed) => Clock.Advance(elapsed);

    /// <summary>
    /// The last move's mover had <paramref name="gameTimeLeft"/> after it by the clock that keeps the
    /// game's time elsewhere (a network game's host): its clock and the time written for the move take it.
    /// </summary>
    public void TakeMoverTime(TimeSpan gameTimeLeft)
    {
        if (Record.Moves.Count == 0)
        {
            return;
        }

        var mover = Pieces.IsRed(Record.Moves[^1].Piece);
        Clock.Set(mover, gameTimeLeft, Control.MoveTime);
        AmendLastMove(gameTimeLeft);
    }

    /// <summary>
    /// Both sides' times as the clock that keeps the game's time elsewhere has them, with its running side
    /// (see <see cref="GameClock.Follow"/>); the time written for the last move is the mover's there.
    /// </summary>
    public void Follow(ClockTimes times, bool? running)
    {
        Clock.Follow(times, running);
        if (Record.Moves.Count > 0)
        {
            AmendLastMove(Pieces.IsRed(Record.Moves[^1].Piece) ? times.Red.GameTimeLeft : times.Black.GameTimeLeft);
        }
    }

    /// <summary>Stops following the record; the clocks stop.</summary>
    public void Dispose()
    {
        Record.MoveMade -= OnMoveMade;
        Record.MoveTakenBack -= OnMoveTakenBack;
        Record.GameEnded -= OnGameEnded;
        Clock.Stop();
    }

    /// <summary>The end a fallen flag gives the game: the other side wins on time.</summary>
    public static GameStatus FlagEnd(bool redFlagged) => GameStatus.WonBy(!redFlagged, StatusReason.TimeForfeit);

    private void AmendLastMove(TimeSpan gameTimeLeft)
    {
        if (left.Count > 0 && left[^1] is not null)
        {
            left[^1] = gameTimeLeft;
        }
    }

    private void OnMoveMade(Move move)
    {
        var mover = Pieces.IsRed(move.Piece);
        if (Clock.Running == mover)
        {
            Clock.Moved();
            left.Add(Control.GameTime > TimeSpan.Zero ? Clock.Of(mover).GameTimeLeft : null);
        }
        else
        {
            left.Add(null);
        }
    }

    private void OnMoveTakenBack(Move move)
    {
        if (left.Count > 0)
        {
            left.RemoveAt(left.Count - 1);
        }

        if (Clock.Flagged is null && !Record.IsOver)
        {
            Clock.Start(Record.RedToMove);
        }
    }

    private void OnGameEnded(GameResult result) => Clock.Stop();
}
