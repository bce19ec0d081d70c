using Xiangqi.Engine;
using Xiangqi.Engine.Ads;

namespace Xiangqi.Game.Scripts.MyAds;

/// <summary>The game's rewarded-video service: the engine's service with the game's account and its Chinese texts.</summary>
public static class GameAds
{
    /// <summary>What the video layer writes, in the game's words.</summary>
    public static readonly RewardVideoTexts Texts = new()
    {
        Title = "激励视频",
        Countdown = seconds => $"剩余 {seconds} 秒",
        RewardEarned = "奖励已获得",
        Skip = "跳过",
        Close = "关闭",
    };

    /// <summary>Makes the service of a host for <paramref name="account"/> (see <see cref="HostOptions.Ads"/>).</summary>
    public static Func<Host, RewardedVideoSdk> Service(AdsAccount account) => host => new RewardedVideoSdk(host, account, Texts);
}
