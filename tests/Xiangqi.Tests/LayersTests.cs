namespace Xiangqi.Tests;

/// <summary>
/// The core, the game and the game's classes are built in layers, one folder each, and a folder uses
/// only the folders below it; in every project each file declares the namespace of its folder (a file of global usings declares
/// none). The tests read the source files (see <see cref="FolderLayers"/> for what counts as a use).
/// </summary>
public sealed class LayersTests
{
    private const string Root = FolderLayers.Root;

    /// <summary>
    /// The core's layers from the bottom: the board representation and the clocks, the rule sets on the board, the game record
    /// and perft on the rules, the searches above them, the computer player over the searches, and
    /// notation, the openings' names by their moves, and the analysis of a game, files, protocols and the network on top.
    /// </summary>
    private static readonly string[][] CoreLayers =
    [
        ["Boards", "Clocks"],
        ["RuleSets"],
        [Root],
        ["Search"],
        ["Strong"],
        ["Computer"],
        ["Notation"],
        ["Openings"],
        ["Analysis", "Files", "Network", "Protocols"],
    ];

    /// <summary>
    /// The game's two folders: the game's classes (Scripts/) below the scene builders (Scenes/), which
    /// wire them together. Assets/ holds no code.
    /// </summary>
    private static readonly string[][] GameLayers =
    [
        ["Scripts"],
        ["Scenes"],
    ];

    /// <summary>
    /// The layers of the game's classes from the bottom: the files of saved games and records and the
    /// sound, the pieces' figures on the sound, the board's play at the root (the game manager, the board,
    /// the turn flow, the computer), the menus and screens above it, and the network game and the
    /// rewarded videos on the menus.
    /// </summary>
    private static readonly string[][] ScriptLayers =
    [
        ["Files", "Sound"],
        ["Characters"],
        [Root],
        ["UI"],
        ["MyAds", "Network"],
    ];

    /// <summary>
    /// The online server's layers from the bottom: its options at the root; accounts, ratings, the grains'
    /// storage and the figures; the grains; the clients' connections; the host that runs it all.
    /// </summary>
    private static readonly string[][] ServerLayers =
    [
        [Root],
        ["Accounts", "Ratings", "Storage", "Metrics"],
        ["Grains"],
        ["Connections"],
        ["Hosting"],
    ];

    /// <summary>The layers of a layered namespace, from the bottom: a folder may use the folders of lower layers only.</summary>
    public static string[][] Of(string name) => name switch
    {
        "Xiangqi.Core" => CoreLayers,
        "Xiangqi.Server" => ServerLayers,
        "Xiangqi.Game" => GameLayers,
        "Xiangqi.Game.Scripts" => ScriptLayers,
        _ => throw new ArgumentException($"{name} has no layers", nameof(name)),
    };

    [Theory]
    [InlineData("Xiangqi.Core")]
    [InlineData("Xiangqi.Game")]
    [InlineData("Xiangqi.Game.Scripts")]
    [InlineData("Xiangqi.Server")]
    public void Every_folder_has_a_layer(string project)
    {
        var unplaced = Folders(project).FoldersWithoutLayer().Where(f => f != "Assets").ToArray();
        Assert.True(unplaced.Length == 0, "folders without a layer: " + string.Join(", ", unplaced));
    }

    [Theory]
    [InlineData("Xiangqi.Core")]
    [InlineData("Xiangqi.Game")]
    [InlineData("Xiangqi.Game.Scripts")]
    [InlineData("Xiangqi.Server")]
    public void No_folder_reaches_a_folder_of_its_own_layer_or_above(string project)
    {
        var upward = Folders(project).UpwardUses();
        Assert.True(upward.Length == 0, string.Join('\n', upward));
    }

    [Theory]
    [InlineData("Xiangqi.Core")]
    [InlineData("Xiangqi.Game")]
    [InlineData("Xiangqi.Game.Scripts")]
    public void The_folders_form_no_cycle(string project)
    {
        var cycles = Folders(project).Cycles();
        Assert.True(cycles.Count == 0, "cycles: " + string.Join("; ", cycles.Select(c => string.Join(" ↔ ", c))));
    }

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

    private static FolderLayers Folders(string project) => new(project, FolderLayers.ProjectFolder(project), Of(project));
}
