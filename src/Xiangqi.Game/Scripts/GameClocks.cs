using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;
using Xiangqi.Game.Scripts.Sound;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The clocks of the game in play under its time control: the side to move's clock runs while the board
/// is the game's (a review of past moves does not stop it), from move to move as the record's events tell,
/// and stops when the game ends or is left. The computer is charged only while it searches, not for the
/// pause that announces its turn. An undo gives no time back: the clock of the side to move runs on from
/// what it has. A side whose time runs out loses: the record ends by time forfeit, and the turn flow shows it.
/// </summary>
public sealed class GameClocks : Component
{
    /// <summary>The setting of the last time control chosen, as its record tag.</summary>
    public const string TimeControlKey = "timecontrol";

    /// <summary>The times left at which the running side hears the clock's warning.</summary>
    public static readonly TimeSpan[] Warnings = [TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(10)];

    private GameRecord? record;

    /// <summary>The clocks of the game in play; none without a game or without a clock (不限时).</summary>
    public GameClock? Clock { get; private set; }

    /// <summary>The game time each mover had left after its move, by the record's moves; none for a move before the clock was kept.</summary>
    private readonly List<TimeSpan?> left = [];

    /// <summary>The record's clocks, for its file: the time control and the time each mover had left; none without a clock.</summary>
    public PgnClocks? RecordClocks => Clock is { } clock && record is { } game
        ? new PgnClocks(clock.Control, [.. Enumerable.Repeat<TimeSpan?>(null, Math.Max(0, game.Moves.Count - left.Count)), .. left.TakeLast(game.Moves.Count)])
        : null;

    /// <summary>The time control chosen last, kept in the settings; 不限时 when none or unreadable.</summary>
    public TimeControl LastChosen =>
        TimeControl.FromTag(Host.Settings.GetString(TimeControlKey) ?? TimeControl.Unlimited.Tag) is { } control
        && TimeControl.Presets.Contains(control) ? control : TimeControl.Unlimited;

    /// <summary>Keeps <paramref name="control"/> as the last choice.</summary>
    public void Remember(TimeControl control) => Host.Settings.SetString(TimeControlKey, control.Tag);

    /// <summary>
    /// Puts the game on <paramref name="game"/> on <paramref name="control"/>'s clocks, full or with the
    /// <paramref name="kept"/> times of a game continued; the side to move's clock runs unless the game is over.
    /// </summary>
    public void Begin(GameRecord game, TimeControl control, ClockTimes? kept = null)
    {
        Follow(game);
        left.Clear();
        Clock = control.IsTimed ? new GameClock(control) : null;
        if (Clock is null)
        {
            return;
        }

        if (kept is not null)
        {
            Clock.Set(kept);
        }

        Clock.FlagFell += OnFlagFell;
        if (!game.IsOver)
        {
            Clock.Start(game.RedToMove);
        }
    }

    /// <summary>The game in play begun again from its start: its clocks full again, under the same control.</summary>
    public void Restart()
    {
        if (Clock is { } clock && record is { } game)
        {
            Begin(game, clock.Control);
        }
    }

    /// <summary>The game is left: no clock runs.</summary>
    public void End()
    {
        Clock?.Stop();
        Clock = null;
        Follow(null);
    }

    protected override void Update()
    {
        if (Clock is not { Running: { } side } clock || GameManager.Instance is not { } game)
        {
            return;
        }

        if (game.gameOver || record != game.Record)
        {
            clock.Stop();
            return;
        }

        if (game.chessPeople == 1 && side != game.PlayerIsRed && game.ComputerTurn is not { IsThinking: true })
        {
            return;
        }

        var before = clock.Of(side).Shown;
        clock.Advance(TimeSpan.FromSeconds(Time.DeltaTime));
        var after = clock.Of(side).Shown;
        if (clock.Flagged is null && Warnings.Any(w => before > w && after <= w))
        {
            AudioManager.instance?.PlayClockAudio();
        }
    }

    private void Follow(GameRecord? next)
    {
        if (record is not null)
        {
            record.MoveMade -= OnMoveMade;
            record.MoveTakenBack -= OnMoveTakenBack;
            record.GameEnded -= OnGameEnded;
        }

        record = next;
        if (next is not null)
        {
            next.MoveMade += OnMoveMade;
            next.MoveTakenBack += OnMoveTakenBack;
            next.GameEnded += OnGameEnded;
        }
    }

    private void OnMoveMade(Move move)
    {
        if (Clock is not { } clock)
        {
            return;
        }

        var mover = Pieces.IsRed(move.Piece);
        if (clock.Running == mover)
        {
            clock.Moved();
            // A clock of the time for each move alone has no game time to tell.
            left.Add(clock.Control.GameTime > TimeSpan.Zero ? clock.Of(mover).GameTimeLeft : null);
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

        if (Clock is { Flagged: null } clock && record is { IsOver: false } game)
        {
            clock.Start(game.RedToMove);
        }
    }

    private void OnGameEnded(GameResult result) => Clock?.Stop();

    private void OnFlagFell(bool red) =>
        record?.Conclude(GameStatus.WonBy(!red, StatusReason.TimeForfeit));
}
