/*
 * Runs the host's end of a network game over TCP. TryStart opens the listener and leaves an accept
 * loop running in the background; each accepted connection waits among the greeting ones until its
 * hello gives it the single seat or gets it refused. Messages of the seated connection are posted
 * to the caller's thread, where the record is played on, while greetings are answered on the
 * connection's reader task. When the seated connection drops, a timed wait starts, and the session
 * closes unless a hello with the session id fills the seat before it runs out.
 */
using System.Net;
using System.Net.Sockets;

namespace Xiangqi.Core.Network;

/// <summary>
/// The side that creates a network game: it listens for one guest, plays red under its own rule set, and
/// its record settles any difference between the two. After a drop it keeps listening for the same
/// guest (the one that presents the session id) for <see cref="NetworkOptions.ReconnectWindow"/>.
/// </summary>
public sealed class HostSession : NetworkSession
{
    /// <summary>Connections allowed to be greeting at once; more are closed unheard.</summary>
    private const int MaxGreetings = 4;

    /// <summary>
    /// Guards greeting, seat, joined and stopped, which the accept loop, the reader tasks and the
    /// caller's thread share.
    /// </summary>
    private readonly object gate = new();
    private readonly HashSet<PeerConnection> greeting = [];
    private readonly CancellationTokenSource stop = new();
    private TcpListener? listener;
    /// <summary>
    /// Set as soon as a hello is accepted, whereas Current follows only when the posted Seat runs,
    /// so the two can differ for a moment.
    /// </summary>
    private PeerConnection? seat;
    /// <summary>
    /// Stays true once the first guest is seated, even while the seat is empty after a drop, so the
    /// game remains reserved for the holder of the session id.
    /// </summary>
    private bool joined;
    private bool stopped;
    /// <summary>
    /// Tells a running wait whether it still counts. Only posted work touches it, so it needs no
    /// lock. Example: the first seating makes it 1, a drop 2 and the return 3; the wait started
    /// with 2 then ends without effect.
    /// </summary>
    private int waitGeneration;

    /// <summary>A host of a new game under <paramref name="rules"/>; events and peer moves run through <paramref name="post"/>.</summary>
    public HostSession(RuleSet rules, NetworkOptions options, Action<Action> post)
        : base(options, post, playsRed: true)
    {
        Record = new GameRecord(rules);
        SessionId = NewSessionId();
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

            var connection = new PeerConnection(client, Options, OnMessage, OnDropped, PostLog);
            bool admitted;
            lock (gate)
            {
                // The tests come before Add, so a connection enters the set only when there is
                // room and the session still runs.
                admitted = !stopped && greeting.Count < MaxGreetings && greeting.Add(connection);
            }

            if (!admitted)
            {
                client.Dispose();
                continue;
            }

            // Start only once the connection is in greeting; OnMessage ignores a connection it
            // finds neither there nor in the seat, and an early hello would be lost.
            connection.Start();
            _ = EndSilentGreetingAsync(connection);
        }
    }

    private async Task EndSilentGreetingAsync(PeerConnection connection)
    {
        try
        {
            await Task.Delay(Options.GreetingTimeout, Options.Time, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        bool silent;
        lock (gate)
        {
            // The delay is not cancelled by a hello, so membership decides: seated, refused and
            // dropped connections have already left the set.
            silent = greeting.Contains(connection);
        }

        if (silent)
        {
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
        PostLog($"a connection was refused: {code}: {text}");
        lock (gate)
        {
            greeting.Remove(connection);
        }

        connection.SendThenClose(Error(code, text), DropReason.Refused);
    }

    private void Seat(PeerConnection connection, string name, bool resumed)
    {
        // Attaching a dead connection would show the guest as connected. Returning before the
        // increment also leaves a wait already running in force.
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
        // Sent before Attach, so the welcome precedes anything a Connected or Reconnected handler
        // sends.
        connection.Send(welcome);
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

    /// <summary>Ends the session when the guest has not come back within the window.</summary>
    private async Task WaitForGuestAsync(int generation)
    {
        try
        {
            await Task.Delay(Options.ReconnectWindow, Options.Time, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        Post(() =>
        {
            // Both tests run on the caller's thread, in turn with Seat and Detach, so neither can
            // change between the check and the close.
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
