using System.Security.Cryptography;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Network;

/// <summary>
/// One side of a network game: the game record both sides hold, the connection to the other side, the
/// offers (undo, draw), giving up and the end. Network work runs on background tasks; everything that
/// comes from the peer reaches the record and this object's events only through the <c>post</c> callback
/// the caller gave, which runs it on the caller's own thread (the game hands its main-thread queue).
/// Call the methods from that same thread: the record is only ever touched there, so no lock guards it.
/// Nothing the peer sends changes the record unless it is a legal move of the peer's own turn, an
/// accepted offer, or the host's record when the two differ.
/// </summary>
public abstract partial class NetworkSession : IDisposable
{
    private readonly Action<Action> post;
    private PeerConnection? current;
    private Task? goodbye;
    private bool closed;

    private protected NetworkSession(NetworkOptions options, Action<Action> post, bool playsRed)
    {
        Options = options;
        this.post = post;
        PlaysRed = playsRed;
        PlayerName = PlayerNames.Clean(options.PlayerName);
        Refusals = new RefusalLog(options.Time, options.RefusalLogInterval, PostLog);
    }

    /// <summary>The other side joined, or (for a guest) the host's game began here.</summary>
    public event Action? Connected;

    /// <summary>The same two players met again after a drop; the record is the host's.</summary>
    public event Action? Reconnected;

    /// <summary>The connection dropped; the game is kept while the same players may meet again.</summary>
    public event Action<DropReason>? Disconnected;

    /// <summary>The session is over: the other side left or misbehaved, did not come back in time, or could not be reached.</summary>
    public event Action<DropReason>? Closed;

    /// <summary>The other side made this move on the record (the record raised its own event before).</summary>
    public event Action<Move>? PeerMoved;

    /// <summary>The other side offers to take back its last move, or a draw; answer with <see cref="AnswerOffer"/>.</summary>
    public event Action<OfferKind>? OfferReceived;

    /// <summary>An offer is over: whose it was and whether it was accepted (an offer overtaken by a move counts as refused).</summary>
    public event Action<OfferKind, bool, bool>? OfferSettled;

    /// <summary>The game ended, by the rules, by a side giving up or by an agreed draw.</summary>
    public event Action<NetworkOutcome>? GameEnded;

    /// <summary>The two records were found to differ (why, in words); the host's record settles it.</summary>
    public event Action<string>? RecordsDiffered;

    /// <summary>The two records differed; this side's record is now the host's.</summary>
    public event Action? Resynced;

    /// <summary>The other side reported an error (code, its words).</summary>
    public event Action<string, string>? PeerError;

    /// <summary>A line for the log: refused messages, differences, drops.</summary>
    public event Action<string>? Log;

    /// <summary>Whether this side plays red (the host) or black (the guest).</summary>
    public bool PlaysRed { get; }

    /// <summary>The record of the game, the same on both sides; none for a guest before the host's game reached it.</summary>
    public GameRecord? Record { get; private protected set; }

    public string PlayerName { get; }

    /// <summary>
    /// The game's clocks, in a game with a clock: the host's keep the game's time, and a side whose time
    /// runs out on them loses; the guest's follow the host's (each move and the host's clock messages set
    /// them) and run on between. Neither stops for a drop. The caller lets time pass on them.
    /// </summary>
    public RecordClock? Clock { get; private protected set; }

    /// <summary>The game's time control, 不限时 for a game without a clock.</summary>
    public TimeControl TimeControl => Clock?.Control ?? TimeControl.Unlimited;

    /// <summary>The other side's name as it gave it, cleaned (see <see cref="PlayerNames.Clean"/>).</summary>
    public string PeerName { get; private set; } = "";

    /// <summary>The id by which the same two players find each other again after a drop.</summary>
    public string SessionId { get; private protected set; } = "";

    public bool IsConnected => current is not null;

    public bool IsClosed => closed;

    public NetworkOutcome Outcome { get; private set; } = NetworkOutcome.None;

    /// <summary>This side's offer waiting for the other's answer.</summary>
    public PendingOffer? MyOffer { get; private set; }

    /// <summary>The other side's offer waiting for this side's answer.</summary>
    public PendingOffer? PeerOffer { get; private set; }

    /// <summary>Whether this side may move now: connected, the game going on, its turn.</summary>
    public bool IsMyTurn => current is not null && Record is not null && !Outcome.IsOver && Record.RedToMove == PlaysRed;

    private protected NetworkOptions Options { get; }

    /// <summary>The log of messages refused from the other side, shared by all the session's connections.</summary>
    private protected RefusalLog Refusals { get; }

    /// <summary>Leaves the game: tells the other side, closes the connection and ends the session.</summary>
    public void Leave()
    {
        if (closed)
        {
            return;
        }

        var connection = current;
        current = null;
        connection?.SendThenClose(new WireMessage { Type = MessageTypes.Bye }, DropReason.Closed);
        goodbye = connection?.Ended;
        CloseSession(DropReason.Closed);
    }

    /// <summary>
    /// Waits at most <paramref name="timeout"/> until the goodbye of <see cref="Leave"/> is written out,
    /// for a program that ends right after leaving; true when it is out or none was to be sent.
    /// </summary>
    public bool WaitUntilLeft(TimeSpan timeout) => goodbye is null || goodbye.Wait(timeout);

    /// <summary>Cuts the connection as a failing network would, without a goodbye (the reconnect rules then apply).</summary>
    internal void BreakConnection() => current?.Drop(DropReason.Lost);

