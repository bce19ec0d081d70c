using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>
/// The 将军！ banner over the board: shown when a general is attacked after a move, under either rule
/// set, beside the check sound. Its clip grows it in, holds it and fades it out; the clip's last event
/// hides it again. A check while it is shown plays the clip from its start. It stands centred over the
/// part of the window the board is framed in, near its top.
/// </summary>
public sealed class CheckBanner : Component
{
    /// <summary>From the top of the board's part of the window to the banner's centre, in canvas units.</summary>
    public const float Drop = 70f;

    /// <summary>Where the board is framed (scene data); without it the banner keeps its place.</summary>
    public ScreenLayout? layout;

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

    protected override void LateUpdate()
    {
        if (layout is not { FreeArea: { Width: > 0 } free } || GetComponent<UIRect>() is not { } rect)
        {
            return;
        }

        // The banner's canvas is scaled with the others by the layout.
        var scale = layout.Scale;
        rect.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(free.Centre.X / scale, (free.Y / scale) + Drop), rect.Size);
    }

    /// <summary>Fired by the banner's clip at its end.</summary>
    public void Hide() => SceneObject.SetActive(false);
}
