using Xiangqi.Engine;

namespace Xiangqi.Game.Scenes;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    /// <summary>The game scene.</summary>
    public const string Game = "sc02";

    /// <summary>The victory scene.</summary>
    public const string Winner = "winner";

    /// <summary>The scene the program opens on: its intro leads through "loading" to the game.</summary>
    public const string FirstScene = StartScene.Name;

    public static SceneRegistry CreateRegistry() =>
        new SceneRegistry()
            .Add(StartScene.Name, StartScene.Build)
            .Add(LoadingScene.Name, LoadingScene.Build)
            .Add(Game, GameScene.Build)
            .Add(Winner, WinnerScene.Build);
}
