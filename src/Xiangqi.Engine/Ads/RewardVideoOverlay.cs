/*
 * Runs a simulated rewarded video on the frame clock and reports its outcome to one RewardVideoAd,
 * which queues the listener's events. Open builds the UI objects in the current scene, then Update
 * advances elapsed and refreshes them. The finished flag separates playing from ended and is set
 * by one of two paths. Skip sets it early and closes at once, without reporting completion, so no
 * reward is announced. Running to full length sets it in Update, reports completion, and leaves
 * the layer up until Close is clicked.
 */
using System.Numerics;
using Xiangqi.Engine.UI;

namespace Xiangqi.Engine.Ads;

/// <summary>
/// The "video" of the rewarded-video stand-in: a full-window layer with a moving picture, a countdown,
/// a skip button once skipping is allowed and a close button at the end.
/// </summary>
internal sealed class RewardVideoOverlay : Component
{
    private const int Layer = Layers.UI;
    private static readonly Color Gold = new(240, 200, 110);
    private static readonly Color Ink = new(250, 240, 225);

    private RewardVideoAd? ad;
    private AdsAccount account = new();
    private RewardVideoTexts texts = RewardVideoTexts.Plain;
    private UIText? countdown;
    private SceneObject? skipButton;
    private SceneObject? closeButton;
    private UIRect? progress;
    private SceneObject? picture;
    private float elapsed;
    /// <summary>
    /// Goes from false to true once and is not reset: it stops Update, blocks a later Skip and is
    /// what permits Close.
    /// </summary>
    private bool finished;

    public static RewardVideoOverlay Open(Host host, AdsAccount account, RewardVideoTexts texts, RewardVideoAd ad)
    {
        var scene = host.CurrentScene;
        var root = scene.Create("RewardVideoOverlay");
        root.Layer = Layer;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        root.AddComponent<UIRect>().Fill();
        var background = root.AddComponent<UIImage>();
        background.Color = new Color(8, 10, 16, 250);

        var overlay = root.AddComponent<RewardVideoOverlay>();
        overlay.ad = ad;
        overlay.account = account;
        overlay.texts = texts;
        // Build reads texts for its labels, so the fields must be assigned before this call.
        overlay.Build(scene, root);
        return overlay;
    }

    /// <summary>Takes the layer away without any event (the video was disposed).</summary>
    public void CloseSilently() => Host.Destroy(SceneObject);

    public void Skip()
    {
        // Repeats the time check that shows the button, so a call made too early, or after the
        // end, does nothing.
        if (finished || elapsed < account.SkippableAfterSeconds)
        {
            return;
        }

        // Must be set before Close, which returns without effect while the video is unfinished.
        finished = true;
        ad?.Skipped();
        Close();
    }

    public void Close()
    {
        if (!finished)
        {
            return;
        }

        // The ad drops its reference to this overlay here, so a later Dispose of the ad does not
        // destroy the layer again. After a skip, the close event is queued behind the skipped
        // event.
        ad?.Closed();
        Host.Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (finished)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        // Rounds up so that 0 appears only when the time is up: with a 15 s video, 14.2 s elapsed
        // leaves 0.8 and shows 1. Max keeps a long last frame from giving a negative count.
        var remaining = Math.Max(0, (int)MathF.Ceiling(account.VideoSeconds - elapsed));
        if (countdown is not null)
        {
            countdown.Text = texts.Countdown(remaining);
        }

        if (progress is not null)
        {
            // The right anchor is the played fraction: 6 s of 15 s gives 0.4 of the track.
            progress.AnchorMax = new Vector2(Math.Clamp(elapsed / account.VideoSeconds, 0, 1), 1);
        }

        if (picture is not null)
        {
            // Pulses the picture between 0.94 and 1.06 of its size, about once every 2.1 s.
            picture.Transform.LocalScale = new Vector3(1 + (0.06f * MathF.Sin(elapsed * 3f)), 1 + (0.06f * MathF.Sin(elapsed * 3f)), 1);
        }

        skipButton?.SetActive(elapsed >= account.SkippableAfterSeconds);
        if (elapsed >= account.VideoSeconds)
        {
            finished = true;
            // Undoes the activation a few lines above, since skip and close share one position.
            skipButton?.SetActive(false);
            closeButton?.SetActive(true);
            if (countdown is not null)
            {
                countdown.Text = texts.RewardEarned;
            }

            // Reached once per video, because finished makes later updates return early.
            ad?.VideoCompleted();
        }
    }

    private void Build(Scene scene, SceneObject root)
    {
        picture = Element(scene, root, "Picture", new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(420, 260));
        var image = picture.AddComponent<UIImage>();
        image.Color = new Color(60, 40, 90);
        image.CornerRadius = 24;
        image.Outline = Gold;
        // Parented to the picture, so the title pulses with it.
        Label(scene, picture, "Title", texts.Title, Vector2.Zero, new Vector2(420, 260), 56, Gold);

        countdown = Label(scene, root, "Countdown", "", new Vector2(1, 0), new Vector2(-110, 40), new Vector2(200, 44), 26, Ink);

        var bar = Element(scene, root, "ProgressTrack", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 10));
        bar.AddComponent<UIImage>().Color = new Color(255, 255, 255, 50);
        var fill = scene.Create("Progress", bar);
        fill.Layer = Layer;
        progress = fill.AddComponent<UIRect>();
        progress.Fill();
        // Overrides the anchor after Fill so that the bar starts with no width; Update widens it.
        progress.AnchorMax = new Vector2(0, 1);
        fill.AddComponent<UIImage>().Color = Gold;

        skipButton = Button(scene, root, "BtnSkipVideo", texts.Skip, new Vector2(1, 0), new Vector2(-110, 100), Skip);
        skipButton.SetActive(false);
        closeButton = Button(scene, root, "BtnCloseVideo", texts.Close, new Vector2(1, 0), new Vector2(-110, 100), Close);
        closeButton.SetActive(false);
    }

    private static SceneObject Element(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = scene.Create(name, parent);
        o.Layer = Layer;
        o.AddComponent<UIRect>().Place(anchor, position, size);
        return o;
    }

    private static UIText Label(Scene scene, SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color colour) =>
        Label(scene, parent, name, text, new Vector2(0.5f, 0.5f), position, size, fontSize, colour);

    private static UIText Label(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color colour)
    {
        var label = Element(scene, parent, name, anchor, position, size).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        return label;
    }

    private SceneObject Button(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Action onClick)
    {
        var o = Element(scene, parent, name, anchor, position, new Vector2(160, 52));
        var image = o.AddComponent<UIImage>();
        image.Color = new Color(255, 255, 255, 40);
        image.CornerRadius = 26;
        image.Outline = Ink;
        var button = o.AddComponent<UIButton>();
        button.OnClick.Bind(onClick);
        // Escape skips the video once that is allowed, and closes it at its end.
        button.ClickedByEscape = true;
        Label(scene, o, "Text", text, Vector2.Zero, new Vector2(160, 52), 26, Ink);
        return o;
    }
}
