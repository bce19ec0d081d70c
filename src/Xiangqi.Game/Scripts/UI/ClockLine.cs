using System.Globalization;
using System.Numerics;
using Xiangqi.Core.Clocks;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Each side's time on the turn plate, under the side to move, while the game has a clock: 红 9:58 and
/// 黑 10:00, the running one in its side's ink and bold, the other greyed; under a minute with tenths
/// (45.3). Without a clock the plate shows the side to move alone, as it always has.
/// </summary>
public sealed class ClockLine : Component
{
    private static readonly Color Waiting = new(140, 120, 100);

    /// <summary>The plate's tip, and the two sides' times under it (scene data).</summary>
    public UIText? tip;

    public UIText? red;

    public UIText? black;

    private GameClocks? clocks;
    private bool? shown;
    private (Vector2 Min, Vector2 Max, float Size)? fullTip;

    /// <summary>A time as the plate shows it: 1:02:03, 9:58, or under a minute 45.3.</summary>
    public static string Text(TimeSpan left)
    {
        if (left < TimeSpan.Zero)
        {
            left = TimeSpan.Zero;
        }

        return left >= TimeSpan.FromHours(1) ? string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalHours}:{left.Minutes:00}:{left.Seconds:00}")
            : left >= TimeSpan.FromMinutes(1) ? string.Create(CultureInfo.InvariantCulture, $"{left.Minutes}:{left.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{left.Seconds}.{left.Milliseconds / 100}");
    }

    protected override void LateUpdate()
    {
        clocks ??= FindObjectOfType<GameClocks>();
        var clock = clocks?.Clock;
        Layout(clock is not null);
        if (clock is null)
        {
            return;
        }

        Show(red, "红 ", clock.Of(true).Shown, clock.Running == true, TurnIndicator.RedInk);
        Show(black, "黑 ", clock.Of(false).Shown, clock.Running == false, TurnIndicator.BlackInk);
    }

    private static void Show(UIText? label, string side, TimeSpan left, bool running, Color ink)
    {
        if (label is null)
        {
            return;
        }

        label.Text = side + Text(left);
        label.Color = running ? ink : Waiting;
        label.Bold = running;
    }

    /// <summary>With a clock the tip stands higher and smaller over the two times; without one it fills the plate.</summary>
    private void Layout(bool timed)
    {
        if (shown == timed || tip?.SceneObject.GetComponent<UIRect>() is not { } rect)
        {
            return;
        }

        shown = timed;
        fullTip ??= (rect.OffsetMin, rect.OffsetMax, tip.FontSize);
        var (min, max, size) = fullTip.Value;
        rect.OffsetMin = min;
        rect.OffsetMax = timed ? new Vector2(max.X, max.Y - 28) : max;
        tip.FontSize = timed ? size - 8 : size;
        red?.SceneObject.SetActive(timed);
        black?.SceneObject.SetActive(timed);
    }
}
