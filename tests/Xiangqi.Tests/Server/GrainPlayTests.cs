/*
 * Plays online games by calling the grains of a TestServer directly, without sockets. Register
 * gives each test a signed-in player and a listener already subscribed to that player's grain; the
 * test then calls the lobby or a game and reads what the server sent from the listeners, in order
 * of arrival. The tests move server.Time themselves, so clocks can be compared to the millisecond.
 * The pairing theory needs no cluster: it hands QuickPairing a list of seeks and a moment.
 */
using Xiangqi.Core.Protocols.Online;
using Xiangqi.Server.Accounts;
using Xiangqi.Server.Grains;
using Xiangqi.Server.Ratings;

namespace Xiangqi.Tests.Server;

/// <summary>Online play through the grains of a cluster of two silos: players, the lobby and a game.</summary>
public sealed class GrainPlayTests
{
    /// <summary>
    /// A time control in seconds: the GameStart message turns it into 600,000 ms for each side.
    /// </summary>
    private const string TenMinutes = "600";

    /// <summary>
    /// Follows one rated game from seeking to the stored record, with a refusal of each kind on the
    /// way.
    /// </summary>
    [Fact]
    public async Task Two_registered_players_paired_by_quick_match_play_a_rated_game_and_the_end_moves_both_ratings()
    {
        await using var server = await TestServer.StartAsync();
        var (alice, aliceHears) = await Register(server, "Alice");
        var (bob, bobHears) = await Register(server, "棋手_Bob");
        var lobby = server.Grains.GetGrain<ILobbyGrain>(0);

        // Both players are new, so their ratings are equal, and their terms match: the second seek
        // is enough to pair them, with no Tick of the lobby.
        await lobby.Seek(new GameWish(alice, "standard", TenMinutes, Rated: true, To: null));
        await lobby.Seek(new GameWish(bob, "standard", TenMinutes, Rated: true, To: null));
        var aliceStart = aliceHears.Next(OnlineTypes.GameStart);
        var bobStart = bobHears.Next(OnlineTypes.GameStart);
        Assert.Equal(aliceStart.Game, bobStart.Game);
        // The colours may fall either way, so they are compared sorted, and red and black are
        // worked out from the message below.
        Assert.Equal(["black", "red"], new[] { aliceStart.You, bobStart.You }.Order());
        Assert.Equal([600_000L, 0, 600_000, 0], aliceStart.Times);

        var game = server.Grains.GetGrain<IGameGrain>(aliceStart.Game!);
        var (red, black) = aliceStart.You == "red" ? (alice, bob) : (bob, alice);
        var (redHears, blackHears) = aliceStart.You == "red" ? (aliceHears, bobHears) : (bobHears, aliceHears);

        // The server keeps the time: red thinks 5 s, black 3 s.
        server.Time.Advance(TimeSpan.FromSeconds(5));
        // Null means the move was accepted; a refusal returns an error code. The third argument is
        // the number of moves already played, 0 before the first.
        Assert.Null(await game.Move(red.Key, "h2e2", 0, 0));
        // 600,000 less red's 5,000 leaves 595,000; black's time has not begun to run.
        Assert.Equal([595_000L, 0, 600_000, 0], blackHears.Next(OnlineTypes.Move).Times);
        // Each refused call has one fault: red moves twice running, black's horse goes straight
        // down its file, the count of moves is stale (0 after one move), and the key belongs to
        // neither player. None of them changes the game, as black's move with count 1 is accepted
        // afterwards.
        Assert.Equal(OnlineErrors.NotYourTurn, await game.Move(red.Key, "b2c2", 1, 0));
        Assert.Equal(OnlineErrors.IllegalMove, await game.Move(black.Key, "h9h5", 1, 0));
        Assert.Equal(OnlineErrors.OutOfStep, await game.Move(black.Key, "h9g7", 0, 0));
        Assert.Equal(OnlineErrors.NotYourGame, await game.Move("someone", "h9g7", 1, 0));
        server.Time.Advance(TimeSpan.FromSeconds(3));
        Assert.Null(await game.Move(black.Key, "h9g7", 1, 0));
        // Both players hear every move, their own too, with the clocks after it.
        Assert.Equal("h2e2", redHears.Next(OnlineTypes.Move).Move);
        // Next takes messages in turn: the call above took red's own move, so this one is black's
        // reply, with 600,000 - 3,000 = 597,000 left.
        Assert.Equal([595_000L, 0, 597_000, 0], redHears.Next(OnlineTypes.Move).Times);

        Assert.Null(await game.GiveUp(black.Key, 2));
        var redEnd = redHears.Next(OnlineTypes.GameEnd);
        var blackEnd = blackHears.Next(OnlineTypes.GameEnd);
        Assert.Equal(("1-0", "resignation"), (redEnd.Result, redEnd.Reason));
        Assert.Equal((1500, 1500), (redEnd.RatingBefore, blackEnd.RatingBefore));
        // A first game between new players moves each rating by more than 100 points from 1500.
        Assert.True(redEnd.RatingAfter > 1600 && blackEnd.RatingAfter < 1400, $"{redEnd.RatingAfter} / {blackEnd.RatingAfter}");
        // The new rating must be in the player's own grain as well as in the message.
        Assert.Equal(redEnd.RatingAfter, (await server.Grains.GetGrain<IPlayerGrain>(red.Key).Profile())!.Rating.Shown);

        var pgn = await game.Pgn();
        Assert.Contains("[Result \"1-0\"]", pgn);
        Assert.Contains("[Termination \"resignation\"]", pgn);
        Assert.Contains("[TimeControl \"600\"]", pgn);
        Assert.Equal([aliceStart.Game!], await server.Grains.GetGrain<IPlayerGrain>(alice.Key).Games());
        // It is red's turn and the count 2 is right, so only the end of the game can refuse this
        // move.
        Assert.Equal(OnlineErrors.GameOver, await game.Move(red.Key, "b2c2", 2, 0));
    }

