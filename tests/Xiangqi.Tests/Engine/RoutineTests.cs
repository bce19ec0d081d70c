/*
 * Checks routines and delayed calls against the game clock, which moves only when a test calls
 * Step or Advance. Setup gives each test a host that has already run one short frame, so start is
 * over and the clock stands at 0.01 s in frame 1. The counts of Routines and DelayedCalls show
 * that finished or stopped work is also taken off the host's lists.
 */
using Xiangqi.Engine;

namespace Xiangqi.Tests.Engine;

public sealed class RoutineTests
{
    private static (Host Host, Recorder Recorder, List<string> Journal) Setup()
    {
        var journal = new List<string>();
        var host = TestHosts.Empty();
        var r = host.CurrentScene.Create("o").AddComponent<Recorder>();
        r.Journal = journal;
        host.Step(0.01f);
        journal.Clear();
        return (host, r, journal);
    }

    private static IEnumerator<Wait?> Steps(List<string> log, Host host)
    {
        log.Add($"begin {host.Time.FrameCount}");
        yield return Wait.NextFrame;
        log.Add($"next {host.Time.FrameCount}");
        yield return Wait.Seconds(1.3f);
        log.Add($"after wait {host.Time.TotalTime:0.00}");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_resumes_on_the_game_clock()
    {
        var (host, r, _) = Setup();
        var log = new List<string>();
        r.StartRoutine(Steps(log, host));
        Assert.Equal(["begin 1"], log);

        host.Step(0.1f);
        Assert.Equal(["begin 1", "next 2"], log);
        // The 1.3 s wait began at 0.11 s and is due at 1.41 s. Twelve steps of 0.1 s reach 1.31 s,
        // so nothing is logged yet; the single step after them completes it.
        host.Advance(1.2f, 0.1f);
        Assert.Equal(2, log.Count);
        host.Step(0.1f);
        Assert.Equal("after wait 1.41", log[^1]);
        Assert.Equal(0, host.Routines.Count);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_routine_stops_with_its_object(string how)
    {
        var (host, r, journal) = Setup();
        r.StartRoutine(r.Ticker());
        // The first tick is written inside StartRoutine. The filter leaves out the lifecycle
        // entries that share the journal.
        Assert.Equal([":tick"], journal.Where(e => e == ":tick"));
        if (how == "deactivate")
        {
            r.SceneObject.SetActive(false);
        }
        else
        {
            host.Destroy(r.SceneObject);
        }

        host.Advance(3f, 0.25f);
        if (how == "deactivate")
        {
            // Activating the object again must not revive the routine: in these 3 s a live one,
            // waiting 1 s each time, would have added more ticks.
            r.SceneObject.SetActive(true);
            host.Advance(3f, 0.25f);
        }

        Assert.Equal([":tick"], journal.Where(e => e == ":tick"));
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void Delayed_calls_run_by_name_when_due_and_are_skipped_once_their_component_is_gone()
    {
        var (host, r, _) = Setup();
        r.CallLater(nameof(Recorder.Ping), 2f);
        // The call is due at 2.01 s; this stops at 1.91 s, one step short.
        host.Advance(1.9f, 0.1f);
        Assert.Equal(0, r.Calls);
        host.Step(0.1f);
        Assert.Equal(1, r.Calls);

        r.CallLater(nameof(Recorder.Ping), 1f);
        host.Destroy(r.SceneObject);
        host.Advance(2f, 0.1f);
        Assert.Equal(1, r.Calls);
        Assert.Equal(0, host.DelayedCalls.Count);
    }

    [Fact]
    public void A_delayed_call_to_a_missing_method_is_refused_when_it_is_scheduled()
    {
        var (_, r, _) = Setup();
        // No frame is run: the name is looked up by CallLater itself, so a misspelt one fails at
        // the caller and not when the call falls due.
        Assert.Throws<MissingMethodException>(() => r.CallLater("NoSuchMethod", 1f));
    }
}
