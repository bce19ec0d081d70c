using Xiangqi.Engine.Ads;

namespace Xiangqi.Game.Scripts.MyAds;

/// <summary>Hands the result of a load to the ad component.</summary>
public sealed class RewardVideoLoadListener(RewardVideoAdComponent owner) : IRewardVideoLoadListener
{
    public void OnError(int code, string message) => owner.OnLoadError(code, message);

    public void OnRewardVideoAdLoad(RewardVideoAd ad) => owner.OnLoaded(ad);
}
