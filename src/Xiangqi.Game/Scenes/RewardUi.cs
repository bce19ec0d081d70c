using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.MyAds;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The points and rewarded videos in the scene: the score plate, the ad object with its status line,
/// the reward hint under "Canvas1", and the reward panel whose buttons appear a moment after it: 再看一个
/// for one more point after a point, and 关闭.
/// </summary>
public static class RewardUi
{
    /// <returns>The score plate, which stands in the top right corner.</returns>
    public static SceneObject Build(Scene scene, SceneObject canvas1, UIManager ui)
    {
        var points = scene.Create("MyGameUI");
        var myGameUi = points.AddComponent<MyGameUI>();
        var plate = UiFactory.Panel(scene, canvas1, "ScorePlate", new Vector2(1, 0), new Vector2(-230, 70), new Vector2(190, 64));
        plate.GetComponent<UIImage>()!.RaycastTarget = false;
        UiFactory.Label(scene, plate, "Caption", "积分", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(80, 50), 26, UiFactory.TitleColour);
        myGameUi.ScoreLabel = UiFactory.Label(scene, plate, "Score", "0", new Vector2(1, 0.5f), new Vector2(-58, 0), new Vector2(100, 50), 32, UiFactory.TextColour, bold: true);
        // Under the score plate, on a canvas of its own over the panels: the first point spent starts a
        // game, whose move list takes that place in the right column.
        var noticeCanvas = UiFactory.ScreenCanvas(scene, "NoticeCanvas", 8);
        var notice = UiFactory.Panel(scene, noticeCanvas, "SaveFailureNotice", new Vector2(1, 0), new Vector2(-200, 138), new Vector2(360, 48));
        notice.GetComponent<UIImage>()!.RaycastTarget = false;
        UiFactory.Label(scene, notice, "Text", SaveFailureNotice.Message, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(350, 44), 22);
        notice.SetActive(false);
        points.AddComponent<SaveFailureNotice>().notice = notice;

        var ads = scene.Create("Ads");
        var adComponent = ads.AddComponent<RewardVideoAdComponent>();
        ui.showRewardedVideo = ads.AddComponent<MyExampleAds>().ShowMyAds;

        var hint = UiFactory.Panel(scene, canvas1, "激励广告提示", new Vector2(0.5f, 1), new Vector2(170, -90), new Vector2(380, 60));
        hint.GetComponent<UIImage>()!.RaycastTarget = false;
        UiFactory.Label(scene, hint, "Text", "观看视频即可获得奖励", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 60), 26);
        hint.AddComponent<TimerDes>();
        hint.SetActive(false);

        ui.RewardPanel = RewardPanel(scene, ui, adComponent, out var canvas);
        if (ui.PointsTip?.GetComponent<VideoOffer>() is { } tipOffer)
        {
            tipOffer.ads = adComponent;
        }

        // The video's status line sits at the foot of the side bar, over every panel; placed from the top
        // as the side bar is, so it stays there in a window of any height.
        adComponent.statusLabel = UiFactory.Label(scene, canvas, "AdStatus", "", new Vector2(0, 0), new Vector2(174, 748), new Vector2(280, 32), 22, new Color(236, 214, 170));
        return plate;
    }

    private static SceneObject RewardPanel(Scene scene, UIManager ui, RewardVideoAdComponent ads, out SceneObject canvas)
    {
        canvas = UiFactory.ScreenCanvas(scene, "RewardCanvas", 20);
        var panel = UiFactory.Panel(scene, canvas, "CongratulationUI", new Vector2(0.5f, 0.5f), new Vector2(170, 0), new Vector2(420, 280));
        UiFactory.Label(scene, panel, "Title", "恭喜获得奖励", new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(400, 60), 40, UiFactory.TitleColour, bold: true);
        UiFactory.Label(scene, panel, "Message", "奖励已经发放", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(400, 40), 24);
        // Another video for another point, offered after a point and only while a video can be had.
        var again = UiFactory.Button(scene, panel, "BtnWatchAgain", "再看一个", new Vector2(0.5f, 0), new Vector2(-100, 210), new Vector2(170, 58), ui.CloseRewardPanel);
        again.GetComponent<UIButton>()!.OnClick.Bind(ui.GetMyAddGold);
        var close = UiFactory.TakesEscape(UiFactory.Button(scene, panel, "BtnCloseReward", "关闭", new Vector2(0.5f, 0), new Vector2(100, 210), new Vector2(170, 58), ui.CloseRewardPanel));
        foreach (var b in new[] { again, close })
        {
            b.GetComponent<UIButton>()!.OnClick.Bind(ui.OnClickBtnAll);
        }

        var buttons = panel.AddComponent<JiaHunPanelUI>();
        buttons.SetButtons(again, close);
        var offer = panel.AddComponent<VideoOffer>();
        offer.ads = ads;
        offer.watchButton = again;
        offer.offered = () => buttons.ButtonsShown && ui.LastReward == "AddGold";
        offer.partner = close.GetComponent<UIRect>();
        offer.partnerBeside = new Vector2(100, 210);
        offer.partnerAlone = new Vector2(0, 210);
        panel.SetActive(false);
        return panel;
    }
}
