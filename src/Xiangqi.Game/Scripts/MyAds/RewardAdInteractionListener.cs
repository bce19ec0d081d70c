using Xiangqi.Engine.Ads;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scripts.MyAds;

/// <summary>
/// The listener of one showing. Each of ad shown, ad closed, video skipped and video completed calls
/// the reward handler with the pending reward type, when it arrives on the main thread; the first
/// one grants the reward and clears the type, so a showing grants once. After the ad closes the
/// loaded video is forgotten: every showing needs a new load.
/// </summary>
public sealed class RewardAdInteractionListener(RewardVideoAdComponent owner) : IRewardAdInteractionListener
{
    public void OnAdShow() => Grant("广告开始播放");

    public void OnAdClose()
    {
        Grant("广告已关闭");
        owner.OnShowingClosed();
    }

    public void OnSkippedVideo() => Grant("视频已跳过");

    public void OnVideoComplete() => Grant("视频播放完成");

    public void OnAdVideoBarClick() => owner.SetStatus("广告被点击");

    public void OnVideoError()
    {
        owner.SetStatus("视频播放出错");
        owner.WriteLog("激励视频播放出错");
    }

    public void OnRewardVerify(bool verified, int amount, string name)
    {
        owner.SetStatus(verified ? "奖励已验证" : "奖励未通过验证");
        // The service's own check of the reward, which the game does not read: a debug line.
        owner.WriteDebug($"奖励验证：{verified} {amount} {name}");
    }

    private void Grant(string status)
    {
        if (!owner.IsOnMainThread)
        {
            return;
        }

        UIManager.Instance?.OnClickAdsType(UIManager.adsTypeStr);
        owner.SetStatus(status);
    }
}
