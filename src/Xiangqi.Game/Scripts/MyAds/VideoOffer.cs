using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.MyAds;

/// <summary>
/// A panel's offer of a rewarded video, kept to what can work: its watch button can be pressed once a
/// video is loaded (greyed while one loads), and goes, with the message saying so, when none can be
/// had for now. It comes back when a later load succeeds.
/// </summary>
public sealed class VideoOffer : Component
{
    /// <summary>The ad component the videos come from (scene data).</summary>
    public RewardVideoAdComponent? ads;

    /// <summary>The button that shows a video (scene data).</summary>
    public SceneObject? watchButton;

    /// <summary>The panel's message, and what it says with a video to offer and without one (scene data).</summary>
    public UIText? message;

    public string offerText = "";

    public string unavailableText = "";

    /// <summary>Whether the panel offers a video at all just now; always when unset (scene data).</summary>
    public Func<bool>? offered;

    /// <summary>The panel's other button, which takes the watch button's place when that one goes (scene data).</summary>
    public UIRect? partner;

    public Vector2 partnerBeside;

    public Vector2 partnerAlone;

    /// <summary>Whether the watch button is shown: it is offered and a video is loaded or on its way.</summary>
    public bool IsOffering { get; private set; }

    protected override void LateUpdate()
    {
        var availability = ads?.Availability ?? VideoAvailability.Unavailable;
        IsOffering = (offered?.Invoke() ?? true) && availability != VideoAvailability.Unavailable;
        if (watchButton is not null)
        {
            watchButton.SetActive(IsOffering);
            if (watchButton.GetComponent<UIButton>() is { } button)
            {
                button.Interactable = availability == VideoAvailability.Ready;
            }
        }

        if (partner is not null)
        {
            partner.Place(partner.AnchorMin, IsOffering ? partnerBeside : partnerAlone, partner.Size);
        }

        if (message is not null && (offered?.Invoke() ?? true))
        {
            message.Text = availability == VideoAvailability.Unavailable ? unavailableText : offerText;
        }
    }
}
