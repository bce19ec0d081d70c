/*
 * Sends faulty, untimely and forged lines over raw loopback sockets to a real HostSession or
 * GuestSession, then checks the error sent back, the record and the log. On the host's side
 * HostWithRawGuest supplies a peer that has already joined. On the guest's side GuestWithRawHost
 * stops after the hello, so the test picks the greeting itself, with Session and StartHash filling
 * in the fields that are meant to be right. What the sessions post runs only while the test pumps
 * the queue, so the tests wait for an answer, an event or a log line before they assert on it.
 */
using System.Text;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core.Network;

/// <summary>What a peer sends that is refused: an error back, a log line, the record unchanged, the game going on.</summary>
[Collection(OnTheWire.Name)]
public sealed class HostileMessageTests
{
    /// <summary>
    /// The switch in the test turns this marker into a move line with 1,048,576 x's in it, which
    /// keeps the row itself short.
    /// </summary>
    private const string OneMegabyteLine = "<1 MB>";
    /// <summary>
    /// The bytes 0xff and 0xfe never occur in UTF-8, and encoding a string could not produce them,
    /// so the test writes this line byte by byte.
    /// </summary>
    private const string NotUtf8 = "<not UTF-8>";

    /// <summary>
    /// A move's ply is the number of moves made before it: after the host's first move the guest's
    /// reply has ply 1, so 7 is out of step. The row with ply 0 leaves the host's move out, which
    /// makes it red's turn and the guest's move untimely.
    /// </summary>
    public static TheoryData<string, bool, string> Refused => new()
    {
        // line, whether the host has made its first move before, the error code expected
        { "{\"type\":\"move\",", true, ErrorCodes.Malformed },
        { "[1,2,3]", true, ErrorCodes.Malformed },
        { "null", true, ErrorCodes.Malformed },
        { "{\"move\":\"h9g7\",\"ply\":1}", true, ErrorCodes.Malformed },
        { "{\"type\":\"move\",\"move\":\"h9g7\",\"ply\":\"one\",\"hash\":\"0000000000000000\"}", true, ErrorCodes.Malformed },
        { "{\"type\":\"move\",\"move\":\"h9g7x\",\"ply\":1,\"hash\":\"0000000000000000\"}", true, ErrorCodes.Malformed },
        { "{\"type\":\"move\",\"move\":\"h9g7\",\"ply\":1}", true, ErrorCodes.Malformed },
        { "{\"type\":\"sync\",\"moves\":[[[[[[[[\"h2e2\"]]]]]]]],\"hash\":\"0000000000000000\"}", true, ErrorCodes.Malformed },
        { "{\"type\":\"$type\",\"$type\":\"System.IO.FileInfo\"}", true, ErrorCodes.UnknownType },
        { OneMegabyteLine, true, ErrorCodes.LineTooLong },
        { NotUtf8, true, ErrorCodes.Malformed },
        { "{\"type\":\"teleport\",\"move\":\"e9e0\"}", true, ErrorCodes.UnknownType },
        { "{\"type\":\"move\",\"move\":\"h9h5\",\"ply\":1,\"hash\":\"0000000000000000\"}", true, ErrorCodes.IllegalMove },
        { "{\"type\":\"move\",\"move\":\"a0a1\",\"ply\":1,\"hash\":\"0000000000000000\"}", true, ErrorCodes.IllegalMove },
        { "{\"type\":\"move\",\"move\":\"h9g7\",\"ply\":0,\"hash\":\"0000000000000000\"}", false, ErrorCodes.NotYourTurn },
        { "{\"type\":\"move\",\"move\":\"h9g7\",\"ply\":7,\"hash\":\"0000000000000000\"}", true, ErrorCodes.OutOfStep },
        { "{\"type\":\"hello\",\"version\":2}", true, ErrorCodes.Unexpected },
        { "{\"type\":\"sync\",\"moves\":[],\"hash\":\"0000000000000000\"}", true, ErrorCodes.Unexpected },
        { "{\"type\":\"undo-accept\",\"ply\":1}", true, ErrorCodes.NoOffer },
        { "{\"type\":\"undo-offer\",\"ply\":1}", true, ErrorCodes.BadOffer },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_hostile_line_is_refused_with_an_error_and_the_record_is_unchanged(string line, bool hostMovesFirst, string code)
    {
        using var game = new HostWithRawGuest(RuleSet.Standard);
        var (queue, host, seen, raw) = (game.Queue, game.Host, game.Seen, game.Guest);
        if (hostMovesFirst)
        {
            // HostPlays also reads the move on the guest's side, so the next message from the host
            // is the refusal.
            game.HostPlays(7, 7, 7, 4);
        }

        // Copied before the bad line goes out, so that a later change to the record cannot change
        // what it is compared with.
        var before = host.Record!.PositionKeys.ToArray();
        raw.SendBytes(line switch
        {
            OneMegabyteLine => Encoding.ASCII.GetBytes("{\"type\":\"move\",\"move\":\"" + new string('x', 1 << 20) + "\"}\n"),
            NotUtf8 => [(byte)'{', 0xff, 0xfe, (byte)'}', (byte)'\n'],
            _ => Encoding.UTF8.GetBytes(line + "\n"),
        });
        var answer = queue.Await(raw.NextAsync(), "the refusal");

        Assert.Equal(MessageTypes.Error, answer?.Type);
        Assert.Equal(code, answer!.Code);
        Assert.Equal(before, host.Record.PositionKeys);
        Assert.True(host.IsConnected);
        // The log line arrives through the queue and may come later than the answer on the socket.
        queue.RunUntil(() => seen.Lines.Any(l => l.Contains(code, StringComparison.Ordinal)), "the refusal to be logged");

        // The connection still serves a good move afterwards.
        if (hostMovesFirst)
        {
            // The first coordinate counts rows from black's side and the second counts files from
            // a, so h9 is (0, 7) and g7 is (2, 6).
            var move = Move.On(host.Record.Position(), 0, 7, 2, 6);
            // The hash is that of the position after the move, derived from the last key before
            // it. It matches the host's own only if the refused line left the record alone.
            raw.Send(new WireMessage { Type = MessageTypes.Move, Move = "h9g7", Ply = 1, Hash = WireFormat.FormatHash(PositionKey.After(before[^1], move)) });
            queue.RunUntil(() => host.Record.Moves.Count == 2, "the good move");
            // The filter empties the list for the out-of-step row, so only there may the host have
            // reported differing records.
            Assert.DoesNotContain("differed", seen.Events.Where(e => code != ErrorCodes.OutOfStep));
        }
    }

    [Theory]
    [InlineData("{\"type\":\"ping\"}", 200, ErrorCodes.Flood)]
    [InlineData("{\"type\":", 30, ErrorCodes.Malformed)]
    public void A_peer_that_keeps_sending_what_is_refused_is_dropped(string line, int times, string firstCode)
    {
        // With time standing still the rate cap never refills, so the flood does not depend on how
        // fast the test machine is.
        var options = LoopbackGame.Options() with { Time = new FrozenClock() };
        using var game = new HostWithRawGuest(RuleSet.Classic, options);
        var (queue, host, seen, raw) = (game.Queue, game.Host, game.Seen, game.Guest);

        raw.SendBytes(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(line + "\n", times))));
        var codes = new List<string>();
        // Ends on null, when the host has closed the connection, so each refusal sent before that
        // is collected.
        while (queue.Await(raw.NextAsync(), "the next refusal") is { } answer)
        {
            codes.Add(answer.Code!);
        }

