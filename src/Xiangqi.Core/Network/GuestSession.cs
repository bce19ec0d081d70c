using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Network;

/// <summary>
/// The side that joins a network game: it connects to the host, plays black under the host's rule set
/// and time control, takes the host's record whenever the two differ, but never an end the host may not
/// set (see <see cref="EndFault"/>); its clocks follow the host's, which keep the game's time. A host
/// that does not welcome it within <see cref="NetworkOptions.WelcomeTimeout"/> is given up. After a drop it tries to reach the host again every
/// <see cref="NetworkOptions.ReconnectInterval"/> until <see cref="NetworkOptions.ReconnectWindow"/> has passed.
/// </summary>
public sealed class GuestSession : NetworkSession
{
    /// <summary>
    /// Connections whose greeting is undecided, each with the task its attempt awaits. Whoever
    /// removes an entry takes over completing that task.
    /// </summary>
    private readonly ConcurrentDictionary<PeerConnection, TaskCompletionSource<Attempt>> greeting = new();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Null until a welcome has passed its checks; from then on each hello carries it and a welcome
    /// for another session is refused.
    /// </summary>
    private volatile string? resumeId;
    /// <summary>
    /// 1 while a reconnect loop runs, otherwise 0; swapped atomically so that two drops cannot
    /// start two loops.
    /// </summary>
    private int reconnecting;
    private bool joined;

    /// <summary>A guest of the game hosted at <paramref name="host"/> (a name or address) and <paramref name="port"/>.</summary>
    public GuestSession(string host, int port, NetworkOptions options, Action<Action> post)
        : base(options, post, playsRed: false)
    {
        HostAddress = host;
        HostPort = port;
    }

    private enum Attempt
    {
        Greeted,
        Unreachable,
        NoWelcome,
        Refused,
        Misbehaved,

        /// <summary>The host turned this address away for now: a first try gives up, a try to come back tries again.</summary>
        TryLater,
    }

    public string HostAddress { get; }

    public int HostPort { get; }

    /// <summary>The code the host refused this guest's greeting with (such as <see cref="ErrorCodes.Busy"/>), when it did.</summary>
    public string? RefusedWith { get; private set; }

    /// <summary>
    /// Reads an address typed by the player: "host", "host:port", "[v6 address]:port" or a bare v6
    /// address; the default port when none is given. False for an empty text or a port out of range.
    /// </summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = "";
        port = Protocol.DefaultPort;
        text = text.Trim();
        var portText = "";
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            // After the bracket only the end of the text or a colon may follow: "[::1]" and
            // "[::1]:5000" pass, "[::1]5000" does not.
            if (close < 0 || (close + 1 < text.Length && text[close + 1] != ':'))
            {
                return false;
            }

