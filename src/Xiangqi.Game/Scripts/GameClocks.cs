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

    /// <summary>The clocks followed: the game's own, or a network game's session's.</summary>
    private RecordClock? current;

    /// <summary>Whether the clocks are this game's own, so that a fallen flag ends the game here; a network game's host decides that.</summary>
    private bool owned;

    /// <summary>The clocks of the game in play; none without a game or without a clock (不限时).</summary>
    public GameClock? Clock => current?.Clock;

    /// <summary>The record's clocks, for its file: the time control and the time each mover had left; none without a clock.</summary>
    public PgnClocks? RecordClocks => current is { } clocks ? new PgnClocks(clocks.Control, clocks.LeftAfterMoves) : null;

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
        End();
        if (!control.IsTimed)
        {
            return;
        }

        current = new RecordClock(game, control, kept);
        owned = true;
        current.Clock.FlagFell += OnFlagFell;
    }

    /// <summary>Shows and runs a network game's clocks, which its session keeps; none for a game without a clock.</summary>
    public void Follow(RecordClock? session)
    {
        End();
        current = session;
        owned = false;
    }

    /// <summary>The game in play begun again from its start: its clocks full again, under the same control.</summary>
    public void Restart()
    {
        if (owned && current is { } clocks)
        {
            Begin(clocks.Record, clocks.Control);
        }
    }

    /// <summary>The game is left: no clock runs.</summary>
    public void End()
    {
        var old = current;
        current = null;
        if (old is null)
        {
            return;
        }

        old.Clock.Stop();
        if (owned)
        {
            old.Clock.FlagFell -= OnFlagFell;
            old.Dispose();
        }
    }

    protected override void Update()
    {
        if (Clock is not { Running: { } side } clock || GameManager.Instance is not { } game)
        {
            return;
        }

        if (game.gameOver || current!.Record != game.Record)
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

    private void OnFlagFell(bool red) => current?.Record.Conclude(RecordClock.FlagEnd(red));
}
