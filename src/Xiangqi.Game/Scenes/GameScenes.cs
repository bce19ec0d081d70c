using Xiangqi.Engine;

namespace Xiangqi.Game.Scenes;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the program opens on.</summary>
    public const string FirstScene = "sc02";

    public static SceneRegistry CreateRegistry() =>
        new SceneRegistry()
            .Add("sc02", GameScene.Build)
            .Add("winner", WinnerScene.Build);
}
