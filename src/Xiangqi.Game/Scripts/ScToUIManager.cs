using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>A button that goes back to the game scene.</summary>
public sealed class ScToUIManager : Component
{
    public void OnClickToSc() => Host.LoadScene("sc02");
}
