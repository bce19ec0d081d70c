/*
 * Runs the analyse verb on small game records written to a temporary folder, and checks its exit
 * code, its messages and the record it writes. xUnit creates a new instance for each test, so each
 * has a folder of its own, which Dispose deletes with its contents.
 */
using Xiangqi.Core.Analysis;
using Xiangqi.Core.Notation;

namespace Xiangqi.Tests.App;

/// <summary><c>xiangqi analyse</c>: the record written back with its analysis, and the records it refuses in words.</summary>
public sealed class AnalyseCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("xiangqi-analyse-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the full path, which the refusals below are expected to repeat word for word.
    /// </summary>
    private string Record(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Red's second move is the blunder: the cannon takes the pawn on e6 and the horse on g7 takes
    /// it back. It is the third half-move, hence Notes[2], and glyph 4 is the PGN code for the "??"
    /// counted in the summary.
    /// </summary>
    [Fact]
    public void The_record_comes_back_with_scores_the_better_move_the_marks_and_the_opening()
    {
        var path = Record("game.pgn", "[Game \"Chinese Chess\"]\n[Red \"甲\"]\n\n1. h2e2 h9g7 2. e2e6 g7e6 3. h0g2 *\n");
        var written = Path.Combine(folder, "out.pgn");

        var (code, output, errors) = VerbRun.Of("analyse", path, "--depth", "5", "-o", written);

        Assert.Equal(0, code);
        Assert.Empty(output);
        Assert.Equal(["中炮; red 1 ?!, 0 ?, 1 ??; black 0 ?!, 0 ?, 0 ??"], VerbRun.Lines(errors));
        var read = Pgn.Read(File.ReadAllText(written));
        Assert.Equal("甲", read.Header.Red);
        Assert.Contains(new KeyValuePair<string, string>(AnnotatedRecord.OpeningTag, "中炮"), read.Header.OtherTags);
        Assert.Equal(5, read.Notes.Count);
        Assert.All(read.Notes, note => Assert.NotNull(note.Score));
        Assert.Equal(4, read.Notes[2].Glyph);
        Assert.NotNull(read.Notes[2].Better);
        // This is the move played, e2e6, in Chinese notation; the better move must be another one.
        Assert.NotEqual("炮五进四", read.Notes[2].Better);
        Assert.True(read.Notes[2].Score!.Value.Centipawns < -200);
    }

    [Fact]
    public void A_classic_record_a_missing_file_and_a_malformed_record_are_refused_in_words()
    {
        var classic = Record("classic.pgn", "[Game \"Chinese Chess\"]\n[Rules \"classic\"]\n\n1. h2e2 *\n");
        var malformed = Record("bad.pgn", "[Game \"Chinese Chess\"]\n\n1. h2h8 *\n");
        var missing = Path.Combine(folder, "none.pgn");

        VerbRun.AssertRefused($"error: {classic}: the analysis plays the standard rules and the record is of the classic rules, where a move may leave its general attacked", ["analyse", classic, "--depth", "1"]);
        VerbRun.AssertRefused($"error: {missing}: no such file", ["analyse", missing]);
        VerbRun.AssertRefused($"error: {malformed}: line 3: move 1: 'h2h8' is not a legal move for red in this position", ["analyse", malformed]);
        // The classic record would be refused for its rules, so this message shows that the two
        // limits are checked first.
        VerbRun.AssertRefused("error: --movetime and --depth are two limits of the analysis; give one of them; " + "usage: xiangqi analyse FILE.pgn [--movetime MS | --depth D] [--threads N] [-o OUT.pgn]", ["analyse", classic, "--depth", "1", "--movetime", "5"]);
    }
}
