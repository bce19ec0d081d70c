/*
 * Checks when TextLayoutCache lays a text out again and when it returns the lines it has.
 * CountingCache gives it a layout function that records each key it is called with, so the tests
 * count layouts instead of measuring text. A layout is kept per label and reused while the key
 * stays equal.
 */
using System.Numerics;
using Xiangqi.Engine.Raylib;
using Xiangqi.Engine.UI;

namespace Xiangqi.Tests.EngineRaylib;

public sealed class TextLayoutCacheTests
{
    private static readonly TextLayoutKey Score = new("积分 0", false, 28f, new RectangleF(10, 10, 200, 40), TextAlignment.Centre);

    [Fact]
    public void An_unchanged_text_is_laid_out_once()
    {
        var (cache, calls) = CountingCache();
        var label = new UIText();

        var first = cache.Lines(label, Score);
        var again = cache.Lines(label, Score);

        Assert.Single(calls);
        Assert.Same(first, again);
    }

    /// <summary>
    /// Each key differs from Score in one field, so a field left out of the comparison fails its
    /// own case. Static fields are set in the order they are written: Score must stay above this
    /// one. A new entry needs its index in the test's data.
    /// </summary>
    private static readonly TextLayoutKey[] Changes =
    [
        Score with { Text = "积分 1" },
        Score with { Bold = true },
        Score with { FontSize = 42f },
        Score with { Area = new RectangleF(10, 10, 300, 60) },
        Score with { Alignment = TextAlignment.Left },
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_change_of_text_font_size_area_or_alignment_lays_it_out_anew(int change)
    {
        var changed = Changes[change];
        var (cache, calls) = CountingCache();
        var label = new UIText();
        cache.Lines(label, Score);

        var lines = cache.Lines(label, changed);

        // The recorded keys show both layouts in order.
        Assert.Equal([Score, changed], calls);
        Assert.Equal(changed.Text, lines[0].Text);
    }

    [Fact]
    public void Two_elements_with_the_same_text_keep_layouts_of_their_own()
    {
        var (cache, calls) = CountingCache();
        var left = new UIText();
        var right = new UIText();

        cache.Lines(left, Score);
        cache.Lines(right, Score with { Area = new RectangleF(500, 10, 200, 40) });
        // Asking for the left label again must add no third layout, though the right one was laid
        // out in between.
        var leftAgain = cache.Lines(left, Score);

        Assert.Equal(2, calls.Count);
        Assert.Equal(new Vector2(10, 10), leftAgain[0].Position);
    }

    /// <summary>A cache whose layout puts the whole text on one line at the area's corner, counting the layouts it makes.</summary>
    private static (TextLayoutCache Cache, List<TextLayoutKey> Calls) CountingCache()
    {
        var calls = new List<TextLayoutKey>();
        var cache = new TextLayoutCache(key =>
        {
            calls.Add(key);
            return [new TextLine(key.Text, new Vector2(key.Area.X, key.Area.Y))];
        });
        return (cache, calls);
    }
}
