using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>
/// The ad component: loads a rewarded video from the service, keeps it as the loaded ad, shows it
/// with a listener for this showing, and writes short status texts into its status label.
/// </summary>
public sealed class RewardVideoAdComponent : Component
{
    public const string LoadFirstMessage = "请先加载广告";

    /// <summary>The status when the service has no usable account: the game plays on without videos.</summary>
    public const string UnavailableMessage = "激励视频暂不可用";
    public const string RewardName = "银币";
    public const int RewardAmount = 777;

    private int mainThreadId;

    public UIText? statusLabel;

    /// <summary>Loads the next video as soon as a showing has closed.</summary>
    public bool AutoReload { get; set; } = true;

    /// <summary>The loaded video, or none.</summary>
    public RewardVideoAd? LoadedAd { get; private set; }

    public bool IsLoading { get; private set; }

    public int MainThreadId => mainThreadId;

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

    /// <summary>Shows the loaded video; without one, says so.</summary>
    public void ShowRewardAd()
    {
        if (LoadedAd is null)
        {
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
    }

    internal void OnLoadError(int code, string message)
    {
        IsLoading = false;
        SetStatus($"广告加载失败：{message}（{code}）");
        Log($"广告加载失败：{message}（{code}）");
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

    protected override void OnDestroy() => DisposeAd();
}
