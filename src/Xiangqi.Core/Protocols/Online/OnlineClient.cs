using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Xiangqi.Core.Protocols.Online;

/// <summary>
/// A client's side of the online server's WebSocket: messages sent as frames, and the server's frames read
/// on a task of their own into a queue, in order. A frame that is no message, or larger than the protocol
/// allows, ends the connection (<see cref="Fault"/> says why); the caller never sees it.
/// </summary>
public sealed class OnlineClient : IAsyncDisposable
{
    /// <summary>The largest frame taken from the server: a long game's PGN or the list of games fits with room.</summary>
    public const int MaxFrameBytes = 1024 * 1024;

    private readonly ClientWebSocket socket = new();
    private readonly Channel<OnlineMessage> received = Channel.CreateUnbounded<OnlineMessage>(new UnboundedChannelOptions { SingleWriter = true });
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private Task reading = Task.CompletedTask;
    private int disposed;

    /// <summary>Why the connection ended on this side, in words; none while it is open or when the server closed it.</summary>
    public string? Fault { get; private set; }

    public bool IsOpen => socket.State == WebSocketState.Open;

    /// <summary>Connects to the server's play address (ws://HOST:PORT/play or wss://...).</summary>
    public async Task ConnectAsync(Uri server, CancellationToken token = default)
    {
        await socket.ConnectAsync(server, token).ConfigureAwait(false);
        reading = Task.Run(ReadLoopAsync, CancellationToken.None);
    }

    public async Task SendAsync(OnlineMessage message, CancellationToken token = default)
    {
        var bytes = Encoding.UTF8.GetBytes(OnlineFormat.Format(message));
        await sending.WaitAsync(token).ConfigureAwait(false);
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>The next message from the server; none once the connection has ended and every message was read.</summary>
    public async Task<OnlineMessage?> ReceiveAsync(CancellationToken token = default)
    {
        try
        {
            return await received.Reader.ReadAsync(token).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            return null;
        }
    }

    /// <summary>The next message of one of <paramref name="types"/>, the others passed over; none once the connection has ended.</summary>
    public async Task<OnlineMessage?> ReceiveAsync(IReadOnlySet<string> types, CancellationToken token = default)
    {
        while (await ReceiveAsync(token).ConfigureAwait(false) is { } message)
        {
            if (types.Contains(message.Type!))
            {
                return message;
            }
        }

        return null;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }

        await stop.CancelAsync().ConfigureAwait(false);
        if (socket.State == WebSocketState.Open)
        {
            try
            {
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", wait.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // Closed either way.
            }
        }

        await reading.ConfigureAwait(false);
        socket.Dispose();
        sending.Dispose();
        stop.Dispose();
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        var frame = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                frame.Write(buffer, 0, result.Count);
                if (frame.Length > MaxFrameBytes)
                {
                    Fault = $"the server sent a frame of more than {MaxFrameBytes} bytes";
                    break;
                }

                if (!result.EndOfMessage)
                {
                    continue;
                }

                var message = OnlineFormat.Read(Encoding.UTF8.GetString(frame.GetBuffer(), 0, (int)frame.Length));
                frame.SetLength(0);
                if (message is null)
                {
                    Fault = "the server sent a frame that is no message";
                    break;
                }

                received.Writer.TryWrite(message);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            Fault ??= stop.IsCancellationRequested ? null : $"the connection to the server broke: {e.Message}";
        }
        finally
        {
            received.Writer.TryComplete();
        }
    }
}