        Assert.Equal(firstCode, codes[0]);
        // The closing TooManyFaults is counted too: a limit of 10 would mean ten errors, the tenth
        // being that one.
        Assert.Equal(options.MaxFaults, codes.Count);
        Assert.Equal(ErrorCodes.TooManyFaults, codes[^1]);
        queue.RunUntil(() => host.IsClosed, "the host to drop the peer");
        Assert.Equal("closed Misbehaved", seen.Events[^1]);
        Assert.Empty(host.Record!.Moves);
    }

    /// <summary>
    /// Each welcome has one thing wrong. In the third, the cannon on h2 would have to jump the one
    /// on h7 to reach an empty point, which is no legal move. The last row is an error in place of
    /// a welcome, and its JSON escape decodes to a real escape character. The second column only
    /// names the case in the timeout message.
    /// </summary>
    public static TheoryData<string, string> FaultyWelcomes => new()
    {
        { "{\"type\":\"welcome\",\"version\":1,\"rules\":\"classic\",\"session\":\"" + Session + "\",\"moves\":[],\"hash\":\"" + StartHash + "\"}", "version" },
        { "{\"type\":\"welcome\",\"version\":2,\"rules\":\"blitz\",\"session\":\"" + Session + "\",\"moves\":[],\"hash\":\"" + StartHash + "\"}", "rules" },
        { "{\"type\":\"welcome\",\"version\":2,\"rules\":\"classic\",\"session\":\"" + Session + "\",\"moves\":[\"h2h8\"],\"hash\":\"" + StartHash + "\"}", "illegal record" },
        { "{\"type\":\"welcome\",\"version\":2,\"rules\":\"classic\",\"session\":\"" + Session + "\",\"moves\":[],\"hash\":\"0000000000000001\"}", "wrong hash" },
        { "{\"type\":\"error\",\"code\":\"busy\",\"text\":\"\\u001b[31mfull\"}", "busy" },
    };

    [Theory]
    [MemberData(nameof(FaultyWelcomes))]
    public void A_guest_refuses_a_host_whose_greeting_does_not_stand(string welcome, string why)
    {
        using var game = new GuestWithRawHost();

        game.SendLine(welcome);
        game.Queue.RunUntil(() => game.Guest.IsClosed, $"the guest to refuse the host ({why})");

        Assert.Equal("closed Refused", game.Seen.Events[^1]);
        Assert.Null(game.Guest.Record);
        // The escape character from the busy error's text must not reach the log.
        Assert.DoesNotContain(game.Seen.Lines, l => l.Contains('\u001b', StringComparison.Ordinal));
    }

    /// <summary>
    /// The same illegal move as in the faulty welcome, but sent once the game is on: the guest
    /// answers with an error and stays connected instead of closing.
    /// </summary>
    [Fact]
    public void A_guest_refuses_an_illegal_move_from_the_host_and_keeps_its_record()
    {
        using var game = new GuestWithRawHost();
        game.SendLine("{\"type\":\"welcome\",\"version\":2,\"rules\":\"classic\",\"session\":\"" + Session + "\",\"moves\":[],\"hash\":\"" + StartHash + "\"}");
        game.Queue.RunUntil(() => game.Guest.IsConnected, "the guest to join");

        game.SendLine("{\"type\":\"move\",\"move\":\"h2h8\",\"ply\":0,\"hash\":\"0000000000000000\"}");
        var refusal = game.Next();

        Assert.Equal(ErrorCodes.IllegalMove, refusal?.Code);
        Assert.Empty(game.Guest.Record!.Moves);
        Assert.True(game.Guest.IsConnected);
    }

    /// <summary>
    /// The codes carry line breaks of several kinds (LF, CR LF, U+2028, U+0085) or terminal escape
    /// sequences. The side also fixes the moment: "guest greeting" is read in place of a welcome,
    /// "guest" after joining.
    /// </summary>
    public static TheoryData<string, string> ForgedLogLines => new()
    {
        // an error code that would forge a log line or rewrite the terminal, the side that reads it
        { "x\nrefused from the other side: forged", "host" },
        { "x\r\nforged", "guest greeting" },
        { "x\u2028forged", "guest" },
        { "\u001b[2J\u001b[Hforged", "host" },
        { "\u001b]0;forged\u0007", "guest greeting" },
        { "x\u0085forged", "guest" },
    };

    [Theory]
    [MemberData(nameof(ForgedLogLines))]
    public void An_error_code_from_the_peer_cannot_forge_a_log_line_on_either_side(string code, string side)
    {
        // JSON escapes control characters inside strings, so a code with a line break still
        // travels as one line and reaches the reader whole.
        var error = WireFormat.Format(new WireMessage { Type = MessageTypes.Error, Code = code, Text = "t" });
        if (side == "host")
        {
            using var game = new HostWithRawGuest(RuleSet.Classic);
            game.Guest.SendLine(error);
            game.Queue.RunUntil(() => game.Seen.Lines.Count > 0, "the error to be logged");
            AssertPlain(game.Seen.Lines);
        }
        else
        {
            using var game = new GuestWithRawHost();
            // Without this welcome the error is the host's first answer to the hello, which is the
            // greeting case.
            if (side == "guest")
            {
                game.SendLine("{\"type\":\"welcome\",\"version\":2,\"rules\":\"classic\",\"session\":\"" + Session + "\",\"moves\":[],\"hash\":\"" + StartHash + "\"}");
                game.Queue.RunUntil(() => game.Guest.IsConnected, "the guest to join");
            }

            game.SendLine(error);
            game.Queue.RunUntil(() => game.Seen.Lines.Count > 0, "the error to be logged");
            AssertPlain(game.Seen.Lines);
        }
    }

    private static void AssertPlain(IEnumerable<string> lines) => Assert.All(lines, line =>
    {
        // IsControl covers the escape character, CR, LF and U+0085, but U+2028 and U+2029 are
        // separators in Unicode and have to be named.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u2028' or '\u2029');
        Assert.False(line.StartsWith("forged", StringComparison.Ordinal), line);
    });

    private static string Session => new('a', Protocol.SessionIdLength);

    /// <summary>
    /// The key of the opening position with red to move, which is what a welcome with no moves must
    /// carry to be accepted.
    /// </summary>
    private static string StartHash => WireFormat.FormatHash(PositionKey.Of(Board.Start(), redToMove: true));
}
