using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The scene the program opens on, "start": the title card "中国象棋" over the set-up board while the
/// camera drifts past it. At the end of the card's animation its last event opens "loading". The button
/// "开始游戏" turns usable after two seconds and opens it at once; the health advice at the bottom goes
/// after two seconds.
/// </summary>
public static class StartScene
{
    public const string Name = "start";

    /// <summary>How long the title card plays before the game loads by itself.</summary>
    public const float IntroLength = 3.0f;

    private static readonly Vector3 BoardCentre = GameScene.BoardCentre;

    public static void Build(Scene scene)
    {
        var cameraObject = CameraRig.BoardCamera(scene, new Color(14, 11, 10));
        var drift = cameraObject.AddComponent<ClipPlayer>();
        drift.AddClip(CameraRig.Flight("drift", IntroLength + 1f, BoardCentre, new OrbitPose(-30f, 34f, 2000f), new OrbitPose(-10f, 44f, 1800f)));
        drift.Play();
        scene.Create("Directional Light").AddComponent<Light>().Ambient = 0.3f;

        Stage(scene);

        var canvas = UiFactory.ScreenCanvas(scene, "StartCanvas", 0);
        var shade = UiFactory.Group(scene, canvas, "Shade").AddComponent<UIImage>();
        shade.Color = new Color(8, 5, 4, 160);
        shade.RaycastTarget = false;
        TitleCard(scene, canvas);
        HealthAdvice(scene, canvas);
    }

    /// <summary>The board on its table with the pieces set up, as a game begins; nothing on it takes clicks.</summary>
    private static void Stage(Scene scene)
    {
        var canvasObject = BoardStage.Build(scene, new Color(120, 104, 96));

        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                if (GameManager.StartingPosition[row, column] is var code and > 0)
                {
                    Piece(scene, canvasObject, row, column, PieceInfo.IconName(code));
                }
            }
        }
    }

    /// <summary>A piece disc lying on cell (row, column), as the game's piece icons do.</summary>
    private static void Piece(Scene scene, SceneObject boardCanvas, int row, int column, string iconName)
    {
        var piece = scene.Create(iconName, boardCanvas);
        piece.Transform.LocalPosition = new Vector3(column * GameManager.gridWidth, -row * GameManager.gridHeight, 0);
        piece.AddComponent<UIRect>().Size = new Vector2(BoardTemplates.PieceDiameter, BoardTemplates.PieceDiameter);
        var image = piece.AddComponent<UIImage>();
        image.Sprite = new Sprite(iconName, "Textures/piece_" + iconName);
        image.DiscThickness = BoardTemplates.PieceThickness;
        image.DiscSideTexture = "Textures/piece_side";
        image.RaycastTarget = false;
    }

    /// <summary>The card: seal, title, subtitle and the button, brought in by the card's animation.</summary>
    private static void TitleCard(Scene scene, SceneObject canvas)
    {
        var card = UiFactory.Group(scene, canvas, "TitleCard");
        var interaction = card.AddComponent<AnimationInteraction>();

        var seal = UiFactory.Panel(scene, card, "Seal", new Vector2(0.5f, 0.5f), new Vector2(0, -220), new Vector2(96, 96));
        var sealImage = seal.GetComponent<UIImage>()!;
        sealImage.Color = new Color(168, 30, 24, 235);
        sealImage.CornerRadius = 12;
        sealImage.Outline = new Color(240, 200, 150, 200);
        UiFactory.Label(scene, seal, "Text", "棋", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), 66, new Color(250, 236, 215), bold: true).Shadow = null;

        UiFactory.Label(scene, card, "Title", "中国象棋", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(760, 160), 132, UiFactory.TitleColour, bold: true);
        UiFactory.Label(scene, card, "Subtitle", "楚河汉界 · 立体对弈", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(600, 50), 34);

        var start = UiFactory.Button(scene, card, "BtnStartGame", "开始游戏", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(260, 70),
            interaction.MyAnimEvent, fontSize: 32);
        // Inert and without its label until its controller lets it act.
        start.GetComponent<UIButton>()!.Enabled = false;
        start.Transform.Find("Text")!.SceneObject.SetActive(false);
        start.AddComponent<SmctBtnController>();

        var player = card.AddComponent<ClipPlayer>();
        player.AddClip(TitleAnimation());
        player.Play();
    }

    /// <summary>The health advice shown on the opening screen, for two seconds.</summary>
    private static void HealthAdvice(Scene scene, SceneObject canvas)
    {
        var advice = UiFactory.Label(scene, canvas, "HealthAdvice", "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",
            new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1000, 80), 22, new Color(220, 200, 170));
        advice.SceneObject.AddComponent<TimerOverActionBase>();
    }

    /// <summary>
    /// The card fades in as its title settles; the seal, the subtitle and the button follow, the button by
    /// the time it turns usable. The last event opens "loading".
    /// </summary>
    private static AnimationClip TitleAnimation() => new(
        "title",
        IntroLength,
        [
            new CurveBinding("", AnimatedProperty.Alpha, Curve.Eased((0, 0), (0.8f, 1))),
            new CurveBinding("Title", AnimatedProperty.ScaleX, Curve.Eased((0, 0.86f), (1.2f, 1))),
            new CurveBinding("Title", AnimatedProperty.ScaleY, Curve.Eased((0, 0.86f), (1.2f, 1))),
            new CurveBinding("Seal", AnimatedProperty.Alpha, Curve.Eased((0, 0), (0.5f, 0), (1.1f, 1))),
            new CurveBinding("Subtitle", AnimatedProperty.Alpha, Curve.Eased((0, 0), (0.8f, 0), (1.4f, 1))),
            new CurveBinding("BtnStartGame", AnimatedProperty.Alpha, Curve.Eased((0, 0), (1.4f, 0), (2.0f, 1))),
        ],
        [new AnimationEvent(IntroLength, nameof(AnimationInteraction.MyAnimEvent))]);
}
