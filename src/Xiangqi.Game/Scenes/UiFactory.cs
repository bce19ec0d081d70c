/*
 * Creates the UI objects that the scene builders stack into menus, with colours, corners and
 * outlines set in one place. A builder starts from a screen canvas and passes each returned object
 * on as the parent of the next. Children copy their parent's layer at creation, so the canvas's UI
 * layer reaches the whole tree only when parents are made first. The public button methods share
 * one private overload and differ only in what they bind to the click.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scenes;

/// <summary>The look of the game's menus: lacquered wood panels, red buttons with gold edges, warm text.</summary>
public static class UiFactory
{
    public static readonly Color PanelColour = new(44, 26, 16);
    public static readonly Color PanelEdge = new(201, 160, 82);
    public static readonly Color ButtonColour = new(150, 32, 26);
    public static readonly Color ButtonEdge = new(232, 190, 100);
    public static readonly Color TextColour = new(250, 236, 205);
    public static readonly Color TitleColour = new(246, 206, 110);
    public static readonly Color Shadow = new(0, 0, 0, 150);

    /// <summary>
    /// A higher sortOrder puts the canvas over others: RewardUi gives its save notice 8 and its
    /// reward panel 20.
    /// </summary>
    public static SceneObject ScreenCanvas(Scene scene, string name, int sortOrder)
    {
        var o = scene.Create(name);
        o.Layer = Layers.UI;
        var canvas = o.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Screen;
        canvas.SortOrder = sortOrder;
        o.AddComponent<UIRect>().Fill();
        return o;
    }

    /// <summary>An empty element filling its parent, for grouping.</summary>
    public static SceneObject Group(Scene scene, SceneObject parent, string name)
    {
        var o = scene.Create(name, parent);
        o.Layer = parent.Layer;
        o.AddComponent<UIRect>().Fill();
        return o;
    }

    /// <summary>
    /// The anchor is a fraction of the parent measured from its top left, and position is an offset
    /// from it with y pointing down. The score plate's anchor (1, 0) with position (-230, 70)
    /// therefore lies left of and below the top right corner. Callers whose panel must let clicks
    /// through turn off RaycastTarget on its image themselves.
    /// </summary>
    public static SceneObject Panel(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = scene.Create(name, parent);
        o.Layer = parent.Layer;
        o.AddComponent<UIRect>().Place(anchor, position, size, pivot);
        var image = o.AddComponent<UIImage>();
        image.Color = PanelColour;
        image.CornerRadius = 18;
        image.Outline = PanelEdge;
        return o;
    }

    /// <summary>
    /// Returns the text component instead of its object, so that callers can keep it and change the
    /// text later, as the score label is kept, or clear its shadow.
    /// </summary>
    public static UIText Label(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color? colour = null, bool bold = false)
    {
        var o = scene.Create(name, parent);
        o.Layer = parent.Layer;
        o.AddComponent<UIRect>().Place(anchor, position, size);
        var label = o.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour ?? TextColour;
        label.Bold = bold;
        label.Shadow = Shadow;
        return label;
    }

    /// <summary>A button whose click calls <paramref name="onClick"/>.</summary>
    public static SceneObject Button(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, float fontSize = 28)
    {
        var o = Button(scene, parent, name, text, anchor, position, size, fontSize, out var click);
        // Callers may bind further handlers to the same event afterwards, as RewardUi does with
        // OnClickBtnAll.
        click.Bind(onClick);
        return o;
    }

    /// <summary>A button whose click calls <paramref name="onClick"/> with <paramref name="argument"/>.</summary>
    public static SceneObject Button<T>(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action<T> onClick, T argument, float fontSize = 28)
    {
        var o = Button(scene, parent, name, text, anchor, position, size, fontSize, out var click);
        click.Bind(onClick, argument);
        return o;
    }

    private static SceneObject Button(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, out UIEvent click)
    {
        var o = scene.Create(name, parent);
        o.Layer = parent.Layer;
        o.AddComponent<UIRect>().Place(anchor, position, size);
        var image = o.AddComponent<UIImage>();
        image.Color = ButtonColour;
        // A height of 70 gives a radius of about 27, a little under the half height of 35.
        // SavedGameUi.Flatten repeats this ratio, so change both together.
        image.CornerRadius = size.Y / 2.6f;
        image.Outline = ButtonEdge;
        click = o.AddComponent<UIButton>().OnClick;
        // StartScene finds this child by the name "Text" to hide it, so renaming it breaks that
        // lookup.
        var labelObject = scene.Create("Text", o);
        labelObject.Layer = parent.Layer;
        labelObject.AddComponent<UIRect>().Fill();
        var label = labelObject.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = TextColour;
        label.Shadow = Shadow;
        return o;
    }

    /// <summary>Makes <paramref name="button"/> the one Escape clicks while it is the topmost such button on screen: a way back or a close.</summary>
    public static SceneObject TakesEscape(SceneObject button)
    {
        button.GetComponent<UIButton>()!.ClickedByEscape = true;
        // Handed back so that the call can wrap the button's creation.
        return button;
    }

    /// <summary>Every label text under an object, for checks that the font covers what is shown.</summary>
    public static IEnumerable<string> TextsUnder(SceneObject root) =>
        root.SelfAndDescendants().SelectMany(o => o.Components.OfType<UIText>()).Select(t => t.Text);
}
