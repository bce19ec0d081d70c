using System.Numerics;

namespace Xiangqi.Engine.UI;

/// <summary>One UI element under a screen point, with the layer of its object.</summary>
public readonly record struct UIHit(UIGraphic Graphic, int Layer, bool OnWorldCanvas, float Distance);

/// <summary>
/// Hit tests and the pointer's UI events: a press and release on the same button clicks it, a press on
/// a slider drags it. Screen canvases lie over the world; in the world the nearest thing under the
/// pointer is hit, and a 3D model counts as its nearest ancestor with a button; a world button that
/// wins over models takes the pointer from any model in front of it.
/// <para>
/// Every press and release counts, in its order, and a press takes only a control the player could
/// have seen where it pressed: one shown there on a frame drawn before the press (see
/// <see cref="SeenFrames"/>), not one that appeared since or lay under another panel. The second press
/// of a double click takes only what the first one took, so the quick second click of a button that
/// opens a panel does not fall on the panel's button standing at the same place.
/// </para>
/// </summary>
public sealed class UiEvents
{
    /// <summary>
    /// How many frames drawn before a press the player surely saw: a press reported to a frame happened
    /// while the frame before it was being made, and its picture shown only as that frame ended.
    /// </summary>
    public const int SeenFrames = 2;

    /// <summary>Seconds from one press to the next within which, near the same place, they make a double click.</summary>
    public const double DoubleClickSeconds = 0.5;

    /// <summary>How far apart, in pixels, two presses of a double click may be.</summary>
    public const float DoubleClickDistance = 8f;

    private readonly Host host;
    private readonly Queue<ShownControls> shown = new();
    private Component? pressed;
    private LastPress? lastPress;

    internal UiEvents(Host host) => this.host = host;

    /// <summary>Screen canvases in drawing order (lowest sort order first).</summary>
    public IEnumerable<Canvas> ScreenCanvases() => Canvases(CanvasMode.Screen);

    public IEnumerable<Canvas> WorldCanvases() => Canvases(CanvasMode.World);