    public void Dispose()
    {
        Leave();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs work on the caller's thread unless the session has been closed since.</summary>
    private protected void Post(Action work) => post(() =>
    {
        if (!closed)
        {
            work();
        }
    });

    /// <summary>A log line, passed through the caller's thread.</summary>
    private protected void PostLog(string line) => post(() => Log?.Invoke(line));

    private protected void WriteLog(string line) => Log?.Invoke(line);

    private protected PeerConnection? Current => current;

    private protected static string NewSessionId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Protocol.SessionIdLength / 2));

    private protected void Send(WireMessage message) => current?.Send(message);

    /// <summary>Makes <paramref name="connection"/> the one the game runs over and raises the event.</summary>
    private protected void Attach(PeerConnection connection, string peerName, bool resumed)
    {
        current = connection;
        PeerName = PlayerNames.Clean(peerName);
        if (resumed)
        {
            Reconnected?.Invoke();
        }
        else
        {
            Connected?.Invoke();
        }
    }

    /// <summary>Forgets a connection that dropped; true when it was the game's, false for a stale one.</summary>
    private protected bool Detach(PeerConnection connection, DropReason reason)
    {
        if (connection != current)
        {
            return false;
        }

        current = null;
        ClearOffers();
        WriteLog($"the connection to the other side dropped ({reason})");
        if (reason is DropReason.PeerLeft or DropReason.Misbehaved or DropReason.Refused)
        {
            CloseSession(reason);
        }
        else
        {
            Disconnected?.Invoke(reason);
        }

        return true;
    }

    /// <summary>Ends the session for good and raises <see cref="Closed"/> once.</summary>
    private protected void CloseSession(DropReason reason)
    {
        if (closed)
        {
            return;
        }

        closed = true;
        Clock?.Clock.Stop();
        var connection = current;
        current = null;
        connection?.Drop(DropReason.Closed);
        OnClosing();
        Refusals.Dispose();
        Closed?.Invoke(reason);
    }

    /// <summary>Stops what the side runs in the background (the listener, tries to reconnect).</summary>
    private protected abstract void OnClosing();

    /// <summary>The messages both sides take after the greeting; true when the type was one of them.</summary>
    private protected bool ReceiveCommon(PeerConnection connection, WireMessage message)
    {
        switch (message.Type)
        {
            case MessageTypes.Move:
                ReceiveMove(connection, message);
                return true;
            case MessageTypes.GiveUp:
                ReceiveGiveUp(connection);
                return true;
            case MessageTypes.Error:
                var code = WireFormat.Printable(message.Code, Protocol.MaxErrorCodeLength);
                var text = WireFormat.Printable(message.Text, Protocol.MaxErrorTextLength);
                WriteLog($"the other side reports an error: {code}: {text}");
                PeerError?.Invoke(code, text);
                return true;
        }

        if (OfferMessages.Read(message.Type!) is { } offer)
        {
            if (offer.IsOffer)
            {
                ReceiveOffer(connection, offer.Kind, message.Ply!.Value);
            }
            else
            {
                ReceiveAnswer(connection, offer.Kind, offer.Accepts, message.Ply!.Value);
            }

            return true;
        }

        return false;
    }

    /// <summary>Reports that the two records differ.</summary>
    private protected void ReportDifference(string why)
    {
        WriteLog($"the records of the two sides differ: {why}");
        RecordsDiffered?.Invoke(why);
    }

    /// <summary>What this side does when the records are out of step: the host sends its record, the guest asks for it.</summary>
    private protected abstract void OutOfStep(PeerConnection connection, string why);

    /// <summary>
    /// The host's record in a greeting or sync, read from the start under <paramref name="rules"/>; false
    /// when a move of it is not legal or its last key is not the one given.
    /// </summary>
    private protected static bool TryReadHostRecord(RuleSet rules, WireMessage message, out IReadOnlyList<Move> moves)
    {
        var scratch = new GameRecord(rules);
        moves = scratch.Moves;
        return scratch.TryPlay(message.Moves!) < 0
            && WireFormat.TryParseHash(message.Hash, out var key) && key == scratch.PositionKeys[^1];
    }

    /// <summary>
    /// Sets the record to <paramref name="moves"/> (the host's record, already checked to be legal from
    /// the start): takes back this side's moves down to where the two agree and makes the host's from there.
    /// </summary>
    private protected void AdoptHostRecord(IReadOnlyList<Move> moves, NetworkOutcome agreed)
    {
        var record = Record!;
        var common = 0;
        while (common < moves.Count && common < record.Moves.Count && record.Moves[common].SameSquares(moves[common]))
        {
            common++;
        }

        var changed = common != record.Moves.Count || common != moves.Count;
        while (record.Moves.Count > common)
        {
            record.Undo();
        }

        for (var i = common; i < moves.Count; i++)
        {
            record.Make(moves[i]);
        }

        ClearOffers();
        var wasOver = Outcome.IsOver;
        Outcome = agreed.IsOver ? agreed : record.IsOver ? NetworkOutcome.ByRules(record.Status) : NetworkOutcome.None;
        if (!record.IsOver && Outcome.RecordEnd is { } end)
        {
            record.Conclude(end);
        }

        if (changed)
        {
            Resynced?.Invoke();
        }

        if (Outcome.IsOver && !wasOver)
        {
            GameEnded?.Invoke(Outcome);
        }
    }

    /// <summary>The record's moves in ICCS with the key of its last position, as a sync or greeting carries them.</summary>
    private protected WireMessage RecordMessage(string type) => new()
    {
        Type = type,
        Moves = Record!.Moves.Select(Iccs.Format).ToArray(),
        Hash = WireFormat.FormatHash(Record.PositionKeys[^1]),
        Outcome = Outcome.WireName,
        TimeControl = Clock?.Control.Tag,
        Times = Clock?.Clock.Times.ToMilliseconds(),
    };

    private protected static WireMessage Error(string code, string text) => new() { Type = MessageTypes.Error, Code = code, Text = text };
}
