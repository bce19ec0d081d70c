/*
 * Pins how network text is read and written. The address tests go through
 * GuestSession.TryParseAddress alone. The message test formats a WireMessage, compares the exact
 * JSON and parses that same line back, so a changed field name or order fails here.
 */
using Xiangqi.Core.Network;

namespace Xiangqi.Tests.Core.Network;

public sealed class WireFormatTests
{
    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20", Protocol.DefaultPort)]
    [InlineData(" 192.168.1.20:4000 ", "192.168.1.20", 4000)]
    [InlineData("game-pc.local:27720", "game-pc.local", 27720)]
    [InlineData("[fe80::1]:4000", "fe80::1", 4000)]
    [InlineData("[fe80::1]", "fe80::1", Protocol.DefaultPort)]
    [InlineData("fe80::1", "fe80::1", Protocol.DefaultPort)]
    public void A_typed_address_is_read_with_the_default_port_when_none_is_given(string text, string host, int port)
    {
        // An address with several colons and no brackets, such as fe80::1, is all host; a port
        // after it needs the bracketed form.
        Assert.True(GuestSession.TryParseAddress(text, out var readHost, out var readPort));
        Assert.Equal(host, readHost);
        Assert.Equal(port, readPort);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":4000")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:-1")]
    [InlineData("host:40x")]
    [InlineData("my host:4000")]
    [InlineData("[fe80::1]4000")]
    public void A_typed_address_without_a_host_or_with_a_bad_port_is_refused(string text) =>
        Assert.False(GuestSession.TryParseAddress(text, out _, out _));

    [Fact]
    public void A_message_goes_out_as_one_line_of_json_and_reads_back_the_same()
    {
        var message = new WireMessage { Type = MessageTypes.Move, Move = "h2e2", Ply = 0, Hash = "00ff00ff00ff00ff" };

        var line = WireFormat.Format(message);

        // Ply 0 has to appear in the text, so a serializer that skips default numbers would fail
        // here.
        Assert.Equal("{\"type\":\"move\",\"move\":\"h2e2\",\"ply\":0,\"hash\":\"00ff00ff00ff00ff\"}", line);
        Assert.True(WireFormat.TryParse(line, out var read, out _, out _));
        Assert.Equal(message, read);
    }

    /// <summary>
    /// The length counts UTF-16 units: each 😀 takes two, so a limit of 3 keeps one whole and drops
    /// the second instead of splitting it.
    /// </summary>
    [Theory]
    [InlineData("张三", 24, "张三")]
    [InlineData("a\u0000b\u001b[2Jc\r\n", 24, "ab[2Jc")]
    [InlineData("\u202Eevil", 24, "evil")]
    [InlineData("很长的名字很长的名字", 4, "很长的名")]
    [InlineData("😀😀😀", 3, "😀")]
    public void A_text_from_the_peer_loses_its_control_characters_and_is_cut_short(string text, int length, string kept) =>
        Assert.Equal(kept, WireFormat.Printable(text, length));
}
