using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Xiangqi.Core.Network;

/// <summary>Why a connection ended.</summary>
public enum DropReason
{
    /// <summary>The peer closed it or the network failed.</summary>
    Lost,

    /// <summary>Nothing came from the peer for too long.</summary>
    Silent,

    /// <summary>The peer kept sending what is refused, or stopped reading what we send.</summary>
    Misbehaved,

    /// <summary>The peer said goodbye.</summary>
    PeerLeft,

    /// <summary>This side closed it.</summary>
    Closed,

    /// <summary>The greeting was refused (version, session, a game already in play).</summary>
    Refused,

    /// <summary>The host answered the guest's hello with no welcome in time.</summary>
    NoWelcome,
}

/// <summary>
/// One TCP connection to the peer, on background tasks: a reader that caps line length and message
/// rate, reads lines into checked messages and answers the faulty ones with an error; a writer that sends
/// queued messages; a heartbeat. Faults are counted and the peer dropped after too many. Messages and the
/// end are handed to the owner's callbacks on the reader's task; the owner passes them on to its caller.
/// </summary>
internal sealed class PeerConnection
{
    /// <summary>
    /// Refusals that may come of the two sides crossing each other (a move after the end, an answer to an
    /// offer just overtaken) taken as no fault: a few at once, then one in a while; more than crossing can
    /// explain count against the peer like any other.
    /// </summary>
    private const int CrossingAllowance = 3;

    private const double CrossingsPerSecond = 1.0 / 20;

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly NetworkOptions options;
    private readonly Channel<string> outgoing;
    private readonly CancellationTokenSource stop = new();
    private readonly Action<PeerConnection, WireMessage> onMessage;
    private readonly Action<PeerConnection, DropReason> onDropped;
    private readonly Action<string> log;
    private readonly RefusalLog refusals;
    private readonly Action<PeerConnection>? onFault;
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TokenBucket crossings;
    private int faults;
    private int dropped;
    private volatile bool closing;
    private volatile DropReason pendingReason = DropReason.Closed;

