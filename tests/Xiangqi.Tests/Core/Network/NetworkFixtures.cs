using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core.Network;

/// <summary>
/// The caller's thread of the sessions under test: what they post waits here until the test runs it,
/// as the game's frame loop would. Waiting for a condition runs the posted work as it comes, and fails
/// after a generous time so that a broken session fails the test instead of hanging it.
/// </summary>
internal sealed class MainQueue
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(15);
    private readonly BlockingCollection<Action> work = [];

    public void Post(Action action) => work.Add(action);

    /// <summary>Runs the work posted so far.</summary>
    public void Drain()
    {
        while (work.TryTake(out var action))
        {
            action();
        }
    }

    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            var left = Guard - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                Assert.Fail($"timed out waiting for {what}");
            }

            if (work.TryTake(out var action, left))
            {
                action();
            }
        }
    }

    /// <summary>Runs posted work until the task is done, then gives its result.</summary>
    public T Await<T>(Task<T> task, string what)
    {
        // The task ends on another thread; an empty work item wakes the wait.
        task.ContinueWith(_ => Post(() => { }), TaskScheduler.Default);
        RunUntil(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }
}

/// <summary>A clock whose time stands still: the rate cap never refills under it.</summary>
internal sealed class FrozenClock : TimeProvider
{
    public override long GetTimestamp() => 0;
}

/// <summary>A host and a guest in this process over loopback, with what each saw.</summary>
internal sealed class LoopbackGame : IDisposable
{
    public LoopbackGame(RuleSet? rules = null, NetworkOptions? options = null, TimeControl? control = null)
    {
        var chosen = Options(options);
        Host = new HostSession(rules ?? RuleSet.Classic, chosen with { PlayerName = "红方玩家" }, Queue.Post, control);
        HostSeen = new SessionLog(Host);
        Assert.True(Host.TryStart(out var error), $"the host could not listen: {error}");
        Guest = new GuestSession("127.0.0.1", Host.Port, chosen with { PlayerName = "黑方玩家" }, Queue.Post);
        GuestSeen = new SessionLog(Guest);
        Guest.Start();
        Queue.RunUntil(() => Host.IsConnected && Guest.IsConnected, "the guest to join");
    }

    public MainQueue Queue { get; } = new();

    public HostSession Host { get; }

    public GuestSession Guest { get; }

    public SessionLog HostSeen { get; }

    public SessionLog GuestSeen { get; }

    /// <summary>Timings for tests: a guest comes back at once after a drop.</summary>
    public static NetworkOptions Options(NetworkOptions? options = null) =>
        (options ?? new NetworkOptions()) with
        {
            ListenAddress = IPAddress.Loopback,
            Port = 0,
            ReconnectInterval = TimeSpan.FromMilliseconds(10),
        };

    /// <summary>Plays the move on the side to move and waits until the other side has it.</summary>
    public void Play(string iccs)
    {
        var mover = Host.Record!.RedToMove ? (NetworkSession)Host : Guest;
        var other = mover == Host ? (NetworkSession)Guest : Host;
        var count = other.Record!.Moves.Count;
        Assert.True(Iccs.TryParse(iccs, out var m));
        Assert.True(mover.TryMove(m.FromX, m.FromY, m.ToX, m.ToY, out _), $"{iccs} was not played");
        Queue.RunUntil(() => other.Record!.Moves.Count == count + 1, $"{iccs} to reach the other side");
    }

    public static IReadOnlyList<string> MovesOf(NetworkSession session) => session.Record!.Moves.Select(Iccs.Format).ToArray();

    public void Dispose()
    {
        Guest.Dispose();
        Host.Dispose();
    }
}

/// <summary>Everything a session raised, in order, as short words.</summary>
internal sealed class SessionLog
{
    public SessionLog(NetworkSession session)
    {
        session.Connected += () => Events.Add("connected");
        session.Reconnected += () => Events.Add("reconnected");
        session.Disconnected += reason => Events.Add($"disconnected {reason}");
        session.Closed += reason => Events.Add($"closed {reason}");
        session.PeerMoved += move => Events.Add($"peer moved {move}");
        session.OfferReceived += kind => Events.Add($"offered {kind}");
        session.OfferSettled += (kind, mine, accepted) => Events.Add($"{(mine ? "my" : "their")} {kind} {(accepted ? "accepted" : "refused")}");
        session.GameEnded += outcome => Events.Add($"ended {outcome.Result} {outcome.Kind}");
        session.RecordsDiffered += _ => Events.Add("differed");
        session.Resynced += () => Events.Add("resynced");
        session.PeerError += (code, _) => Events.Add($"error {code}");
        session.Log += Lines.Add;
    }

    public List<string> Events { get; } = [];

