using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>A plate with one line of text, shown for a few seconds to tell the player what just happened.</summary>
public sealed class NoticeLine : Component
{
    public const float ShowSeconds = 5f;

    /// <summary>The label on the plate (scene data).</summary>
    public UIText? label;

    public string Text => label?.Text ?? "";

    /// <summary>Shows <paramref name="text"/> for <see cref="ShowSeconds"/>; a notice shown meanwhile replaces it and starts the time again.</summary>
    public void Show(string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }

        SceneObject.SetActive(true);
        CancelCall(nameof(Hide));
        CallLater(nameof(Hide), ShowSeconds);
    }

    private void Hide() => SceneObject.SetActive(false);
}
