/*
 * Puts a real GuestSession against a host scripted over a raw loopback socket and checks which
 * ends of the game the guest accepts from it. GuestWithRawHost has already read the guest's hello,
 * so a test starts by choosing what the host answers. Where a game must be under way, the test
 * sends a welcome built by Record and waits for IsConnected before it sends the sync under test.
 * What the guest posts runs on the test's thread, while RunUntil or Next pumps the queue. A
 * refusal is read back with Next, and the guest's record and outcome are then checked.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core.Network;

/// <summary>What a host may not do to its guest: keep it waiting for a welcome, or end and revive the game on black's behalf.</summary>
[Collection(OnTheWire.Name)]
public sealed class HostileHostTests
{
    private const string Ping = "{\"type\":\"ping\"}";

    [Fact]
    public void A_guest_gives_up_a_host_that_only_pings_and_never_welcomes()
    {
        var clock = new ManualClock();
        using var game = new GuestWithRawHost(new NetworkOptions { Time = clock });
        // The default applies to this guest too: LoopbackGame.Options replaces only the listen
        // address, the port and the reconnect interval.
        var timeout = new NetworkOptions().WelcomeTimeout;

        // A heartbeat every second keeps the connection from falling silent, but is no welcome.
        for (var waited = TimeSpan.Zero; waited < timeout; waited += TimeSpan.FromSeconds(1))
        {
            game.SendLine(Ping);
            clock.Advance(TimeSpan.FromSeconds(1));
        }

        // The timeout fires inside Advance, but the closing reaches the test through the queue, so
        // it has to be pumped here.
        game.Queue.RunUntil(() => game.Guest.IsClosed, "the guest to give the host up");
        Assert.Equal("closed NoWelcome", game.Seen.Events[^1]);
        Assert.Contains(game.Seen.Lines, l => l.Contains("no welcome", StringComparison.Ordinal));
        Assert.Null(game.Guest.Record);
    }

    /// <summary>
    /// The guest plays black and the host red. The host may therefore report that red gave up, but
    /// not that black did, and a draw counts only once the guest has accepted it. An end in the
    /// first column with null in the second is an attempt to reopen a finished game.
    /// </summary>
    public static TheoryData<string, string?, string?> HostileEnds => new()
    {
        // how the game stands on the guest's side before ("" going on), the end the host's sync carries,
        // the end the guest holds afterwards (null: the sync is refused and the end it held stays)
        { "", NetworkOutcome.BlackGaveUp, null },
        { "", NetworkOutcome.DrawAgreed, null },
        { NetworkOutcome.BlackGaveUp, null, null },
        { NetworkOutcome.BlackGaveUp, NetworkOutcome.RedGaveUp, null },
        { NetworkOutcome.RedGaveUp, null, null },
        { NetworkOutcome.RedGaveUp, NetworkOutcome.BlackGaveUp, null },
        { NetworkOutcome.DrawAgreed, null, null },
        { NetworkOutcome.DrawAgreed, NetworkOutcome.BlackGaveUp, null },

        // What the host may say: its own giving up, and an end both sides hold already.
        { "", NetworkOutcome.RedGaveUp, NetworkOutcome.RedGaveUp },
        { NetworkOutcome.BlackGaveUp, NetworkOutcome.BlackGaveUp, NetworkOutcome.BlackGaveUp },
        { NetworkOutcome.DrawAgreed, NetworkOutcome.DrawAgreed, NetworkOutcome.DrawAgreed },
    };

    [Theory]
    [MemberData(nameof(HostileEnds))]
    public void A_guest_takes_no_end_from_the_host_that_is_not_the_hosts_to_set(string before, string? synced, string? after)
    {
        using var game = new GuestWithRawHost();
        game.SendLine(Record(MessageTypes.Welcome, null));
        game.Queue.RunUntil(() => game.Guest.IsConnected, "the guest to join");
        EndOnTheGuestsSide(game, before);
        // Read only after the helper has waited for the end to arrive, so this is the settled
        // outcome that a refused sync must leave in place.
        var held = game.Guest.Outcome;

        game.SendLine(Record(MessageTypes.Sync, synced));

        if (after is null)
        {
            // Next skips heartbeats and gives null when the guest has hung up, in which case the
            // code comparison fails.
            var refusal = game.Next();
            Assert.Equal(ErrorCodes.BadOutcome, refusal?.Code);
            Assert.Equal(held, game.Guest.Outcome);
            Assert.True(game.Guest.IsConnected);
        }
        else
        {
            game.Queue.RunUntil(() => game.Guest.Outcome == NetworkOutcome.FromWireName(after), $"the guest to hold {after}");
        }

        // None is right when an end is refused in a running game, and one when the game did end. A
        // second would mean that the sync had replaced or repeated an end.
        Assert.True(game.Seen.Events.Count(e => e.StartsWith("ended", StringComparison.Ordinal)) <= 1, string.Join(", ", game.Seen.Events));
    }

    /// <summary>
    /// Red giving up is an end the host may set on its own, as the HostileEnds rows show. Here it
    /// comes with moves that already finish the game by the rules, so it is the combination that is
    /// refused.
    /// </summary>
    [Fact]
    public void A_guest_takes_no_agreed_end_with_a_record_that_the_rules_have_ended()
    {
        var mated = new GameRecord(RuleSet.Classic);
        foreach (var (fromX, fromY, toX, toY) in Game.ClickFlowTests.QuickVictory)
        {
            Assert.True(mated.TryMake(fromX, fromY, toX, toY, out _));
        }

        Assert.True(mated.IsOver);
        using var game = new GuestWithRawHost();
        game.SendLine(Record(MessageTypes.Welcome, null));
        game.Queue.RunUntil(() => game.Guest.IsConnected, "the guest to join");

        game.SendLine(Record(MessageTypes.Sync, NetworkOutcome.RedGaveUp, mated));

        Assert.Equal(ErrorCodes.BadOutcome, game.Next()?.Code);
        // The sync is refused as a whole: neither its moves nor its end are taken over.
        Assert.Empty(game.Guest.Record!.Moves);
        Assert.False(game.Guest.Outcome.IsOver);
    }

    /// <summary>
    /// Unlike a bad sync, which leaves the connection up, a bad end in the welcome makes the guest
    /// send the error and then leave, before it holds any record.
    /// </summary>
    [Theory]
    [InlineData(NetworkOutcome.BlackGaveUp)]
    [InlineData(NetworkOutcome.DrawAgreed)]
    public void A_guest_refuses_a_welcome_that_has_ended_the_game_for_it(string outcome)
    {
        using var game = new GuestWithRawHost();

        game.SendLine(Record(MessageTypes.Welcome, outcome));

        Assert.Equal(ErrorCodes.BadOutcome, game.Next()?.Code);
        game.Queue.RunUntil(() => game.Guest.IsClosed, "the guest to leave the host");
        Assert.Equal("closed Misbehaved", game.Seen.Events[^1]);
        Assert.Null(game.Guest.Record);
    }

    /// <summary>
    /// No move has been made, so red is to move. Red's loss is refused without a time control and
    /// taken with one, while black's is refused even with one because it is not black's turn.
    /// </summary>
    [Theory]
    [InlineData(null, NetworkOutcome.RedOutOfTime, false)]
    [InlineData("600", NetworkOutcome.BlackOutOfTime, false)]
    [InlineData("600", NetworkOutcome.RedOutOfTime, true)]
    public void A_guest_takes_a_loss_on_time_only_in_a_game_with_a_clock_and_only_for_the_side_to_move(string? control, string outcome, bool taken)
    {
        using var game = new GuestWithRawHost();
        game.SendLine(Record(MessageTypes.Welcome, null, timeControl: control));
        game.Queue.RunUntil(() => game.Guest.IsConnected, "the guest to join");

        game.SendLine(Record(MessageTypes.Sync, outcome));

        if (!taken)
        {
            Assert.Equal(ErrorCodes.BadOutcome, game.Next()?.Code);
            Assert.False(game.Guest.Outcome.IsOver);
            Assert.False(game.Guest.Record!.IsOver);
            return;
        }

        game.Queue.RunUntil(() => game.Guest.Outcome.IsOver, "the loss on time");
        // Red ran out of time, so black is the winner, and the record itself carries the result.
        Assert.Equal(GameStatus.WonBy(red: false, StatusReason.TimeForfeit), game.Guest.Record!.Status);

        // An end on time stays: no later record adds a move to it.
        var onward = new GameRecord(RuleSet.Classic);
        Assert.Equal(-1, onward.TryPlay(["h2e2"]));
        // The outcome is the one the guest already holds; only the added move h2e2 differs, so
        // that move is what gets refused.
        game.SendLine(Record(MessageTypes.Sync, outcome, onward));
        Assert.Equal(ErrorCodes.BadOutcome, game.Next()?.Code);
        Assert.Empty(game.Guest.Record.Moves);
    }

    /// <summary>Ends the game on the guest's side as the two sides would: the guest gives up, the host does, or a draw is agreed.</summary>
    private static void EndOnTheGuestsSide(GuestWithRawHost game, string how)
    {
        switch (how)
        {
            case NetworkOutcome.BlackGaveUp:
                Assert.True(game.Guest.GiveUp());
                // The give-up must be read off the socket here, or the caller's Next would return
                // it instead of the refusal.
                Assert.Equal(MessageTypes.GiveUp, game.Next()?.Type);
                break;
            case NetworkOutcome.RedGaveUp:
                game.SendLine("{\"type\":\"give-up\",\"ply\":0}");
                break;
            case NetworkOutcome.DrawAgreed:
                game.SendLine("{\"type\":\"draw-offer\",\"ply\":0}");
                // The offer has to reach the guest before AnswerOffer has anything to accept.
                game.Queue.RunUntil(() => game.Guest.PeerOffer is not null, "the host's offer");
                Assert.True(game.Guest.AnswerOffer(accept: true));
                Assert.Equal(MessageTypes.DrawAccept, game.Next()?.Type);
                break;
            default:
                // An empty string leaves the game going on, so there is no end to wait for.
                return;
        }

        game.Queue.RunUntil(() => game.Guest.Outcome == NetworkOutcome.FromWireName(how), $"the game to end by {how}");
    }

    /// <summary>A welcome or sync of <paramref name="record"/> (the empty one when none is given), with the end given.</summary>
    private static string Record(string type, string? outcome, GameRecord? record = null, string? timeControl = null) =>
        WireFormat.Format(new WireMessage
        {
            TimeControl = timeControl,
            Type = type,
            Version = type == MessageTypes.Welcome ? Protocol.Version : null,
            Rules = type == MessageTypes.Welcome ? "classic" : null,
            Session = type == MessageTypes.Welcome ? new string('a', Protocol.SessionIdLength) : null,
            Moves = record?.Moves.Select(Iccs.Format).ToArray() ?? [],
            Hash = WireFormat.FormatHash(record?.PositionKeys[^1] ?? PositionKey.Of(Board.Start(), redToMove: true)),
            Outcome = outcome,
        });
}
