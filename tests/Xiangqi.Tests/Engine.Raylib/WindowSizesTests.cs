/*
 * Checks how WindowSizes corrects a window's size, with plain numbers and no window opened. A size
 * is allowed from 800 by 600 or from 640 by 800 upwards.
 */
using Xiangqi.Engine.Raylib;

namespace Xiangqi.Tests.Engine.Raylib;

/// <summary>The window's least size, wide and tall, and the size it opens at on a small screen.</summary>
public sealed class WindowSizesTests
{
    /// <summary>
    /// Of the two least sizes, the one that needs less growth wins: 660 by 780 gains 20 in height
    /// instead of 140 in width.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1280, 800)]
    [InlineData(800, 600, 800, 600)]
    [InlineData(640, 800, 640, 800)]
    [InlineData(700, 900, 700, 900)]
    [InlineData(799, 600, 800, 600)]
    [InlineData(1024, 500, 1024, 600)]
    [InlineData(700, 650, 800, 650)]
    [InlineData(660, 780, 660, 800)]
    [InlineData(500, 1000, 640, 1000)]
    [InlineData(100, 100, 800, 600)]
    public void A_window_asked_smaller_than_its_least_size_grows_to_the_nearest_allowed_one(int width, int height, int allowedWidth, int allowedHeight)
    {
        Assert.Equal((allowedWidth, allowedHeight), WindowSizes.Nearest(width, height));
        Assert.True(WindowSizes.Allowed(allowedWidth, allowedHeight));
    }

    /// <summary>
    /// A screen of 640 by 480 still gives 800 by 600, larger than itself; one of 0 by 0 sets no
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 800)]
    [InlineData(800, 600, 800, 600)]
    [InlineData(640, 800, 640, 800)]
    [InlineData(1024, 640, 1024, 640)]
    [InlineData(640, 480, 800, 600)]
    [InlineData(0, 0, 1280, 800)]
    public void The_window_opens_at_its_usual_size_or_the_screens_but_never_below_its_least(int screenWidth, int screenHeight, int width, int height) =>
        Assert.Equal((width, height), WindowSizes.Opening(RaylibWindow.DefaultWidth, RaylibWindow.DefaultHeight, screenWidth, screenHeight));
}
