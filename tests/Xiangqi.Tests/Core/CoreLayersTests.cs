namespace Xiangqi.Tests.Core;

/// <summary>
/// The core is built in layers, one folder each, and a folder uses only the folders below it:
/// the board representation at the bottom, the rule sets on it, the game record and perft on the
/// rules, the searches above them, the computer player over the searches, and notation, files, protocols
/// and the network on top. The tests read the core's source files (see <see cref="FolderLayers"/> for
/// what counts as a use).
/// </summary>
public sealed class CoreLayersTests
{
    private const string Root = FolderLayers.Root;

    /// <summary>
    /// The layers from the bottom: a folder may use the folders of lower layers only, not those of its
    /// own layer nor of a higher one.
    /// </summary>
    private static readonly string[][] Layers =
    [
        ["Boards"],
        ["RuleSets"],
        [Root],
        ["Search"],
        ["Strong"],
        ["Computer"],
        ["Notation"],
        ["Files", "Network", "Protocols"],
    ];

    private static FolderLayers Core(string? folder = null) => new("Xiangqi.Core", folder ?? FolderLayers.ProjectFolder("Xiangqi.Core"), Layers);

    [Fact]
    public void Every_folder_of_the_core_has_a_layer()
    {
        var unplaced = Core().FoldersWithoutLayer();
        Assert.True(unplaced.Length == 0, "folders without a layer: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void No_folder_reaches_a_folder_of_its_own_layer_or_above()
    {
        var upward = Core().UpwardUses();
        Assert.True(upward.Length == 0, string.Join('\n', upward));
    }

    [Fact]
    public void The_folders_form_no_cycle()
    {
        var cycles = Core().Cycles();
        Assert.True(cycles.Count == 0, "cycles: " + string.Join("; ", cycles.Select(c => string.Join(" ↔ ", c))));
    }

    [Fact]
    public void A_use_is_found_in_a_using_a_full_name_and_a_root_type()
    {
        var folder = Directory.CreateTempSubdirectory("core-layers-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Boards"));
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Search"));
            File.WriteAllText(Path.Combine(folder.FullName, "Record.cs"), "namespace Xiangqi.Core;\n\npublic sealed class Record { }\n");
            File.WriteAllText(
                Path.Combine(folder.FullName, "Boards", "Cells.cs"),
                "using static Xiangqi.Core.Search.Tables;\n\nnamespace Xiangqi.Core.Boards;\n\n" +
                "// Record and Xiangqi.Core.Notation.Fen in a comment are no use.\n" +
                "public static class Cells\n{\n    public static object Make() => new Record();\n\n" +
                "    public static string Text => \"Files.Saved\" + Protocols.Uci.Name;\n}\n");
            File.WriteAllText(
                Path.Combine(folder.FullName, "Search", "Tables.cs"),
                "using Xiangqi.Core.Boards;\n\nnamespace Xiangqi.Core.Search;\n\npublic static class Tables { }\n");

            var layers = Core(folder.FullName);
            var uses = layers.FolderUses().Where(u => u.From == "Boards").Select(u => u.To).Order().ToArray();
            Assert.Equal(new[] { Root, "Protocols", "Search" }, uses);
            Assert.Equal(new[] { new[] { "Boards", "Search" } }, layers.Cycles());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
