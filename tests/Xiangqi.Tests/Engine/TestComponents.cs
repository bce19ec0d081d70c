using Xiangqi.Engine;

namespace Xiangqi.Tests.Engine;

/// <summary>Records its lifecycle calls into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>The journal the next recorder writes to from its creation on (its awake comes before any assignment).</summary>
    [ThreadStatic]
    public static List<string>? NextJournal;

    public Recorder() => Journal = NextJournal ?? [];

    public List<string> Journal { get; set; }

    /// <summary>
    /// While it is empty the entries begin with the colon, as in ":awake".
    /// </summary>
    public string Tag { get; set; } = "";

    public int Calls { get; private set; }

    protected override void Awake() => Journal.Add($"{Tag}:awake");

    protected override void OnEnable() => Journal.Add($"{Tag}:enable");

    protected override void Start() => Journal.Add($"{Tag}:start");

    protected override void Update() => Journal.Add($"{Tag}:update");

    protected override void LateUpdate() => Journal.Add($"{Tag}:late");

    protected override void OnDisable() => Journal.Add($"{Tag}:disable");

    protected override void OnDestroy() => Journal.Add($"{Tag}:destroy");

    public void Ping()
    {
        Calls++;
        Journal.Add($"{Tag}:ping");
    }

    public void Say(string word) => Journal.Add($"{Tag}:say {word}");

    /// <summary>A handler written as a lambda over this recorder alone, which the compiler makes a method of the recorder.</summary>
    public Action PingTwice => () =>
    {
        Ping();
        Ping();
    };

    /// <summary>
    /// Ticks once as soon as it is started and then after each second of game time. It has no end
    /// of its own, so it runs until the host stops it.
    /// </summary>
    public IEnumerator<Wait?> Ticker()
    {
        while (true)
        {
            Journal.Add($"{Tag}:tick");
            yield return Wait.Seconds(1f);
        }
    }
}

/// <summary>Holds references of every kind the copier maps.</summary>
internal sealed class Holder : Component
{
    public SceneObject? Target;
    public Recorder? Peer;
    public SceneObject[] Many = [];
    public List<SceneObject> List = [];
    public SceneObject? Outside;
}

internal static class TestHosts
{
    /// <summary>
    /// The scene is loaded before this returns, so objects made by the build callback already exist
    /// and their awake and enable have run without a Step.
    /// </summary>
    public static Host Empty(Action<Scene>? build = null)
    {
        var host = new Host(new HostOptions { Scenes = new SceneRegistry().Add("test", s => build?.Invoke(s)) });
        host.LoadScene("test");
        return host;
    }
}
