using System.Net;
using System.Net.Sockets;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Network;

/// <summary>
/// The side that creates a network game: it listens for one guest, plays red under its own rule set and
/// time control, its record settles any difference between the two, and its clocks keep the game's time:
/// a side whose time runs out on them loses, on both sides. After a drop it keeps listening for the same
/// guest (the one that presents the session id) for <see cref="NetworkOptions.ReconnectWindow"/>, and on
/// the guest's move for as long as the guest's clock has time, so that a guest that left on its move and
/// does not come back loses on time.
/// </summary>
public sealed class HostSession : NetworkSession
{
    /// <summary>Connections allowed to be greeting at once; a newer one takes the place of the oldest.</summary>
    private const int MaxGreetings = 4;

    /// <summary>Connections of one address allowed to be greeting at once, so that one peer cannot hold every place.</summary>
    private const int MaxGreetingsPerAddress = 2;

    /// <summary>Turned-away connections told why at once; beyond, they are closed unheard.</summary>
    private const int MaxTurningAway = 8;

    private static readonly TimeSpan TurnAwayWait = TimeSpan.FromSeconds(1);

    private readonly object gate = new();
    private readonly List<PeerConnection> greeting = [];
    private readonly CancellationTokenSource stop = new();
    private readonly AddressBudget budget;
    private TcpListener? listener;
    private PeerConnection? seat;
    private bool joined;
    private bool stopped;
    private int waitGeneration;
    private int turningAway;

    /// <summary>
    /// A host of a new game under <paramref name="rules"/> on <paramref name="control"/>'s clocks (none
    /// when not given), which start when the guest joins; events and peer moves run through <paramref name="post"/>.
    /// </summary>
    public HostSession(RuleSet rules, NetworkOptions options, Action<Action> post, TimeControl? control = null)
        : base(options, post, playsRed: true)
    {
        Record = new GameRecord(rules);
        SessionId = NewSessionId();
        budget = new AddressBudget(options, PostLog);
        if (control is { IsTimed: true })
        {
            Clock = new RecordClock(Record, control);
            Clock.Clock.Stop();
            Clock.Clock.FlagFell += OutOfTime;
        }
    }

    /// <summary>The port the host listens on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>Starts listening; false with the socket's error (such as the port being taken) when it cannot.</summary>
    public bool TryStart(out SocketError error)
    {
        error = SocketError.Success;
        try
        {
            listener = new TcpListener(Options.ListenAddress, Options.Port);
            listener.Start();
        }
        catch (SocketException e)
        {
            listener?.Stop();
            listener = null;
            error = e.SocketErrorCode;
            return false;
        }

        // Read back from the socket because with Options.Port 0 the system picks the port during
        // Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var listening = listener;
        _ = Task.Run(() => AcceptLoopAsync(listening));
        return true;
    }

    private protected override void OnClosing()
    {
        PeerConnection[] open;
        lock (gate)
        {
            // Set under the same lock that takes the snapshot: a connection accepted meanwhile is
            // either in the array or turned away by the accept loop.
            stopped = true;
            open = [.. greeting, .. seat is null ? Array.Empty<PeerConnection>() : [seat]];
        }

        // Cancel before stopping the listener, so that a SocketException from the interrupted
        // accept is taken as the end of the loop and not as one failed accept to retry.
        stop.Cancel();
        listener?.Stop();
        foreach (var connection in open)
        {
            connection.Drop(DropReason.Closed);
        }
    }

    private protected override void OutOfStep(PeerConnection connection, string why)
    {
        ReportDifference(why);
        connection.Send(RecordMessage(MessageTypes.Sync));
    }

    /// <summary>The guest's move as this clock timed it (the guest's own reckoning is not taken), told to the guest.</summary>
    private protected override void TakePeerClock(WireMessage move)
    {
        if (Clock is not null)
        {
            Send(new WireMessage { Type = MessageTypes.Clock, Ply = Record!.Moves.Count, Times = Clock!.Clock.Times.ToMilliseconds() });
        }
    }

    /// <summary>A flag fell on this side's clock: the side loses, here and, by the record sent, on the guest's side (at once, or when it comes back).</summary>
    private void OutOfTime(bool red)
    {
        if (IsClosed || Outcome.IsOver)
        {
            return;
        }

        WriteLog($"{(red ? "red" : "black")} ran out of time");
        End(NetworkOutcome.OutOfTime(red));
        Send(RecordMessage(MessageTypes.Sync));
    }

