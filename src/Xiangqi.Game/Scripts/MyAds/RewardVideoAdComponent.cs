using Xiangqi.Engine;
using Xiangqi.Engine.Ads;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scripts.MyAds;

/// <summary>Whether a video can be shown now: one is loaded, one is on its way, or none can be had for now.</summary>
public enum VideoAvailability
{
    Ready,
    Loading,
    Unavailable,
}

/// <summary>
/// The ad component: loads a rewarded video from the service, keeps it as the loaded ad, shows it
/// with a listener for this showing, and writes short status texts into its status label. The status
/// line is the service's business, not the player's: it shows only while a reward is waited for.
/// </summary>
public sealed class RewardVideoAdComponent : Component
{
    public const string LoadFirstMessage = "请先加载广告";

    /// <summary>The status when the service has no usable account: the game plays on without videos.</summary>
    public const string UnavailableMessage = "激励视频暂不可用";
    public const string RewardName = "银币";
    public const int RewardAmount = 777;

    /// <summary>What the status line says when a load fails; the service's own words go to the log only.</summary>
    public const string LoadFailedMessage = "视频加载失败，稍后自动重试";

    /// <summary>What a panel that would offer a video says when none can be had for now.</summary>
    public const string TryLaterMessage = "视频暂不可用，请稍后再试";

    /// <summary>Seconds of game time after a failed load before the next one is tried.</summary>
    public const float RetrySeconds = 5f;

    private int failuresInARow;

    private int mainThreadId;

    public UIText? statusLabel;

    /// <summary>Loads the next video as soon as a showing has closed.</summary>
    public bool AutoReload { get; set; } = true;

    /// <summary>The loaded video, or none.</summary>
    public RewardVideoAd? LoadedAd { get; private set; }

    public bool IsLoading { get; private set; }

    public int MainThreadId => mainThreadId;

    /// <summary>
    /// Ready with a loaded video; loading one that may come; unavailable without an account, or since a
    /// load failed until one succeeds (the retries go on meanwhile: a failing service fails again).
    /// </summary>
    public VideoAvailability Availability =>
        LoadedAd is not null ? VideoAvailability.Ready
        : Host.Ads.Account.AppId.Length == 0 || failuresInARow > 0 ? VideoAvailability.Unavailable
        : VideoAvailability.Loading;

    /// <summary>Whether the status line shows: while a reward button's reward is still to be granted.</summary>
    public static bool RewardWaitedFor => UIManager.adsTypeStr.Length > 0;

    /// <summary>Forgets any loaded video and asks the service for a new one.</summary>
    public void LoadRewardAd()
    {
        DisposeAd();
        var account = Host.Ads.Account;
        if (account.AppId.Length == 0)
        {
            SetStatus(UnavailableMessage);
            return;
        }

        IsLoading = true;
        SetStatus("广告加载中…");
        Host.Ads.LoadRewardVideoAd(
            new RewardVideoRequest(account.RewardSlotId, account.UserId, Portrait: true, RewardName, RewardAmount),
            new RewardVideoLoadListener(this));
    }

    /// <summary>Shows the loaded video; without one, says so and loads one for the next press.</summary>
    public void ShowRewardAd()
    {
        if (LoadedAd is null)
        {
            if (!IsLoading)
            {
                LoadRewardAd();
            }

            SetStatus(LoadFirstMessage);
            Log("错误：" + LoadFirstMessage);
            return;
        }

        LoadedAd.SetInteractionListener(new RewardAdInteractionListener(this));
        LoadedAd.Show();
    }

    public void DisposeAd()
    {
        LoadedAd?.Dispose();
        LoadedAd = null;
    }

    internal void OnLoaded(RewardVideoAd ad)
    {
        IsLoading = false;
        LoadedAd = ad;
        SetStatus("广告已就绪");
        if (failuresInARow > 0)
        {
            Log($"广告在失败 {failuresInARow} 次后加载成功");
            failuresInARow = 0;
        }
    }

    /// <summary>A failed load is tried again a few seconds later, and on the next press of a reward button.</summary>
    internal void OnLoadError(int code, string message)
    {
        IsLoading = false;
        SetStatus(LoadFailedMessage);
        // One line for a run of failures, not one every few seconds.
        if (failuresInARow++ == 0)
        {
            Log($"广告加载失败：{message}（{code}），每 {RetrySeconds} 秒重试");
        }

        CancelCall(nameof(RetryLoad));
        CallLater(nameof(RetryLoad), RetrySeconds);
    }

    private void RetryLoad()
    {
        if (LoadedAd is null && !IsLoading)
        {
            LoadRewardAd();
        }
    }

    /// <summary>After a showing closes its video is gone; the next one is loaded when asked for, or at once.</summary>
    internal void OnShowingClosed()
    {
        DisposeAd();
        if (AutoReload)
        {
            LoadRewardAd();
        }
    }

    internal bool IsOnMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal void SetStatus(string text)
    {
        if (statusLabel is not null)
        {
            statusLabel.Text = text;
        }
    }

    internal void WriteLog(string line) => Log(line);

    internal void WriteDebug(string line) => LogDebug(line);

    protected override void Awake() => mainThreadId = Environment.CurrentManagedThreadId;

    protected override void Start() =>
        Host.Ads.Initialise((ok, message) =>
        {
            Log(ok ? $"激励视频服务已初始化：{message}" : $"激励视频服务不可用：{message}");
            if (!ok)
            {
                SetStatus(UnavailableMessage);
            }
        });

    protected override void LateUpdate()
    {
        if (statusLabel is not null)
        {
            statusLabel.Enabled = RewardWaitedFor;
        }
    }

    protected override void OnDestroy() => DisposeAd();
}
