using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scenes.Figures;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.MyAds;
using Xiangqi.Game.Scripts.Network;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// Builds the game scene "sc02": the camera and light, the table and the board with its world canvas,
/// the templates of cells, pieces and markers, the effects, the sound manager, the menus and the
/// end-of-game screen.
/// </summary>
public static class GameScene
{
    /// <summary>World position of the board's centre (the camera looks here).</summary>
    public static readonly Vector3 BoardCentre = new(799, 0, 0);

    /// <summary>The board canvas lies flat, its local y pointing away from the viewer; cell (0, 0) is at its origin.</summary>
    public static readonly Vector3 BoardOrigin = BoardCentre + new Vector3(-4 * GameManager.gridWidth, 0, 4.5f * GameManager.gridHeight);

    public static readonly Vector3 CameraStart = new(799, 2044, -1020);

    /// <summary>Where captured pieces and idle markers wait: out of sight behind the camera.</summary>
    public static readonly Vector3 PoolPosition = new(799, -20000, -20000);

    public static void Build(Scene scene)
    {
        var pool = scene.Create("EatChessPool");
        pool.Transform.LocalPosition = PoolPosition;

        AudioRig.Build(scene);
        var gameObject = scene.Create("GameManager");
        var game = gameObject.AddComponent<GameManager>();
        gameObject.AddComponent<ComputerTurn>();
        gameObject.AddComponent<GameClocks>();
        var uiObject = scene.Create("UIManager");
        var ui = uiObject.AddComponent<UIManager>();
        BuildCamera(scene, ui);

        var board = BuildBoard(scene);
        game.eatChessPool = pool;
        game.boardGos = [board.Cells, board.Cells];
        game.lastPosUIGo = board.LastPositionMarker;
        BoardTemplates.Fill(game);
        game.boardImage = scene.Find("BoardImage")?.GetComponent<UIImage>();
        game.FigureTemplates = FigureLibrary.CreateTemplates(scene.Host.Resources);
        BuildEffects(scene, game);

        var canvas1 = UiFactory.ScreenCanvas(scene, "Canvas1", 0);
        var seal = Seal(scene, canvas1);
        seal.SetActive(false);

        var figures = scene.Create("FigureSwitch").AddComponent<FigureSwitch>();
        var rules = scene.Create("RuleSwitch").AddComponent<RuleSwitch>();
        var master = scene.Create("MasterOpponent").AddComponent<MasterOpponent>();
        Menus.Build(scene, ui, figures, rules, BuildHint(scene), master);
        var scorePlate = RewardUi.Build(scene, canvas1, ui);
        var moveList = MoveListScreen.Build(scene, ui);
        // A network game offers no videos: their status line is hidden while one is on the board.
        var network = scene.FindObjectOfType<NetworkGame>()!;
        network.adStatus = scene.FindObjectOfType<RewardVideoAdComponent>()?.statusLabel?.SceneObject;
        Layout(scene, ui, [scorePlate, seal], moveList);
    }

    /// <summary>Keeps the board clear of the panels at every window size and zoom (see <see cref="ScreenLayout"/>).</summary>
    private static void Layout(Scene scene, UIManager ui, SceneObject[] topRight, SceneObject moveList)
    {
        var canvases = scene.AllObjects().Select(o => o.GetComponent<Canvas>()).OfType<Canvas>().Where(c => c.Mode == CanvasMode.Screen).ToArray();
        foreach (var canvas in canvases)
        {
            canvas.ReferenceWidth = ScreenLayout.ReferenceWidth;
            canvas.ReferenceHeight = ScreenLayout.ReferenceHeight;
        }

        var layout = scene.Create("ScreenLayout").AddComponent<ScreenLayout>();
        layout.canvases = canvases;
        layout.sidebar = ui.panels[UIManager.StartMenu].GetComponent<UIRect>();
        layout.topRight = [.. topRight.Select(o => o.GetComponent<UIRect>()!)];
        layout.cameraControls = ui.CameraControls?.GetComponent<UIRect>();
        layout.moveList = moveList.GetComponent<UIRect>();
        layout.startEye = CameraStart;
        layout.startTarget = BoardCentre;
        if (ui.CheckBanner is { } banner)
        {
            banner.layout = layout;
        }

        if (ui.OrbitCamera is { } orbit)
        {
            orbit.framing = layout;
            orbit.gesture = scene.Create("PieceDrag").AddComponent<PieceDrag>();
        }
    }

