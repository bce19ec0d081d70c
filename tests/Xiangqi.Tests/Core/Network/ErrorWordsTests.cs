/*
 * Sends a host lines that break the JSON reader in different ways and checks that each refusal
 * carries the malformed code and no trace of .NET exception text.
 */
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core.Network;

/// <summary>An error tells the peer the code and the protocol's words, nothing of the program that read the line.</summary>
[Collection(OnTheWire.Name)]
public sealed class ErrorWordsTests
{
    /// <summary>
    /// Broken syntax, wrong value types, deep nesting and JSON that is no object. The ply
    /// 99999999999 is valid JSON but exceeds the largest Int32, 2147483647.
    /// </summary>
    public static TheoryData<string> LinesTheReaderFails => new()
    {
        "{\"type\":\"move\",",
        "{\"type\":\"move\",\"move\":\"h9g7\",\"ply\":\"one\",\"hash\":\"0000000000000000\"}",
        "{\"type\":\"move\",\"ply\":99999999999}",
        "{\"type\":\"sync\",\"moves\":[[[[[[[[\"h2e2\"]]]]]]]],\"hash\":\"0000000000000000\"}",
        "{\"type\":[\"hello\"]}",
        "{\"type\":\"hello\",\"version\":true}",
        "[1,2,3]",
        "\"hello\"",
        "{'type':'hello'}",
    };

    [Theory]
    [MemberData(nameof(LinesTheReaderFails))]
    public void A_line_the_reader_fails_on_is_answered_with_the_protocols_words_only(string line)
    {
        using var game = new HostWithRawGuest(RuleSet.Classic);

        game.Guest.SendLine(line);
        var refusal = game.Queue.Await(game.Guest.NextAsync(), "the refusal");

        Assert.Equal(ErrorCodes.Malformed, refusal?.Code);
        // Fragments of type names and of the messages System.Text.Json puts into its exceptions.
        foreach (var word in new[] { "System.", "Path:", "LineNumber", "BytePosition", "Int32", "JSON value", "Xiangqi." })
        {
            Assert.DoesNotContain(word, refusal!.Text, StringComparison.Ordinal);
        }
    }
}
