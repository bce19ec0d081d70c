namespace Xiangqi.Tests;

/// <summary>In every project each file declares the namespace of its folder (a file of global usings declares none).</summary>
public sealed class NamespaceTests
{
    [Theory]
    [InlineData("Xiangqi.Core")]
    [InlineData("Xiangqi.Engine")]
    [InlineData("Xiangqi.Engine.Raylib")]
    [InlineData("Xiangqi.Game")]
    [InlineData("Xiangqi")]
    public void Each_file_declares_the_namespace_of_its_folder(string project)
    {
        var wrong = new FolderLayers(project, FolderLayers.ProjectFolder(project), []).WrongNamespaces()
            .Where(w => !w.Contains("namespace (none)", StringComparison.Ordinal))
            .ToArray();
        Assert.True(wrong.Length == 0, string.Join('\n', wrong));
    }
}