    public List<string> Lines { get; } = [];
}

/// <summary>A peer written by hand over a raw socket: it sends any bytes and reads the lines that come back.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly TcpClient client;
    private readonly StreamReader reader;
    private readonly Stream stream;

    /// <param name="from">The loopback address to connect from (any of 127.0.0.0/8), so that one test can play several machines.</param>
    public RawPeer(int port, IPAddress? from = null)
    {
        client = from is null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
        client.Connect(IPAddress.Loopback, port);
        stream = client.GetStream();
        reader = new StreamReader(stream, new UTF8Encoding(false));
    }

    public void SendLine(string line) => SendBytes(Encoding.UTF8.GetBytes(line + "\n"));

    public void SendBytes(byte[] bytes) => stream.Write(bytes);

    public void Send(WireMessage message) => SendLine(WireFormat.Format(message));

    /// <summary>The next message that is not a heartbeat, or null when the host closed the connection.</summary>
    public async Task<WireMessage?> NextAsync()
    {
        while (true)
        {
            var line = await reader.ReadLineAsync().ConfigureAwait(false);
            if (line is null)
            {
                return null;
            }

            Assert.True(WireFormat.TryParse(line, out var message, out var code, out _), $"the host sent a faulty line ({code}): {line}");
            if (message.Type != MessageTypes.Ping)
            {
                return message;
            }
        }
    }

    /// <summary>Greets the host as a new guest and returns its welcome.</summary>
    public WireMessage Join(MainQueue queue, string name = "手写的对手")
    {
        Send(new WireMessage { Type = MessageTypes.Hello, Version = Protocol.Version, Name = name });
        var welcome = queue.Await(NextAsync(), "the welcome");
        Assert.Equal(MessageTypes.Welcome, welcome?.Type);
        return welcome!;
    }

    public void Dispose() => client.Dispose();
}

/// <summary>A host with a hand-written guest that has joined its game.</summary>
internal sealed class HostWithRawGuest : IDisposable
{
    public HostWithRawGuest(RuleSet rules, NetworkOptions? options = null, string guestName = "手写的对手")
    {
        Host = new HostSession(rules, options ?? LoopbackGame.Options(), Queue.Post);
        Seen = new SessionLog(Host);
        Assert.True(Host.TryStart(out var error), $"the host could not listen: {error}");
        Guest = new RawPeer(Host.Port);
        Welcome = Guest.Join(Queue, guestName);
        Queue.RunUntil(() => Host.IsConnected, "the guest to be seated");
    }

    public MainQueue Queue { get; } = new();

    public HostSession Host { get; }

    public SessionLog Seen { get; }

    public RawPeer Guest { get; }

    /// <summary>The host's answer to the hand-written guest's hello.</summary>
    public WireMessage Welcome { get; }

    /// <summary>The host plays its move and the guest reads it.</summary>
    public void HostPlays(int fromX, int fromY, int toX, int toY)
    {
        Assert.True(Host.TryMove(fromX, fromY, toX, toY, out _));
        Assert.Equal(MessageTypes.Move, Queue.Await(Guest.NextAsync(), "the host's move")?.Type);
    }

    public void Dispose()
    {
        Guest.Dispose();
        Host.Dispose();
    }
}

/// <summary>A guest connected to a hand-written host that has read its hello and answers as the test says.</summary>
internal sealed class GuestWithRawHost : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly TcpClient client;
    private readonly StreamReader reader;

    public GuestWithRawHost(NetworkOptions? options = null)
    {
        listener.Start();
        Guest = new GuestSession("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, LoopbackGame.Options(options), Queue.Post);
        Seen = new SessionLog(Guest);
        Guest.Start();
        client = Queue.Await(listener.AcceptTcpClientAsync(), "the guest to connect");
        reader = new StreamReader(client.GetStream(), new UTF8Encoding(false));
        Assert.Contains("\"hello\"", Queue.Await(reader.ReadLineAsync(), "the hello"), StringComparison.Ordinal);
    }

    public MainQueue Queue { get; } = new();

    public GuestSession Guest { get; }

    public SessionLog Seen { get; }

    public void SendLine(string line) => client.GetStream().Write(Encoding.UTF8.GetBytes(line + "\n"));

    /// <summary>The next message from the guest that is not a heartbeat, or null when it closed the connection.</summary>
    public WireMessage? Next()
    {
        while (Queue.Await(reader.ReadLineAsync(), "a line from the guest") is { } line)
        {
            Assert.True(WireFormat.TryParse(line, out var message, out _, out _), line);
            if (message.Type != MessageTypes.Ping)
            {
                return message;
            }
        }

        return null;
    }

    public void Dispose()
    {
        Guest.Dispose();
        client.Dispose();
        listener.Stop();
    }
}
