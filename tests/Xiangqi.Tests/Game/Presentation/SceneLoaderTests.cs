/*
 * Two tests drive a small host frame by frame through a loading scene that holds only a UISlider
 * and a SceneLoader aimed at a scene called "next". LoadingHost builds that host, and each test
 * then steps it by hand, so time passes only as the tests pass it. They check that the bar follows
 * the elapsed time up to 1, and that LoadOperation stays null until a step after the bar is full.
 */
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game.Presentation;

public sealed class SceneLoaderTests
{
    private const float Frame = 1f / 30f;

    [Fact]
    public void At_thirty_frames_a_second_the_bar_follows_the_time_and_the_load_begins_after_one_second()
    {
        var (host, loader, bar) = LoadingHost();
        host.Step(Frame);
        Assert.Equal(Frame, bar.Value, 4);
        Assert.Null(loader.LoadOperation);

        var frames = 1;
        while (loader.LoadOperation is null && frames < 40)
        {
            // The factor 0.999 leaves room for the rounding that piles up when many float frame
            // times are added.
            Assert.InRange(bar.Value, frames * Frame * 0.999f, 1f);
            host.Step(Frame);
            frames++;
        }

        // The bar is full after thirty frames; the load begins at the step after.
        Assert.InRange(frames, 31, 32);
        Assert.Equal(1f, bar.Value);

        while (host.CurrentScene.Name == "loading" && frames < 60)
        {
            Assert.Equal(1f, bar.Value);
            host.Step(Frame);
            frames++;
        }

        Assert.Equal("next", host.CurrentScene.Name);
        Assert.True(loader.LoadOperation!.IsDone);
    }

    [Fact]
    public void A_first_frame_longer_than_a_second_fills_the_bar_at_once_and_the_load_begins_at_the_next_step()
    {
        var (host, loader, bar) = LoadingHost();
        host.Step(1.5f);
        Assert.Equal(1f, bar.Value);
        Assert.Null(loader.LoadOperation);

        host.Step(Frame);
        Assert.Equal("next", loader.LoadOperation?.SceneName);
    }

    private static (Host Host, SceneLoader Loader, UISlider Bar) LoadingHost()
    {
        // The scene's builder fills both locals, so they may be read only after LoadScene has run
        // it.
        SceneLoader? loader = null;
        UISlider? bar = null;
        var scenes = new SceneRegistry()
            .Add("loading", scene =>
            {
                bar = scene.Create("Bar").AddComponent<UISlider>();
                loader = scene.Create("Loader").AddComponent<SceneLoader>();
                loader.sceneName = "next";
                loader.progressSlider = bar;
            })
            .Add("next", scene => scene.Create("Next"));
        var host = new Host(new HostOptions { Scenes = scenes });
        host.LoadScene("loading");
        return (host, loader!, bar!);
    }
}
