/*
 * Drives the engine in a process of its own for each test, with UciClient sending commands and
 * collecting the answers. Send does not wait, so a test synchronises by reading up to a known line
 * such as uciok, readyok or bestmove. Lines handed out by one read are not returned by the next,
 * so the order of reads matters. Moves are judged by replaying the same position in a GameRecord
 * and looking for the answer among its legal moves, because the move chosen may differ between
 * runs.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;

namespace Xiangqi.Tests.App;

/// <summary>The engine as a GUI meets it: the real executable, <c>xiangqi uci</c>, through its standard input and output.</summary>
public sealed class UciProcessTests
{
    [Fact]
    public void The_handshake_names_the_engine_and_its_options_and_ends_in_uciok()
    {
        using var engine = new UciClient();
        engine.Send("uci");
        var lines = engine.ReadUntil(l => l == "uciok");
        engine.Send("isready");
        engine.ReadUntil(l => l == "readyok");

        // The read began with the engine's first output, so these indexes also demand that nothing
        // is printed before the id lines.
        Assert.StartsWith("id name ", lines[0]);
        Assert.StartsWith("id author ", lines[1]);
        // These are prefixes, which leaves the ranges free. The space after "default 1 " matters:
        // without it a default of 16 would pass too.
        foreach (var option in new[] { "Level type spin", "Rules type combo default standard", "Threads type spin default 1 ", "Hash type spin", "UCI_Variant type combo default xiangqi" })
        {
            Assert.Contains(lines, l => l.StartsWith("option name " + option, StringComparison.Ordinal));
        }

        engine.Send("quit");
        Assert.True(engine.WaitForExit());
        Assert.Equal(0, engine.ExitCode);
    }

    [Theory]
    [InlineData("go depth 3")]
    [InlineData("go movetime 300")]
    [InlineData("go nodes 30000")]
    [InlineData("go wtime 3000 btime 2000 winc 20 binc 20")]
    [InlineData("go wtime 3000 btime 2000 movestogo 4")]
    public void Each_form_of_go_answers_a_legal_move_of_the_position_with_moves_after_info_lines(string go)
    {
        using var engine = new UciClient();
        engine.Send("uci");
        engine.ReadUntil(l => l == "uciok");
        // Three moves are played, so black is to move and btime and binc are the clock of the side
        // that thinks.
        engine.Send("position startpos moves h2e2 h9g7 h0g2", go);
        var lines = engine.ReadUntilStarting("bestmove");

        var record = new GameRecord();
        foreach (var text in new[] { "h2e2", "h9g7", "h0g2" })
        {
            Assert.True(Iccs.TryParse(text, out var m) && record.TryMake(m.FromX, m.FromY, m.ToX, m.ToY, out _));
        }

        // Everything after the word must be exactly one legal move; any further text on the line
        // would fail the lookup.
        var best = lines[^1]["bestmove ".Length..];
        Assert.Contains(best, record.LegalMoves().Select(m => m.ToString()));
        var infos = lines.Where(l => l.StartsWith("info depth ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(infos);
        Assert.All(infos, l => Assert.Matches(@"^info depth \d+ seldepth \d+ score (cp|mate) -?\d+ nodes \d+ nps \d+ time \d+ hashfull \d+ pv [a-i]\d[a-i]\d", l));
        // The third word of each line is its depth, and the depths must run 1, 2, 3 and so on
        // without a gap or a repeat.
        Assert.Equal(Enumerable.Range(1, infos.Count), infos.Select(l => int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void An_endless_search_answers_isready_while_thinking_and_stops_with_a_move()
    {
        using var engine = new UciClient();
        engine.Send("position startpos", "go infinite");
        // Waiting for depth 3 makes sure that the search is under way before isready is sent.
        engine.ReadUntilStarting("info depth 3");
        engine.Send("isready");
        var before = engine.ReadUntil(l => l == "readyok");
        engine.Send("stop");
        var after = engine.ReadUntilStarting("bestmove");

        Assert.DoesNotContain(before, l => l.StartsWith("bestmove", StringComparison.Ordinal));
        Assert.Contains(after[^1]["bestmove ".Length..], new GameRecord().LegalMoves().Select(m => m.ToString()));
        // A stop with no search running must do no harm: the engine still answers the isready
        // behind it.
        engine.Send("stop", "isready");
        engine.ReadUntil(l => l == "readyok");
    }

    [Fact]
    public void Malformed_input_is_named_and_the_engine_keeps_answering()
    {
        using var engine = new UciClient();
        // The closing isready marks the end of the answers to the whole batch. The bare position
        // and the idle stop have no message checked; the engine only has to survive them.
        engine.Send("hello there", "setoption name Colour value red", "setoption name Level value 99", "go depth", "position fen xyz", "position", "stop", "isready");
        var lines = engine.ReadUntil(l => l == "readyok");

        Assert.Contains("info string unknown command 'hello' ignored", lines);
        Assert.Contains("info string unknown option 'Colour' ignored", lines);
        Assert.Contains(lines, l => l.StartsWith("info string Level takes a whole number from 0 to 7", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("info string go depth needs a whole number", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("info string position refused", StringComparison.Ordinal));
        // No position command was accepted, so the search must start from the starting position.
        engine.Send("go depth 2");
        Assert.Contains(engine.ReadUntilStarting("bestmove")[^1]["bestmove ".Length..], new GameRecord().LegalMoves().Select(m => m.ToString()));
    }

    [Fact]
    public void An_illegal_move_leaves_the_position_as_it_was_before_the_command()
    {
        using var engine = new UciClient();
        // In the second command h9g7 is legal, but e2e3 would put the cannon on red's own soldier.
        // Had the legal part been kept, red would be to move and the answer would be a red move.
        engine.Send("position startpos moves h2e2", "position startpos moves h2e2 h9g7 e2e3", "go depth 2");
        var lines = engine.ReadUntilStarting("bestmove");

        Assert.Contains("info string illegal move 'e2e3' refused; the position stays as it was", lines);
        var afterFirst = new GameRecord();
        // The coordinates are row from the top, then file from the left: h2 is (7, 7) and e2 is
        // (7, 4).
        afterFirst.Make(new Move(7, 7, 7, 4, 0, 0));
        // Black to move, as after the first command: the second one changed nothing.
        Assert.Contains(lines[^1]["bestmove ".Length..], afterFirst.LegalMoves().Select(m => m.ToString()));
    }

    [Theory]
    [InlineData("go depth 3")]
    [InlineData("go infinite")]
    [InlineData("go")]
    [InlineData("go depth 100")]
    [InlineData("go nodes 9223372036854775807")]
    [InlineData("go mate 3")]
    public void At_the_end_of_the_input_the_engine_answers_the_search_and_ends(string go)
    {
        using var engine = new UciClient();
        engine.Send("position startpos", go);
        // Only the endless search is given time to report depth 2; for the other forms the input
        // closes right after the command is sent.
        if (go.EndsWith("infinite", StringComparison.Ordinal))
        {
            engine.ReadUntilStarting("info depth 2");
        }

        var (code, rest) = engine.CloseInput();

        Assert.Equal(0, code);
        // CloseInput has read the output to its end, so this is the very last line the engine
        // wrote: nothing may follow the answer.
        Assert.StartsWith("bestmove ", engine.Seen[^1]);
        Assert.Contains(engine.Seen[^1]["bestmove ".Length..], new GameRecord().LegalMoves().Select(m => m.ToString()));
        Assert.Empty(engine.Errors());
        Assert.NotNull(rest);
    }
}
