/*
 * Checks object copying, rotations and parenting, and pointer hits on UI controls, against a Host
 * from TestHosts.Empty or, for pure rotation, against Rotations alone. Copy tests build a template
 * outside the scene, call Instantiate and compare the copy with the template. UI tests share
 * Setup, which lays out a small canvas and steps the host twice before any pointer input; they
 * then query host.Ui directly or set host.Input and step again.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Tests.Engine;

public sealed class CopyTests
{
    [Fact]
    public void A_copy_of_a_template_maps_references_inside_it_and_shares_those_outside()
    {
        var host = TestHosts.Empty();
        // This object is not below the template, so the copier has no counterpart for it and must
        // keep the reference as it is.
        var outside = host.CurrentScene.Create("outside");
        var template = SceneObject.CreateTemplate("Piece");
        var child = SceneObject.CreateTemplate("Figure");
        child.Transform.SetParent(template.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var recorder = child.AddComponent<Recorder>();
        var holder = template.AddComponent<Holder>();
        holder.Target = child;
        holder.Peer = recorder;
        holder.Many = [child, template];
        holder.List = [child];
        holder.Outside = outside;
        var button = template.AddComponent<UIButton>();
        // The binding's target is the template's recorder; in the copy it must point to the copied
        // recorder, which the click below shows.
        button.OnClick.Bind(recorder.Ping);

        var copy = host.Instantiate(template);

        Assert.Equal("Piece(Clone)", copy.Name);
        var copiedChild = copy.Transform.Find("Figure")!.SceneObject;
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);
        var copiedHolder = copy.GetComponent<Holder>()!;
        Assert.Same(copiedChild, copiedHolder.Target);
        Assert.Same(copiedChild.GetComponent<Recorder>(), copiedHolder.Peer);
        Assert.Equal([copiedChild, copy], copiedHolder.Many);
        Assert.Equal([copiedChild], copiedHolder.List);
        Assert.NotSame(holder.Many, copiedHolder.Many);
        Assert.Same(outside, copiedHolder.Outside);

        copy.GetComponent<UIButton>()!.Click();
        Assert.Equal(1, copiedChild.GetComponent<Recorder>()!.Calls);
        Assert.Equal(0, recorder.Calls);
        Assert.True(template.IsTemplate);
        Assert.False(recorder.Awoken);
    }

    [Fact]
    public void Each_copy_has_its_own_material()
    {
        var host = TestHosts.Empty();
        var template = SceneObject.CreateTemplate("Model");
        template.AddComponent<MeshRenderer>().Material.Color = Color.White;
        var a = host.Instantiate(template);
        var b = host.Instantiate(template);
        a.GetComponent<MeshRenderer>()!.Material.Color = Color.Black;
        Assert.Equal(Color.White, b.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(Color.White, template.GetComponent<MeshRenderer>()!.Material.Color);
    }
}

public sealed class TransformTests
{
    /// <summary>
    /// The rows with x at 90 or -90 are the hard ones: there y and z turn about the same axis, so
    /// other angles may come back for the same rotation. The test therefore compares rotations and
    /// not angles.
    /// </summary>
    [Theory]
    [InlineData(-90, 0, 0)]
    [InlineData(90, 90, -90)]
    [InlineData(30, 200, 10)]
    [InlineData(0, 45, 0)]
    public void Euler_angles_round_trip_and_apply_about_z_then_x_then_y(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // q and -q are the same rotation, so the sign of the dot product is dropped; a value near
        // 1 means the two agree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);

        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(new Vector3(1, 2, 3),
            Rotations.AngleAxis(z, Vector3.UnitZ)), Rotations.AngleAxis(x, Vector3.UnitX)), Rotations.AngleAxis(y, Vector3.UnitY));
        var direct = Vector3.Transform(new Vector3(1, 2, 3), q);
        Assert.True(Vector3.Distance(stepwise, direct) < 1e-4f);
    }

    [Fact]
    public void A_quarter_turn_about_x_lays_a_canvas_flat_with_its_up_pointing_away_from_the_viewer()
    {
        var q = Rotations.FromEuler(90, 0, 0);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, q), Vector3.UnitZ) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Transform(-Vector3.UnitZ, q), Vector3.UnitY) < 1e-5f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise()
    {
        var host = TestHosts.Empty();
        var a = host.CurrentScene.Create("a");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var b = host.CurrentScene.Create("b");
        b.Transform.LocalPosition = new Vector3(0, 5, 0);

        // worldPositionStays is left at its default here: b stays at (0, 5, 0) in the world, so
        // its local position has to be recomputed against a's offset and turn.
        b.Transform.SetParent(a.Transform);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), b.Transform.Position) < 1e-4f);
        Assert.DoesNotContain(b, host.CurrentScene.Roots);

        b.Transform.SetParent(a.Transform, worldPositionStays: false);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The quarter turn of a about y carries the local (0, 0, 1) to (1, 0, 0), and its position
        // adds 10 to x, giving (11, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), b.Transform.Position) < 1e-4f);
    }
}

public sealed class UiHitTests
{
    /// <summary>
    /// Builds a canvas on which back covers 100 to 300 on both axes, front, its child, covers 150
    /// to 200, and slider covers x 400 to 600 and y 400 to 420. The locals are filled while Empty
    /// loads the scene, which is why they can be returned as non-null.
    /// </summary>
    private static (Host Host, SceneObject Back, SceneObject Front, SceneObject Slider) Setup()
    {
        SceneObject? back = null, front = null, slider = null;
        var host = TestHosts.Empty(s =>
        {
            var canvas = s.Create("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>().Fill();
            back = s.Create("back", canvas);
            back.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero);
            back.AddComponent<UIImage>();
            back.AddComponent<UIButton>();
            front = s.Create("front", back);
            front.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(50, 50), new Vector2(50, 50), Vector2.Zero);
            front.AddComponent<UIImage>();
            slider = s.Create("slider", canvas);
            slider.Layer = Layers.Slider;
            slider.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(400, 400), new Vector2(200, 20), Vector2.Zero);
            slider.AddComponent<UIImage>();
            slider.AddComponent<UISlider>();
        });
        // Drawn, then seen: a press takes a control only once the player could have seen it.
        host.Step(0.01f);
        host.Step(0.01f);
        return (host, back!, front!, slider!);
    }

    [Fact]
    public void The_hit_test_lists_every_element_under_the_point_topmost_first_with_its_layer()
    {
        var (host, back, front, slider) = Setup();
        var hits = host.Ui.RaycastAll(new Vector2(170, 170));
        // The point (170, 170) lies in both; front is the child of back and lies over it, which
        // puts it first.
        Assert.Equal([front, back], hits.Select(h => h.Graphic.SceneObject));

        var onSlider = host.Ui.RaycastAll(new Vector2(450, 410));
        Assert.Equal(Layers.NameToLayer("slider"), Assert.Single(onSlider).Layer);
        Assert.Empty(host.Ui.RaycastAll(new Vector2(900, 700)));
        Assert.Same(slider.GetComponent<UISlider>(), host.Ui.ControlAt(new Vector2(450, 410)));
    }

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_and_a_drag_moves_a_slider()
    {
        var (host, back, _, slider) = Setup();
        var clicks = 0;
        back.GetComponent<UIButton>()!.OnClick.AddListener(() => clicks++);
        // Each pointer state gets its own step, so the press and the release are seen in different
        // frames. The point is on front, which has no button, so the click has to reach its
        // parent, back.
        foreach (var down in new[] { true, false })
        {
            host.Input.Set(new Vector2(170, 170), down);
            host.Step(0.01f);
        }

        Assert.Equal(1, clicks);

        var values = new List<float>();
        slider.GetComponent<UISlider>()!.OnValueChanged.AddListener(values.Add);
        host.Input.Set(new Vector2(450, 410), true);
        host.Step(0.01f);
        host.Input.Set(new Vector2(550, 410), true);
        host.Step(0.01f);
        host.Input.Set(new Vector2(550, 410), false);
        host.Step(0.01f);
        // The slider starts at x 400 and is 200 wide: (450 - 400) / 200 = 0.25 and (550 - 400) /
        // 200 = 0.75. The release at the same place adds no third value.
        Assert.Equal([0.25f, 0.75f], values);
    }

    [Fact]
    public void A_hidden_or_unusable_button_takes_no_click()
    {
        var (host, back, _, _) = Setup();
        var clicks = 0;
        var button = back.GetComponent<UIButton>()!;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        Assert.False(host.Ui.ClickAt(new Vector2(120, 120)));
        // Made usable again so that the second refusal can come only from the object being
        // inactive.
        button.Interactable = true;
        back.SetActive(false);
        Assert.False(host.Ui.ClickAt(new Vector2(120, 120)));
        Assert.Equal(0, clicks);
    }
}
