using Xiangqi.Core.Clocks;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// 选择时限: after the side of a game against the computer, or after 双人对战, the time control of the
/// game: 不限时 or one of the clocks a player knows (<see cref="TimeControl.Presets"/>). The last one chosen
/// is kept in the settings and marked; 返回 goes back to the panel the choice came from.
/// </summary>
public sealed class ClockChoice : Component
{
    private static readonly Color Marked = new(250, 236, 205, 235);
    private static readonly Color MarkedText = new(170, 30, 24);

    /// <summary>The panel of the choice (scene data).</summary>
    public SceneObject? panel;

    /// <summary>The button of each preset, in the order of <see cref="TimeControl.Presets"/> (scene data).</summary>
    public SceneObject[] buttons = [];

    private (Color Plate, Color Text)? plain;
    private SceneObject? from;
    private Action<TimeControl>? start;

    /// <summary>Whether the choice is on screen.</summary>
    public bool IsAsking => panel is { ActiveSelf: true };

    /// <summary>Shows the choice in place of <paramref name="asking"/>; the one chosen goes to <paramref name="then"/>.</summary>
    public void Ask(SceneObject? asking, Action<TimeControl> then)
    {
        from = asking;
        start = then;
        asking?.SetActive(false);
        MarkLastChosen();
        panel?.SetActive(true);
    }

    /// <summary>A preset's button: the game starts on it, and it is kept as the last choice.</summary>
    public void Choose(int preset)
    {
        if (start is not { } then || preset < 0 || preset >= TimeControl.Presets.Count)
        {
            return;
        }

        var control = TimeControl.Presets[preset];
        FindObjectOfType<GameClocks>()?.Remember(control);
        Close();
        then(control);
    }

    /// <summary>返回: the panel the choice came from.</summary>
    public void Back()
    {
        var asking = from;
        Close();
        asking?.SetActive(true);
    }

    private void Close()
    {
        panel?.SetActive(false);
        from = null;
        start = null;
    }

    private void MarkLastChosen()
    {
        var last = FindObjectOfType<GameClocks>()?.LastChosen ?? TimeControl.Unlimited;
        for (var i = 0; i < buttons.Length && i < TimeControl.Presets.Count; i++)
        {
            if (buttons[i].GetComponent<UIImage>() is not { } plate || buttons[i].Transform.Find("Text")?.SceneObject.GetComponent<UIText>() is not { } text)
            {
                continue;
            }

            plain ??= (plate.Color, text.Color);
            var chosen = TimeControl.Presets[i] == last;
            plate.Color = chosen ? Marked : plain.Value.Plate;
            text.Color = chosen ? MarkedText : plain.Value.Text;
        }
    }
}
