/*
 * Plays games between a host and a guest session over loopback and checks that both ends agree on
 * record, outcome and events. The sessions are given a queue to post their work to, and the test
 * pumps it with RunUntil or Await, so a test must wait for a message's effect before it asserts on
 * the receiving side. The host plays red and the guest black. Where a test needs a peer that
 * breaks the connection or the protocol, a RawPeer sends wire messages by hand. SessionLog turns a
 * session's events into the strings compared here.
 */
using Xiangqi.Core.Boards;
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core.Network;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, so these socket
/// tests and those of PlayerNameTests take turns.
/// </summary>
[Collection(OnTheWire.Name)]
public sealed class SessionTests
{
    [Fact]
    public void The_guest_joins_the_hosts_game_as_black_under_the_hosts_rules()
    {
        using var game = new LoopbackGame(RuleSet.Standard);

        Assert.True(game.Host.PlaysRed);
        Assert.False(game.Guest.PlaysRed);
        // Same compares references: the guest must hold the shared RuleSet instance, not an equal
        // copy.
        Assert.Same(RuleSet.Standard, game.Guest.Record!.Rules);
        Assert.Equal(game.Host.SessionId, game.Guest.SessionId);
        Assert.Equal("黑方玩家", game.Host.PeerName);
        Assert.Equal("红方玩家", game.Guest.PeerName);
        Assert.Equal(["connected"], game.HostSeen.Events);
        Assert.Equal(["connected"], game.GuestSeen.Events);
        Assert.True(game.Host.IsMyTurn);
        Assert.False(game.Guest.IsMyTurn);
    }

    public static TheoryData<string, string[], StatusReason> WholeGames => new()
    {
        // The game's own rules: red's centre cannon takes the general once black's elephant gives it a screen.
        { "classic", ["h2e2", "a6a5", "e2e6", "c9e7", "e6e9"], StatusReason.GeneralCaptured },
        // The standard rules: a cannon on black's back rank mates behind the advisor black has just raised.
        { "standard", ["b2c2", "b7c7", "c2c6", "f9e8", "c6c9"], StatusReason.Checkmate },
    };

