/*
 * Follows one rewarded video from its countdown through the skippable stage to the reward,
 * comparing at each stage the whole list of texts on the layer, so a missing, extra or misplaced
 * one fails.
 */
using Xiangqi.Engine.UI;

namespace Xiangqi.Tests.Game;

/// <summary>The rewarded-video layer speaks the game's words, from its title to its close button.</summary>
public sealed class RewardVideoTextsTests
{
    [Fact]
    public void The_video_layer_shows_the_games_texts_from_the_countdown_to_the_reward()
    {
        using var f = new GameFixture();
        f.StartComputerGame(1);
        f.Wait(1.1f);
        f.Press("BtnWatchForPoint");
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(["激励视频", "剩余 15 秒"], ShownTexts(f));

        f.Wait(GameFixture.TestAds.SkippableAfterSeconds + 0.1f);
        Assert.Equal(["激励视频", "剩余 10 秒", "跳过"], ShownTexts(f));

        f.Wait(GameFixture.TestAds.VideoSeconds);
        Assert.Equal(["激励视频", "奖励已获得", "关闭"], ShownTexts(f));
    }

    /// <summary>
    /// Leaves out inactive objects and empty texts, so a button counts only once it is shown;
    /// Single fails unless exactly one layer exists.
    /// </summary>
    private static string[] ShownTexts(GameFixture f)
    {
        var layer = f.Host.CurrentScene.AllObjects().Single(o => o.Name == "RewardVideoOverlay");
        return [.. layer.SelfAndDescendants().Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components.OfType<UIText>()).Select(t => t.Text).Where(t => t.Length > 0)];
    }
}
