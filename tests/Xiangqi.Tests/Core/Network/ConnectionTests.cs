/*
 * Follows connections to a host session over loopback sockets, from the greeting to the drop and
 * the return. Raw peers write protocol lines by hand, so they can stay silent or greet twice as an
 * ordinary guest would not. The host posts its work to a queue that the test runs through Await
 * and RunUntil, and the session log keeps the events in order.
 */
using System.Net;
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core.Network;

/// <summary>The life of a connection: greeting, silence, and the same guest coming back on a new one.</summary>
[Collection(OnTheWire.Name)]
public sealed class ConnectionTests
{
    [Fact]
    public void The_same_guest_on_a_new_connection_replaces_the_old_one_the_host_has_not_seen_drop()
    {
        using var game = new HostWithRawGuest(RuleSet.Classic);
        var session = game.Host.SessionId;
        using var again = new RawPeer(game.Host.Port);

        // The session id marks the guest as the same one; the name may change, and the host takes
        // over the new one.
        again.Send(new WireMessage { Type = MessageTypes.Hello, Version = Protocol.Version, Name = "回来的对手", Session = session });
        var welcome = game.Queue.Await(again.NextAsync(), "the welcome back");

        Assert.Equal(MessageTypes.Welcome, welcome?.Type);
        Assert.Equal(session, welcome!.Session);
        // Null from NextAsync means the connection has ended, so the host itself closed the old
        // one.
        Assert.Null(game.Queue.Await(game.Guest.NextAsync(), "the old connection to close"));
        game.Queue.RunUntil(() => game.Seen.Events[^1] == "reconnected", "the host to seat the guest again");
        Assert.Equal("回来的对手", game.Host.PeerName);
        Assert.True(game.Host.IsConnected);
    }

    [Fact]
    public void A_connection_that_stays_silent_counts_as_dropped()
    {
        // The raw guest sends nothing, not even a heartbeat; the clock moves only when the test moves it.
        var clock = new ManualClock();
        var options = LoopbackGame.Options() with { Time = clock };
        using var game = new HostWithRawGuest(RuleSet.Classic, options);

        // Moved by exactly the timeout: reaching the limit already counts as silence.
        clock.Advance(options.SilenceTimeout);
        game.Queue.RunUntil(() => !game.Host.IsConnected, "the silence to be noticed");

        Assert.Equal("disconnected Silent", game.Seen.Events[^1]);
        // The drop ends the connection but not the session, so the guest could still come back.
        Assert.False(game.Host.IsClosed);
    }

    [Fact]
    public void A_connection_that_does_not_greet_is_closed_and_takes_no_seat()
    {
        var queue = new MainQueue();
        // No clock is passed in here, so the timeout is kept short enough to wait out.
        using var host = new HostSession(RuleSet.Classic, LoopbackGame.Options() with { GreetingTimeout = TimeSpan.FromMilliseconds(100) }, queue.Post);
        var seen = new SessionLog(host);
        Assert.True(host.TryStart(out _));
        using var mute = new RawPeer(host.Port);

        var answer = queue.Await(mute.NextAsync(), "the host to give up on the greeting");

        Assert.Equal(ErrorCodes.Unexpected, answer?.Code);
        Assert.Null(queue.Await(mute.NextAsync(), "the connection to close"));
        // A peer that never greeted leaves no event, neither a connect nor a disconnect.
        Assert.Empty(seen.Events);
        using var guest = new RawPeer(host.Port);
        guest.Join(queue);
        queue.RunUntil(() => host.IsConnected, "a real guest to be seated");
    }

    /// <summary>
    /// Run with all silent peers on one address and again with each on its own, so that the limit
    /// on greeting connections cannot shut out the guest in either case.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Connections_that_never_greet_do_not_keep_a_real_guest_out(int addresses)
    {
        // As many silent connections as may be greeting at once, from the guest's own address or from four others.
        var queue = new MainQueue();
        // With an hour to greet, no place can come free by timeout during the test; only
        // displacement can let the guest in.
        using var host = new HostSession(RuleSet.Classic, LoopbackGame.Options() with { GreetingTimeout = TimeSpan.FromHours(1) }, queue.Post);
        Assert.True(host.TryStart(out _));
        var silent = Enumerable.Range(0, 4)
            .Select(i => new RawPeer(host.Port, addresses == 1 ? IPAddress.Loopback : IPAddress.Parse($"127.0.0.{i + 2}")))
            .ToList();
        using var guest = new RawPeer(host.Port);

        guest.Join(queue);
        queue.RunUntil(() => host.IsConnected, "the real guest to be seated");

        // The oldest silent ones gave up their places, each told why.
        var displaced = queue.Await(silent[0].NextAsync(), "the oldest silent connection to be told");
        Assert.Equal(ErrorCodes.Unexpected, displaced?.Code);
        Assert.Null(queue.Await(silent[0].NextAsync(), "the oldest silent connection to close"));
        // Held open until here, so that the places were not freed by the silent peers leaving.
        silent.ForEach(s => s.Dispose());
    }
}