    [Theory]
    [MemberData(nameof(WholeGames))]
    public void A_whole_game_is_played_to_its_end_on_both_sides(string rules, string[] moves, StatusReason reason)
    {
        using var game = new LoopbackGame(RuleSet.Named(rules));

        foreach (var move in moves)
        {
            // Before each move the side whose turn it is not tries one and must be refused. The
            // first two numbers are row and file, rows counted from black's back rank, so 0,0 to
            // 1,0 is a9a8, a step of black's chariot that would be legal on black's turn.
            Assert.False((game.Host.Record!.RedToMove ? (NetworkSession)game.Guest : game.Host).TryMove(0, 0, 1, 0, out _));
            game.Play(move);
        }

        // Both games end on a red move, which the host makes itself; the guest learns of the end
        // when that move arrives.
        game.Queue.RunUntil(() => game.Guest.Outcome.IsOver, "the end on the guest's side");
        foreach (var side in new NetworkSession[] { game.Host, game.Guest })
        {
            Assert.Equal(moves, LoopbackGame.MovesOf(side));
            Assert.Equal(new NetworkOutcome(GameResult.RedWon, OutcomeKind.ByRules, reason), side.Outcome);
            // The keys cover the positions along the whole game, so this catches sides that parted
            // on the way and not just at the end.
            Assert.Equal(game.Host.Record!.PositionKeys, side.Record!.PositionKeys);
            Assert.False(side.IsMyTurn);
        }

        Assert.Equal(1, game.HostSeen.Events.Count(e => e == "ended RedWon ByRules"));
        Assert.Equal(1, game.GuestSeen.Events.Count(e => e == "ended RedWon ByRules"));
        // Moves 0 and 3 are one of red's and one of black's, so each side is checked for a move
        // that came from the other.
        Assert.Contains($"peer moved {moves[0]}", game.GuestSeen.Events);
        Assert.Contains($"peer moved {moves[3]}", game.HostSeen.Events);
        Assert.DoesNotContain(game.HostSeen.Events.Concat(game.GuestSeen.Events), e => e.StartsWith("error", StringComparison.Ordinal) || e == "differed");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Giving_up_ends_the_game_for_both_and_the_one_who_gave_up_loses(bool hostGivesUp)
    {
        using var game = new LoopbackGame();
        game.Play("h2e2");
        var quitter = hostGivesUp ? (NetworkSession)game.Host : game.Guest;
        var other = hostGivesUp ? (NetworkSession)game.Guest : game.Host;

        Assert.True(quitter.GiveUp());
        // The quitter's own outcome is set by GiveUp, while the other side has to receive the
        // message first.
        game.Queue.RunUntil(() => other.Outcome.IsOver, "the other side to see the end");

        // The host is red, so hostGivesUp also answers whether red gave up.
        var expected = NetworkOutcome.GaveUp(red: hostGivesUp);
        Assert.Equal(expected, quitter.Outcome);
        Assert.Equal(expected, other.Outcome);
        Assert.Equal(hostGivesUp ? GameResult.BlackWon : GameResult.RedWon, other.Outcome.Result);
        Assert.False(quitter.GiveUp());
        // 0,7 to 2,6 is h9g7, a sound reply to h2e2, so the refusal comes from the game being over
        // and not from the move.
        Assert.False(game.Guest.TryMove(0, 7, 2, 6, out _));
        Assert.Single(game.Host.Record!.Moves);
        Assert.Single(game.Guest.Record!.Moves);
    }

    [Fact]
    public void An_undo_offer_can_be_refused_and_then_accepted_taking_back_the_offerers_move_and_the_reply()
    {
        using var game = new LoopbackGame();
        game.Play("h2e2");
        game.Play("h9g7");

        Assert.True(game.Host.OfferUndo());
        // A second offer is refused while the first is still unanswered; after the refusal below a
        // new one is allowed.
        Assert.False(game.Host.OfferUndo());
        game.Queue.RunUntil(() => game.Guest.PeerOffer is not null, "the offer to arrive");
        // Red is to move after h2e2 and h9g7, so taking back red's last move must also remove
        // black's reply: two plies.
        Assert.Equal(new PendingOffer(OfferKind.Undo, 2), game.Guest.PeerOffer);
        Assert.True(game.Guest.AnswerOffer(accept: false));
        game.Queue.RunUntil(() => game.Host.MyOffer is null, "the refusal to arrive");
        Assert.Equal(2, game.Host.Record!.Moves.Count);
        Assert.Equal(2, game.Guest.Record!.Moves.Count);
        Assert.Contains("my Undo refused", game.HostSeen.Events);

        Assert.True(game.Host.OfferUndo());
        game.Queue.RunUntil(() => game.Guest.PeerOffer is not null, "the second offer to arrive");
        Assert.True(game.Guest.AnswerOffer(accept: true));
        game.Queue.RunUntil(() => game.Host.MyOffer is null, "the acceptance to arrive");

        Assert.Empty(game.Host.Record.Moves);
        Assert.Empty(game.Guest.Record.Moves);
        Assert.Equal(game.Host.Record.PositionKeys, game.Guest.Record.PositionKeys);
        // The guest's own move h9g7 is not in its log, so these five entries run on directly from
        // the host's first move.
        Assert.Equal(["peer moved h2e2", "offered Undo", "their Undo refused", "offered Undo", "their Undo accepted"], game.GuestSeen.Events[^5..]);
        Assert.True(game.Host.IsMyTurn);
    }

    [Fact]
    public void The_side_that_just_moved_takes_back_its_one_move_and_a_side_without_a_move_cannot_offer()
    {
        using var game = new LoopbackGame();
        game.Play("h2e2");
        // After one ply black has made no move that could be taken back.
        Assert.False(game.Guest.OfferUndo());
        game.Play("h9g7");

        // Black has just moved, so the offer covers that single ply, and h2e2 stays on both
        // records.
        Assert.True(game.Guest.OfferUndo());
        game.Queue.RunUntil(() => game.Host.PeerOffer is not null, "the offer to arrive");
        Assert.True(game.Host.AnswerOffer(accept: true));
        game.Queue.RunUntil(() => game.Guest.Record!.Moves.Count == 1, "the guest's move to be taken back");

        Assert.Equal(["h2e2"], LoopbackGame.MovesOf(game.Host));
        Assert.Equal(["h2e2"], LoopbackGame.MovesOf(game.Guest));
        Assert.True(game.Guest.IsMyTurn);
    }

    [Fact]
    public void An_offer_overtaken_by_a_move_counts_as_refused_and_an_accepted_draw_ends_the_game()
    {
        using var game = new LoopbackGame();
        Assert.True(game.Host.OfferDraw());
        game.Queue.RunUntil(() => game.Guest.PeerOffer is not null, "the draw offer to arrive");
        // The host moves with its own draw offer still open. That withdraws the offer at once on
        // the host's side, and on the guest's side when the move arrives, after which there is
        // nothing left to accept.
        game.Play("h2e2");
        Assert.Null(game.Host.MyOffer);
        game.Queue.RunUntil(() => game.Guest.PeerOffer is null, "the offer to lapse");
        Assert.False(game.Guest.AnswerOffer(accept: true));

        Assert.True(game.Guest.OfferDraw());
        game.Queue.RunUntil(() => game.Host.PeerOffer is not null, "the guest's draw offer to arrive");
        Assert.True(game.Host.AnswerOffer(accept: true));
        game.Queue.RunUntil(() => game.Guest.Outcome.IsOver, "the draw to reach the guest");

        Assert.Equal(NetworkOutcome.Draw(), game.Host.Outcome);
        Assert.Equal(NetworkOutcome.Draw(), game.Guest.Outcome);
        Assert.Contains("my Draw refused", game.HostSeen.Events);
        Assert.Contains("their Draw refused", game.GuestSeen.Events);
    }

    [Fact]
    public void A_dropped_connection_keeps_the_game_and_the_same_two_players_go_on_from_the_same_move()
    {
        using var game = new LoopbackGame();
        game.Play("h2e2");
        game.Play("h9g7");

        game.Guest.BreakConnection();
        // The drop is awaited before the return, since both sides may still report themselves
        // connected just after the break and the next wait would then pass too early.
        game.Queue.RunUntil(() => game.HostSeen.Events.Contains("disconnected Lost"), "the host to see the drop");
        game.Queue.RunUntil(() => game.Host.IsConnected && game.Guest.IsConnected, "the guest to come back");

        Assert.Contains("disconnected Lost", game.GuestSeen.Events);
        Assert.Equal("reconnected", game.HostSeen.Events[^1]);
        Assert.Equal("reconnected", game.GuestSeen.Events[^1]);
        // The two records agreed when the guest came back, so it had no need to take over the
        // host's.
        Assert.DoesNotContain("resynced", game.GuestSeen.Events);
        Assert.Equal(["h2e2", "h9g7"], LoopbackGame.MovesOf(game.Guest));
        game.Play("b0c2");
        game.Play("b9c7");
        Assert.Equal(LoopbackGame.MovesOf(game.Host), LoopbackGame.MovesOf(game.Guest));
        Assert.Equal(game.Host.Record!.PositionKeys[^1], game.Guest.Record!.PositionKeys[^1]);
    }

    [Fact]
    public void While_the_other_side_is_away_no_move_is_made_and_a_guest_that_does_not_come_back_ends_the_session()
    {
        var queue = new MainQueue();
        // A window of 100 milliseconds lets the test see the session close soon after the drop.
        using var host = new HostSession(RuleSet.Classic, LoopbackGame.Options() with { ReconnectWindow = TimeSpan.FromMilliseconds(100) }, queue.Post);
        var seen = new SessionLog(host);
        Assert.True(host.TryStart(out _));
        // Leaving this block disposes the raw guest and so drops the connection without a goodbye.
        using (var raw = new RawPeer(host.Port))
        {
            raw.Join(queue);
            queue.RunUntil(() => host.IsConnected, "the guest to be seated");
        }

        queue.RunUntil(() => !host.IsConnected, "the drop");
        // 7,7 to 7,4 is h2e2, a legal first move for red, refused here because the guest is away.
        Assert.False(host.TryMove(7, 7, 7, 4, out _));
        Assert.False(host.GiveUp());
        queue.RunUntil(() => host.IsClosed, "the window to pass");

        Assert.Equal(["connected", "disconnected Lost", "closed Lost"], seen.Events);
        Assert.Empty(host.Record!.Moves);
    }

    [Fact]
    public void While_a_game_is_in_play_a_stranger_is_refused_and_the_game_goes_on()
    {
        using var game = new LoopbackGame();
        using var stranger = new RawPeer(game.Host.Port);

        stranger.Send(new WireMessage { Type = MessageTypes.Hello, Version = Protocol.Version, Session = new string('0', 32) });
        var answer = game.Queue.Await(stranger.NextAsync(), "the refusal");

        Assert.Equal(ErrorCodes.Busy, answer?.Code);
        // A null message means that the connection was closed, so the stranger gets the refusal
        // and then nothing more.
        Assert.Null(game.Queue.Await(stranger.NextAsync(), "the stranger's connection to close"));
        game.Play("h2e2");
        Assert.True(game.Host.IsConnected);
    }

    [Fact]
    public void Leaving_tells_the_other_side_which_closes_without_waiting_for_a_return()
    {
        using var game = new LoopbackGame();

        game.Guest.Leave();
        // The goodbye must be written out before the host can see it; it then closes as PeerLeft,
        // where a broken connection would be logged as Lost.
        Assert.True(game.Guest.WaitUntilLeft(TimeSpan.FromSeconds(15)), "the goodbye to be written out");
        game.Queue.RunUntil(() => game.Host.IsClosed, "the host to see the guest leave");

        Assert.Equal("closed PeerLeft", game.HostSeen.Events[^1]);
        Assert.Equal("closed Closed", game.GuestSeen.Events[^1]);
    }

    [Fact]
    public void A_guest_that_cannot_reach_a_host_is_told_so()
    {
        var queue = new MainQueue();
        int port;
        // The listener obtains a free port from the system and gives it up at the end of the
        // block, leaving a port on which nothing is expected to answer.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }

        using var guest = new GuestSession("127.0.0.1", port, LoopbackGame.Options(), queue.Post);
        var seen = new SessionLog(guest);
        guest.Start();
        queue.RunUntil(() => guest.IsClosed, "the guest to give up");

        // No game ever began, so there is no connected or disconnected event before the close, and
        // no record.
        Assert.Equal(["closed Lost"], seen.Events);
        Assert.Null(guest.Record);
    }

    [Fact]
    public void A_difference_found_by_the_guest_is_settled_by_the_hosts_record()
    {
        using var game = new LoopbackGame();
        game.Play("h2e2");
        game.Play("h9g7");
        // Undoing on the record itself bypasses the session, so the host is not told: the guest
        // now holds one ply and the host two. The host's next move then cannot fit the guest's
        // record.
        game.Guest.Record!.Undo();

        Assert.True(Iccs.TryParse("b0c2", out var m));
        Assert.True(game.Host.TryMove(m.FromX, m.FromY, m.ToX, m.ToY, out _));
        game.Queue.RunUntil(() => game.GuestSeen.Events.Contains("resynced"), "the guest to take the host's record");

        Assert.Equal(["h2e2", "h9g7", "b0c2"], LoopbackGame.MovesOf(game.Guest));
        Assert.Equal(LoopbackGame.MovesOf(game.Host), LoopbackGame.MovesOf(game.Guest));
        Assert.Contains("differed", game.HostSeen.Events);
        Assert.Contains("differed", game.GuestSeen.Events);
        // The restored record has three plies, so it is black's turn.
        Assert.True(game.Guest.IsMyTurn);
    }

    [Fact]
    public void A_game_that_ends_in_the_hosts_record_ends_on_the_guests_side_when_it_takes_that_record()
    {
        using var game = new LoopbackGame(RuleSet.Classic);
        foreach (var move in new[] { "h2e2", "a6a5", "e2e6", "c9e7" })
        {
            game.Play(move);
        }

        // This removes c9e7, the elephant that serves as the cannon's screen, so the guest can
        // reach the capture on e9 only by taking the host's record.
        game.Guest.Record!.Undo();
        Assert.True(Iccs.TryParse("e6e9", out var m));
        Assert.True(game.Host.TryMove(m.FromX, m.FromY, m.ToX, m.ToY, out _));
        game.Queue.RunUntil(() => game.Guest.Outcome.IsOver, "the guest to see the end");

        Assert.Equal(LoopbackGame.MovesOf(game.Host), LoopbackGame.MovesOf(game.Guest));
        Assert.Equal(game.Host.Outcome, game.Guest.Outcome);
        // The order matters: the record is replaced first, and the end is then reported from it.
        Assert.Equal(["resynced", "ended RedWon ByRules"], game.GuestSeen.Events[^2..]);
    }

    [Fact]
    public void A_move_whose_hash_differs_is_reported_and_answered_with_the_hosts_record()
    {
        using var game = new HostWithRawGuest(RuleSet.Standard);
        var (queue, host, seen, raw) = (game.Queue, game.Host, game.Seen, game.Guest);
        game.HostPlays(7, 7, 7, 4);

        // Ply counts from zero, so black's first reply is ply 1. The move itself is legal; just
        // the hash disagrees with the host's position.
        raw.Send(new WireMessage { Type = MessageTypes.Move, Move = "h9g7", Ply = 1, Hash = "0123456789abcdef" });
        var sync = queue.Await(raw.NextAsync(), "the host's record");

        Assert.Equal(MessageTypes.Sync, sync?.Type);
        // The host keeps the legal move in spite of the hash, and its answer carries both plies
        // and the hash of its own latest position.
        Assert.Equal(["h2e2", "h9g7"], sync!.Moves);
        Assert.Equal(WireFormat.FormatHash(host.Record!.PositionKeys[^1]), sync.Hash);
        Assert.Contains("differed", seen.Events);
    }
}
