/*
 * Sends names laced with control and format characters through a game connection and through UDP
 * discovery, and checks the name that comes out. The connection tests read it from the sessions'
 * PeerName and PlayerName. The discovery tests put a plain UdpClient in place of one party, so
 * that the real searcher or responder is the other.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core.Network;

/// <summary>Names from the other side, from a discovery answer and of the player, as they are kept and shown.</summary>
[Collection(OnTheWire.Name)]
public sealed class PlayerNameTests
{
    /// <summary>
    /// The last two rows fix the limit at 24 UTF-16 units: 26 characters are cut to 24, and an
    /// emoji of two units after 23 characters would make 25, so it is dropped whole instead of
    /// being split. An escape sequence loses its escape character but keeps the printable "[31m".
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        // the name as sent, the name kept
        { "\u2067棋手\u2069", "棋手" },
        { "\u202E对手\u202C", "对手" },
        { "黑\u200F方", "黑方" },
        { "\u200E\u200B\u2060\u00AD小明", "小明" },
        { "\uFEFF名字\u061C", "名字" },
        { "a\u0000b\u001B[31mc\u007F\u0085", "ab[31mc" },
        { "上\u2028下\u2029", "上下" },
        { "\uE000私\uDB80\uDC00用", "私用" },
        { "孤\uD800单", "孤单" },
        { "  两个\t\u3000 字 ", "两个 字" },
        { "\u2066\u2067\u2068\u2069", "" },
        { "甲乙丙丁戊己庚辛壬癸子丑寅卯辰巳午未申酉戌亥天地玄黄", "甲乙丙丁戊己庚辛壬癸子丑寅卯辰巳午未申酉戌亥天地" },
        { "一二三四五六七八九十一二三四五六七八九十一二三\U0001F600", "一二三四五六七八九十一二三四五六七八九十一二三" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_host_keeps_the_guests_name_without_control_or_format_characters(string sent, string kept)
    {
        using var game = new HostWithRawGuest(RuleSet.Classic, guestName: sent);

        Assert.Equal(kept, game.Host.PeerName);
    }

    [Fact]
    public void A_guest_keeps_the_hosts_name_and_sends_its_own_without_format_characters()
    {
        using var game = new LoopbackGame(options: new NetworkOptions { PlayerName = "\u2067黑方\u200F玩家\u2069" });

        Assert.Equal("黑方玩家", game.Guest.PlayerName);
        Assert.Equal("黑方玩家", game.Host.PeerName);
    }

    [Fact]
    public async Task A_spoofed_discovery_answer_shows_its_name_without_format_characters()
    {
        using var spoof = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)spoof.Client.LocalEndPoint!).Port;
        // The search is started but not awaited yet, because it can finish early only after the
        // test has received its query and answered it.
        var search = HostFinder.FindAsync(new DiscoveryOptions
        {
            QueryAddress = IPAddress.Loopback,
            ListenAddress = IPAddress.Loopback,
            Port = port,
            MaxHosts = 1,
            Timeout = TimeSpan.FromSeconds(15),
        });
        var query = await spoof.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(15));

        // The doubled backslashes leave JSON escapes in the datagram, so the format characters
        // appear only once the JSON is decoded; cleaning the raw text would miss them.
        var answer = "{\"type\":\"here\",\"version\":2,\"name\":\"\\u202e\\u2067主机\\u200f\",\"port\":27999,\"rules\":\"classic\"}";
        await spoof.SendAsync(Encoding.UTF8.GetBytes(answer), query.RemoteEndPoint);

        Assert.Equal("主机", Assert.Single(await search).Name);
    }

    [Fact]
    public async Task A_host_answers_searches_with_its_name_without_format_characters()
    {
        // Port 0 lets the system choose a free port, which is read back from responder.Port below.
        using var responder = new DiscoveryResponder(
            new DiscoveryOptions { QueryAddress = IPAddress.Loopback, ListenAddress = IPAddress.Loopback, Port = 0 }, "\u2067红方\u2069", 27999, RuleSet.Classic);
        using var asker = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        await asker.SendAsync(Encoding.UTF8.GetBytes("{\"type\":\"discover\",\"version\":2}"), new IPEndPoint(IPAddress.Loopback, responder.Port));
        var answer = await asker.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(15));

        Assert.Equal("红方", DiscoveryFormat.Decode(answer.Buffer)?.Name);
    }
}