    /// <summary>Active graphics of a canvas in drawing order: parents before children, siblings in order.</summary>
    public static IEnumerable<UIGraphic> GraphicsInDrawOrder(Canvas canvas) =>
        canvas.SceneObject.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.Components.OfType<UIGraphic>())
            .Where(g => g.Enabled);

    /// <summary>Every element at <paramref name="screenPoint"/>, topmost first: screen canvases, then the world's by distance.</summary>
    public List<UIHit> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<UIHit>();
        foreach (var canvas in ScreenCanvases().Reverse())
        {
            foreach (var g in GraphicsInDrawOrder(canvas).Reverse())
            {
                if (g.RaycastTarget && g.Rect is { } rect && rect.ScreenRect(host.Screen).Contains(screenPoint))
                {
                    hits.Add(new UIHit(g, g.SceneObject.Layer, false, 0));
                }
            }
        }

        hits.AddRange(WorldHits(screenPoint));
        return hits;
    }

    /// <summary>What the pointer at <paramref name="screenPoint"/> would act on: a button or slider, or none.</summary>
    public Component? ControlAt(Vector2 screenPoint)
    {
        var hits = RaycastAll(screenPoint);
        if (hits.Count > 0 && !hits[0].OnWorldCanvas)
        {
            // The topmost screen element decides, even when it belongs to no control.
            return ControlOf(hits[0].Graphic.SceneObject);
        }

        var model = NearestModel(screenPoint);
        if (hits.Count == 0)
        {
            return model?.Control;
        }

        var onCanvas = ControlOf(hits[0].Graphic.SceneObject);
        if (onCanvas is UIButton { WinsOverModels: true })
        {
            return onCanvas;
        }

        return model is { } m && m.Distance < hits[0].Distance - 1f ? m.Control : onCanvas;
    }

    /// <summary>Clicks whatever a pointer click at the point would click; true when something was clicked.</summary>
    public bool ClickAt(Vector2 screenPoint) => ControlAt(screenPoint) is UIButton b && b.Click();

    /// <summary>
    /// What a press at <paramref name="screenPoint"/> in the coming frame would act on: the control
    /// there (<see cref="ControlAt"/>) when the player could have seen it there, else none.
    /// </summary>
    public Component? PressTargetAt(Vector2 screenPoint) => PressTarget(screenPoint, host.Time.TotalTime);

    internal void Reset()
    {
        pressed = null;
        lastPress = null;
        shown.Clear();
    }

    internal void Dispatch()
    {
        var input = host.Input;
        UpdateHover(input.Position);
        foreach (var e in input.ButtonEvents)
        {
            if (e.Down)
            {
                Press(e.Position);
            }
            else
            {
                Release(e.Position);
            }
        }

        if (pressed is UISlider slider && input.IsDown && slider.Interactable && slider.IsActiveAndEnabled)
        {
            Drag(slider, input.Position);
        }
    }

    /// <summary>Remembers what the frame just drawn showed to the pointer, for the presses of the frames to come.</summary>
    internal void RecordShown()
    {
        shown.Enqueue(ShownControls.Of(this, ControlOf, UsableControls(), host.Screen));
        while (shown.Count > SeenFrames)
        {
            shown.Dequeue();
        }
    }

    private void Press(Vector2 point)
    {
        var now = host.Time.TotalTime;
        var first = DoubleClickFirst(point, now);
        pressed = PressTarget(point, now);
        lastPress = new LastPress(now, point, first ?? pressed);
        if (pressed is UIButton b)
        {
            b.IsPressed = true;
        }
        else if (pressed is UISlider slider && slider.Interactable)
        {
            Drag(slider, point);
        }
    }

    private void Release(Vector2 point)
    {
        if (pressed is UIButton button)
        {
            button.IsPressed = false;
            if (ControlAt(point) == button)
            {
                button.Click();
            }
        }

        pressed = null;
    }

    /// <summary>
    /// The control at the point when the last frame the player surely saw showed it there; for the
    /// second half of a double click, only the control its first half took.
    /// </summary>
    private Component? PressTarget(Vector2 point, double now)
    {
        var seen = shown.Count == SeenFrames ? shown.Peek() : ShownControls.None;
        var target = ControlAt(point) is { } control && seen.Showed(control, point) ? control : null;
        return DoubleClickFirst(point, now) is { } first && target != first ? null : target;
    }

    /// <summary>What the double click that a press here and now would continue took first, or none.</summary>
    private Component? DoubleClickFirst(Vector2 point, double now) =>
        lastPress is { } last && now - last.Time <= DoubleClickSeconds && Vector2.Distance(point, last.Position) <= DoubleClickDistance
            ? last.Took
            : null;

    private IEnumerable<Component> UsableControls()
    {
        foreach (var b in host.CurrentScene.FindObjectsOfType<UIButton>())
        {
            if (b.IsActiveAndEnabled && b.Interactable)
            {
                yield return b;
            }
        }

        foreach (var s in host.CurrentScene.FindObjectsOfType<UISlider>())
        {
            if (s.IsActiveAndEnabled && s.Interactable)
            {
                yield return s;
            }
        }
    }

    /// <summary>Whether the pointer is held on a control (a slider drag, a button press).</summary>
    public bool IsHoldingControl => pressed is not null;

    /// <summary>
    /// Lets go of the control the pointer holds, so that its release clicks nothing: a press that the
    /// game took for a drag of something else (a piece carried, the view turned) is no click.
    /// </summary>
    public void CancelPress()
    {
        if (pressed is UIButton button)
        {
            button.IsPressed = false;
        }

        pressed = null;
    }

    /// <summary>
    /// The button Escape clicks: of the active, usable buttons marked <see cref="UIButton.ClickedByEscape"/>
    /// on the screen canvases, the topmost one that nothing covers at its centre (a full-window layer
    /// over it, such as a video, keeps the key from it). None when no such button is on screen.
    /// </summary>
    public UIButton? EscapeButton()
    {
        foreach (var canvas in ScreenCanvases().Reverse())
        {
            foreach (var g in GraphicsInDrawOrder(canvas).Reverse())
            {
                if (g.GetComponent<UIButton>() is { ClickedByEscape: true, Interactable: true, IsActiveAndEnabled: true } button
                    && g.Rect is { } rect && ControlAt(rect.ScreenRect(host.Screen).Centre) == button)
                {
                    return button;
                }
            }
        }

        return null;
    }

    /// <summary>Escape pressed this frame clicks <see cref="EscapeButton"/>.</summary>
    internal void DispatchKeys()
    {
        if (host.Keyboard.WasPressed(Key.Escape))
        {
            EscapeButton()?.Click();
        }
    }

    private void UpdateHover(Vector2 point)
    {
        var over = ControlAt(point) as UIButton;
        foreach (var b in host.CurrentScene.FindObjectsOfType<UIButton>())
        {
            b.IsHovered = b == over;
        }
    }

    private void Drag(UISlider slider, Vector2 point)
    {
        var rect = slider.GetComponent<UIRect>()?.ScreenRect(host.Screen);
        if (rect is not { Width: > 0 } r)
        {
            return;
        }

        var t = Math.Clamp((point.X - r.X) / r.Width, 0f, 1f);
        slider.Value = slider.Min + ((slider.Max - slider.Min) * t);
    }

    private IEnumerable<Canvas> Canvases(CanvasMode mode) =>
        host.CurrentScene.FindObjectsOfType<Canvas>()
            .Where(c => c.Mode == mode)
            .Select((c, i) => (c, i))
            .OrderBy(p => p.c.SortOrder).ThenBy(p => p.i)
            .Select(p => p.c);

    private IEnumerable<UIHit> WorldHits(Vector2 screenPoint)
    {
        var camera = host.MainCamera;
        if (camera is null)
        {
            yield break;
        }

        var ray = camera.ScreenPointToRay(screenPoint, host.Screen.Size);
        var found = new List<(UIHit Hit, int Order)>();
        foreach (var canvas in WorldCanvases())
        {
            var order = 0;
            foreach (var g in GraphicsInDrawOrder(canvas))
            {
                order++;
                if (!g.RaycastTarget || g.Rect is not { } rect)
                {
                    continue;
                }

                var t = g.Transform;
                var normal = Vector3.Transform(Vector3.UnitZ, t.Rotation);
                if (ray.IntersectPlane(t.Position, normal) is not { } distance)
                {
                    continue;
                }

                Matrix4x4.Invert(t.LocalToWorld, out var toLocal);
                var local = Vector3.Transform(ray.At(distance), toLocal);
                var half = rect.Size / 2;
                if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y)
                {
                    found.Add((new UIHit(g, g.SceneObject.Layer, true, distance), order));
                }
            }
        }

        if (found.Count == 0)
        {
            yield break;
        }

        // Elements of one flat canvas lie at (nearly) the same distance: the one drawn last is on top.
        var nearest = found.Min(f => f.Hit.Distance);
        foreach (var f in found.OrderBy(f => f.Hit.Distance > nearest + 1f ? 1 : 0).ThenByDescending(f => f.Order))
        {
            yield return f.Hit;
        }
    }

    /// <summary>The nearest pickable 3D model under the point that belongs to a control.</summary>
    private (Component Control, float Distance)? NearestModel(Vector2 screenPoint)
    {
        var camera = host.MainCamera;
        if (camera is null)
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(screenPoint, host.Screen.Size);
        (Component Control, float Distance)? best = null;
        foreach (var r in host.CurrentScene.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.Pickable || r.Mesh is null)
            {
                continue;
            }

            var (min, max) = r.WorldBounds();
            if (ray.IntersectBox(min, max) is { } d && (best is null || d < best.Value.Distance)
                && ControlOf(r.SceneObject) is { } control)
            {
                best = (control, d);
            }
        }

        return best;
    }

    /// <summary>The last press: when, where, and the control the double click it belongs to took first.</summary>
    private readonly record struct LastPress(double Time, Vector2 Position, Component? Took);

    private static Component? ControlOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var button = t.SceneObject.GetComponent<UIButton>();
            if (button is { IsActiveAndEnabled: true })
            {
                return button;
            }

            var slider = t.SceneObject.GetComponent<UISlider>();
            if (slider is { IsActiveAndEnabled: true })
            {
                return slider;
            }
        }

        return null;
    }
}
