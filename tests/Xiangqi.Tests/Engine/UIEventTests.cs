/*
 * Checks how a UIEvent keeps and calls its handlers, above all when a template with bound handlers
 * is copied. Bindings to components inside the template must point at the copy's own components,
 * while targets outside it are shared. Most tests build a piece with Template, bind methods of its
 * recorder to the button's click, invoke the event and compare the journal, a list of strings that
 * shows both who was called and in what order.
 */
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Tests.Engine;

public sealed class UIEventTests
{
    /// <summary>A template "Piece" with a child "Figure" whose recorder its button's bindings call.</summary>
    private static (SceneObject Template, Recorder Inside) Template(List<string> journal)
    {
        var template = SceneObject.CreateTemplate("Piece");
        var figure = SceneObject.CreateTemplate("Figure");
        figure.Transform.SetParent(template.Transform, worldPositionStays: false);
        // NextJournal is static, so it is set just around AddComponent and cleared at once; left
        // set, it would still be there when later recorders are created.
        Recorder.NextJournal = journal;
        var inside = figure.AddComponent<Recorder>();
        Recorder.NextJournal = null;
        inside.Tag = "inside";
        template.AddComponent<UIButton>();
        return (template, inside);
    }

    private static UIEvent ClicksOf(SceneObject o) => o.GetComponent<UIButton>()!.OnClick;

    /// <summary>
    /// Searches below the given piece, so for a copy it returns the copy's recorder and not the
    /// template's. A missing child or component throws here.
    /// </summary>
    private static Recorder RecorderOf(SceneObject piece) => piece.Transform.Find("Figure")!.SceneObject.GetComponent<Recorder>()!;

    private static void Note(List<string> journal) => journal.Add("static");

    /// <summary>
    /// A plain object, not a component: it has no counterpart in a copy, so template and copy count
    /// on the same instance.
    /// </summary>
    private sealed class Tally
    {
        public int Count { get; private set; }

        public void Add() => Count++;
    }

    [Fact]
    public void A_copy_calls_the_same_methods_on_its_own_components_in_order_and_shares_the_targets_outside_the_template()
    {
        var journal = new List<string>();
        var host = TestHosts.Empty();
        Recorder.NextJournal = journal;
        var outside = host.CurrentScene.Create("Outside").AddComponent<Recorder>();
        Recorder.NextJournal = null;
        outside.Tag = "outside";
        var (template, inside) = Template(journal);
        var tally = new Tally();
        // The chain mixes the kinds of target: the template's own component, a component outside
        // it, a static method with an argument and a plain object. The expected journals below
        // follow this order.
        ClicksOf(template).Bind(inside.Ping).Bind(inside.Say, "red").Bind(outside.Say, "black").Bind(inside.PingTwice).Bind(Note, journal).Bind(tally.Add);
        // Added with AddListener and not Bind, so it stays with the template: "listener" appears
        // in the template's journal but not in the copy's.
        ClicksOf(template).AddListener(() => journal.Add("listener"));

        var copy = host.Instantiate(template);
        var copied = RecorderOf(copy);
        copied.Tag = "copy";
        // Drops anything written while the objects were created and copied, so the comparison sees
        // the click alone.
        journal.Clear();
        ClicksOf(copy).Invoke();

        Assert.Equal(["copy:ping", "copy:say red", "outside:say black", "copy:ping", "copy:ping", "static"], journal);
        // One Ping and the two from PingTwice make 3; Say writes to the journal but does not count
        // as a call.
        Assert.Equal(3, copied.Calls);
        Assert.Equal(0, inside.Calls);
        Assert.Equal(1, tally.Count);

        journal.Clear();
        ClicksOf(template).Invoke();
        Assert.Equal(["inside:ping", "inside:say red", "outside:say black", "inside:ping", "inside:ping", "static", "listener"], journal);
        Assert.Equal(3, copied.Calls);
        Assert.Equal(2, tally.Count);
    }

