using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>
/// The 将军！ banner over the board: shown when a general is attacked after a move, under either rule
/// set, beside the check sound. Its clip grows it in, holds it and fades it out; the clip's last event
/// hides it again. A check while it is shown plays the clip from its start.
/// </summary>
public sealed class CheckBanner : Component
{
    public const string Text = "将军！";

    /// <summary>How long the banner stays on screen.</summary>
    public const float ShowSeconds = 1.6f;

    public bool IsShown => SceneObject.ActiveInHierarchy;

    public void Show()
    {
        if (SceneObject.ActiveSelf)
        {
            GetComponent<ClipPlayer>()?.Play();
            return;
        }

        // The clip starts by itself as the banner becomes active.
        SceneObject.SetActive(true);
    }

    /// <summary>Fired by the banner's clip at its end.</summary>
    public void Hide() => SceneObject.SetActive(false);
}
