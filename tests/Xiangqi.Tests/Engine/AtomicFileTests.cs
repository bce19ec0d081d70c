/*
 * Checks that AtomicFile replaces or creates files as a whole and cleans up after itself. Each
 * test works in a temporary folder of its own, then reads the file back and lists the folder, so
 * that a forgotten temporary file would show up as an extra name.
 */
using Xiangqi.Engine;

namespace Xiangqi.Tests.Engine;

/// <summary>Files written whole or not at all, replaced or made new, with nothing left beside them.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("xiangqi-atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Lists files and folders of the top level only, in ordinal order so that the result does not
    /// hang on the file system. What lies in a subfolder has to be listed separately.
    /// </summary>
    private string[] Names() => [.. Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Fact]
    public void A_file_is_written_in_a_folder_made_for_it_and_replaced_whole()
    {
        // The folder "games" does not exist yet; the first write has to make it, and the second
        // finds it there.
        var path = Path.Combine(folder, "games", "game.json");
        AtomicFile.WriteAllText(path, "第一局");
        AtomicFile.WriteAllText(path, "second");

        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal(["games"], Names());
        Assert.Equal(["game.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_new_file_is_never_made_over_another()
    {
        var path = Path.Combine(folder, "20261223-213501.pgn");

        Assert.True(AtomicFile.TryCreate(path, "one"));
        Assert.False(AtomicFile.TryCreate(path, "two"));
        Assert.Equal("one", File.ReadAllText(path));
        // The refused second attempt must leave no temporary file behind either.
        Assert.Equal(["20261223-213501.pgn"], Names());
    }

    [Fact]
    public void A_write_that_fails_leaves_what_stood_there_and_no_temporary_file()
    {
        // The target is a folder: the rename fails after the text was written beside it.
        var path = Path.Combine(folder, "game.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "kept");

        // ThrowsAny also accepts types derived from IOException, so the test does not depend on
        // which one the failed rename raises.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new"));
        Assert.Equal(["game.json"], Names());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
    }
}