            host = text[1..close];
            portText = close + 1 < text.Length ? text[(close + 2)..] : "";
        }
        else if (text.Count(c => c == ':') == 1)
        {
            // Exactly one colon separates host and port. An address such as "::1" has more, so it
            // falls to the last branch whole and takes the default port.
            var colon = text.IndexOf(':');
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        else
        {
            host = text;
        }

        if (host.Length == 0 || host.Any(char.IsWhiteSpace))
        {
            return false;
        }

        // NumberStyles.None admits digits only, so signs and inner spaces fail. A failed parse
        // overwrites the default, so the port means nothing when the result is false.
        return portText.Length == 0
            || (int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535);
    }

    /// <summary>Connects in the background; <see cref="NetworkSession.Connected"/> or <see cref="NetworkSession.Closed"/> follows.</summary>
    public void Start() => _ = Task.Run(async () =>
    {
        var result = await AttemptAsync().ConfigureAwait(false);
        if (result != Attempt.Greeted)
        {
            Post(() => CloseSession(result switch
            {
                Attempt.Refused or Attempt.TryLater => DropReason.Refused,
                Attempt.Misbehaved => DropReason.Misbehaved,
                Attempt.NoWelcome => DropReason.NoWelcome,
                _ => DropReason.Lost,
            }));
        }
    });

    private protected override void OnClosing()
    {
        // Cancelling first ends a pending connect or the wait between tries. Connections still
        // being greeted are not attached to the session yet, so they are dropped here one by one.
        stop.Cancel();
        foreach (var connection in greeting.Keys)
        {
            connection.Drop(DropReason.Closed);
        }
    }

    private protected override void OutOfStep(PeerConnection connection, string why)
    {
        ReportDifference(why);
        // The guest does not repair its own record: it reports its move count and latest position
        // key, and a sync message, handled in Receive, replaces the record.
        connection.Send(new WireMessage
        {
            Type = MessageTypes.SyncRequest,
            Ply = Record!.Moves.Count,
            Hash = WireFormat.FormatHash(Record.PositionKeys[^1]),
        });
    }

    /// <summary>One try: connect, greet, and wait for the host's welcome or refusal.</summary>
    private async Task<Attempt> AttemptAsync()
    {
        var client = new TcpClient();
        try
        {
            using var timeout = new CancellationTokenSource(Options.ConnectTimeout, Options.Time);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, stop.Token);
            await client.ConnectAsync(HostAddress, HostPort, linked.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ArgumentException)
        {
            client.Dispose();
            PostLog($"the host {HostAddress}:{HostPort} cannot be reached: {e.Message}");
            return Attempt.Unreachable;
        }

        var answered = new TaskCompletionSource<Attempt>(TaskCreationOptions.RunContinuationsAsynchronously);
        var connection = new PeerConnection(client, Options, OnMessage, OnDropped, PostLog, Refusals);
        greeting[connection] = answered;
        connection.Start();

        // The wait begins before the hello goes out, so that its time counts from the hello.
        var welcomed = answered.Task.WaitAsync(Options.WelcomeTimeout, Options.Time, stop.Token);
        connection.Send(new WireMessage
        {
            Type = MessageTypes.Hello,
            Version = Protocol.Version,
            Name = PlayerName,
            Session = resumeId,
        });
        return await WaitForWelcomeAsync(connection, welcomed, answered.Task).ConfigureAwait(false);
    }

    /// <summary>
    /// The host's answer to the hello; when none came in time the connection is closed and the try
    /// counts as <see cref="Attempt.NoWelcome"/>, however many heartbeats the host sent meanwhile.
    /// </summary>
    private async Task<Attempt> WaitForWelcomeAsync(PeerConnection connection, Task<Attempt> welcomed, Task<Attempt> answered)
    {
        try
        {
            try
            {
                return await welcomed.ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                if (greeting.TryRemove(connection, out _))
                {
                    PostLog($"the host {HostAddress}:{HostPort} sent no welcome within {Options.WelcomeTimeout.TotalSeconds:0.#} seconds of the hello");
                    connection.Drop(DropReason.NoWelcome);
                    return Attempt.NoWelcome;
                }
            }

            // The welcome was read just as the time ran out and is being taken in.
            return await answered.WaitAsync(stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            connection.Drop(DropReason.Closed);
            return Attempt.Unreachable;
        }
    }

    /// <summary>On the connection's reader task: the host's answer to the greeting is read here, everything else goes to the caller's thread.</summary>
    private void OnMessage(PeerConnection connection, WireMessage message)
    {
        if (!greeting.TryGetValue(connection, out var answered))
        {
            Post(() => Receive(connection, message));
            return;
        }

        switch (message.Type)
        {
            case MessageTypes.Welcome:
                ReadWelcome(connection, message, answered);
                break;
            case MessageTypes.Error:
                var code = WireFormat.Printable(message.Code, Protocol.MaxErrorCodeLength);
                var text = WireFormat.Printable(message.Text, Protocol.MaxErrorTextLength);
                PostLog($"the host refused: {code}: {text}");
                if (code is ErrorCodes.Busy or ErrorCodes.Version or ErrorCodes.UnknownSession or ErrorCodes.TryLater)
                {
                    RefusedWith = code;
                    greeting.TryRemove(connection, out _);
                    answered.TrySetResult(code == ErrorCodes.TryLater ? Attempt.TryLater : Attempt.Refused);
                }

                break;
            default:
                connection.Refuse(ErrorCodes.Unexpected, "the host greets with welcome first");
                break;
        }
    }

    private void ReadWelcome(PeerConnection connection, WireMessage message, TaskCompletionSource<Attempt> answered)
    {
        var rules = message.Version == Protocol.Version ? RuleSet.Named(message.Rules!) : null;
        // The first fault found wins, and the order matters: the record can be read only once the
        // rules are known to be non-null.
        var fault = rules is null ? $"the host speaks version {message.Version} with rules \"{WireFormat.Printable(message.Rules, 20)}\""
            : resumeId is not null && message.Session != resumeId ? "the host holds another game"
            : !TryReadHostRecord(rules, message, out _) ? "the host's record does not stand under its rules"
            : null;
        // Removed before the connection is closed, so that OnDropped cannot report Unreachable
        // ahead of the Refused set below.
        greeting.TryRemove(connection, out _);
        if (fault is not null)
        {
            PostLog($"the host's greeting was refused: {fault}");
            connection.SendThenClose(Error(ErrorCodes.Version, fault), DropReason.Refused);
            answered.TrySetResult(Attempt.Refused);
            return;
        }

        resumeId = message.Session;
        Post(() => Join(connection, message, rules!, answered));
    }

    private void Join(PeerConnection connection, WireMessage welcome, RuleSet rules, TaskCompletionSource<Attempt> answered)
    {
        if (connection.IsDropped)
        {
            answered.TrySetResult(Attempt.Unreachable);
            return;
        }

        var agreed = AgreedOutcome(welcome);
        TryReadHostRecord(rules, welcome, out var moves);
        var timed = Record is null ? TimeControl.FromTag(welcome.TimeControl ?? "-") is { IsTimed: true } : Clock is not null;
        if (EndFault(agreed, rules, moves, timed) is { } fault)
        {
            WriteLog($"the host's greeting was refused: {fault}");
            connection.SendThenClose(Error(ErrorCodes.BadOutcome, fault), DropReason.Misbehaved);
            answered.TrySetResult(Attempt.Misbehaved);
            return;
        }

        if (Record is null)
        {
            Record = new GameRecord(rules);
            if (TimeControl.FromTag(welcome.TimeControl ?? "-") is { IsTimed: true } control)
            {
                Clock = new RecordClock(Record, control);
            }
        }

        SessionId = welcome.Session!;
        AdoptHostRecord(moves, agreed);
        FollowHostClock(welcome);
        var resumed = joined;
        joined = true;
        Attach(connection, welcome.Name ?? "", resumed);
        answered.TrySetResult(Attempt.Greeted);
    }

    private void OnDropped(PeerConnection connection, DropReason reason)
    {
        if (greeting.TryRemove(connection, out var answered))
        {
            answered.TrySetResult(Attempt.Unreachable);
        }

        Post(() =>
        {
            // Drops of failed tries during a running loop find the flag at 1 and start nothing.
            if (Detach(connection, reason) && !IsClosed && Interlocked.Exchange(ref reconnecting, 1) == 0)
            {
                _ = Task.Run(ReconnectAsync);
            }
        });
    }

    /// <summary>Tries to reach the host again until the window has passed, then gives the session up.</summary>
    private async Task ReconnectAsync()
    {
        var began = Options.Time.GetTimestamp();
        try
        {
            while (Options.Time.GetElapsedTime(began) < Options.ReconnectWindow)
            {
                await Task.Delay(Options.ReconnectInterval, Options.Time, stop.Token).ConfigureAwait(false);
                var result = await AttemptAsync().ConfigureAwait(false);
                if (result == Attempt.Greeted)
                {
                    return;
                }

                if (result is Attempt.Refused or Attempt.Misbehaved)
                {
                    Post(() => CloseSession(result == Attempt.Refused ? DropReason.Refused : DropReason.Misbehaved));
                    return;
                }
            }

            Post(() =>
            {
                if (!IsConnected)
                {
                    WriteLog("the host could not be reached again in time");
                    CloseSession(DropReason.Lost);
                }
            });
        }
        catch (OperationCanceledException)
        {
            // The session was closed.
        }
        finally
        {
            Volatile.Write(ref reconnecting, 0);
        }
    }

    private void Receive(PeerConnection connection, WireMessage message)
    {
        if (connection != Current || ReceiveCommon(connection, message))
        {
            return;
        }

        if (message.Type == MessageTypes.Sync)
        {
            if (!TryReadHostRecord(Record!.Rules, message, out var moves))
            {
                connection.Refuse(ErrorCodes.IllegalMove, "the record sent does not stand under the rules");
                return;
            }

            var agreed = AgreedOutcome(message);
            if (EndFault(agreed, Record.Rules, moves, Clock is not null) is { } fault)
            {
                connection.Refuse(ErrorCodes.BadOutcome, fault);
                return;
            }

            AdoptHostRecord(moves, agreed);
            FollowHostClock(message);
            return;
        }

        if (message.Type == MessageTypes.Clock)
        {
            if (Clock is null)
            {
                connection.Refuse(ErrorCodes.Unexpected, "this game has no clock");
            }
            else if (message.Ply == Record!.Moves.Count)
            {
                FollowHostClock(message);
            }

            // A clock of another move has been overtaken (an undo, the host's record) and is let go.
            return;
        }

        connection.Refuse(ErrorCodes.Unexpected, $"a guest takes no {message.Type} now");
    }

    /// <summary>The host's move: red's time is what the host's clock gave it.</summary>
    private protected override void TakePeerClock(WireMessage move)
    {
        if (Clock is { } clock && move.Left is { } left)
        {
            clock.TakeMoverTime(TimeSpan.FromMilliseconds(left));
        }
    }

    /// <summary>Both clocks as the host's stand, the side to move's running unless the game is over.</summary>
    private void FollowHostClock(WireMessage message)
    {
        if (Clock is { } clock && message.Times is { } times)
        {
            clock.Follow(ClockTimes.FromMilliseconds(clock.Control, times)!, Outcome.IsOver || Record!.IsOver ? null : Record.RedToMove);
        }
    }

    /// <summary>
    /// Why the host may not set the end it sends, or null when it may. Giving up is a side's own word
    /// and a draw is agreed by both, so the host cannot declare black given up nor a draw black never
    /// agreed to; the host's clock keeps the time, but only in a game with a clock and only for the side
    /// to move, whose clock alone runs. An end agreed or on time stays, so no later record takes it back,
    /// adds moves to it or puts another in its place. An end by the rules follows from the host's record
    /// itself, and after it nothing can be given up, agreed or lost on time.
    /// </summary>
    private string? EndFault(NetworkOutcome agreed, RuleSet rules, IReadOnlyList<Move> moves, bool timed)
    {
        if (Outcome.Kind is OutcomeKind.GiveUp or OutcomeKind.DrawAgreed or OutcomeKind.TimeForfeit)
        {
            return agreed == Outcome && SameMoves(moves) ? null : $"the game ended ({Outcome.WireName}) and stays ended";
        }

        return agreed == NetworkOutcome.GaveUp(red: false) ? "only black gives black's game up"
            : agreed.Kind == OutcomeKind.DrawAgreed ? "no draw was agreed"
            : agreed.Kind == OutcomeKind.TimeForfeit && !timed ? "this game has no clock"
            : agreed.Kind == OutcomeKind.TimeForfeit && (agreed.Result == GameResult.BlackWon) != (moves.Count % 2 == 0)
                ? "only the side to move runs out of time"
            : agreed.IsOver && EndedByRules(rules, moves) ? "the record ended by the rules before"
            : null;
    }

    private bool SameMoves(IReadOnlyList<Move> moves) =>
        Record is { } record && record.Moves.Count == moves.Count && moves.Select((m, i) => m.SameSquares(record.Moves[i])).All(same => same);

    private static bool EndedByRules(RuleSet rules, IReadOnlyList<Move> moves)
    {
        var record = new GameRecord(rules);
        foreach (var move in moves)
        {
            record.Make(move);
        }

        return record.IsOver;
    }

    private static NetworkOutcome AgreedOutcome(WireMessage message) =>
        message.Outcome is null ? NetworkOutcome.None : NetworkOutcome.FromWireName(message.Outcome);
}
