using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Protocols.Online;

/// <summary>How a player appears on the server: a registered name and its secret, a name to register, or a guest.</summary>
public sealed record OnlineIdentity(string? Name, string? Secret, bool Register)
{
    public static OnlineIdentity Guest { get; } = new(null, null, false);

    public static OnlineIdentity SignIn(string name, string secret) => new(name, secret, false);

    public static OnlineIdentity NewName(string name) => new(name, null, true);
}

/// <summary>
/// A player's side of online play: one connection to the server, the player signed in (or registered, or a
/// guest), the lobby as the server tells it, and the game in play, whose record follows the server's moves
/// (each judged by the core's rules here too: a move the record cannot take is refused and the server's
/// record asked for) and whose clocks follow the server's. Frames are read on a task of the client and
/// handed to the caller's thread through <c>post</c> (the game's main-thread queue), where every event is
/// raised and every method is to be called. A drop is answered by connecting again, signing in again and
/// taking the game as the server holds it; a server that sends what is no message ends the session with
/// words.
/// </summary>
public sealed class OnlineSession : IAsyncDisposable
{
    /// <summary>The waits between tries to connect again after a drop; the last one repeats until the session is left.</summary>
    public static readonly TimeSpan[] Retries = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5)];

    private readonly Uri server;
    private readonly Action<Action> post;
    private readonly CancellationTokenSource stop = new();
    private OnlineIdentity identity;
    private OnlineClient? client;
    private Task connecting = Task.CompletedTask;
    private bool closed;

    public OnlineSession(Uri server, OnlineIdentity identity, Action<Action> post)
    {
        this.server = server;
        this.identity = identity;
        this.post = post;
    }

    /// <summary>Signed in: the name, the rating (none for a guest), and for a name just registered its secret, to keep.</summary>
    public event Action<string, int?, string?>? SignedIn;

    /// <summary>The server refused (code, words) or could not be reached; the session is over when <see cref="IsClosed"/>.</summary>
    public event Action<string>? Failed;

    public event Action<IReadOnlyList<ChallengeInfo>>? LobbyChanged;

    /// <summary>A friend challenged the player: the challenge's id, who, and the terms.</summary>
    public event Action<OnlineMessage>? Challenged;

    /// <summary>A game began (or, after a drop, came back): its record is <see cref="Record"/>.</summary>
    public event Action? GameStarted;

    /// <summary>A move came, the player's own or the other side's, and is on the record.</summary>
    public event Action<Move>? Moved;

    /// <summary>The record changed other than by one move (an undo accepted, the server's record taken).</summary>
    public event Action? Resynced;

    /// <summary>The other side offers to take back its move (false) or a draw (true).</summary>
    public event Action<bool>? OfferReceived;

    /// <summary>An offer of this player's was answered: whether a draw, whether accepted.</summary>
    public event Action<bool, bool>? OfferAnswered;

    /// <summary>The game ended: its end message (result, reason, the rating before and after).</summary>
    public event Action<OnlineMessage>? GameEnded;

    /// <summary>The connection dropped; the session connects again by itself.</summary>
    public event Action? Dropped;

    public event Action? Reconnected;

    /// <summary>A line for the log: what the server refused, frames this side would not take.</summary>
    public event Action<string>? Log;

    public string Name { get; private set; } = "";

    public int? Rating { get; private set; }

    public bool IsGuest { get; private set; }

    public bool IsSignedIn { get; private set; }

    public bool IsClosed => closed;

    /// <summary>The game in play or last played; none before the first.</summary>
    public string? GameId { get; private set; }

    public GameRecord? Record { get; private set; }

    public RecordClock? Clock { get; private set; }

    public bool PlaysRed { get; private set; }

    public OnlineMessage? GameStart { get; private set; }

    public bool InGame => Record is not null && GameEnd is null;

    public OnlineMessage? GameEnd { get; private set; }

    public bool IsMyTurn => InGame && IsSignedIn && Record!.RedToMove == PlaysRed;

    /// <summary>Connects and signs in; <see cref="SignedIn"/> or <see cref="Failed"/> follows on the caller's thread.</summary>
    public void Start() => connecting = Task.Run(() => ConnectAsync(first: true));

    public Task SeekAsync(string timeControl, string rules = "standard", bool? rated = null) =>
        SendAsync(new OnlineMessage { Type = OnlineTypes.QuickMatch, TimeControl = timeControl, Rules = rules, Rated = rated });

    public Task ChallengeAsync(string timeControl, string? friend, string rules = "standard", bool? rated = null) =>
        SendAsync(new OnlineMessage { Type = OnlineTypes.Challenge, TimeControl = timeControl, Name = friend, Rules = rules, Rated = rated });

    public Task AcceptAsync(string challenge) => SendAsync(new OnlineMessage { Type = OnlineTypes.Accept, Challenge = challenge });

    /// <summary>Cancels a challenge of the player's, or with none its seek.</summary>
    public Task CancelAsync(string? challenge = null) => SendAsync(new OnlineMessage { Type = OnlineTypes.Cancel, Challenge = challenge });

    public Task WatchLobbyAsync() => SendAsync(new OnlineMessage { Type = OnlineTypes.Lobby });

    /// <summary>Sends the player's move when it is legal on the record and the player's turn; the record takes it when the server tells it back.</summary>
    public bool TryMove(int fromX, int fromY, int toX, int toY)
    {
        if (!IsMyTurn || !Record!.IsLegal(fromX, fromY, toX, toY))
        {
            return false;
        }

        var iccs = Iccs.Format(fromX, fromY, toX, toY);
        _ = SendAsync(new OnlineMessage { Type = OnlineTypes.Move, Game = GameId, Move = iccs, Ply = Record.Moves.Count });
        return true;
    }

    public Task OfferAsync(bool draw) => SendGameAsync(draw ? OnlineTypes.DrawOffer : OnlineTypes.UndoOffer);

    public Task AnswerAsync(bool draw, bool accept) =>
        SendGameAsync(draw ? (accept ? OnlineTypes.DrawAccept : OnlineTypes.DrawRefuse) : (accept ? OnlineTypes.UndoAccept : OnlineTypes.UndoRefuse));

    public Task GiveUpAsync() => SendGameAsync(OnlineTypes.GiveUp);

    public async ValueTask DisposeAsync()
    {
        closed = true;
        await stop.CancelAsync().ConfigureAwait(false);
        if (client is { } open)
        {
            await open.DisposeAsync().ConfigureAwait(false);
        }

        await connecting.ConfigureAwait(false);
        if (client is { } last)
        {
            await last.DisposeAsync().ConfigureAwait(false);
        }

        stop.Dispose();
    }

    private Task SendGameAsync(string type) =>
        InGame ? SendAsync(new OnlineMessage { Type = type, Game = GameId, Ply = Record!.Moves.Count }) : Task.CompletedTask;

    private async Task SendAsync(OnlineMessage message)
    {
        if (client is not { IsOpen: true } open)
        {
            return;
        }

        try
        {
            await open.SendAsync(message, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or InvalidOperationException or OperationCanceledException or IOException)
        {
            // The read loop sees the drop and connects again.
        }
    }

    /// <summary>Connects, greets, and reads until the connection ends; then tries again unless the session is over.</summary>
    private async Task ConnectAsync(bool first)
    {
        for (var attempt = 0; !stop.IsCancellationRequested; attempt++)
        {
            var next = new OnlineClient();
            try
            {
                await next.ConnectAsync(server, stop.Token).ConfigureAwait(false);
                if (Interlocked.Exchange(ref client, next) is { } old)
                {
                    await old.DisposeAsync().ConfigureAwait(false);
                }

                await next.SendAsync(identity.Register
                    ? new OnlineMessage { Type = OnlineTypes.Register, Name = identity.Name }
                    : new OnlineMessage { Type = OnlineTypes.Hello, Version = OnlineProtocol.Version, Name = identity.Name, Secret = identity.Secret }, stop.Token).ConfigureAwait(false);
                var resumed = !first;
                await ReadAsync(next, resumed).ConfigureAwait(false);
                if (closed || stop.IsCancellationRequested)
                {
                    return;
                }

                var why = next.Fault;
                if (why is not null && why.Contains("no message", StringComparison.Ordinal))
                {
                    post(() => Close($"服务器发来的消息有误，连接已关闭（{why}）"));
                    return;
                }

                post(() =>
                {
                    IsSignedIn = false;
                    Dropped?.Invoke();
                });
                first = false;
                attempt = 0;
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException or System.Net.Http.HttpRequestException)
            {
                await next.DisposeAsync().ConfigureAwait(false);
                if (stop.IsCancellationRequested)
                {
                    return;
                }

                if (first)
                {
                    post(() => Close($"连接不上服务器 {server.Host}:{server.Port}"));
                    return;
                }
            }

            try
            {
                await Task.Delay(Retries[Math.Min(attempt, Retries.Length - 1)], stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task ReadAsync(OnlineClient connection, bool resumed)
    {
        while (await connection.ReceiveAsync(stop.Token).ConfigureAwait(false) is { } message)
        {
            post(() => Take(message, resumed));
        }
    }

    /// <summary>A message of the server's, on the caller's thread.</summary>
    private void Take(OnlineMessage m, bool resumed)
    {
        if (closed)
        {
            return;
        }

        switch (m.Type)
        {
            case OnlineTypes.Welcome or OnlineTypes.Registered:
                Welcome(m, resumed);
                break;
            case OnlineTypes.Lobby:
                LobbyChanged?.Invoke(m.Challenges ?? []);
                break;
            case OnlineTypes.Challenged when m.Name is not null && m.Name != Name:
                Challenged?.Invoke(m);
                break;
            case OnlineTypes.GameStart:
                Begin(m, []);
                break;
            case OnlineTypes.Sync when m.Game == GameId || (!InGame && m.You is not null):
                Begin(m, m.Moves ?? []);
                break;
            case OnlineTypes.Move when m.Game == GameId && Record is not null:
                TakeMove(m);
                break;
            case OnlineTypes.DrawOffer or OnlineTypes.UndoOffer when m.Game == GameId:
                OfferReceived?.Invoke(m.Type == OnlineTypes.DrawOffer);
                break;
            case OnlineTypes.DrawAccept or OnlineTypes.DrawRefuse or OnlineTypes.UndoAccept or OnlineTypes.UndoRefuse when m.Game == GameId:
                OfferAnswered?.Invoke(m.Type is OnlineTypes.DrawAccept or OnlineTypes.DrawRefuse, m.Type is OnlineTypes.DrawAccept or OnlineTypes.UndoAccept);
                break;
            case OnlineTypes.Games when !InGame && m.Games?.FirstOrDefault(g => g.Result == "*") is { } going && going.Id != GameId:
                _ = SendAsync(new OnlineMessage { Type = OnlineTypes.SyncRequest, Game = going.Id });
                break;
            case OnlineTypes.GameEnd when m.Game == GameId && Record is not null:
                End(m);
                break;
            case OnlineTypes.Error:
                Refused(m);
                break;
        }
    }

    private void Welcome(OnlineMessage m, bool resumed)
    {
        Name = m.Name ?? "";
        Rating = m.Rating;
        IsGuest = m.Guest ?? false;
        IsSignedIn = true;
        if (m.Type == OnlineTypes.Registered && m.Secret is { } secret)
        {
            // Next time the name signs in with its secret.
            identity = OnlineIdentity.SignIn(Name, secret);
        }
        else if (IsGuest && !resumed)
        {
            identity = OnlineIdentity.Guest;
        }

        if (resumed)
        {
            Reconnected?.Invoke();

            // The game as the server holds it; out of a game, the list tells of one begun while away.
            _ = SendAsync(InGame ? new OnlineMessage { Type = OnlineTypes.SyncRequest, Game = GameId } : new OnlineMessage { Type = OnlineTypes.Games });
            return;
        }

        SignedIn?.Invoke(Name, Rating, m.Type == OnlineTypes.Registered ? m.Secret : null);
    }

    /// <summary>A game from its start message or the server's record of it: the record made anew and the clocks set.</summary>
    private void Begin(OnlineMessage m, IReadOnlyList<string> moves)
    {
        var rules = RuleSet.Named(m.Rules ?? "standard") ?? RuleSet.Standard;
        var record = new GameRecord(rules);
        if (record.TryPlay(moves) >= 0 || TimeControl.FromTag(m.TimeControl ?? "") is not { IsTimed: true } control)
        {
            Log?.Invoke("the server's record of the game does not stand under its rules; it was not taken");
            return;
        }

        var known = GameId == m.Game && Record is not null;
        Clock?.Dispose();
        GameId = m.Game;
        PlaysRed = m.You == "red";
        GameStart = m.Type == OnlineTypes.GameStart || !known ? m : GameStart;
        GameEnd = null;
        Record = record;
        Clock = new RecordClock(record, control);
        FollowClock(m.Times);
        if (m.Result is "1-0" or "0-1" or "1/2-1/2")
        {
            End(m);
            return;
        }

        if (known)
        {
            Resynced?.Invoke();
        }
        else
        {
            GameStarted?.Invoke();
        }
    }

    private void TakeMove(OnlineMessage m)
    {
        var record = Record!;
        if (m.Ply != record.Moves.Count || !Iccs.TryParse(m.Move!, out var squares)
            || !record.TryMake(squares.FromX, squares.FromY, squares.ToX, squares.ToY, out var move))
        {
            Log?.Invoke($"a move of the server's does not follow this record ({m.Move} at {m.Ply}); the server's record is asked for");
            _ = SendAsync(new OnlineMessage { Type = OnlineTypes.SyncRequest, Game = GameId });
            return;
        }

        FollowClock(m.Times);
        Moved?.Invoke(move);
    }

    private void End(OnlineMessage m)
    {
        GameEnd = m;
        FollowClock(m.Times);
        Clock?.Clock.Stop();
        if (!Record!.IsOver && GameStatus.OutsideTheMovesOf(m.Result, m.Reason) is { } end)
        {
            Record.Conclude(end);
        }

        if (m.Rating is null && m.RatingAfter is { } after)
        {
            Rating = after;
        }

        GameEnded?.Invoke(m);
    }

    private void FollowClock(IReadOnlyList<long>? times)
    {
        if (Clock is { } clock && times is not null && ClockTimes.FromMilliseconds(clock.Control, times) is { } read)
        {
            clock.Follow(read, Record!.IsOver || GameEnd is not null ? null : Record.RedToMove);
        }
    }

    private void Refused(OnlineMessage m)
    {
        var code = PrintableText.Of(m.Code, 40);
        var text = PrintableText.Of(m.Text, 200);
        Log?.Invoke($"the server refused: {code}: {text}");
        if (!IsSignedIn && code is OnlineErrors.BadSecret or OnlineErrors.NameTaken or OnlineErrors.BadName or OnlineErrors.Version)
        {
            Close(code);
            return;
        }

        if (code is OnlineErrors.OutOfStep or OnlineErrors.NotYourTurn or OnlineErrors.IllegalMove && InGame)
        {
            _ = SendAsync(new OnlineMessage { Type = OnlineTypes.SyncRequest, Game = GameId });
        }

        Failed?.Invoke(code);
    }

    private void Close(string why)
    {
        if (closed)
        {
            return;
        }

        closed = true;
        Clock?.Clock.Stop();
        stop.Cancel();
        Failed?.Invoke(why);
    }
}
