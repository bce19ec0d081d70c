using Xiangqi.Core.Clocks;
using Xiangqi.Core.Protocols.Online;

namespace Xiangqi.Server.Grains;

/// <summary>A player's wish for a game: an open challenge, one for a named friend, or a seek for quick pairing.</summary>
[GenerateSerializer]
public sealed record GameWish(
    [property: Id(0)] PlayerProfile Player,
    [property: Id(1)] string Rules,
    [property: Id(2)] string TimeControl,
    [property: Id(3)] bool Rated,
    [property: Id(4)] string? To);

/// <summary>What came of accepting a challenge: the game begun, or why not.</summary>
[GenerateSerializer]
public sealed record Accepted([property: Id(0)] string? Game, [property: Id(1)] string? Error);

/// <summary>
/// The lobby, one for the service: open challenges (for anyone, or for a named friend, who sees it at once),
/// quick pairing of players seeking the same rules and time control by rating (the band widening with the
/// wait), and the games in play, which it keeps alive so that their clocks run on a server that is up.
/// </summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>A new challenge: its id, or the error code.</summary>
    Task<Accepted> Challenge(GameWish wish);

    Task<Accepted> Accept(string challengeId, PlayerProfile player);

    /// <summary>Cancels the player's challenge (or, with none given, its seek); false when it had none such.</summary>
    Task<bool> Cancel(string playerKey, string? challengeId);

    Task Seek(GameWish wish);

    /// <summary>The lobby frame of the challenges <paramref name="viewerKey"/> may see: the open ones, its own, and those for it.</summary>
    Task<string> List(string viewerKey);

    Task Subscribe(IClientObserver connection, string playerKey);

    Task Unsubscribe(IClientObserver connection);

    /// <summary>Pairs the seekers and keeps the games in play alive; every server calls it now and then.</summary>
    Task Tick();

    Task GameEnded(string gameId);
}

[GenerateSerializer]
public sealed class LobbyState
{
    [Id(0)] public Dictionary<string, GameWish> Challenges { get; set; } = [];
    [Id(1)] public List<Seek> Seeks { get; set; } = [];
    [Id(2)] public HashSet<string> InPlay { get; set; } = [];
}

[GenerateSerializer]
public sealed record Seek([property: Id(0)] GameWish Wish, [property: Id(1)] long SinceTicks);

/// <summary>
/// Quick pairing: two seekers of the same rules, time control and ratedness whose ratings differ by at
/// most the band of the one that has waited longer; the longest waiting is served first, with the nearest
/// rating in its band.
/// </summary>
public static class QuickPairing
{
    /// <summary>The band: this wide at first, and this much wider every ten seconds of waiting.</summary>
    public const int FirstBand = 100;
    public const int BandPerTenSeconds = 100;

    public static int Band(TimeSpan waited) => FirstBand + (BandPerTenSeconds * (int)(Math.Max(0, waited.TotalSeconds) / 10));

    /// <summary>The next pair at <paramref name="nowTicks"/>, the one that waited longer first; none when no two fit.</summary>
    public static (Seek First, Seek Second)? Next(IReadOnlyList<Seek> seeks, long nowTicks)
    {
        var waiting = seeks.OrderBy(s => s.SinceTicks).ToArray();
        for (var i = 0; i < waiting.Length; i++)
        {
            var first = waiting[i];
            var band = Band(TimeSpan.FromTicks(nowTicks - first.SinceTicks));
            var match = waiting.Skip(i + 1)
                .Where(s => s.Wish.Player.Key != first.Wish.Player.Key
                    && s.Wish.Rules == first.Wish.Rules && s.Wish.TimeControl == first.Wish.TimeControl && s.Wish.Rated == first.Wish.Rated
                    && Math.Abs(s.Wish.Player.Rating.Value - first.Wish.Player.Rating.Value) <= band)
                .OrderBy(s => Math.Abs(s.Wish.Player.Rating.Value - first.Wish.Player.Rating.Value))
                .FirstOrDefault();
            if (match is not null)
            {
                return (first, match);
            }
        }

        return null;
    }
}

