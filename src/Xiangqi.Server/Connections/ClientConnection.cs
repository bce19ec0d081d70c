/*
 * Serves one client's WebSocket from hello to close. RunAsync runs three loops at once: one
 * receives and answers messages, one writes queued frames to the socket, one renews subscriptions.
 * A message goes from the receive loop through the rate caps and the parser to Handle, which asks
 * Answer, and for turns of a game Play, to call the grain concerned. Answers and the frames grains
 * push through Deliver share one queue, so a single writer keeps their order. Most handlers need
 * the profile that a successful hello or register stores, and the observer reference that RunAsync
 * creates first.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Xiangqi.Server.Accounts;
using Xiangqi.Server.Grains;
using Xiangqi.Server.Metrics;
using Xiangqi.Core.Protocols.Online;

namespace Xiangqi.Server.Connections;

/// <summary>
/// One client's WebSocket: frames read, checked and answered, each message carried to the grain it concerns
/// (the player, the lobby, a game), and what the grains send the client written out in order. A client first
/// says hello (with its name and secret, or as a guest) or registers a name. Its connection renews its
/// subscriptions now and then, so that a grain that came back on another server finds it again. A client
/// never hears the server's own faults beyond an error code and plain words.
/// </summary>
public sealed class ClientConnection : IClientObserver
{
    /// <summary>
    /// A subscription lost with its grain comes back at the next tick, so a client may go without
    /// that grain's frames for about this long.
    /// </summary>
    private static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(30);

    private readonly WebSocket socket;
    private readonly IGrainFactory grains;
    private readonly ILogger log;
    private readonly IPAddress address;
    /// <summary>
    /// Touched by the receive loop alone, which is what lets it go without a lock.
    /// </summary>
    private readonly RateCap rate;
    /// <summary>
    /// Writing never waits: with 1024 frames queued, the oldest is dropped for the newest, so a
    /// slow client loses old frames rather than holding up a grain. SendLoopAsync must stay the one
    /// reader, as SingleReader promises.
    /// </summary>
    private readonly Channel<(string Frame, long Arrived)> outgoing = Channel.CreateBounded<(string, long)>(
        new BoundedChannelOptions(1024) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    /// <summary>
    /// Ids of the games this client observes, kept until the connection ends; renewal and the final
    /// unsubscribing both walk them.
    /// </summary>
    private readonly HashSet<string> watched = [];
    /// <summary>
    /// Error codes already logged for this connection, so that a client repeating one mistake fills
    /// no log.
    /// </summary>
    private readonly HashSet<string> refusedKinds = [];
    /// <summary>
    /// The reference grains call back on. Null until RunAsync sets it, before any loop starts,
    /// which is why the handlers may write self!.
    /// </summary>
    private IClientObserver? self;
    private Task sending = Task.CompletedTask;
    /// <summary>
    /// Null until hello or register succeeds. Handle lets only hello, register and ping through
    /// before that, and every me! further down rests on this check.
    /// </summary>
    private PlayerProfile? me;
    /// <summary>
    /// Set by the first lobby request and not cleared afterwards; it tells Renew and Unsubscribe to
    /// include the lobby.
    /// </summary>
    private bool inLobby;
    /// <summary>
    /// Refusals over the whole connection; good messages in between do not bring it down.
    /// </summary>
    private int faults;

    /// <summary>
    /// Shared by the connections of an address. Here it is only asked for message allowance; places
    /// are neither taken nor given back in this class.
    /// </summary>
    private readonly ConnectionGate gate;

    public ClientConnection(WebSocket socket, IGrainFactory grains, ILogger log, IPAddress address, ConnectionGate gate, ServerOptions options, TimeProvider time)
    {
        this.socket = socket;
        this.gate = gate;
        this.grains = grains;
        this.log = log;
        this.address = address;
        // The burst is three seconds' worth: at 10 messages a second a client may send 30 at once,
        // then 10 for each second that passes.
        rate = new RateCap(options.ConnectionMessagesPerSecond * 3, options.ConnectionMessagesPerSecond, time);
    }

    /// <summary>
    /// Always key 0, so every connection reaches the same lobby grain.
    /// </summary>
    private ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(0);

    /// <summary>
    /// Called by grains. It only queues the frame and returns a finished task, so the caller does
    /// not wait for the network; once the queue is completed, the frame is silently dropped.
    /// </summary>
    public Task Deliver(string frame, long arrivedTicks)
    {
        outgoing.Writer.TryWrite((frame, arrivedTicks));
        return Task.CompletedTask;
    }

    /// <summary>Serves the connection until the client closes it, breaks the rules too often or the server stops.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        // Must come before the loops start, since subscribing and renewing hand this reference to
        // grains.
        self = grains.CreateObjectReference<IClientObserver>(this);
        // Cancelled by the server's stop or by the finally block below, so the loops end either
        // way.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        sending = SendLoopAsync(ended.Token);
        var renewing = RenewLoopAsync(ended.Token);
        try
        {
            await ReceiveLoopAsync(ended.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away, or the server stops: it says so to a client still there.
            if (stopping.IsCancellationRequested && socket.State == WebSocketState.Open)
            {
                // The goodbye gets one second, and the empty continuation swallows its failure, so
                // an unresponsive client cannot hold up the stop or skip the cleanup.
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await socket.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, "the server stops", wait.Token)
                    .ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
        finally
        {
            // The order matters from here on: the loops are cancelled and awaited before
            // Unsubscribe, or a renewal still running could subscribe again behind it. The
            // reference is deleted last because Unsubscribe still passes it to the grains.
            outgoing.Writer.TryComplete();
            await ended.CancelAsync();
            await Task.WhenAll(sending, renewing).ContinueWith(_ => { }, TaskScheduler.Default);
            await Unsubscribe();
            grains.DeleteObjectReference<IClientObserver>(self);
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken token)
    {
        // One buffer for all messages, reused because each message is fully handled before the
        // next is read.
        var buffer = new byte[OnlineProtocol.MaxFrameBytes];
        while (socket.State == WebSocketState.Open)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // Reached full only when the message did not end with the last byte that fits: one
                // of exactly MaxFrameBytes has left the loop already and is accepted, one byte
                // more closes the connection.
                if (length == buffer.Length)
                {
                    await Close(WebSocketCloseStatus.MessageTooBig, OnlineErrors.TooLarge, $"a frame is at most {OnlineProtocol.MaxFrameBytes} bytes");
                    return;
                }

                // Each fragment lands behind the earlier ones, so a message split over several
                // receives is parsed as one piece.
                result = await socket.ReceiveAsync(buffer.AsMemory(length), token);
                length += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

            if (result.MessageType == WebSocketMessageType.Close)
            {
                // The client began the close; this sends the server's half of the handshake.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", token);
                return;
            }

            // Checked before parsing, so a flood costs little work. The connection's own cap comes
            // first: a message it refuses does not use up the allowance shared with the address's
            // other connections.
            if (!rate.TryTake() || !gate.TryTakeMessage(address))
            {
                await Refuse(OnlineFormat.Error(OnlineErrors.Flood, "too many messages; slow down"));
                continue;
            }

            // Stamped before parsing and before any grain call, so a move carries the time it
            // reached the server and not the time spent serving it.
            var arrived = DateTimeOffset.UtcNow.UtcTicks;
            if (result.MessageType != WebSocketMessageType.Text)
            {
                await Refuse(OnlineFormat.Error(OnlineErrors.Malformed, "frames are text"));
            }
            else if (!OnlineFormat.TryParse(Encoding.UTF8.GetString(buffer, 0, length), out var message, out var error))
            {
                await Refuse(error);
            }
            else
            {
                // Awaited before the next receive, so one client's messages are served one at a
                // time, in the order sent.
                await Handle(message, arrived);
            }

            if (faults >= OnlineProtocol.MaxFaults)
            {
                await Close(WebSocketCloseStatus.PolicyViolation, OnlineErrors.TooManyFaults, "too many refused messages");
                return;
            }
        }
    }

    private async Task Handle(OnlineMessage message, long arrived)
    {
        try
        {
            var answer = me is null && message.Type is not (OnlineTypes.Hello or OnlineTypes.Register or OnlineTypes.Ping)
                ? OnlineFormat.Error(OnlineErrors.NotSignedIn, "say hello first")
                : await Answer(message, arrived);
            if (answer is not null)
            {
                if (answer.Type == OnlineTypes.Error)
                {
                    // Any error answer counts as a fault, even an ordinary one such as an unknown
                    // game.
                    await Refuse(answer);
                }
                else
                {
                    Send(answer);
                }
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The fault is the server's: logged here in full, told to the client in plain words only.
            log.LogError(e, "a {Type} from {Address} could not be served", message.Type, address);
            // Sent directly rather than through Refuse, so the server's own failure does not count
            // towards the client's MaxFaults.
            Send(OnlineFormat.Error(OnlineErrors.Unavailable, "the server could not do that now; try again"));
        }
    }

    /// <summary>The answer to a message, or none when the grains' frames are the answer.</summary>
    private async Task<OnlineMessage?> Answer(OnlineMessage m, long arrived)
    {
        switch (m.Type)
        {
            case OnlineTypes.Hello:
                return await Hello(m);
            case OnlineTypes.Register:
                return await Register(m);
            case OnlineTypes.Ping:
                return new OnlineMessage { Type = OnlineTypes.Pong };
            case OnlineTypes.Lobby:
                // Set before the call, so a failed Subscribe is tried again by the next renewal.
                // Subscribing before listing leaves no gap between the list and what the lobby
                // sends later.
                inLobby = true;
                await Lobby.Subscribe(self!, me!.Key);
                Send(await Lobby.List(me.Key));
                return null;
            case OnlineTypes.Challenge:
                return await Challenge(m);
            case OnlineTypes.Accept:
                var accepted = await Lobby.Accept(m.Challenge!, me!);
                return accepted.Error is { } refused ? OnlineFormat.Error(refused, "the challenge cannot be accepted") : null;
            case OnlineTypes.Cancel:
                return await Lobby.Cancel(me!.Key, m.Challenge) ? new OnlineMessage { Type = OnlineTypes.Cancel, Challenge = m.Challenge }
                    : OnlineFormat.Error(OnlineErrors.NoSuchChallenge, "no such challenge or seek of yours");
            case OnlineTypes.QuickMatch:
                if (Terms(m) is { } fault)
                {
                    return fault;
                }

                // Without a stated choice a registered player seeks a rated game and a guest an
                // unrated one; a guest asking for rated was turned away by Terms. The final null
                // names no opponent.
                await Lobby.Seek(new GameWish(me!, m.Rules ?? "standard", m.TimeControl!, m.Rated ?? !me!.Guest, null));
                return new OnlineMessage { Type = OnlineTypes.Seeking, Rules = m.Rules ?? "standard", TimeControl = m.TimeControl };
            case OnlineTypes.Observe:
                var game = grains.GetGrain<IGameGrain>(m.Game!);
                var sync = await game.Sync(null);
                if (sync is null)
                {
                    return OnlineFormat.Error(OnlineErrors.NoSuchGame, "no such game");
                }

                // Added only once Sync has shown that the game exists, so renewals do not call on
                // made-up ids, and before Watch, so a failed Watch is retried by the next renewal.
                watched.Add(m.Game!);
                await game.Watch(self!);
                Send(sync);
                return null;
            case OnlineTypes.SyncRequest:
                var state = await grains.GetGrain<IGameGrain>(m.Game!).Sync(me!.Key);
                if (state is null)
                {
                    return OnlineFormat.Error(OnlineErrors.NoSuchGame, "no such game");
                }

                Send(state);
                return null;
            case OnlineTypes.Games:
                var ids = await grains.GetGrain<IPlayerGrain>(me!.Key).Games();
                var infos = await Task.WhenAll(ids.Select(id => grains.GetGrain<IGameGrain>(id).Info()));
                // OfType drops the nulls, so a game that gives no summary is left out of the list
                // instead of failing it.
                return new OnlineMessage { Type = OnlineTypes.Games, Games = [.. infos.OfType<GameSummary>().Select(g => g.ToInfo())] };
            case OnlineTypes.Pgn:
                var pgn = await grains.GetGrain<IGameGrain>(m.Game!).Pgn();
                return pgn is null ? OnlineFormat.Error(OnlineErrors.NoSuchGame, "no finished game of that id")
                    : new OnlineMessage { Type = OnlineTypes.Pgn, Game = m.Game, Text = pgn };
            default:
                return await Play(m, arrived);
        }
    }

    private async Task<OnlineMessage?> Play(OnlineMessage m, long arrived)
    {
        var game = grains.GetGrain<IGameGrain>(m.Game!);
        var key = me!.Key;
        // The message must carry a ply by now: Value throws without one, and Handle then answers
        // that the server is unavailable.
        var ply = m.Ply!.Value;
        // The last arm takes every type named neither here nor in Answer and gives the game up, so
        // a new message type needs its own case before it can arrive.
        var refused = m.Type switch
        {
            OnlineTypes.Move => await game.Move(key, m.Move!, ply, arrived),
            OnlineTypes.UndoOffer => await game.Offer(key, draw: false, ply),
            OnlineTypes.DrawOffer => await game.Offer(key, draw: true, ply),
            OnlineTypes.UndoAccept => await game.Answer(key, draw: false, accept: true, ply),
            OnlineTypes.UndoRefuse => await game.Answer(key, draw: false, accept: false, ply),
            OnlineTypes.DrawAccept => await game.Answer(key, draw: true, accept: true, ply),
            OnlineTypes.DrawRefuse => await game.Answer(key, draw: true, accept: false, ply),
            _ => await game.GiveUp(key, ply),
        };
        return refused is null ? null : OnlineFormat.Error(refused, $"{m.Type} refused");
    }

    private async Task<OnlineMessage> Hello(OnlineMessage m)
    {
        if (m.Version != OnlineProtocol.Version)
        {
            return OnlineFormat.Error(OnlineErrors.Version, $"this server speaks version {OnlineProtocol.Version}");
        }

        if (m.Name is { } name)
        {
            // A malformed name never reaches a grain, and gets the same answer as an unknown name
            // or a wrong secret, so the reply does not tell which it was.
            var profile = PlayerAccounts.NameFault(name) is null ? await grains.GetGrain<IPlayerGrain>(PlayerAccounts.KeyOf(name)).SignIn(m.Secret!) : null;
            if (profile is null)
            {
                return OnlineFormat.Error(OnlineErrors.BadSecret, "no player of that name and secret");
            }

            await SignedIn(profile);
        }
        else
        {
            // NameFault allows no '~' in a name, so a guest's key cannot meet a registered
            // player's. The new id gives each guest hello a grain of its own.
            await SignedIn(await grains.GetGrain<IPlayerGrain>("~" + OnlineFormat.NewId()).Guest(PlayerAccounts.GuestName()));
        }

        return new OnlineMessage { Type = OnlineTypes.Welcome, Version = OnlineProtocol.Version, Name = me!.Name, Rating = me.Guest ? null : me.Rating.Shown, Guest = me.Guest };
    }

    private async Task<OnlineMessage> Register(OnlineMessage m)
    {
        if (PlayerAccounts.NameFault(m.Name!) is { } fault)
        {
            return OnlineFormat.Error(OnlineErrors.BadName, fault);
        }

        // The plain secret leaves only in the reply below; Register is given its hash.
        var secret = PlayerAccounts.NewSecret();
        var player = grains.GetGrain<IPlayerGrain>(PlayerAccounts.KeyOf(m.Name!));
        // The grain is found by the lower-case key, so "Anna" and "ANNA" ask the same grain, and
        // the second to register is refused.
        if (!await player.Register(m.Name!, PlayerAccounts.HashOf(secret)))
        {
            return OnlineFormat.Error(OnlineErrors.NameTaken, "that name is taken");
        }

        await SignedIn((await player.SignIn(secret))!);
        log.LogInformation("a player registered the name {Name}", m.Name);
        return new OnlineMessage { Type = OnlineTypes.Registered, Version = OnlineProtocol.Version, Name = me!.Name, Secret = secret, Rating = me.Rating.Shown, Guest = false };
    }

    private async Task<OnlineMessage> Challenge(OnlineMessage m)
    {
        if (Terms(m) is { } fault)
        {
            return fault;
        }

        // The name is checked first, so a malformed one costs no grain call; a null profile means
        // nobody holds the name. Without a name the challenge is open and this check is passed
        // over.
        if (m.Name is { } friend && (PlayerAccounts.NameFault(friend) is not null || await grains.GetGrain<IPlayerGrain>(PlayerAccounts.KeyOf(friend)).Profile() is null))
        {
            return OnlineFormat.Error(OnlineErrors.UnknownPlayer, "no player of that name");
        }

        var made = await Lobby.Challenge(new GameWish(me!, m.Rules ?? "standard", m.TimeControl!, m.Rated ?? !me!.Guest, m.Name));
        if (made.Error is { } refused)
        {
            return OnlineFormat.Error(refused, $"at most {OnlineProtocol.MaxOpenChallenges} open challenges");
        }

        if (m.Name is { } to)
        {
            // The friend's copy names the challenger, while the answer returned below to the
            // challenger carries no name. The 0 stands in the place of an arrival time, as in
            // Send.
            await grains.GetGrain<IPlayerGrain>(PlayerAccounts.KeyOf(to)).Notify(OnlineFormat.Format(new OnlineMessage
            {
                Type = OnlineTypes.Challenged,
                Challenge = made.Game,
                Name = me!.Name,
                Rating = me.Rating.Shown,
                Rules = m.Rules ?? "standard",
                TimeControl = m.TimeControl,
                Rated = m.Rated ?? !me.Guest,
            }), 0);
        }

        return new OnlineMessage { Type = OnlineTypes.Challenged, Challenge = made.Game, Rules = m.Rules ?? "standard", TimeControl = m.TimeControl };
    }

    /// <summary>Why the terms of a challenge or seek cannot be played online, or null: games online have a clock, and guests play unrated.</summary>
    private OnlineMessage? Terms(OnlineMessage m) =>
        m.TimeControl == "-" ? OnlineFormat.Error(OnlineErrors.Malformed, "games online have a clock")
        : m.Rated == true && me!.Guest ? OnlineFormat.Error(OnlineErrors.GuestUnrated, "guests play unrated; register a name to play rated")
        : null;

    private async Task SignedIn(PlayerProfile profile)
    {
        // When a guest registers or a client says hello as someone else, the old player's grain
        // must let go first, or this client would go on getting that player's frames. The same key
        // again only refreshes the profile and subscription.
        if (me is not null && me.Key != profile.Key)
        {
            await grains.GetGrain<IPlayerGrain>(me.Key).Unsubscribe(self!);
        }

        // Set before subscribing, so that if Subscribe fails the next renewal repeats it.
        me = profile;
        await grains.GetGrain<IPlayerGrain>(me.Key).Subscribe(self!);
    }

    private async Task RenewLoopAsync(CancellationToken token)
    {
        using var timer = new PeriodicTimer(RenewEvery);
        try
        {
            // The first tick comes after a full period, and a slow renewal delays the next one
            // instead of overlapping it.
            while (await timer.WaitForNextTickAsync(token))
            {
                await Renew();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Subscribes again where this connection listens, in case a grain came back on another server since.</summary>
    private async Task Renew()
    {
        // One failure skips the remaining subscriptions of this round, but being caught here it
        // leaves the loop alive to try them all at the next tick.
        try
        {
            if (me is not null)
            {
                await grains.GetGrain<IPlayerGrain>(me.Key).Subscribe(self!);
                if (inLobby)
                {
                    await Lobby.Subscribe(self!, me.Key);
                }
            }

            foreach (var id in watched)
            {
                await grains.GetGrain<IGameGrain>(id).Watch(self!);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("a connection's subscriptions could not be renewed now: {Why}", e.Message);
        }
    }

    private async Task Unsubscribe()
    {
        try
        {
            if (me is not null)
            {
                await grains.GetGrain<IPlayerGrain>(me.Key).Unsubscribe(self!);
                if (inLobby)
                {
                    await Lobby.Unsubscribe(self!);
                }
            }

            foreach (var id in watched)
            {
                await grains.GetGrain<IGameGrain>(id).Unwatch(self!);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The subscriptions lapse by themselves.
            log.LogDebug("a closed connection's subscriptions are left to lapse: {Why}", e.Message);
        }
    }

    private async Task SendLoopAsync(CancellationToken token)
    {
        try
        {
            // Ends in two ways: when the queue is completed and emptied, which Close relies on to
            // get its error out, or at once when the token is cancelled.
            await foreach (var (frame, arrived) in outgoing.Reader.ReadAllAsync(token))
            {
                // A WebSocket allows one send at a time, so data frames must go out from here and
                // nowhere else.
                await socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, token);
                ServerMetrics.Delivered(arrived);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The connection is closing.
        }
    }

    private void Send(OnlineMessage message) => Send(OnlineFormat.Format(message));

    private void Send(string frame) => outgoing.Writer.TryWrite((frame, 0));

    /// <summary>Answers a refused message with its error and counts it; each kind is logged once per connection.</summary>
    private Task Refuse(OnlineMessage error)
    {
        faults++;
        // Add is false for a code seen before: ten malformed messages make ten faults and ten
        // answers, but one log line.
        if (refusedKinds.Add(error.Code!))
        {
            log.LogInformation("refused from {Address}: {Code}: {Text}", address, error.Code, error.Text);
        }

        Send(error);
        return Task.CompletedTask;
    }

    private async Task Close(WebSocketCloseStatus status, string code, string text)
    {
        // The error goes out before the close, after whatever was queued.
        Send(OnlineFormat.Error(code, text));
        // Lets the send loop finish after the last queued frame; without it the wait below would
        // run its full second.
        outgoing.Writer.TryComplete();
        // The wait is capped at one second for a client that does not read, and the continuation
        // swallows the timeout so the close still follows.
        await sending.WaitAsync(TimeSpan.FromSeconds(1)).ContinueWith(_ => { }, TaskScheduler.Default);
        if (socket.State == WebSocketState.Open)
        {
            await socket.CloseOutputAsync(status, code, CancellationToken.None);
        }
    }
}