    [Fact]
    public async Task A_flag_falls_on_the_servers_clock_whether_or_not_the_player_is_there()
    {
        await using var server = await TestServer.StartAsync();
        var (alice, aliceHears) = await Register(server, "Alice");
        var (bob, bobHears) = await Register(server, "Bob");
        var lobby = server.Grains.GetGrain<ILobbyGrain>(0);
        // With To null the challenge is open, so Bob can accept it by its id.
        var made = await lobby.Challenge(new GameWish(alice, "classic", "*60", Rated: false, To: null));
        Assert.NotNull((await lobby.Accept(made.Game!, bob)).Game);
        var start = aliceHears.Next(OnlineTypes.GameStart);
        var game = server.Grains.GetGrain<IGameGrain>(start.Game!);

        // Red never moves: after its 60 s the game is lost on time when the lobby next keeps it alive.
        server.Time.Advance(TimeSpan.FromSeconds(61));
        // The test makes this call itself instead of waiting for the lobby; false is the answer
        // for a game that is over.
        Assert.False(await game.KeepAlive());
        var end = bobHears.Next(OnlineTypes.GameEnd);
        Assert.Equal(("0-1", "time forfeit"), (end.Result, end.Reason));
        // The game was unrated, so the end carries no new rating.
        Assert.Null(end.RatingAfter);
    }

    [Fact]
    public async Task A_friends_challenge_is_seen_by_the_friend_alone_and_quick_pairing_waits_for_the_band_to_widen()
    {
        await using var server = await TestServer.StartAsync();
        var (alice, aliceHears) = await Register(server, "Alice");
        var (bob, bobHears) = await Register(server, "Bob");
        var (carol, _) = await Register(server, "Carol");
        var lobby = server.Grains.GetGrain<ILobbyGrain>(0);

        // The lower-case "bob" must reach the player registered as "Bob".
        var made = await lobby.Challenge(new GameWish(alice, "standard", "900+10", Rated: true, To: "bob"));
        Assert.Contains(made.Game!, await lobby.List(bob.Key));
        Assert.DoesNotContain(made.Game!, await lobby.List(carol.Key));
        // Carol gets the same words as for a challenge that does not exist, and the challenge
        // stays open for Bob.
        Assert.Equal(OnlineErrors.NoSuchChallenge, (await lobby.Accept(made.Game!, carol)).Error);
        Assert.NotNull((await lobby.Accept(made.Game!, bob)).Game);
        Assert.Equal("900+10", bobHears.Next(OnlineTypes.GameStart).TimeControl);

        // Two seekers of other terms wait; two of the same pair at once.
        await lobby.Seek(new GameWish(alice, "standard", TenMinutes, Rated: false, To: null));
        // Standard and classic do not match, so the Tick pairs nobody: the first Cancel still
        // finds Carol's seek, and the second has nothing left to remove.
        await lobby.Seek(new GameWish(carol, "classic", TenMinutes, Rated: false, To: null));
        await lobby.Tick();
        Assert.True(await lobby.Cancel(carol.Key, null));
        Assert.False(await lobby.Cancel(carol.Key, null));
        // Alice's seek is still waiting, so Carol's new one on the same terms pairs without
        // another Tick.
        await lobby.Seek(new GameWish(carol, "standard", TenMinutes, Rated: false, To: null));
        // Alice's listener has not been read yet: its first GameStart is the challenge against
        // Bob, its second the quick match.
        Assert.Equal("900+10", aliceHears.Next(OnlineTypes.GameStart).TimeControl);
        Assert.Equal(TenMinutes, aliceHears.Next(OnlineTypes.GameStart).TimeControl);
    }

