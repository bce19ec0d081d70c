using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.MyAds;

/// <summary>The buttons' way to the ad component on the same object: load, show, show two seconds later.</summary>
public sealed class MyExampleAds : Component
{
    private RewardVideoAdComponent? example;

    public RewardVideoAdComponent? AdComponent => example ??= GetComponent<RewardVideoAdComponent>();

    public void LoadMyAds() => AdComponent?.LoadRewardAd();

    public void ShowMyAds() => AdComponent?.ShowRewardAd();

    public void ShowMyAdsTimers() => CallLater(nameof(DelTimerShowRewardAd), 2.0f);

    protected override void Start()
    {
        example = GetComponent<RewardVideoAdComponent>();
        // A video is ready before the player first asks for one.
        LoadMyAds();
    }

    private void DelTimerShowRewardAd() => ShowMyAds();
}
