/*
 * Plays through OnlineSession, the client's side, against a LiveServer over real WebSockets. The
 * sessions of a test post their callbacks to one MainQueue, and RunUntil works through it until a
 * condition holds, so a test waits for a state before it checks it; the text given names what was
 * awaited. Handlers are attached before the step that raises their event.
 */
using Xiangqi.Core.Protocols.Online;
using Xiangqi.Core.RuleSets;
using Xiangqi.Tests.Core.Network;

namespace Xiangqi.Tests.Server;

/// <summary>The player's side of online play against the running server: signing in, a quick match, a game with its clocks to its end.</summary>
public sealed class OnlineSessionTests
{
    [Fact]
    public async Task Two_sessions_register_pair_play_and_agree_a_draw_each_record_following_the_server()
    {
        await using var server = await LiveServer.StartAsync();
        var queue = new MainQueue();
        await using var alice = new OnlineSession(server.Play, OnlineIdentity.NewName("Alice"), queue.Post);
        await using var bob = new OnlineSession(server.Play, OnlineIdentity.NewName("Bob"), queue.Post);
        string? secret = null;
        // The secret is given out with the SignedIn event, so the handler must be in place before
        // Start.
        alice.SignedIn += (_, _, given) => secret = given;
        alice.Start();
        bob.Start();
        queue.RunUntil(() => alice.IsSignedIn && bob.IsSignedIn, "both to sign in");
        Assert.Equal((1500, false), (alice.Rating, alice.IsGuest));
        Assert.Equal(43, secret?.Length);

        await alice.SeekAsync("600");
        await bob.SeekAsync("600");
        queue.RunUntil(() => alice.InGame && bob.InGame, "the game to begin on both sides");
        Assert.Equal(alice.GameId, bob.GameId);
        Assert.NotEqual(alice.PlaysRed, bob.PlaysRed);
        Assert.Equal(RuleSet.Standard, alice.Record!.Rules);
        var (red, black) = alice.PlaysRed ? (alice, bob) : (bob, alice);

        Assert.False(black.TryMove(0, 6, 0, 5));
        // Red's cannon stands at row 7, column 7, and the black cannon in row 2 of that column has
        // nothing in between to jump over, so it cannot be taken.
        Assert.False(red.TryMove(7, 7, 2, 7));
        Assert.True(red.TryMove(7, 7, 7, 4));
        // TryMove returning true does not mean that the move is on the records yet; both are
        // awaited.
        queue.RunUntil(() => red.Record!.Moves.Count == 1 && black.Record!.Moves.Count == 1, "the move on both records");
        Assert.Equal(red.Record!.PositionKeys[^1], black.Record!.PositionKeys[^1]);
        Assert.True(black.Clock!.Clock.Running == false);
        Assert.True(black.IsMyTurn);

        var offered = false;
        red.OfferReceived += draw => offered = draw;
        await black.OfferAsync(draw: true);
        // Red can answer only an offer that has arrived.
        queue.RunUntil(() => offered, "the draw offer");
        await red.AnswerAsync(draw: true, accept: true);
        queue.RunUntil(() => red.GameEnd is not null && black.GameEnd is not null, "the end on both sides");
        // The record gives the end as a status, the session's GameEnd in the server's words; both
        // must say that the draw was agreed.
        Assert.Equal(new GameStatus(GameResult.Draw, StatusReason.DrawAgreed), black.Record.Status);
        Assert.Equal("draw agreed", red.GameEnd!.Reason);
        Assert.False(red.InGame);
    }

    /// <summary>
    /// The ports and the data folder survive the restart, so the sessions find the server at the
    /// same address and the game in its storage.
    /// </summary>
    [Fact]
    public async Task A_server_restarted_mid_game_loses_nothing_and_both_sessions_go_on_where_the_game_stands()
    {
        await using var server = await LiveServer.StartAsync();
        var queue = new MainQueue();
        await using var alice = new OnlineSession(server.Play, OnlineIdentity.NewName("Alice"), queue.Post);
        await using var bob = new OnlineSession(server.Play, OnlineIdentity.NewName("Bob"), queue.Post);
        var drops = 0;
        alice.Dropped += () => drops++;
        alice.Start();
        bob.Start();
        queue.RunUntil(() => alice.IsSignedIn && bob.IsSignedIn, "both to sign in");
        await alice.SeekAsync("600");
        await bob.SeekAsync("600");
        queue.RunUntil(() => alice.InGame && bob.InGame, "the game to begin");
        var (red, black) = alice.PlaysRed ? (alice, bob) : (bob, alice);
        // Red uses 4 s before its move, which leaves 596,000 ms to look for after the restart.
        server.Time.Advance(TimeSpan.FromSeconds(4));
        Assert.True(red.TryMove(7, 7, 7, 4));
        queue.RunUntil(() => black.Record!.Moves.Count == 1, "the move");

        await server.RestartAsync();
        // IsSignedIn may still be true from before the restart, so the drop is awaited along with
        // it; otherwise the wait could end before the connection was lost.
        queue.RunUntil(() => drops == 1 && alice.IsSignedIn && bob.IsSignedIn, "both to come back, signed in by their secrets");
        Assert.True(black.TryMove(0, 7, 2, 6));
        queue.RunUntil(() => red.Record!.Moves.Count == 2, "the game to go on");
        Assert.Equal(596_000, (long)red.Clock!.Clock.Of(true).GameTimeLeft.TotalMilliseconds);
        // Each side hears of the move on its own connection, so red having it does not mean that
        // black has; the positions are compared only when both do.
        queue.RunUntil(() => black.Record!.Moves.Count == 2, "black's own move back on its record");
        Assert.Equal(red.Record!.PositionKeys[^1], black.Record!.PositionKeys[^1]);
    }

    [Fact]
    public async Task A_wrong_secret_ends_the_session_in_words()
    {
        await using var server = await LiveServer.StartAsync();
        var queue = new MainQueue();
        // The secret has the right length, 43, but the data folder is new and nobody has
        // registered this name; the answer is still BadSecret.
        await using var session = new OnlineSession(server.Play, OnlineIdentity.SignIn("nobody", new string('x', 43)), queue.Post);
        string? why = null;
        session.Failed += text => why = text;
        session.Start();
        queue.RunUntil(() => session.IsClosed, "the session to end");
        Assert.Equal(OnlineErrors.BadSecret, why);
        Assert.False(session.IsSignedIn);
    }
}
