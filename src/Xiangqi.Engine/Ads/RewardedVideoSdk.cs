namespace Xiangqi.Engine.Ads;

/// <summary>The account of the rewarded-video service, read from a settings file.</summary>
public sealed record AdsAccount
{
    public string AppId { get; init; } = "";

    public string AppName { get; init; } = "";

    public string RewardSlotId { get; init; } = "";

    public string UserId { get; init; } = "";

    /// <summary>Seconds a load takes.</summary>
    public float LoadSeconds { get; init; } = 1.5f;

    /// <summary>When true every load fails (to try the game's error path).</summary>
    public bool FailLoads { get; init; }

    /// <summary>Length of the video in seconds.</summary>
    public float VideoSeconds { get; init; } = 15f;

    /// <summary>Seconds after which the video may be skipped.</summary>
    public float SkippableAfterSeconds { get; init; } = 5f;
}

/// <summary>What a load asks for.</summary>
public sealed record RewardVideoRequest(string SlotId, string UserId, bool Portrait, string RewardName, int RewardAmount);

/// <summary>Told how a load ended.</summary>
public interface IRewardVideoLoadListener
{
    void OnError(int code, string message);

    void OnRewardVideoAdLoad(RewardVideoAd ad);
}

/// <summary>Told what happens while a video shows.</summary>
public interface IRewardAdInteractionListener
{
    void OnAdShow();

    void OnAdVideoBarClick();

    void OnAdClose();

    void OnVideoComplete();

    void OnVideoError();

    void OnRewardVerify(bool verified, int amount, string name);

    void OnSkippedVideo();
}

/// <summary>
/// A stand-in for a rewarded-video service: loads take a moment and can fail by a setting; a shown
/// video covers the window with a countdown, a skip button and a close button, in the texts it is
/// given. Every event is delivered on the main thread through the host's queue.
/// </summary>
public sealed class RewardedVideoSdk
{
    private readonly Host host;

    public RewardedVideoSdk(Host host, AdsAccount account, RewardVideoTexts texts)
    {
        this.host = host;
        Account = account;
        Texts = texts;
    }

    public AdsAccount Account { get; }

    /// <summary>What the video layer writes.</summary>
    public RewardVideoTexts Texts { get; }

    public bool IsInitialised { get; private set; }

    /// <summary>Initialises the service; the callback is told whether it succeeded, on the main thread.</summary>
    public void Initialise(Action<bool, string> onComplete)
    {
        var ok = Account.AppId.Length > 0;
        IsInitialised = ok;
        host.MainThread.Post(() => onComplete(ok, ok ? $"rewarded video ready for {Account.AppName}" : "no application identifier in the ads settings"));
    }

    /// <summary>Starts loading a video; the listener hears the result after the load time of the account.</summary>
    public void LoadRewardVideoAd(RewardVideoRequest request, IRewardVideoLoadListener listener)
    {
        var loader = host.CurrentScene.Create("RewardVideoLoader");
        loader.AddComponent<RewardVideoLoader>().Begin(this, request, listener);
    }

    internal Host Host => host;

    internal void Deliver(Action action) => host.MainThread.Post(action);
}

/// <summary>A loaded video: shown once, then disposed.</summary>
public sealed class RewardVideoAd
{
    private readonly RewardedVideoSdk sdk;
    private IRewardAdInteractionListener? listener;
    private RewardVideoOverlay? overlay;

    internal RewardVideoAd(RewardedVideoSdk sdk, RewardVideoRequest request)
    {
        this.sdk = sdk;
        Request = request;
    }

    public RewardVideoRequest Request { get; }

    public bool IsShown { get; private set; }

    public bool IsDisposed { get; private set; }

    public void SetInteractionListener(IRewardAdInteractionListener interactionListener) => listener = interactionListener;

    /// <summary>Shows the video over the whole window; a video plays only once.</summary>
    public void Show()
    {
        if (IsShown || IsDisposed)
        {
            sdk.Deliver(() => listener?.OnVideoError());
            return;
        }

        IsShown = true;
        overlay = RewardVideoOverlay.Open(sdk.Host, sdk.Account, sdk.Texts, this);
        sdk.Deliver(() => listener?.OnAdShow());
    }

    public void Dispose()
    {
        IsDisposed = true;
        overlay?.CloseSilently();
        overlay = null;
    }

    internal void VideoCompleted()
    {
        sdk.Deliver(() =>
        {
            listener?.OnVideoComplete();
            listener?.OnRewardVerify(true, Request.RewardAmount, Request.RewardName);
        });
    }

    internal void Skipped() => sdk.Deliver(() => listener?.OnSkippedVideo());

    internal void Closed()
    {
        overlay = null;
        sdk.Deliver(() => listener?.OnAdClose());
    }
}

/// <summary>Waits the load time on the game clock, then reports the load.</summary>
internal sealed class RewardVideoLoader : Component
{
    public void Begin(RewardedVideoSdk sdk, RewardVideoRequest request, IRewardVideoLoadListener listener) =>
        StartRoutine(Load(sdk, request, listener));

    private IEnumerator<Wait?> Load(RewardedVideoSdk sdk, RewardVideoRequest request, IRewardVideoLoadListener listener)
    {
        yield return Wait.Seconds(sdk.Account.LoadSeconds);
        if (sdk.Account.FailLoads || request.SlotId.Length == 0)
        {
            var why = request.SlotId.Length == 0 ? "no ad slot in the ads settings" : "no video available right now";
            sdk.Deliver(() => listener.OnError(20001, why));
        }
        else
        {
            var ad = new RewardVideoAd(sdk, request);
            sdk.Deliver(() => listener.OnRewardVideoAdLoad(ad));
        }

        Host.Destroy(SceneObject);
    }
}
