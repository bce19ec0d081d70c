/*
 * Builds the move list panel once, as a tree of scene objects, and hands its parts to a
 * MoveListPanel component that does the work while the game runs. Build makes the canvas and
 * panel, then the labels and buttons, storing each in a field of that component and pointing the
 * clicks at its methods. Rows adds the grid of moves, and the click handler common to the buttons
 * is bound only after they are made. The finished panel is returned switched off.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>
/// The move list panel (see <see cref="MoveListPanel"/>) in the menus' look: a lacquered panel with the
/// title 棋谱 and ▲ ▼ at its top, the opening's name under them, rows of a move number and two moves, the
/// analysis of the record (<see cref="AnalysisScreen"/>) and ◀ ▶ 最新 at its foot. It stands
/// on a canvas of its own over the menus and under the check banner; <see cref="ScreenLayout"/> places it
/// beside the board. Pressing on it never turns the camera.
/// </summary>
public static class MoveListScreen
{
    /// <summary>
    /// The columns in Rows have to fit in this: 8 + 46 + 6 + 100 + 4 + 100 = 264, which leaves 4 at
    /// the right edge. A wider number or entry column needs a wider panel.
    /// </summary>
    public const float Width = 268f;

    private const float NumberWidth = 46f;
    private const float EntryWidth = 100f;

    /// <returns>The panel, for the layout to place.</returns>
    public static SceneObject Build(Scene scene, UIManager ui)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "MoveListCanvas", 3);
        var panel = scene.Create("MoveListPanel", canvas);
        panel.Layer = Layers.Slider;
        // Hangs from the top right corner, 24 in and 130 down, until the layout places it.
        panel.AddComponent<UIRect>().Place(new Vector2(1, 0), new Vector2(-24, 130), new Vector2(Width, 520), new Vector2(1, 0));
        var image = panel.AddComponent<UIImage>();
        image.Color = UiFactory.PanelColour;
        image.CornerRadius = 18;
        image.Outline = UiFactory.PanelEdge;

        // The component sits on an object of its own outside the panel, so switching the panel off
        // does not switch off the object that holds it.
        var list = scene.Create("MoveList").AddComponent<MoveListPanel>();
        list.panel = panel;
        // Either panel may be missing, and OfType drops the nulls. The network one is looked up by
        // name, so it must already be in the scene under exactly this name, or it is left out
        // without an error.
        list.gamePanels = [.. new[] { ui.panels.ElementAtOrDefault(UIManager.GamePanel), scene.AllObjects().FirstOrDefault(o => o.Name == "NetworkGamePanel") }.OfType<SceneObject>()];
        list.title = UiFactory.Label(scene, panel, "Title", MoveListPanel.Title, new Vector2(0, 0), new Vector2(100, 30), new Vector2(180, 36), 26, UiFactory.TitleColour, bold: true);
        list.upButton = SmallButton(scene, panel, "BtnListUp", "▲", new Vector2(-72, 30), new Vector2(40, 32), list.ScrollUp);
        list.downButton = SmallButton(scene, panel, "BtnListDown", "▼", new Vector2(-26, 30), new Vector2(40, 32), list.ScrollDown);
        // With its top 4 above RowsTop, the label covers the place where the first row starts, and
        // so it begins switched off.
        list.openingText = UiFactory.Label(scene, panel, "OpeningName", "", new Vector2(0, 0), new Vector2(Width / 2, MoveListPanel.RowsTop + (MoveListPanel.OpeningHeight / 2) - 4),
            new Vector2(Width - 16, MoveListPanel.OpeningHeight), 20, UiFactory.TitleColour);
        list.openingText.SceneObject.SetActive(false);
        Rows(scene, panel, list);
        list.analysisBar = AnalysisScreen.Build(scene, panel, Width - 24);

        // Offsets are from the middle of the bottom edge. The three buttons span -122 to -50, -44
        // to 28 and 36 to 128, inside the panel's half width of 134.
        list.backButton = FootButton(scene, panel, "BtnStepBack", "◀", new Vector2(-86, -34), new Vector2(72, 46), list.StepBack);
        list.forwardButton = FootButton(scene, panel, "BtnStepForward", "▶", new Vector2(-8, -34), new Vector2(72, 46), list.StepForward);
        list.latestButton = FootButton(scene, panel, "BtnShowLatest", "最新", new Vector2(82, -34), new Vector2(92, 46), list.ShowLatest);
        // Reaches the buttons that exist under the panel now, so a button added further down would
        // miss this handler. It is bound beside the action each button was made with.
        foreach (var button in panel.GetComponentsInChildren<UIButton>())
        {
            button.OnClick.Bind(ui.OnClickBtnAll);
        }

        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Fills four arrays that share one numbering: numbers and results go by row, entries and their
    /// texts by slot, which is twice the row plus the side.
    /// </summary>
    private static void Rows(Scene scene, SceneObject panel, MoveListPanel list)
    {
        var numbers = new List<UIText>();
        var entries = new List<UIButton>();
        var texts = new List<UIText>();
        var results = new List<UIText>();
        for (var row = 0; row < MoveListPanel.MaxRows; row++)
        {
            // Positions are centres, hence the half row: row 0 is centred half a RowHeight below
            // RowsTop.
            var y = MoveListPanel.RowsTop + ((row + 0.5f) * MoveListPanel.RowHeight);
            var number = UiFactory.Label(scene, panel, $"MoveNumber{row}", "", new Vector2(0, 0), new Vector2(8 + (NumberWidth / 2), y), new Vector2(NumberWidth, MoveListPanel.RowHeight), 20);
            number.Alignment = TextAlignment.Right;
            numbers.Add(number);
            for (var side = 0; side < 2; side++)
            {
                // Row 3, side 1 gives slot 7. The button passes this number to ClickEntry, and it
                // is also the button's index in the entries array, because they are added in the
                // same order.
                var slot = (2 * row) + side;
                // Gives a centre of 110 for side 0 and 214 for side 1.
                var x = 8 + NumberWidth + 6 + (side * (EntryWidth + 4)) + (EntryWidth / 2);
                var entry = UiFactory.Button(scene, panel, $"MoveEntry{slot}", "", new Vector2(0, 0), new Vector2(x, y), new Vector2(EntryWidth, MoveListPanel.RowHeight - 2),
                    list.ClickEntry, slot, fontSize: 22);
                entries.Add(entry.GetComponent<UIButton>()!);
                // Relies on UiFactory.Button naming its label child "Text"; under another name,
                // Find would give nothing and building would fail here.
                texts.Add(entry.Transform.Find("Text")!.SceneObject.GetComponent<UIText>()!);
            }

            // Lies across the whole row at the same height as its number and entries, so a result
            // needs a row whose other texts are empty.
            var result = UiFactory.Label(scene, panel, $"MoveResult{row}", "", new Vector2(0, 0), new Vector2(Width / 2, y), new Vector2(Width - 24, MoveListPanel.RowHeight), 22, UiFactory.TitleColour, bold: true);
            results.Add(result);
        }

        list.numbers = [.. numbers];
        list.entries = [.. entries];
        list.entryTexts = [.. texts];
        list.resultTexts = [.. results];
    }

    private static UIButton SmallButton(Scene scene, SceneObject panel, string name, string text, Vector2 position, Vector2 size, Action onClick) =>
        UiFactory.Button(scene, panel, name, text, new Vector2(1, 0), position, size, onClick, fontSize: 20).GetComponent<UIButton>()!;

    private static UIButton FootButton(Scene scene, SceneObject panel, string name, string text, Vector2 position, Vector2 size, Action onClick) =>
        UiFactory.Button(scene, panel, name, text, new Vector2(0.5f, 1), position, size, onClick, fontSize: 24).GetComponent<UIButton>()!;
}
