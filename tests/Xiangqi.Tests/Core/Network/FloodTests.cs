/*
 * Sends a host many bad lines and checks three limits: the faults one connection may make, the
 * faults one address may make across connections, and the number of log lines they cause. Raw
 * peers send the lines in bulk and read the answers, while the test runs the host's queue.
 * SendAndReadErrors waits for one refusal per line sent, and Refusals adds up how many refusals
 * the log accounts for, whether written singly or as a count.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core.Network;

/// <summary>
/// A peer that floods the host: what it sends is refused, counted against it and its address, and logged
/// in a few lines however long it goes on.
/// </summary>
[Collection(OnTheWire.Name)]
public sealed partial class FloodTests
{
    /// <summary>
    /// JSON cut off after the key, so it fails in the reader before any message type is known.
    /// </summary>
    private const string Malformed = "{\"type\":";

    public static TheoryData<string, string> HostileRequests => new()
    {
        // a line sent thirty times at once, what it is
        { Malformed, "not a message" },
        { "{\"type\":\"sync-request\"}", "the record asked for again and again" },
        { "{\"type\":\"undo-accept\",\"ply\":0}", "an undo accepted that was never offered" },
        { "{\"type\":\"error\",\"code\":\"x\",\"text\":\"y\"}", "errors for nothing" },
        { "{\"type\":\"give-up\"}", "giving up a game already given up" },
    };

    [Theory]
    [MemberData(nameof(HostileRequests))]
    public void A_flood_of_one_kind_of_line_is_dropped_at_the_fault_cap_and_nothing_is_logged_past_it(string line, string what)
    {
        var options = LoopbackGame.Options() with { Time = new FrozenClock() };
        using var game = new HostWithRawGuest(RuleSet.Classic, options);

        // All thirty lines go out in one write, so the peer does not wait for answers or stop when
        // the first refusals come.
        game.Guest.SendBytes(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(line + "\n", 30))));
        var errors = new List<string>();
        // Reads until the host closes the connection, which gives null. Answers that are no
        // errors, such as those a request may rightly get, are passed over.
        while (game.Queue.Await(game.Guest.NextAsync(), $"the host's answer to {what}") is { } answer)
        {
            if (answer.Type == MessageTypes.Error)
            {
                errors.Add(answer.Code!);
            }
        }

        game.Queue.RunUntil(() => game.Host.IsClosed, $"the host to drop the peer sending {what}");
        // Runs what is still queued, so that the log is complete before it is counted.
        game.Queue.Drain();
        Assert.Equal("closed Misbehaved", game.Seen.Events[^1]);
        Assert.Equal(ErrorCodes.TooManyFaults, errors[^1]);
        // Every refusal answered (the last one with too-many-faults) is logged, in its own line or a count: no more.
        Assert.Equal(errors.Count, Refusals(game.Seen.Lines));
    }

    [Fact]
    public void Refusals_are_logged_once_per_kind_in_a_while_and_then_counted()
    {
        var clock = new ManualClock();
        // The long silence timeout keeps the guest connected when the clock is moved past the log
        // interval.
        var options = LoopbackGame.Options() with { Time = clock, SilenceTimeout = TimeSpan.FromHours(1) };
        using var game = new HostWithRawGuest(RuleSet.Classic, options);
        // The log's own list, not a snapshot: the later checks see it grow.
        var lines = game.Seen.Lines;

        // Ten malformed lines and five of an unknown type: the first of each kind is written at
        // once, the other nine and four are held back.
        SendAndReadErrors(game, Enumerable.Repeat(Malformed, 10).Concat(Enumerable.Repeat("{\"type\":\"teleport\"}", 5)));
        game.Queue.RunUntil(() => Refusals(lines, ErrorCodes.UnknownType) == 1, "the unknown type to be logged");
        Assert.Single(lines, l => l.StartsWith($"refused from the other side: {ErrorCodes.Malformed}:", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith($"refused from the other side: {ErrorCodes.UnknownType}:", StringComparison.Ordinal));

        // The end of the interval brings one counting line per kind: 1 + 9 and 1 + 4 refusals make
        // 15, told in four lines.
        clock.Advance(options.RefusalLogInterval);
        game.Queue.RunUntil(() => Refusals(lines) == 15, "the counts of the while to be logged");
        Assert.Equal(10, Refusals(lines, ErrorCodes.Malformed));
        Assert.Equal(4, lines.Count);

        // A new while: the next refusal is written again at once.
        SendAndReadErrors(game, [Malformed]);
        game.Queue.RunUntil(() => lines.Count == 5, "the next while's first refusal");
        Assert.StartsWith($"refused from the other side: {ErrorCodes.Malformed}:", lines[^1], StringComparison.Ordinal);
        Assert.True(game.Host.IsConnected);
    }

    [Fact]
    public void An_address_over_its_budget_across_connections_is_turned_away_and_another_address_still_joins()
    {
        // Each connection sends a few refused lines and goes, as a flood does; none comes near its own cap.
        var options = LoopbackGame.Options() with { Time = new FrozenClock() };
        var queue = new MainQueue();
        using var host = new HostSession(RuleSet.Classic, options, queue.Post);
        var seen = new SessionLog(host);
        Assert.True(host.TryStart(out _));

        // Opens connections one after another, each with five faults, until one is answered with
        // try-later. The bound of three times the budget ends the loop if that never happens.
        var connections = 0;
        WireMessage? answer;
        do
        {
            using var peer = new RawPeer(host.Port);
            connections++;
            peer.SendBytes(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(Malformed + "\n", 5))));
            answer = queue.Await(peer.NextAsync(), "the host's answer");
            // The first answer is already read, so four remain. Reading them before the peer is
            // disposed makes sure all five faults were handled.
            for (var i = 1; i < 5 && answer?.Code == ErrorCodes.Malformed; i++)
            {
                Assert.Equal(ErrorCodes.Malformed, queue.Await(peer.NextAsync(), "the next refusal")?.Code);
            }
        }
        while (answer?.Code != ErrorCodes.TryLater && connections < 3 * options.MaxFaultsPerAddress / 5);

        Assert.Equal(ErrorCodes.TryLater, answer?.Code);
        // The first connection must be let in, and the budget must hold: with a budget of 40, say,
        // eight connections would use it up and the ninth would be the last one needed.
        Assert.InRange(connections, 2, (options.MaxFaultsPerAddress / 5) + 1);
        using (var again = new RawPeer(host.Port))
        {
            // A proper greeting is turned away too: the address is judged before what it says.
            again.Send(new WireMessage { Type = MessageTypes.Hello, Version = Protocol.Version });
            Assert.Equal(ErrorCodes.TryLater, queue.Await(again.NextAsync(), "the next connection to be turned away")?.Code);
            Assert.Null(queue.Await(again.NextAsync(), "the turned-away connection to close"));
        }

        // The same machine under another loopback address, which has a budget of its own.
        using var guest = new RawPeer(host.Port, IPAddress.Parse("127.0.0.2"));
        guest.Join(queue);
        queue.RunUntil(() => host.IsConnected, "the guest of another address to be seated");
        // At least two connections were turned away, the loop's last and the one after it, yet the
        // log has a single line for them.
        Assert.Single(seen.Lines, l => l.Contains("turned away", StringComparison.Ordinal));
        Assert.InRange(Refusals(seen.Lines), 1, options.MaxFaultsPerAddress);
    }

    /// <summary>How many refusals (of <paramref name="code"/>, or of any) the log lines tell of: one for a line of its own, the number in a line that counts.</summary>
    internal static int Refusals(IEnumerable<string> lines, string? code = null) => lines.Sum(line =>
        RefusalLine().Match(line) is { Success: true } m && (code is null || m.Groups["code"].Value == code)
            ? m.Groups["count"].Success ? int.Parse(m.Groups["count"].Value, System.Globalization.CultureInfo.InvariantCulture) : 1
            : 0);

    /// <summary>
    /// Sends the lines in one write and awaits an error for each, so on return the host has
    /// answered them all. It suits only lines that are each refused and too few to reach the fault
    /// cap.
    /// </summary>
    private static void SendAndReadErrors(HostWithRawGuest game, IEnumerable<string> lines)
    {
        var sent = lines.ToArray();
        game.Guest.SendBytes(Encoding.UTF8.GetBytes(string.Concat(sent.Select(l => l + "\n"))));
        foreach (var _ in sent)
        {
            Assert.Equal(MessageTypes.Error, game.Queue.Await(game.Guest.NextAsync(), "a refusal")?.Type);
        }
    }

    /// <summary>
    /// Matches both forms of the log line. "refused from the other side 9 more times in 30 s: " and
    /// a code gives a count of 9; without the middle part the count group fails and Refusals takes
    /// the line as one.
    /// </summary>
    [GeneratedRegex(@"^refused from the other side(?: (?<count>\d+) more times? in [0-9]+ s)?: (?<code>[a-z0-9-]+)")]
    private static partial Regex RefusalLine();
}
