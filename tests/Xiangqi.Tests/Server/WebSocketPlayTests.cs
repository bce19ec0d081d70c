/*
 * Plays through a live server as its clients do, from sign-in to the end of a game, and checks the
 * frames that come back. Most steps send an OnlineMessage and then wait with LiveServer.Next for a
 * frame of a given type, which also keeps the clients in step with each other. The hostile-frame
 * test uses a bare ClientWebSocket and the Read helper instead, so that it can send text that is
 * no valid message. The last test hands the whole exchange to OnlineBot and judges its exit code
 * and printed report.
 */
using System.Net.WebSockets;
using System.Text;
using Xiangqi.Core.Protocols.Online;

namespace Xiangqi.Tests.Server;

/// <summary>Clients of the running server over real WebSockets: registering, a friend's challenge, a game to its end, and hostile frames.</summary>
public sealed class WebSocketPlayTests
{
    [Fact]
    public async Task Two_clients_register_meet_by_a_friends_challenge_play_and_fetch_the_game_as_pgn()
    {
        await using var server = await LiveServer.StartAsync();
        var (alice, registered) = await server.ConnectAsync(register: "Alice");
        // The locals named with underscores exist just to dispose the clients when the test ends.
        // They are real variables, so each one in a method needs a different name.
        await using var _ = alice;
        Assert.Equal((1500, false), (registered.Rating, registered.Guest));
        Assert.Equal(43, registered.Secret!.Length);

        // The secret signs the player in on a later connection; a wrong one is refused.
        await using (var again = new OnlineClient())
        {
            await again.ConnectAsync(server.Play);
            // Swapping the first character keeps the secret's length, so a refusal cannot rest on
            // length. The connection stays usable after it, as the next hello goes over the same
            // one.
            await again.SendAsync(new OnlineMessage { Type = OnlineTypes.Hello, Version = OnlineProtocol.Version, Name = "alice", Secret = "x" + registered.Secret[1..] });
            Assert.Equal(OnlineErrors.BadSecret, (await LiveServer.Next(again, OnlineTypes.Error)).Code);
            await again.SendAsync(new OnlineMessage { Type = OnlineTypes.Hello, Version = OnlineProtocol.Version, Name = "alice", Secret = registered.Secret });
            // The hello said "alice" and the welcome says "Alice": names match regardless of case,
            // and the registered spelling is what comes back.
            Assert.Equal("Alice", (await LiveServer.Next(again, OnlineTypes.Welcome)).Name);
        }

        var (bob, _) = await server.ConnectAsync(register: "Bob");
        await using var __ = bob;
        await alice.SendAsync(new OnlineMessage { Type = OnlineTypes.Register, Name = "bob" });
        Assert.Equal(OnlineErrors.NameTaken, (await LiveServer.Next(alice, OnlineTypes.Error)).Code);

        await alice.SendAsync(new OnlineMessage { Type = OnlineTypes.Challenge, Rules = "standard", TimeControl = "900+10", Rated = true, Name = "Bob" });
        var made = await LiveServer.Next(alice, OnlineTypes.Challenged);
        var told = await LiveServer.Next(bob, OnlineTypes.Challenged);
        // Both sides get the same challenge id, but the name in Bob's frame is the challenger's.
        // Bob accepts by that id.
        Assert.Equal((made.Challenge, "Alice"), (told.Challenge, told.Name));
        await bob.SendAsync(new OnlineMessage { Type = OnlineTypes.Accept, Challenge = told.Challenge });
        var start = await LiveServer.Next(alice, OnlineTypes.GameStart);
        // Bob's start is awaited too, so both players know of the game before the first move is
        // sent.
        await LiveServer.Next(bob, OnlineTypes.GameStart);
        // The server deals the colours, so the test reads them from Alice's start frame instead of
        // assuming that the challenger has red.
        var (red, black) = start.You == "red" ? (alice, bob) : (bob, alice);

        await red.SendAsync(Move(start.Game!, "h2e2", 0));
        Assert.Equal("h2e2", (await LiveServer.Next(black, OnlineTypes.Move)).Move);
        // Ply counts the moves already made: 0 for the first move, 1 now. The number is therefore
        // right and only the side is wrong, which singles out the turn check.
        await red.SendAsync(Move(start.Game!, "h0g2", 1));
        Assert.Equal(OnlineErrors.NotYourTurn, (await LiveServer.Next(red, OnlineTypes.Error)).Code);
        await black.SendAsync(new OnlineMessage { Type = OnlineTypes.DrawOffer, Game = start.Game, Ply = 1 });
        Assert.Equal(1, (await LiveServer.Next(red, OnlineTypes.DrawOffer)).Ply);
        // The acceptance carries the same ply as the offer, 1, since no move has been made in
        // between.
        await red.SendAsync(new OnlineMessage { Type = OnlineTypes.DrawAccept, Game = start.Game, Ply = 1 });
        var end = await LiveServer.Next(black, OnlineTypes.GameEnd);
        Assert.Equal(("1/2-1/2", "draw agreed", 1500), (end.Result, end.Reason, end.RatingBefore));

        await black.SendAsync(new OnlineMessage { Type = OnlineTypes.Games });
        var games = await LiveServer.Next(black, OnlineTypes.Games);
        Assert.Equal(start.Game, Assert.Single(games.Games!).Id);
        await black.SendAsync(new OnlineMessage { Type = OnlineTypes.Pgn, Game = start.Game });
        Assert.Contains("[Termination \"draw agreed\"]", (await LiveServer.Next(black, OnlineTypes.Pgn)).Text);
    }