    /// <summary>A red seal with the character 棋 in the top right corner, shown once the board is built.</summary>
    private static SceneObject Seal(Scene scene, SceneObject canvas)
    {
        var seal = UiFactory.Panel(scene, canvas, "Image", new Vector2(1, 0), new Vector2(-70, 70), new Vector2(84, 84));
        var image = seal.GetComponent<UIImage>()!;
        image.Color = new Color(168, 30, 24, 230);
        image.CornerRadius = 10;
        image.Outline = new Color(240, 200, 150, 200);
        image.RaycastTarget = false;
        UiFactory.Label(scene, seal, "Text", "棋", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), 58, new Color(250, 236, 215), bold: true).Shadow = null;
        return seal;
    }

    /// <summary>The main camera with its intro flight, orbit and zoom controls (see <see cref="CameraRig"/>), and the light.</summary>
    private static void BuildCamera(Scene scene, UIManager ui)
    {
        CameraRig.Build(scene, ui);

        var light = scene.Create("Directional Light");
        light.AddComponent<Light>();
    }

    private sealed record BoardObjects(SceneObject Cells, SceneObject LastPositionMarker);

    private static BoardObjects BuildBoard(Scene scene)
    {
        var canvasObject = BoardStage.Build(scene, new Color(150, 130, 120));

        var markers = scene.Create("Markers", canvasObject);
        var last = scene.Create("LastPositionMarker", markers);
        last.AddComponent<UIRect>().Size = new Vector2(70, 70);
        var lastImage = last.AddComponent<UIImage>();
        lastImage.Sprite = new Sprite("marker_last", "Textures/marker_last");
        lastImage.RaycastTarget = false;
        last.Transform.LocalPosition = GameManager.HiddenMarkerPosition;

        var cells = scene.Create("Board", canvasObject);
        return new BoardObjects(cells, last);
    }

    private static void BuildEffects(Scene scene, GameManager game)
    {
        // The selection ring lies level with the top of the disc, where no disc hides part of it.
        game.RedselecTargetVfx = EffectRing(scene, "RedselecTargetVfx", new Color(255, 120, 60, 0), new Color(255, 190, 90, 230), BoardTemplates.PieceThickness + 1.5f);
        game.BlueselecTargetVfx = EffectRing(scene, "BlueselecTargetVfx", new Color(80, 170, 255, 0), new Color(120, 210, 255, 220), 1.5f);
        var eat = scene.Create("eatVfx");
        eat.Transform.LocalPosition = PoolPosition;
        var sparks = eat.AddComponent<ParticleEffect>();
        sparks.TexturePath = "Textures/vfx_spark";
        sparks.Count = 36;
        sparks.Speed = 260;
        sparks.Size = 26;
        sparks.Lifetime = 0.7f;
        sparks.Color = new Color(255, 170, 70);
        game.eatVfx = eat;
    }

    /// <summary>The hint's two pulsing green rings, a little above the discs so no figure's disc hides them.</summary>
    private static MoveHint BuildHint(Scene scene)
    {
        var hint = scene.Create("MoveHint").AddComponent<MoveHint>();
        var height = BoardTemplates.PieceThickness + 3f;
        hint.fromRing = EffectRing(scene, "HintFromVfx", new Color(60, 220, 90, 0), new Color(90, 240, 120, 235), height);
        hint.toRing = EffectRing(scene, "HintToVfx", new Color(60, 220, 90, 0), new Color(90, 240, 120, 235), height);
        hint.parkedPosition = PoolPosition;
        return hint;
    }

    private static SceneObject EffectRing(Scene scene, string name, Color inner, Color outer, float height)
    {
        var o = scene.Create(name);
        o.Transform.LocalPosition = PoolPosition;
        var child = scene.Create("Ring", o);
        child.Transform.LocalPosition = new Vector3(0, height, 0);
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Ring(name, 33, 46, inner, outer);
        renderer.Material = new Material { Lit = false };
        renderer.Pickable = false;
        renderer.CastsShadow = false;
        return o;
    }
}
