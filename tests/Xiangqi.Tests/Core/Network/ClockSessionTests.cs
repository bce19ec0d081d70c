using Xiangqi.Core;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core.Network;

/// <summary>
/// The clocks of a network game: the host's keep the time for both sides, the guest's follow them move by
/// move and across a drop, and a flag falls only on the host's. Time passes on them only as the test lets it.
/// </summary>
[Collection(OnTheWire.Name)]
public sealed class ClockSessionTests
{
    private static readonly TimeControl TenMinutes = TimeControl.Presets.Single(p => p.Name == "10分钟");

    private static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    private static TimeSpan Left(NetworkSession side, bool red) => side.Clock!.Clock.Of(red).GameTimeLeft;

    [Fact]
    public void The_hosts_clock_keeps_the_time_and_the_guests_follows_it_move_by_move_and_across_a_drop()
    {
        using var game = new LoopbackGame(control: TenMinutes);
        Assert.Equal(TenMinutes, game.Guest.TimeControl);
        Assert.True(game.Guest.Clock!.Clock.Running);

        game.Host.Clock!.Advance(S(5));
        game.Play("h2e2");
        Assert.Equal(S(595), Left(game.Guest, red: true));
        Assert.False(game.Guest.Clock.Clock.Running);

        // Each side's clock runs on its own frames; the host's reckoning of black's move is the one that holds.
        game.Guest.Clock.Advance(S(3));
        game.Host.Clock.Advance(S(4));
        game.Play("h9g7");
        game.Queue.RunUntil(() => Left(game.Guest, red: false) == S(596), "the host's clock to reach the guest");
        Assert.Equal(S(596), Left(game.Host, red: false));
        Assert.Equal([S(595), S(596)], game.Host.Clock.LeftAfterMoves);
        // The guest's record writes the host's times down too, not its own reckoning.
        Assert.Equal(game.Host.Clock.LeftAfterMoves, game.Guest.Clock.LeftAfterMoves);

        // A drop stops neither clock: red's runs on at the host, and the guest comes back to the host's times.
        game.Guest.BreakConnection();
        game.Queue.RunUntil(() => !game.Host.IsConnected, "the host to see the drop");
        game.Host.Clock.Advance(S(20));
        game.Queue.RunUntil(() => game.Host.IsConnected && game.Guest.IsConnected, "the guest to come back");
        Assert.Equal(S(575), Left(game.Guest, red: true));
        Assert.True(game.Guest.Clock.Clock.Running);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flag_falls_on_the_hosts_clock_alone_and_ends_the_game_on_both_sides_with_its_record(bool redRunsOut)
    {
        using var game = new LoopbackGame(RuleSet.Standard, control: TenMinutes);
        if (!redRunsOut)
        {
            game.Play("h2e2");
        }

        // The guest's clock reaching nothing decides nothing: the host's keeps the time.
        game.Guest.Clock!.Advance(S(601));
        game.Queue.Drain();
        Assert.False(game.Guest.Outcome.IsOver);

        game.Host.Clock!.Advance(S(601));
        game.Queue.RunUntil(() => game.Guest.Outcome.IsOver, "the loss on time to reach the guest");

        var end = GameStatus.WonBy(!redRunsOut, StatusReason.TimeForfeit);
        foreach (var side in new NetworkSession[] { game.Host, game.Guest })
        {
            Assert.Equal(NetworkOutcome.OutOfTime(redRunsOut), side.Outcome);
            Assert.Equal(end, side.Record!.Status);
            Assert.Null(side.Clock!.Clock.Running);
        }

        Assert.Single(game.GuestSeen.Events, e => e.StartsWith("ended", StringComparison.Ordinal));
        Assert.False(game.Guest.TryMove(0, 6, 0, 5, out _));
    }

    [Fact]
    public void A_guest_away_on_its_move_is_waited_for_while_its_clock_has_time_and_then_loses_on_it()
    {
        var time = new ManualClock();
        var queue = new MainQueue();
        using var host = new HostSession(RuleSet.Classic, LoopbackGame.Options() with { Time = time }, queue.Post, TenMinutes);
        var seen = new SessionLog(host);
        Assert.True(host.TryStart(out _));
        using (var raw = new RawPeer(host.Port))
        {
            raw.Join(queue);
            queue.RunUntil(() => host.IsConnected, "the guest to be seated");
            Assert.True(host.TryMove(7, 7, 7, 4, out _));
        }

        queue.RunUntil(() => !host.IsConnected, "the drop");

        // The reconnect window has passed, but black, to move, still has its ten minutes.
        time.Advance(new NetworkOptions().ReconnectWindow + S(1));
        queue.Drain();
        Assert.False(host.IsClosed);
        host.Clock!.Advance(S(30));
        Assert.Equal(S(570), Left(host, red: false));

        host.Clock.Advance(S(570));
        Assert.Equal(NetworkOutcome.OutOfTime(red: false), host.Outcome);
        Assert.Equal(GameStatus.WonBy(red: true, StatusReason.TimeForfeit), host.Record!.Status);

        time.Advance(TenMinutes.GameTime);
        queue.RunUntil(() => host.IsClosed, "the host to stop waiting");
        Assert.Equal(["connected", "disconnected Lost", "ended RedWon TimeForfeit", "closed Lost"], seen.Events);
    }
}