    [Fact]
    public async Task A_guest_plays_unrated_and_a_watcher_sees_the_moves_live()
    {
        await using var server = await LiveServer.StartAsync();
        var (guest, welcome) = await server.ConnectAsync();
        await using var _ = guest;
        Assert.True(welcome.Guest);
        Assert.StartsWith("游客", welcome.Name);
        // A guest's rated request is refused for being rated, and "-" is refused as a time
        // control. Neither refusal ends the connection, which goes on to send a valid request
        // below.
        await guest.SendAsync(new OnlineMessage { Type = OnlineTypes.QuickMatch, TimeControl = "600", Rated = true });
        Assert.Equal(OnlineErrors.GuestUnrated, (await LiveServer.Next(guest, OnlineTypes.Error)).Code);
        await guest.SendAsync(new OnlineMessage { Type = OnlineTypes.QuickMatch, TimeControl = "-" });
        Assert.Equal(OnlineErrors.Malformed, (await LiveServer.Next(guest, OnlineTypes.Error)).Code);

        var (other, _) = await server.ConnectAsync();
        await using var __ = other;
        await guest.SendAsync(new OnlineMessage { Type = OnlineTypes.QuickMatch, TimeControl = "600" });
        // Both guests ask for the same time control, "600", so quick match can pair them.
        await other.SendAsync(new OnlineMessage { Type = OnlineTypes.QuickMatch, TimeControl = "600" });
        var start = await LiveServer.Next(guest, OnlineTypes.GameStart);
        Assert.False(start.Rated);

        var (watcher, _) = await server.ConnectAsync();
        await using var ___ = watcher;
        await watcher.SendAsync(new OnlineMessage { Type = OnlineTypes.Observe, Game = start.Game });
        var seen = await LiveServer.Next(watcher, OnlineTypes.Sync);
        Assert.Null(seen.You);
        // The watcher joins before any move, so the sync has an empty move list, and its missing
        // You marks someone who plays neither side.
        Assert.Empty(seen.Moves!);
        var red = start.You == "red" ? guest : other;
        await red.SendAsync(Move(start.Game!, "b2e2", 0));
        Assert.Equal("b2e2", (await LiveServer.Next(watcher, OnlineTypes.Move)).Move);
        // h9g7 at ply 1 would be a proper reply for black, so the refusal must come from who sends
        // it, not from the move.
        await watcher.SendAsync(Move(start.Game!, "h9g7", 1));
        Assert.Equal(OnlineErrors.NotYourGame, (await LiveServer.Next(watcher, OnlineTypes.Error)).Code);
    }