public sealed class LobbyGrain([PersistentState("lobby", ServerOptions.StorageName)] IPersistentState<LobbyState> state, PlayTime time)
    : Grain, ILobbyGrain
{
    /// <summary>How often the games in play are kept alive.</summary>
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(5);

    private readonly Dictionary<IClientObserver, (string Player, DateTimeOffset Seen)> listeners = [];
    private DateTimeOffset lastSweep;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(_ => Tick(), new GrainTimerCreationOptions { DueTime = TimeSpan.FromSeconds(1), Period = TimeSpan.FromSeconds(1), KeepAlive = true });
        return Task.CompletedTask;
    }

    public async Task<Accepted> Challenge(GameWish wish)
    {
        if (state.State.Challenges.Values.Count(c => c.Player.Key == wish.Player.Key) >= OnlineProtocol.MaxOpenChallenges)
        {
            return new Accepted(null, OnlineErrors.TooManyChallenges);
        }

        var id = OnlineFormat.NewId();
        state.State.Challenges[id] = wish;
        await state.WriteStateAsync();
        Announce();
        return new Accepted(id, null);
    }

    public async Task<Accepted> Accept(string challengeId, PlayerProfile player)
    {
        if (!state.State.Challenges.TryGetValue(challengeId, out var wish) || wish.Player.Key == player.Key
            || (wish.To is { } friend && Accounts.PlayerAccounts.KeyOf(friend) != player.Key))
        {
            return new Accepted(null, OnlineErrors.NoSuchChallenge);
        }

        if (wish.Rated && player.Guest)
        {
            return new Accepted(null, OnlineErrors.GuestUnrated);
        }

        state.State.Challenges.Remove(challengeId);
        var game = await Begin(wish, wish.Player, player);
        return new Accepted(game, null);
    }

    public async Task<bool> Cancel(string playerKey, string? challengeId)
    {
        var removed = challengeId is null
            ? state.State.Seeks.RemoveAll(s => s.Wish.Player.Key == playerKey) > 0
            : state.State.Challenges.TryGetValue(challengeId, out var wish) && wish.Player.Key == playerKey && state.State.Challenges.Remove(challengeId);
        if (removed)
        {
            await state.WriteStateAsync();
            Announce();
        }

        return removed;
    }

    public async Task Seek(GameWish wish)
    {
        // Paired by the rating the player has now, not the one it signed in with.
        wish = wish with { Player = await Fresh(wish.Player) };
        state.State.Seeks.RemoveAll(s => s.Wish.Player.Key == wish.Player.Key);
        state.State.Seeks.Add(new Seek(wish, time.Now.UtcTicks));
        await state.WriteStateAsync();
        await Pair();
    }

    public Task<string> List(string viewerKey) => Task.FromResult(LobbyFrame(viewerKey));

    public Task Subscribe(IClientObserver connection, string playerKey)
    {
        listeners[connection] = (playerKey, time.Now);
        return Task.CompletedTask;
    }

    public Task Unsubscribe(IClientObserver connection)
    {
        listeners.Remove(connection);
        return Task.CompletedTask;
    }

    public async Task Tick()
    {
        await Pair();
        var now = time.Now;
        if (now - lastSweep < SweepInterval)
        {
            return;
        }

        // A game whose server went down comes back on one that is up when it is called, and its clocks run there.
        lastSweep = now;
        var games = state.State.InPlay.ToArray();
        var going = await Task.WhenAll(games.Select(id => GrainFactory.GetGrain<IGameGrain>(id).KeepAlive()));
        var ended = games.Where((_, i) => !going[i]).ToArray();
        if (ended.Length > 0)
        {
            state.State.InPlay.ExceptWith(ended);
            await state.WriteStateAsync();
        }
    }

    public async Task GameEnded(string gameId)
    {
        if (state.State.InPlay.Remove(gameId))
        {
            await state.WriteStateAsync();
        }
    }

    /// <summary>Starts a game for every pair <see cref="QuickPairing"/> finds among the seekers.</summary>
    private async Task Pair()
    {
        var paired = false;
        while (QuickPairing.Next(state.State.Seeks, time.Now.UtcTicks) is var (first, second))
        {
            state.State.Seeks.Remove(first);
            state.State.Seeks.Remove(second);
            paired = true;
            await Begin(first.Wish, first.Wish.Player, second.Wish.Player);
        }

        if (paired)
        {
            await state.WriteStateAsync();
        }
    }

    /// <summary>Starts a game of <paramref name="wish"/>'s terms, sides drawn at random, and tells both players.</summary>
    private async Task<string> Begin(GameWish wish, PlayerProfile one, PlayerProfile other)
    {
        var id = OnlineFormat.NewId();
        var (red, black) = Random.Shared.Next(2) == 0 ? (await Fresh(one), await Fresh(other)) : (await Fresh(other), await Fresh(one));
        var setup = new GameSetup(id, red, black, wish.Rules, wish.TimeControl, wish.Rated && !red.Guest && !black.Guest);
        await GrainFactory.GetGrain<IGameGrain>(id).Start(setup);
        state.State.InPlay.Add(id);
        await state.WriteStateAsync();
        Announce();
        var control = TimeControl.FromTag(wish.TimeControl)!;
        var start = new OnlineMessage
        {
            Type = OnlineTypes.GameStart,
            Game = id,
            Red = red.Name,
            Black = black.Name,
            RedRating = red.Guest ? null : red.Rating.Shown,
            BlackRating = black.Guest ? null : black.Rating.Shown,
            Rules = setup.Rules,
            TimeControl = setup.TimeControl,
            Rated = setup.Rated,
            Times = ClockTimes.Full(control).ToMilliseconds(),
        };
        foreach (var (player, side) in new[] { (red, "red"), (black, "black") })
        {
            var grain = GrainFactory.GetGrain<IPlayerGrain>(player.Key);
            await grain.AddGame(id);
            await grain.Notify(OnlineFormat.Format(start with { You = side }), 0);
        }

        return id;
    }

    /// <summary>The player as its grain has it now (its rating moves with every rated game).</summary>
    private async Task<PlayerProfile> Fresh(PlayerProfile player) =>
        await GrainFactory.GetGrain<IPlayerGrain>(player.Key).Profile() ?? player;

    /// <summary>Every listener hears the lobby as it may see it.</summary>
    private void Announce()
    {
        var now = time.Now;
        foreach (var (listener, (player, seen)) in listeners.ToArray())
        {
            if (now - seen > Subscribers.Lifetime)
            {
                listeners.Remove(listener);
                continue;
            }

            _ = listener.Deliver(LobbyFrame(player), 0);
        }
    }

    private string LobbyFrame(string viewerKey) => OnlineFormat.Format(new OnlineMessage
    {
        Type = OnlineTypes.Lobby,
        Challenges = [.. state.State.Challenges.Where(c => SeenBy(c.Value, viewerKey)).Select(c => Info(c.Key, c.Value))],
    });

    private static bool SeenBy(GameWish wish, string viewerKey) =>
        wish.To is null || wish.Player.Key == viewerKey || Accounts.PlayerAccounts.KeyOf(wish.To) == viewerKey;

    private static ChallengeInfo Info(string id, GameWish wish) =>
        new(id, wish.Player.Name, wish.Player.Rating.Shown, wish.Rules, wish.TimeControl, wish.Rated, wish.To);
}