    /// <summary>Seekers by rating (all 600, standard, unrated unless said) and seconds waited: who pairs with whom, the longest waiting first.</summary>
    [Theory]
    [InlineData(new[] { 1500, 1580 }, new[] { 0, 0 }, "0-1")]
    [InlineData(new[] { 1500, 1700 }, new[] { 0, 0 }, "")]
    [InlineData(new[] { 1500, 1700 }, new[] { 10, 0 }, "0-1")]
    [InlineData(new[] { 2100, 1500 }, new[] { 40, 40 }, "")]
    [InlineData(new[] { 2100, 1500 }, new[] { 50, 0 }, "0-1")]
    [InlineData(new[] { 1500, 1900, 1550 }, new[] { 30, 20, 0 }, "0-2")]
    public void Quick_pairing_widens_its_band_with_the_wait_and_serves_the_longest_waiting_first(int[] ratings, int[] waited, string pair)
    {
        // Any moment later than the longest wait in the data (50 s) would do, as the seeks are
        // dated back from it.
        var now = TimeSpan.FromMinutes(5).Ticks;
        var seeks = ratings.Select((rating, i) => new Seek(
            new GameWish(new PlayerProfile($"p{i}", $"P{i}", Rating.Initial with { Value = rating }, false), "standard", TenMinutes, false, null),
            now - TimeSpan.FromSeconds(waited[i]).Ticks)).ToList();

        // A gap of 600 fails when both have waited 40 s but passes at 50 s and 0 s, so the waits
        // are not added: one long wait is enough. In the last case seeker 0 has waited longest;
        // 1900 is 400 away and 1550 only 50, which gives "0-2".
        var found = QuickPairing.Next(seeks, now);

        // The pattern does not match when no pair was found, which gives the empty text.
        Assert.Equal(pair, found is var (a, b) ? $"{seeks.IndexOf(a)}-{seeks.IndexOf(b)}" : "");
    }

    [Fact]
    public async Task A_silo_that_goes_down_mid_game_takes_no_game_with_it()
    {
        await using var server = await TestServer.StartAsync();
        var (alice, aliceHears) = await Register(server, "Alice");
        var (bob, bobHears) = await Register(server, "Bob");

        // A game held by the second silo, the one to go down.
        IGameGrain game;
        // The cluster decides where a grain lives, so new games are started until one lands on the
        // second silo. Start comes before WhereIs because a grain has a place only once it has
        // been called.
        do
        {
            game = server.Grains.GetGrain<IGameGrain>(OnlineFormat.NewId());
            await game.Start(new GameSetup(game.GetPrimaryKeyString(), alice, bob, "standard", TenMinutes, Rated: true));
        }
        while (await server.WhereIs(game) != server.Cluster.Silos[1].SiloAddress);

        // Red, here Alice by the setup, spends 7 s, and time does not move again: her clock must
        // still read 593,000 after the move to the other silo.
        server.Time.Advance(TimeSpan.FromSeconds(7));
        Assert.Null(await game.Move(alice.Key, "h2e2", 0, 0));
        Assert.Null(await game.Move(bob.Key, "h9g7", 1, 0));
        // Killing gives the silo no orderly shutdown, so both moves must already be in storage.
        await server.Cluster.KillSiloAsync(server.Cluster.Silos[1]);

        // The game comes back on the silo that is up, from storage, its clocks where they stood; the
        // connections subscribe again, as theirs do now and then.
        foreach (var (player, hears) in new[] { (alice, aliceHears), (bob, bobHears) })
        {
            await server.Grains.GetGrain<IPlayerGrain>(player.Key).Subscribe(hears.Reference);
        }

        Assert.Null(await game.Move(alice.Key, "b0c2", 2, 0));
        // Bob's listener may still hold messages of the first two moves, so the one wanted is
        // picked by its ply.
        Assert.Equal("b0c2", bobHears.Next(OnlineTypes.Move, m => m.Ply == 2).Move);
        Assert.Equal(server.Cluster.Silos[0].SiloAddress, await server.WhereIs(game));
        var sync = OnlineFormat.Read((await game.Sync(alice.Key))!)!;
        Assert.Equal(["h2e2", "h9g7", "b0c2"], sync.Moves);
        Assert.Equal(593_000, sync.Times![0]);
        Assert.Null(await game.GiveUp(bob.Key, 3));
        // The end must reach the rating too, though the game has changed silos since it began.
        Assert.True((await server.Grains.GetGrain<IPlayerGrain>(alice.Key).Profile())!.Rating.Value > 1600);
    }

    /// <summary>A registered player and a connection of it listening to its grain.</summary>
    private static async Task<(PlayerProfile Player, Listener Hears)> Register(TestServer server, string name)
    {
        // The grain's key is derived from the name, so a second registration of the name meets the
        // same grain and is refused, whatever its secret.
        var grain = server.Grains.GetGrain<IPlayerGrain>(PlayerAccounts.KeyOf(name));
        var secret = PlayerAccounts.NewSecret();
        Assert.True(await grain.Register(name, PlayerAccounts.HashOf(secret)));
        Assert.False(await grain.Register(name, PlayerAccounts.HashOf(PlayerAccounts.NewSecret())));
        Assert.Null(await grain.SignIn(PlayerAccounts.NewSecret()));
        var player = await grain.SignIn(secret);
        Assert.NotNull(player);
        var hears = server.Listen();
        // Subscribing before returning means that no message of a later game is missed.
        await grain.Subscribe(hears.Reference);
        return (player, hears);
    }
}
