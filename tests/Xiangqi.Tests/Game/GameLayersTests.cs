namespace Xiangqi.Tests.Game;

/// <summary>
/// The game is built in layers, one folder each, and a folder uses only the folders below it: the files
/// of saved games and records and the sound at the bottom, the pieces' figures on the sound, the board's
/// play at the root (the game manager, the board, the turn flow, the computer), the menus and screens
/// above it, the network game and the rewarded videos on the menus, and the scene builders on top. The
/// tests read the game's source files (see <see cref="FolderLayers"/> for what counts as a use).
/// </summary>
public sealed class GameLayersTests
{
    private const string Root = FolderLayers.Root;

    /// <summary>The layers from the bottom.</summary>
    private static readonly string[][] Layers =
    [
        ["Files", "Sound"],
        ["Characters"],
        [Root],
        ["UI"],
        ["MyAds", "Network"],
        ["Scenes"],
    ];

    private static FolderLayers GameFolders() => new("Xiangqi.Game", FolderLayers.ProjectFolder("Xiangqi.Game"), Layers);

    [Fact]
    public void Every_folder_of_the_game_has_a_layer()
    {
        var unplaced = GameFolders().FoldersWithoutLayer().Where(f => f != "Assets").ToArray();
        Assert.True(unplaced.Length == 0, "folders without a layer: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void No_folder_reaches_a_folder_of_its_own_layer_or_above()
    {
        var upward = GameFolders().UpwardUses();
        Assert.True(upward.Length == 0, string.Join('\n', upward));
    }

    [Fact]
    public void The_folders_form_no_cycle()
    {
        var cycles = GameFolders().Cycles();
        Assert.True(cycles.Count == 0, "cycles: " + string.Join("; ", cycles.Select(c => string.Join(" ↔ ", c))));
    }
}