    /// <param name="refusals">Where refused messages are logged, a few lines a minute however many come.</param>
    /// <param name="onFault">Told of every refused message that counts against the peer.</param>
    public PeerConnection(
        TcpClient client,
        NetworkOptions options,
        Action<PeerConnection, WireMessage> onMessage,
        Action<PeerConnection, DropReason> onDropped,
        Action<string> log,
        RefusalLog refusals,
        Action<PeerConnection>? onFault = null)
    {
        this.client = client;
        this.options = options;
        this.onMessage = onMessage;
        this.onDropped = onDropped;
        this.log = log;
        this.refusals = refusals;
        this.onFault = onFault;
        Peer = PeerAddress.Of(client);
        crossings = new TokenBucket(CrossingAllowance, CrossingsPerSecond, options.Time);
        client.NoDelay = true;
        stream = client.GetStream();
        outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(options.MaxQueuedMessages)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>The remote address as it is counted and logged (see <see cref="PeerAddress"/>).</summary>
    public string Peer { get; }

    /// <summary>Whether the connection has ended.</summary>
    public bool IsDropped => Volatile.Read(ref dropped) != 0;

    /// <summary>Cancelled once the connection ends or its last message is on its way.</summary>
    public CancellationToken Stopping => stop.Token;

    /// <summary>Done once the connection has ended: after a last message, once it is written out.</summary>
    public Task Ended => ended.Task;

    /// <summary>Starts reading, writing and the heartbeat.</summary>
    public void Start()
    {
        _ = Task.Run(ReadLoopAsync);
        _ = Task.Run(WriteLoopAsync);
        _ = Task.Run(HeartbeatAsync);
    }

    /// <summary>Queues a message; a peer that lets too many wait is not reading and is dropped.</summary>
    public void Send(WireMessage message) => TrySend(message);

    /// <summary>Queues a message as <see cref="Send"/> does; false when it does not go out (the connection ends or has sent its last message).</summary>
    private bool TrySend(WireMessage message)
    {
        if (IsDropped || closing)
        {
            // After the last message nothing more goes out.
            return false;
        }

        if (outgoing.Writer.TryWrite(WireFormat.Format(message)))
        {
            return true;
        }

        if (!IsDropped && !closing)
        {
            // Full, not ended meanwhile.
            log("the other side reads nothing of what is sent; the connection is closed");
            Drop(DropReason.Misbehaved);
        }

        return false;
    }

    /// <summary>
    /// Sends an error to the peer and logs it; unless it may come of the two sides crossing each other
    /// (<paramref name="fault"/> false, within the allowance for that), it counts against the peer. Once
    /// the peer has used up its faults, or the last message is on its way, nothing more is answered or logged.
    /// </summary>
    public void Refuse(string code, string text, bool fault = true)
    {
        if (closing || IsDropped)
        {
            return;
        }

        // A refusal is logged only once its answer is on its way: the reader's thread and the caller's may
        // both refuse, and the one that closes the connection first leaves the other's answer unsent.
        var error = new WireMessage { Type = MessageTypes.Error, Code = code, Text = text };
        if (!fault && TakeCrossing())
        {
            if (TrySend(error))
            {
                refusals.Refused(Peer, code, text);
            }

            return;
        }

        var count = Interlocked.Increment(ref faults);
        if (count > options.MaxFaults)
        {
            return;
        }

        onFault?.Invoke(this);
        var answered = count == options.MaxFaults
            ? TrySendThenClose(new WireMessage { Type = MessageTypes.Error, Code = ErrorCodes.TooManyFaults, Text = "too many refused messages" }, DropReason.Misbehaved)
            : TrySend(error);
        if (answered)
        {
            refusals.Refused(Peer, code, text);
        }
    }

    /// <summary>Sends the last message and closes once it is out (or after a short wait when the peer does not read).</summary>
    public void SendThenClose(WireMessage message, DropReason reason) => TrySendThenClose(message, reason);

    /// <summary>As <see cref="SendThenClose"/>; false when the message does not go out (another last message went first, or the connection ended).</summary>
    private bool TrySendThenClose(WireMessage message, DropReason reason)
    {
        if (closing)
        {
            return false;
        }

        pendingReason = reason;
        var sent = TrySend(message);
        closing = true;
        outgoing.Writer.TryComplete();
        stop.CancelAfter(TimeSpan.FromSeconds(2));
        return sent;
    }

    /// <summary>Ends the connection at once; the owner's drop callback runs once, with the first reason.</summary>
    public void Drop(DropReason reason)
    {
        if (Interlocked.Exchange(ref dropped, 1) != 0)
        {
            return;
        }

        outgoing.Writer.TryComplete();
        stop.Cancel();
        client.Dispose();
        ended.TrySetResult();
        onDropped(this, reason);
    }

    private async Task ReadLoopAsync()
    {
        var reader = new LineReader(stream, Protocol.MaxLineBytes);
        var bucket = new TokenBucket(options.BurstMessages, options.MessagesPerSecond, options.Time);
        var limits = new RequestLimits(options.Time);
        using var silence = new CancellationTokenSource(options.SilenceTimeout, options.Time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, silence.Token);
        try
        {
            while (!IsDropped)
            {
                var line = await reader.ReadAsync(linked.Token).ConfigureAwait(false);
                if (line is null)
                {
                    Drop(DropReason.Lost);
                    return;
                }

                silence.CancelAfter(options.SilenceTimeout);
                Handle(line.Value, bucket, limits);
            }
        }
        catch (OperationCanceledException)
        {
            Drop(silence.IsCancellationRequested && !stop.IsCancellationRequested ? DropReason.Silent : pendingReason);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Drop(DropReason.Lost);
        }
    }

    private void Handle(LineReader.Line line, TokenBucket bucket, RequestLimits limits)
    {
        if (closing)
        {
            // The last message is on its way: what still comes is neither answered nor logged.
            return;
        }

        if (!bucket.TryTake())
        {
            Refuse(ErrorCodes.Flood, "too many messages; slow down");
            return;
        }

        if (line.TooLong)
        {
            Refuse(ErrorCodes.LineTooLong, $"a line holds at most {Protocol.MaxLineBytes} bytes");
            return;
        }

        if (line.NotUtf8 || line.Text is null)
        {
            Refuse(ErrorCodes.Malformed, "a line is UTF-8 text");
            return;
        }

        if (line.Text.Length == 0)
        {
            return;
        }

        if (!WireFormat.TryParse(line.Text, out var message, out var code, out var text))
        {
            Refuse(code, text);
            return;
        }

        if (message.Type == MessageTypes.Ping)
        {
            return;
        }

        if (message.Type == MessageTypes.Bye)
        {
            // At once, before the end of the stream could be taken for a failing network.
            Drop(DropReason.PeerLeft);
            return;
        }

        if (!limits.TryTake(message.Type!))
        {
            Refuse(ErrorCodes.Flood, $"too many {message.Type} messages; slow down");
            return;
        }

        onMessage(this, message);
    }

    private bool TakeCrossing()
    {
        lock (crossings)
        {
            return crossings.TryTake();
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var line in outgoing.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
            {
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                await stream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
            }

            Drop(pendingReason);
        }
        catch (OperationCanceledException)
        {
            Drop(pendingReason);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Drop(DropReason.Lost);
        }
    }

    private async Task HeartbeatAsync()
    {
        try
        {
            while (!IsDropped)
            {
                await Task.Delay(options.HeartbeatInterval, options.Time, stop.Token).ConfigureAwait(false);
                Send(new WireMessage { Type = MessageTypes.Ping });
            }
        }
        catch (OperationCanceledException)
        {
            // The connection ended.
        }
    }
}
