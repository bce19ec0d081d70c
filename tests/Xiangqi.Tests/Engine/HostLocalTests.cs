/*
 * Checks that a HostLocal value and a HostEvent handler belong to the host that is current when
 * they are set or added, though the two static objects below are shared by the tests. Where a test
 * makes two hosts, the one made last is current, and Enter switches to the other until its using
 * block ends. The later cases reach a host by other ways: through a script's own callbacks,
 * through work started on a scheduler, and from a thread that has no host.
 */
using Xiangqi.Engine;

namespace Xiangqi.Tests.Engine;

/// <summary>Values kept per host, reached through the current host.</summary>
public sealed class HostLocalTests
{
    private static readonly HostLocal<string> Name = new();

    private static readonly HostEvent Ping = new();

    [Fact]
    public void Each_host_keeps_its_own_value_and_entering_one_puts_the_previous_back()
    {
        var first = TestHosts.Empty();
        var second = TestHosts.Empty();
        Assert.Same(second, Host.Current);
        using (first.Enter())
        {
            Name.Value = "first";
        }

        Name.Value = "second";
        Assert.Same(second, Host.Current);
        Assert.Equal("second", Name.Value);
        using (first.Enter())
        {
            Assert.Equal("first", Name.Value);
        }

        // Clears the value of the second host alone; the first must still read "first" when it is
        // entered again.
        Name.Value = null;
        Assert.Null(Name.Value);
        using (first.Enter())
        {
            Assert.Equal("first", Name.Value);
        }
    }

    [Fact]
    public void An_event_calls_only_the_handlers_added_in_the_host_that_raises_it()
    {
        var first = TestHosts.Empty();
        var second = TestHosts.Empty();
        var (heardInFirst, heardInSecond) = (0, 0);
        using (first.Enter())
        {
            Ping.Add(() => heardInFirst++);
        }

        // Kept in a variable because Remove must be given the same delegate that Add received; a
        // second lambda with the same body would be a different handler.
        Action inSecond = () => heardInSecond++;
        Ping.Add(inSecond);
        using (first.Enter())
        {
            Ping.Raise();
        }

        Assert.Equal((1, 0), (heardInFirst, heardInSecond));
        Ping.Raise();
        Ping.Remove(inSecond);
        Ping.Raise();
        Assert.Equal((1, 1), (heardInFirst, heardInSecond));
    }

    [Fact]
    public void A_script_made_outside_a_frame_writes_to_its_own_host()
    {
        var first = TestHosts.Empty();
        var second = TestHosts.Empty();
        Assert.Same(second, Host.Current);
        // The second host is current here, yet Awake runs during AddComponent and its write must
        // land in the first, the owner of the scene.
        var named = first.CurrentScene.Create("named").AddComponent<NamesItsHost>();
        using (first.Enter())
        {
            Assert.Equal("named", Name.Value);
        }

        Assert.Null(Name.Value);
        named.SceneObject.SetActive(false);
        first.Step(0.1f);
        using (first.Enter())
        {
            Assert.Null(Name.Value);
        }
    }

    [Fact]
    public async Task Work_started_off_the_frame_sees_the_host_that_started_it()
    {
        var first = TestHosts.Empty();
        var second = TestHosts.Empty();
        var seen = new TaskCompletionSource<Host?>();
        using (first.Enter())
        {
            ThreadPoolWorkScheduler.Instance.Start(_ => seen.TrySetResult(Host.Current));
        }

        Assert.Same(first, await seen.Task);
        Assert.Same(second, Host.Current);
    }

    [Fact]
    public void Without_a_host_nothing_is_read_and_a_write_is_refused()
    {
        Exception? refusal = null;
        // Starts as a non-null text so that the null asserted below proves the read took place on
        // the thread and gave null.
        string? read = "not read";

        // A thread started without the test's flow: no host is current there.
        var outside = new Thread(() =>
        {
            read = Name.Value;
            refusal = Record.Exception(() => Name.Value = "lost");
        });
        // UnsafeStart does not carry the execution context over to the new thread, whereas Start
        // would take along whatever the test's flow holds.
        outside.UnsafeStart();
        outside.Join();
        Assert.Null(read);
        Assert.IsType<InvalidOperationException>(refusal);
    }

    private sealed class NamesItsHost : Component
    {
        protected override void Awake() => Name.Value = SceneObject.Name;

        protected override void OnDisable() => Name.Value = null;
    }
}
