/*
 * Builds the analysis section once, as objects under the move list's panel, and wires them into
 * one AnalysisBar. Build creates the bar and its two analysis components first, because the helper
 * methods read them from the bar to bind the buttons. Each helper then makes one row through Part
 * and stores the rects, texts and images it creates in the bar's fields. The rows and the arrow's
 * parts start hidden and without their final place; nothing here shows them or fills in their
 * values.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The analysis at the foot of the move list (see <see cref="AnalysisBar"/>), in the panel's look: 分析 and the
/// time per position as the menus' buttons, a gold progress bar, the graph on a darker plate with its zero
/// line and a gold mark on the position shown, and the better move's line in the title's colour.
/// </summary>
public static class AnalysisScreen
{
    private static readonly Color GraphPlate = new(112, 84, 56);
    private static readonly Color ZeroLine = new(201, 160, 82, 160);
    private static readonly Color TrackColour = new(24, 14, 8);
    private static readonly Color ArrowColour = new(168, 84, 236, 215);

    /// <returns>The bar, laid out by the move list.</returns>
    public static AnalysisBar Build(Scene scene, SceneObject panel, float width)
    {
        var bar = scene.Create("AnalysisBar").AddComponent<AnalysisBar>();
        // Must be set before Controls runs: the buttons there bind methods of these two
        // components, and binding through a null field would throw.
        bar.analysis = scene.Create("RecordAnalysis").AddComponent<RecordAnalysis>();
        bar.live = scene.Create("LiveAnalysis").AddComponent<LiveAnalysis>();
        Controls(scene, panel, bar, width);
        Graph(scene, panel, bar, width);
        var line = Part(scene, panel, "BetterLine", width, AnalysisBar.LineHeight);
        bar.betterLine = line.GetComponent<UIRect>();
        // Centred on the row and as wide as it; its height is 6 more than the rect Part makes, so
        // it reaches 3 units past the top and the bottom.
        bar.betterText = UiFactory.Label(scene, line, "BetterText", "", new Vector2(0, 0.5f), new Vector2(width / 2, 0), new Vector2(width, AnalysisBar.LineHeight), 20, UiFactory.TitleColour);
        LiveLines(scene, panel, bar, width);
        Arrow(scene, bar);
        return bar;
    }

    /// <summary>The better move's arrow over the board: violet, which neither the hint's green nor the selection's orange and blue is.</summary>
    private static void Arrow(Scene scene, AnalysisBar bar)
    {
        var arrow = scene.Create("BetterMoveArrow").AddComponent<BetterMoveArrow>();
        arrow.bar = bar;
        arrow.headLength = 30;
        // Lifts the arrow above the pieces: 14 of thickness and 5 more puts it at 19.
        arrow.height = BoardTemplates.PieceThickness + 5f;
        // Shaft and head are separate objects, each with its own mesh. The head's mesh reads
        // arrow.headLength, so that must be set first.
        arrow.shaft = ArrowPart(scene, arrow.SceneObject, "ArrowShaft", Meshes.FlatArrow("BetterMoveShaft", 14, 0, ArrowColour));
        arrow.head = ArrowPart(scene, arrow.SceneObject, "ArrowHead", Meshes.FlatArrow("BetterMoveHead", 0, arrow.headLength, ArrowColour));
    }

    /// <summary>
    /// One half of the arrow, unlit so that its colour does not change with the scene's light, and
    /// neither pickable nor casting a shadow, so that the board beneath stays clickable and
    /// unshaded. It starts inactive.
    /// </summary>
    private static SceneObject ArrowPart(Scene scene, SceneObject arrow, string name, Mesh mesh)
    {
        var o = scene.Create(name, arrow);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material { Lit = false };
        renderer.Pickable = false;
        renderer.CastsShadow = false;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Lays the row out from the left in steps of 72 wide and 6 apart: analyse from 0 to 72, time
    /// from 78 to 150, live from 156 to the right edge. Buttons are placed by their centres, hence
    /// 36 and 72 + 6 + 36 = 114.
    /// </summary>
    private static void Controls(Scene scene, SceneObject panel, AnalysisBar bar, float width)
    {
        var row = Part(scene, panel, "AnalysisControls", width, AnalysisBar.ControlsHeight);
        bar.controls = row.GetComponent<UIRect>();
        // Part takes 6 off the height it is given, so the buttons take off the same 6 to fill the
        // row exactly.
        var height = AnalysisBar.ControlsHeight - 6;
        var analyse = UiFactory.Button(scene, row, "BtnAnalyse", RecordAnalysis.AnalyseText, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(72, height), bar.analysis!.AnalyseOrStop, fontSize: 22);
        bar.analyseButton = analyse.GetComponent<UIButton>();
        // Relies on the button's label being a child named "Text"; under another name Find would
        // give nothing and this would throw.
        bar.analyseText = analyse.Transform.Find("Text")!.SceneObject.GetComponent<UIText>();
        var time = UiFactory.Button(scene, row, "BtnAnalysisTime", "", new Vector2(0, 0.5f), new Vector2(72 + 6 + 36, 0), new Vector2(72, height), bar.analysis.CycleTime, fontSize: 20);
        bar.timeButton = time.GetComponent<UIButton>();
        bar.timeText = time.Transform.Find("Text")!.SceneObject.GetComponent<UIText>();

        // While the analysis runs the progress bar stands in the time button's place.
        var left = 72 + 6;
        var track = scene.Create("AnalysisProgress", row);
        track.Layer = row.Layer;
        // The pivot is at the left edge, unlike the buttons', so the x given is where the track
        // begins: 78 to 150, exactly the time button's span.
        bar.progressTrack = track.AddComponent<UIRect>().Place(new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(72, 14), new Vector2(0, 0.5f));
        var trackImage = track.AddComponent<UIImage>();
        trackImage.Color = TrackColour;
        trackImage.CornerRadius = 5;
        trackImage.Outline = UiFactory.PanelEdge;
        var fill = scene.Create("Fill", track);
        fill.Layer = row.Layer;
        // Gets no place or size here; the bar holds the rect so that it can be sized to the
        // progress.
        bar.progressFill = fill.AddComponent<UIRect>();
        var fillImage = fill.AddComponent<UIImage>();
        fillImage.Color = UiFactory.TitleColour;
        fillImage.CornerRadius = 5;

        var liveLeft = 72 + 6 + 72 + 6;
        // Takes all the width left over: in a row 400 wide it is 400 - 156 = 244 wide with its
        // centre at 278.
        var live = UiFactory.Button(scene, row, "BtnLiveAnalysis", LiveAnalysis.OffText, new Vector2(0, 0.5f), new Vector2(liveLeft + ((width - liveLeft) / 2), 0), new Vector2(width - liveLeft, height),
            bar.live!.Toggle, fontSize: 20);
        bar.liveButton = live.GetComponent<UIButton>();
        bar.liveText = live.Transform.Find("Text")!.SceneObject.GetComponent<UIText>();

        // Under the classic rules the button is off, and in the time button's place a line says why.
        var words = width - 72 - 6;
        // Runs from 78 to the right edge, so it covers the live button's place as well as the time
        // button's.
        bar.statusText = UiFactory.Label(scene, row, "AnalysisStatus", "", new Vector2(0, 0.5f), new Vector2(72 + 6 + (words / 2), 0), new Vector2(words, height), 20);
    }

    /// <summary>
    /// One text per line of the live analysis, stored top to bottom, so that liveTexts[0] is the
    /// top line, the one in the title's colour.
    /// </summary>
    private static void LiveLines(Scene scene, SceneObject panel, AnalysisBar bar, float width)
    {
        // The 6 added here is what Part takes off again, which leaves room for exactly LineCount
        // lines.
        var height = (AnalysisBar.LiveLineHeight * LiveAnalysis.LineCount) + 6;
        var lines = Part(scene, panel, "LiveLines", width, height);
        bar.liveLines = lines.GetComponent<UIRect>();
        bar.liveTexts = [.. Enumerable.Range(0, LiveAnalysis.LineCount).Select(i =>
        {
            // Y grows downwards from the row's top: line i is centred in its own band, then raised
            // by 1.
            var text = UiFactory.Label(scene, lines, $"LiveLine{i}", "", new Vector2(0, 0), new Vector2(width / 2, (AnalysisBar.LiveLineHeight * (i + 0.5f)) - 1),
                new Vector2(width, AnalysisBar.LiveLineHeight), 20, i == 0 ? UiFactory.TitleColour : UiFactory.TextColour);
            text.Alignment = TextAlignment.Left;
            return text;
        })];
    }

    /// <summary>
    /// The plate is the graph's only click target. Bars, zero line and mark ignore the pointer, so
    /// a click on any of them still reaches ClickGraph.
    /// </summary>
    private static void Graph(Scene scene, SceneObject panel, AnalysisBar bar, float width)
    {
        var plate = Part(scene, panel, "ScoreGraph", width, AnalysisBar.GraphHeight);
        var image = plate.AddComponent<UIImage>();
        image.Color = GraphPlate;
        image.Outline = UiFactory.PanelEdge;
        plate.AddComponent<UIButton>().OnClick.Bind(bar.ClickGraph);
        bar.graph = plate.GetComponent<UIRect>();
        var height = AnalysisBar.GraphHeight - 6;
        var bars = new List<UIImage>();
        // The full number of bars is made up front, without place or size, for the bar to lay out
        // later; a graph cannot show more than MaxBars pieces without a change to that constant.
        for (var i = 0; i < AnalysisBar.MaxBars; i++)
        {
            var o = scene.Create($"GraphBar{i}", plate);
            o.Layer = plate.Layer;
            o.AddComponent<UIRect>();
            var piece = o.AddComponent<UIImage>();
            piece.RaycastTarget = false;
            bars.Add(piece);
        }

        bar.bars = [.. bars];
        var zero = scene.Create("GraphZero", plate);
        zero.Layer = plate.Layer;
        // Half of the plate's real height, GraphHeight - 6, puts the line in the middle, leaving
        // equal room for scores on either side.
        zero.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(width / 2, height / 2), new Vector2(width, 1), new Vector2(0.5f, 0.5f));
        var zeroImage = zero.AddComponent<UIImage>();
        zeroImage.Color = ZeroLine;
        zeroImage.RaycastTarget = false;
        var mark = scene.Create("GraphShown", plate);
        mark.Layer = plate.Layer;
        bar.currentMark = mark.AddComponent<UIRect>();
        var markImage = mark.AddComponent<UIImage>();
        markImage.Color = UiFactory.TitleColour;
        markImage.RaycastTarget = false;
    }

    /// <summary>
    /// A hidden row on the panel's layer, its bottom edge centred on the panel's bottom edge. It is
    /// made 6 lower than the height asked for, which leaves a gap between rows stacked by their
    /// full heights. All rows start at the same spot, so they overlap until they are laid out.
    /// </summary>
    private static SceneObject Part(Scene scene, SceneObject panel, string name, float width, float height)
    {
        var o = scene.Create(name, panel);
        o.Layer = panel.Layer;
        o.AddComponent<UIRect>().Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(width, height - 6), new Vector2(0.5f, 1));
        o.SetActive(false);
        return o;
    }
}