    [Fact]
    public void A_binding_whose_component_is_destroyed_is_skipped_and_the_others_still_run()
    {
        var journal = new List<string>();
        var host = TestHosts.Empty();
        Recorder.NextJournal = journal;
        var gone = host.CurrentScene.Create("Gone").AddComponent<Recorder>();
        var kept = host.CurrentScene.Create("Kept").AddComponent<Recorder>();
        Recorder.NextJournal = null;
        gone.Tag = "gone";
        kept.Tag = "kept";
        // The bindings to the destroyed component stand before and after the kept one, so a skip
        // must not end the run at either place.
        var click = new UIEvent().Bind(gone.Say, "first").Bind(kept.Say, "second").Bind(gone.Ping);

        host.Destroy(gone.SceneObject);
        // A frame passes after Destroy, so the click comes once the removal has had time to take
        // effect.
        host.Step(0.01f);
        journal.Clear();
        click.Invoke();

        Assert.Equal(["kept:say second"], journal);
        Assert.Equal(0, gone.Calls);
    }

    [Fact]
    public void IsBoundTo_asks_for_the_same_method_on_the_same_target_whatever_the_fixed_argument()
    {
        var host = TestHosts.Empty();
        var (template, inside) = Template([]);
        var other = host.CurrentScene.Create("Other").AddComponent<Recorder>();
        var click = ClicksOf(template).Bind(inside.Ping).Bind(inside.Say, "red");

        Assert.True(click.IsBoundTo(inside.Ping));
        // Say was bound with "red", but the question names only method and target.
        Assert.True(click.IsBoundTo(inside.Say));
        Assert.False(click.IsBoundTo(other.Ping));
        Assert.False(click.IsBoundTo(inside.Ticker));
        Assert.False(click.IsBoundTo(inside.PingTwice));

        var copy = host.Instantiate(template);
        var copied = RecorderOf(copy);
        Assert.True(ClicksOf(copy).IsBoundTo(copied.Ping));
        Assert.True(ClicksOf(copy).IsBoundTo(copied.Say));
        // The copy's binding has moved to its own recorder, so the template's no longer matches.
        Assert.False(ClicksOf(copy).IsBoundTo(inside.Ping));
    }

    /// <summary>
    /// Each row pairs a part of the expected message with a binding that must fail. The handlers
    /// capture count, which ties them to an object that copying cannot replace.
    /// </summary>
    public static TheoryData<string, Action<UIEvent>> Refused()
    {
        var count = 0;
        Action first = () => count++;
        // Both halves capture count too, yet the expected message is the one about combined
        // delegates, so that reason has to win.
        Action both = first + (() => count--);
        // The text contains the names of this class and method, so renaming either means changing
        // it here.
        const string Lambda = "the lambda or local function in UIEventTests.Refused captures variables";
        return new()
        {
            { Lambda, e => e.Bind(() => count++) },
            { Lambda, e => e.Bind<int>(n => count += n, 2) },
            { "bind each handler of a combined delegate on its own", e => e.Bind(both) },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_handler_a_copy_could_not_re_aim_is_refused_when_bound_with_a_message_that_names_the_way(string reason, Action<UIEvent> bind)
    {
        var click = new UIEvent();

        var refusal = Assert.Throws<ArgumentException>(() => bind(click));

        // A refused handler must leave nothing behind in the event.
        Assert.Equal(0, click.BindingCount);
        Assert.Contains(reason, refusal.Message);
    }

    [Fact]
    public void A_lambda_that_captures_nothing_is_bound_and_shared_by_copies()
    {
        var journal = new List<string>();
        var host = TestHosts.Empty();
        var (template, _) = Template([]);
        // The static keyword forbids captures, so the journal has to come in as the fixed
        // argument. Copy and template then both write to this one list.
        ClicksOf(template).Bind(static log => log.Add("lambda"), journal);
        var copy = host.Instantiate(template);

        ClicksOf(copy).Invoke();
        ClicksOf(template).Invoke();

        Assert.Equal(["lambda", "lambda"], journal);
    }
}
