using Xiangqi.Server.Accounts;
using Xiangqi.Core.Protocols.Online;
using Xiangqi.Server.Ratings;

namespace Xiangqi.Server.Grains;

/// <summary>A player as the others see it: the name, the rating, whether it plays as a guest.</summary>
[GenerateSerializer]
public sealed record PlayerProfile([property: Id(0)] string Key, [property: Id(1)] string Name, [property: Id(2)] Rating Rating, [property: Id(3)] bool Guest);

/// <summary>
/// A player, by the key of its name (see <see cref="PlayerAccounts.KeyOf"/>), or a guest by a key of "~" and
/// a random id: its name, the hash of its secret, its rating and its games; and the connections signed in
/// as it, which hear its game starts and game messages.
/// </summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>Takes the name for a new player with the hash of its secret; false when the name is someone's.</summary>
    Task<bool> Register(string name, string secretHash);

    /// <summary>The player, when the secret is its own; none for a wrong secret or an unknown name.</summary>
    Task<PlayerProfile?> SignIn(string secret);

    /// <summary>A guest's profile under this key, made on first use and kept only while the server runs.</summary>
    Task<PlayerProfile> Guest(string name);

    Task<PlayerProfile?> Profile();

    Task Subscribe(IClientObserver connection);

    Task Unsubscribe(IClientObserver connection);

    /// <summary>Sends a frame to every connection of the player.</summary>
    Task Notify(string frame, long arrivedTicks);

    /// <summary>A game of the player began: kept in its list.</summary>
    Task AddGame(string gameId);

    /// <summary>A rated game ended with <paramref name="score"/> against <paramref name="opponent"/>: the new rating, by Glicko-2.</summary>
    Task<Rating> Rate(Rating opponent, double score);

    /// <summary>The player's games, the newest first.</summary>
    Task<IReadOnlyList<string>> Games();
}

[GenerateSerializer]
public sealed class PlayerState
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public string SecretHash { get; set; } = "";
    [Id(2)] public Rating Rating { get; set; } = Rating.Initial;
    [Id(3)] public List<string> Games { get; set; } = [];
}

public sealed class PlayerGrain([PersistentState("player", ServerOptions.StorageName)] IPersistentState<PlayerState> state, PlayTime time)
    : Grain, IPlayerGrain
{
    private readonly Subscribers connections = new(time);
    private string? guestName;

    private bool IsGuestKey => this.GetPrimaryKeyString().StartsWith('~');

    public async Task<bool> Register(string name, string secretHash)
    {
        if (IsGuestKey || state.RecordExists)
        {
            return false;
        }

        state.State = new PlayerState { Name = name, SecretHash = secretHash };
        await state.WriteStateAsync();
        return true;
    }

    public Task<PlayerProfile?> SignIn(string secret) =>
        Task.FromResult(!IsGuestKey && state.RecordExists && PlayerAccounts.Matches(secret, state.State.SecretHash)
            ? ProfileOf()
            : null);

    public Task<PlayerProfile> Guest(string name)
    {
        if (!IsGuestKey)
        {
            throw new InvalidOperationException("a guest's key begins with ~");
        }

        guestName ??= name;
        return Task.FromResult(new PlayerProfile(this.GetPrimaryKeyString(), guestName, Rating.Initial, true));
    }

    public Task<PlayerProfile?> Profile() =>
        Task.FromResult(IsGuestKey ? guestName is null ? null : new PlayerProfile(this.GetPrimaryKeyString(), guestName, Rating.Initial, true)
            : state.RecordExists ? ProfileOf() : null);

    public Task Subscribe(IClientObserver connection)
    {
        connections.Add(connection);
        return Task.CompletedTask;
    }

    public Task Unsubscribe(IClientObserver connection)
    {
        connections.Remove(connection);
        return Task.CompletedTask;
    }

    public Task Notify(string frame, long arrivedTicks)
    {
        connections.Send(frame, arrivedTicks);
        return Task.CompletedTask;
    }

    public async Task AddGame(string gameId)
    {
        if (IsGuestKey)
        {
            return;
        }

        state.State.Games.Insert(0, gameId);
        if (state.State.Games.Count > OnlineProtocol.MaxListedGames)
        {
            state.State.Games.RemoveRange(OnlineProtocol.MaxListedGames, state.State.Games.Count - OnlineProtocol.MaxListedGames);
        }

        await state.WriteStateAsync();
    }

    public async Task<Rating> Rate(Rating opponent, double score)
    {
        if (IsGuestKey || !state.RecordExists)
        {
            return Rating.Initial;
        }

        state.State.Rating = Glicko2.Update(state.State.Rating, [new RatedGame(opponent, score)]);
        await state.WriteStateAsync();
        return state.State.Rating;
    }

    public Task<IReadOnlyList<string>> Games() => Task.FromResult<IReadOnlyList<string>>([.. state.State.Games]);

    private PlayerProfile ProfileOf() => new(this.GetPrimaryKeyString(), state.State.Name, state.State.Rating, false);
}