    private async Task AcceptLoopAsync(TcpListener listening)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listening.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stop.IsCancellationRequested || e is ObjectDisposedException)
                {
                    return;
                }

                continue;
            }

            Admit(client);
        }
    }

    /// <summary>
    /// Takes a new connection to greeting, unless its address is turned away. A place among those greeting
    /// goes to the newcomer: when its address already holds its share, or every place is taken, the oldest
    /// connection (of that address, else of all) that has not greeted yet is closed to make room, so that
    /// silent connections never keep a real guest out.
    /// </summary>
    private void Admit(TcpClient client)
    {
        var address = PeerAddress.Of(client);
        if (budget.IsLocked(address))
        {
            TurnAway(client);
            return;
        }

        PeerConnection connection;
        try
        {
            connection = new PeerConnection(client, Options, OnMessage, OnDropped, PostLog, Refusals, Charge);
        }
        catch (Exception e) when (e is SocketException or IOException or InvalidOperationException)
        {
            // The peer is gone already.
            client.Dispose();
            return;
        }

        PeerConnection? displaced = null;
        lock (gate)
        {
            if (stopped)
            {
                client.Dispose();
                return;
            }

            displaced = greeting.Count(c => c.Peer == address) >= MaxGreetingsPerAddress ? greeting.First(c => c.Peer == address)
                : greeting.Count >= MaxGreetings ? greeting[0]
                : null;
            if (displaced is not null)
            {
                greeting.Remove(displaced);
            }

            greeting.Add(connection);
        }

        if (displaced is not null)
        {
            Charge(displaced);
            displaced.SendThenClose(Error(ErrorCodes.Unexpected, "no greeting came; the place went to a newer connection"), DropReason.Refused);
        }

        connection.Start();
        _ = EndSilentGreetingAsync(connection);
    }

    /// <summary>A refused message (or a place taken without a greeting) counts against the connection's address.</summary>
    private void Charge(PeerConnection connection) => budget.Charge(connection.Peer);

    /// <summary>Tells a connection of a turned-away address why (对方正忙 on a guest's screen) and closes it; no log line, the lockout had its own.</summary>
    private void TurnAway(TcpClient client)
    {
        if (Interlocked.Increment(ref turningAway) > MaxTurningAway)
        {
            Interlocked.Decrement(ref turningAway);
            client.Dispose();
            return;
        }

        _ = TurnAwayAsync(client);
    }

    private async Task TurnAwayAsync(TcpClient client)
    {
        try
        {
            var line = WireFormat.Format(Error(ErrorCodes.TryLater, "this host takes no connection from your address for now")) + "\n";
            using var wait = new CancellationTokenSource(TurnAwayWait);
            var stream = client.GetStream();
            await stream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(line), wait.Token).ConfigureAwait(false);

            // The end of our side goes after the line, and what the peer sent is read off until it closes, so
            // that closing does not reset the connection before the peer has read why.
            client.Client.Shutdown(SocketShutdown.Send);
            var sink = new byte[1024];
            while (await stream.ReadAsync(sink, wait.Token).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Closed either way.
        }
        finally
        {
            client.Dispose();
            Interlocked.Decrement(ref turningAway);
        }
    }

    private async Task EndSilentGreetingAsync(PeerConnection connection)
    {
        try
        {
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, connection.Stopping);
            await Task.Delay(Options.GreetingTimeout, Options.Time, ended.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        bool silent;
        lock (gate)
        {
            silent = greeting.Remove(connection);
        }

        if (silent)
        {
            Charge(connection);
            connection.SendThenClose(Error(ErrorCodes.Unexpected, "no greeting came"), DropReason.Refused);
        }
    }

    /// <summary>On the connection's reader task: a greeting is answered here, everything else goes to the caller's thread.</summary>
    private void OnMessage(PeerConnection connection, WireMessage message)
    {
        bool seated, greets;
        lock (gate)
        {
            seated = connection == seat;
            greets = greeting.Contains(connection);
        }

        if (seated)
        {
            Post(() => Receive(connection, message));
        }
        else if (greets)
        {
            Greet(connection, message);
        }
    }

    private void Greet(PeerConnection connection, WireMessage message)
    {
        if (message.Type != MessageTypes.Hello)
        {
            RefuseGreeting(connection, ErrorCodes.Unexpected, "greet with hello first");
            return;
        }

        if (message.Version != Protocol.Version)
        {
            RefuseGreeting(connection, ErrorCodes.Version, $"this host speaks version {Protocol.Version}");
            return;
        }

        string? refusal = null;
        PeerConnection? replaced = null;
        bool resumed;
        lock (gate)
        {
            // Taken before joined is set below: false for the first guest, true for each later
            // return, which selects Connected or Reconnected in Attach.
            resumed = joined;
            if (stopped)
            {
                refusal = ErrorCodes.Busy;
            }
            else if (joined ? message.Session != SessionId : message.Session is not null)
            {
                // A first hello must carry no session id and a later one exactly this game's. So a
                // stranger without an id gets Busy once someone has joined, and an id brought to a
                // game nobody has joined gets UnknownSession.
                refusal = joined ? ErrorCodes.Busy : ErrorCodes.UnknownSession;
            }
            else
            {
                // The session id proves the same guest: a new connection of it replaces one not yet seen to drop.
                replaced = seat;
                seat = connection;
                joined = true;
                greeting.Remove(connection);
            }
        }

        if (refusal is not null)
        {
            RefuseGreeting(connection, refusal, refusal == ErrorCodes.Busy ? "a game is already being played here" : "no such game here");
            return;
        }

        // The seat already points to the new connection, so the old one's OnDropped leaves it
        // alone. If its Detach runs before Seat, a wait starts that Seat then outdates; if after,
        // Detach finds it stale and does nothing.
        replaced?.Drop(DropReason.Lost);
        var name = message.Name;
        Post(() => Seat(connection, name ?? "", resumed));
    }

    private void RefuseGreeting(PeerConnection connection, string code, string text)
    {
        Refusals.Refused(connection.Peer, code, $"a greeting: {text}");
        Charge(connection);
        lock (gate)
        {
            greeting.Remove(connection);
        }

        connection.SendThenClose(Error(code, text), DropReason.Refused);
    }

    private void Seat(PeerConnection connection, string name, bool resumed)
    {
        if (connection.IsDropped)
        {
            return;
        }

        waitGeneration++;
        var welcome = RecordMessage(MessageTypes.Welcome) with
        {
            Version = Protocol.Version,
            Rules = Record!.Rules.Name,
            Session = SessionId,
            Name = PlayerName,
        };
        connection.Send(welcome);
        if (!resumed && !Record.IsOver)
        {
            Clock?.Clock.Start(Record.RedToMove);
        }

        Attach(connection, name, resumed);
    }

    private void OnDropped(PeerConnection connection, DropReason reason)
    {
        lock (gate)
        {
            greeting.Remove(connection);
            if (seat == connection)
            {
                seat = null;
            }
        }

        Post(() =>
        {
            // Detach is false for connections the game does not run over, such as one that was
            // only greeting. It may also close the session itself, for instance when the guest
            // left, and then there is nobody to wait for.
            if (Detach(connection, reason) && !IsClosed)
            {
                _ = WaitForGuestAsync(++waitGeneration);
            }
        });
    }

    /// <summary>Ends the session when the guest has not come back within the window (see the type's summary).</summary>
    private async Task WaitForGuestAsync(int generation)
    {
        var window = Options.ReconnectWindow;
        if (Clock is { Clock.Running: false } clock && clock.Clock.Of(false).Shown > window)
        {
            window = clock.Clock.Of(false).Shown;
        }

        try
        {
            await Task.Delay(window, Options.Time, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        Post(() =>
        {
            if (generation == waitGeneration && !IsConnected)
            {
                WriteLog("the other side did not come back in time");
                CloseSession(DropReason.Lost);
            }
        });
    }

    private void Receive(PeerConnection connection, WireMessage message)
    {
        // Checked again because a message posted while its connection held the seat may run after
        // that connection was detached or replaced.
        if (connection != Current || ReceiveCommon(connection, message))
        {
            return;
        }

        if (message.Type == MessageTypes.SyncRequest)
        {
            // The host's own record stays as it is; the guest gets the full move list with the
            // last position's key.
            ReportDifference("the guest asks for the record");
            connection.Send(RecordMessage(MessageTypes.Sync));
            return;
        }

        connection.Refuse(ErrorCodes.Unexpected, $"a host takes no {message.Type} now");
    }
}
