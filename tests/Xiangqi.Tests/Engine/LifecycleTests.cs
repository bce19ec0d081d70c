/*
 * Checks the order in which a Host calls a component over its life. Each test makes a host, adds a
 * Recorder that writes its calls into a list, steps time or changes the object's state, and
 * compares the list. A Recorder can be given its list through NextJournal before it is created, or
 * through Journal afterwards; on an active object the choice decides whether its awake and enable
 * are seen.
 */
namespace Xiangqi.Tests.Engine;

public sealed class LifecycleTests
{
    [Fact]
    public void A_frame_runs_starts_updates_routines_delayed_calls_and_after_steps_in_order()
    {
        var journal = new List<string>();
        Recorder.NextJournal = journal;
        Recorder? recorder = null;
        var host = TestHosts.Empty(s => recorder = s.Create("a").AddComponent<Recorder>());
        Assert.Equal([":awake", ":enable"], journal);

        host.Step(0.5f);
        // A routine runs up to its first wait as soon as it is started, so a tick is written here
        // before any further step; its 1 s wait then counts from 0.5 s.
        recorder!.StartRoutine(recorder.Ticker());
        Assert.Equal(":tick", journal[^1]);
        recorder.CallLater(nameof(Recorder.Ping), 0.2f);
        journal.Clear();
        host.Step(0.5f);
        host.Step(0.5f);

        // At 1.0 s the delayed call (due 0.7 s) runs after the updates; at 1.5 s the routine resumes after them.
        Assert.Equal([":update", ":ping", ":late", ":update", ":tick", ":late"], journal);
    }

    [Fact]
    public void Start_comes_once_before_the_first_update_and_destruction_waits_for_the_end_of_the_frame()
    {
        var journal = new List<string>();
        var host = TestHosts.Empty();
        var o = host.CurrentScene.Create("o");
        var r = o.AddComponent<Recorder>();
        // Set after AddComponent, which has already run awake and enable, so the expected list
        // begins with start.
        r.Journal = journal;
        r.Tag = "o";
        host.Step(0.1f);
        host.Step(0.1f);
        host.Destroy(o);
        Assert.False(o.IsDestroyed);
        host.Step(0.1f);

        Assert.Equal(["o:start", "o:update", "o:late", "o:update", "o:late", "o:update", "o:late", "o:disable", "o:destroy"], journal);
        Assert.True(o.IsDestroyed);
        Assert.Null(host.CurrentScene.Find("o"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        var journal = new List<string>();
        var host = TestHosts.Empty();
        var parent = host.CurrentScene.Create("p");
        var child = host.CurrentScene.Create("c", parent);
        Recorder.NextJournal = journal;
        child.AddComponent<Recorder>();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);

        Assert.Equal([":awake", ":enable", ":disable", ":enable"], journal);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_when_the_object_is_activated()
    {
        var journal = new List<string>();
        var host = TestHosts.Empty();
        var o = host.CurrentScene.Create("o");
        o.SetActive(false);
        // Waking is put off while the object is inactive, so the journal and tag set next are in
        // place in time for awake.
        var r = o.AddComponent<Recorder>();
        r.Journal = journal;
        r.Tag = "o";
        host.Step(0.1f);
        Assert.Empty(journal);

        o.SetActive(true);
        host.Step(0.1f);
        Assert.Equal(["o:awake", "o:enable", "o:start", "o:update", "o:late"], journal);
    }
}