    [Fact]
    public async Task Hostile_frames_are_refused_by_code_and_a_client_that_keeps_at_it_is_closed()
    {
        await using var server = await LiveServer.StartAsync();
        using var raw = new ClientWebSocket();
        await raw.ConnectAsync(server.Play, CancellationToken.None);
        // Each frame is matched by index with the code expected for it below. The move frame is
        // answered as malformed although nobody has signed in, so a frame's form is judged before
        // its sender; the well-formed lobby request is the one that gets NotSignedIn.
        string[] frames =
        [
            "not json",
            "{\"type\":\"make-me-admin\"}",
            "{\"type\":\"move\",\"game\":\"00\",\"move\":\"h2e2\",\"ply\":0}",
            "{\"type\":\"lobby\"}",
            "{\"type\":\"hello\",\"version\":99}",
        ];
        string[] codes = [OnlineErrors.Malformed, OnlineErrors.UnknownType, OnlineErrors.Malformed, OnlineErrors.NotSignedIn, OnlineErrors.Version];
        for (var i = 0; i < frames.Length; i++)
        {
            await raw.SendAsync(Encoding.UTF8.GetBytes(frames[i]), WebSocketMessageType.Text, true, CancellationToken.None);
            var answer = await Read(raw);
            Assert.Equal(codes[i], answer?.Code);
            // The explanation sent to a client must not carry the name of a .NET exception.
            Assert.DoesNotContain("Exception", answer?.Text ?? "", StringComparison.Ordinal);
        }

        // Twenty refusals close the connection with a last word; a frame past the cap closes it at once.
        for (var i = frames.Length; i < 25 && raw.State == WebSocketState.Open; i++)
        {
            await raw.SendAsync(Encoding.UTF8.GetBytes("{}"), WebSocketMessageType.Text, true, CancellationToken.None);
        }

        OnlineMessage? last = null;
        // Reads until the connection closes and keeps just the final frame, which has to be the
        // one that gives the reason for closing.
        while (await Read(raw) is { } answer)
        {
            last = answer;
        }

        Assert.Equal(OnlineErrors.TooManyFaults, last?.Code);

        using var big = new ClientWebSocket();
        await big.ConnectAsync(server.Play, CancellationToken.None);
        // One byte over the cap. The content is zero bytes and no JSON, yet the answer is
        // TooLarge, so size is judged before content.
        await big.SendAsync(new byte[OnlineProtocol.MaxFrameBytes + 1], WebSocketMessageType.Text, true, CancellationToken.None);
        Assert.Equal(OnlineErrors.TooLarge, (await Read(big))?.Code);
    }

    [Fact]
    public async Task Two_bots_register_pair_by_quick_match_and_play_a_whole_game_with_the_games_own_search()
    {
        await using var server = await LiveServer.StartAsync(messagesPerSecond: 1000);
        var output = new StringWriter();
        // Two bots with one game each can be paired with each other, and LeastThinking of zero
        // removes the minimum pause before a move. The server above is started with a matching
        // high message rate.
        var bots = new Xiangqi.OnlineBot(new Xiangqi.BotOptions([server.Play], Bots: 2, Games: 1, Level: 1, MoveTime: null, TimeControl: "600", Rules: "standard") { LeastThinking = TimeSpan.Zero }, output);

        // The bots' output serves as the failure message, so a non-zero exit code shows what they
        // printed.
        Assert.True(await bots.RunAsync(CancellationToken.None) == 0, output.ToString());

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Count(l => l.StartsWith("bot", StringComparison.Ordinal) && l.Contains("rating 1500 → ", StringComparison.Ordinal)));
        // The report counts a game once for each bot, so the single game they share appears as 2.
        Assert.Matches(@"^games 2 \(.+\), failed bots 0, moves \d+ in ", lines[^1]);
    }

    private static OnlineMessage Move(string game, string move, int ply) => new() { Type = OnlineTypes.Move, Game = game, Move = move, Ply = ply };

    /// <summary>The next frame of a raw socket; none when it closed.</summary>
    private static async Task<OnlineMessage?> Read(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        // If nothing arrives in time, the cancellation is thrown to the test and not caught below,
        // so a silent server fails the test instead of passing for a closed one.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            var result = await socket.ReceiveAsync(buffer, wait.Token);
            // Null stands for a close frame, and also for text that OnlineFormat.Read cannot
            // parse.
            return result.MessageType == WebSocketMessageType.Close ? null : OnlineFormat.Read(Encoding.UTF8.GetString(buffer, 0, result.Count));
        }
        catch (WebSocketException)
        {
            // A connection dropped without a close handshake counts as closed, like one that ends
            // properly.
            return null;
        }
    }
}
