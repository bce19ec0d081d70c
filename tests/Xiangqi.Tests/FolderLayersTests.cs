/*
 * Writes a small project to a temporary folder, lets FolderLayers read it and checks which folders
 * Boards uses and which folders form a cycle.
 */
namespace Xiangqi.Tests;

/// <summary>What the layer tests count as one folder using another, on a small tree of files.</summary>
public sealed class FolderLayersTests
{
    [Fact]
    public void A_use_is_found_in_a_using_a_full_name_and_a_root_type()
    {
        var folder = Directory.CreateTempSubdirectory("core-layers-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Boards"));
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Search"));
            File.WriteAllText(Path.Combine(folder.FullName, "Record.cs"), "namespace Xiangqi.Core;\n\npublic sealed class Record { }\n");
            // Boards uses Search through the using, the root through Record and Protocols through
            // a qualified name. Notation in the comment and Files in the string must not count.
            File.WriteAllText(
                Path.Combine(folder.FullName, "Boards", "Cells.cs"),
                "using static Xiangqi.Core.Search.Tables;\n\nnamespace Xiangqi.Core.Boards;\n\n" +
                "// Record and Xiangqi.Core.Notation.Fen in a comment are no use.\n" +
                "public static class Cells\n{\n    public static object Make() => new Record();\n\n" +
                "    public static string Text => \"Files.Saved\" + Protocols.Uci.Name;\n}\n");
            File.WriteAllText(
                Path.Combine(folder.FullName, "Search", "Tables.cs"),
                "using Xiangqi.Core.Boards;\n\nnamespace Xiangqi.Core.Search;\n\npublic static class Tables { }\n");

            // Protocols has no folder in this tree, so it is recognised only because the layers
            // passed here list it.
            var layers = new FolderLayers("Xiangqi.Core", folder.FullName, LayersTests.Of("Xiangqi.Core"));
            var uses = layers.FolderUses().Where(u => u.From == "Boards").Select(u => u.To).Order().ToArray();
            Assert.Equal(new[] { FolderLayers.Root, "Protocols", "Search" }, uses);
            // Boards and Search name each other; the root and Protocols are used but use nothing,
            // so they stay out of the group.
            Assert.Equal(new[] { new[] { "Boards", "Search" } }, layers.Cycles());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
