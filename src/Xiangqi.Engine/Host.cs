using System.Numerics;
using Xiangqi.Engine.Ads;
using Xiangqi.Engine.UI;

namespace Xiangqi.Engine;

/// <summary>
/// Runs scenes frame by frame on the clock it is given. One frame: input and UI events, per-frame
/// steps, routines, delayed calls, after-steps, animation, drawing, then end-of-frame work
/// (destruction and scene loads). Without a platform it is the headless host of the tests.
/// A host is the current one (<see cref="Current"/>) from its creation on, and again while it runs
/// scene code (a frame, a scene load, a copy, the close), so that the values scripts keep per host
/// (<see cref="HostLocal{T}"/>) are its own; work started from it on other threads sees it too.
/// </summary>
public sealed class Host
{
    /// <summary>The current host of this flow of work: it follows the code into tasks and thread-pool work.</summary>
    private static readonly AsyncLocal<Host?> CurrentHost = new();

    private readonly List<SceneObject> destroyQueue = [];
    private readonly SceneRegistry registry;
    private PendingLoad? pendingLoad;

    public Host(HostOptions options)
    {
        Options = options;
        CurrentHost.Value = this;
        registry = options.Scenes;
        Random = new GameRandom(options.RandomSeed);
        Log = options.Log ?? new Log(toStandardError: false);
        Settings = options.Settings ?? SettingsStore.InMemory(Log);
        Audio = options.Audio ?? new RecordingAudioDevice();
        Resources = new Resources(options.AssetsRoot);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Ui = new UiEvents(this);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Ads = options.Ads?.Invoke(this) ?? new RewardedVideoSdk(this, new AdsAccount(), RewardVideoTexts.Plain);
        Work = options.Work ?? ThreadPoolWorkScheduler.Instance;
        CurrentScene = new Scene(this, "");
    }

    /// <summary>The host this code runs for: the last one created or entered in this flow of work; none before any.</summary>
    public static Host? Current => CurrentHost.Value;

    public HostOptions Options { get; }

    /// <summary>What the scripts keep once per host instead of in static fields.</summary>
    public HostLocals Locals { get; } = new();

    public GameTime Time { get; } = new();

    public GameRandom Random { get; }

    public Log Log { get; }

    public SettingsStore Settings { get; }

    public IAudioDevice Audio { get; }

    public Resources Resources { get; }

    public RoutineScheduler Routines { get; }

    public DelayedCalls DelayedCalls { get; }

    public PointerInput Input { get; } = new();

    /// <summary>The characters typed and editing keys pressed for the current frame.</summary>
    public KeyboardInput Keyboard { get; } = new();

    public UiEvents Ui { get; }

    /// <summary>Work handed to the main thread; the frame loop runs it at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public ScreenInfo Screen { get; }

    /// <summary>Where work off the frame runs: the thread pool unless the options say otherwise.</summary>
    public IWorkScheduler Work { get; }

    /// <summary>The rewarded-video service.</summary>
    public RewardedVideoSdk Ads { get; }

    public Scene CurrentScene { get; private set; }

    /// <summary>Drawing of each frame; none in the headless host.</summary>
    public IFrameRenderer? Renderer { get; set; }

    public bool QuitRequested { get; private set; }

    public Camera? MainCamera => CurrentScene.FindObjectsOfType<Camera>().FirstOrDefault(c => c.IsMain);

    public void Quit() => QuitRequested = true;

    /// <summary>Makes this host the current one until the scope is disposed.</summary>
    public HostScope Enter()
    {
        var previous = CurrentHost.Value;
        if (previous == this)
        {
            return new HostScope(previous, changed: false);
        }

        CurrentHost.Value = this;
        return new HostScope(previous, changed: true);
    }

    /// <summary>Replaces the current scene at the end of this frame (or at once before the first frame).</summary>
    public void LoadScene(string name)
    {
        using var scope = Enter();
        if (!registry.Contains(name))
        {
            Log.Write($"Scene '{name}' is not known.");
            return;
        }

        if (Time.FrameCount == 0 && !inFrame)
        {
            SwitchTo(name);
            return;
        }

        pendingLoad = new PendingLoad(name, null);
    }

    /// <summary>Starts loading a scene in the background; it replaces the current one when done.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!registry.Contains(name))
        {
            Log.Write($"Scene '{name}' is not known.");
            return op;
        }

        pendingLoad = new PendingLoad(name, op);
        return op;
    }

    public SceneObject Instantiate(SceneObject original)
    {
        using var scope = Enter();
        var copy = ObjectCopier.Copy(original, CurrentScene);
        copy.Transform.LocalPosition = original.Transform.Position;
        copy.Transform.LocalRotation = original.Transform.Rotation;
        copy.MoveToScene(CurrentScene);
        CurrentScene.TrackRoot(copy);
        copy.Activate();
        return copy;
    }

    /// <summary>Destroys the object with its children at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (!destroyQueue.Contains(o))
        {
            destroyQueue.Add(o);
        }
    }

    /// <summary>Ends the current scene: every object is disabled and destroyed, as when a scene is left.</summary>
    public void Close()
    {
        using var scope = Enter();
        foreach (var root in CurrentScene.Roots.ToArray())
        {
            DestroyNow(root);
        }

        Routines.StopAll();
        DelayedCalls.Clear();
        Ui.Reset();
    }

    /// <summary>Runs one frame that advances the clock by <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        using var scope = Enter();
        inFrame = true;
        Time.FrameCount++;
        Time.DeltaTime = deltaTime;
        Time.TotalTime += deltaTime;
        Audio.Update();
        MainThread.Drain();

        Ui.Dispatch();
        Ui.DispatchKeys();
        RunStarts();
        ForEachLive(c => c.RunUpdate());
        Routines.RunDue();
        DelayedCalls.RunDue();
        ForEachLive(c => c.RunLateUpdate());
        ForEachLive(c =>
        {
            if (c is IAnimated animated)
            {
                animated.Advance(deltaTime);
            }
        });
        Renderer?.Render(this);
        Ui.RecordShown();
        EndOfFrame();
        Input.EndFrame();
        Keyboard.EndFrame();
        inFrame = false;
    }

    /// <summary>Steps frames of <paramref name="frameTime"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(float seconds, float frameTime = 1f / 60f)
    {
        var end = Time.TotalTime + seconds - 1e-6;
        while (Time.TotalTime < end)
        {
            Step(frameTime);
        }
    }

    private bool inFrame;

    internal static Host RequireCurrent() =>
        CurrentHost.Value ?? throw new InvalidOperationException("No host is current: per-host values are set from scene code or inside Host.Enter.");

    internal static void SetCurrent(Host? host) => CurrentHost.Value = host;

    private void RunStarts()
    {
        foreach (var c in CurrentScene.AllComponents.ToArray())
        {
            if (!c.Started && c.IsActiveAndEnabled)
            {
                c.RunStart();
            }
        }
    }

    private void ForEachLive(Action<Component> step)
    {
        foreach (var c in CurrentScene.AllComponents.ToArray())
        {
            if (c.Started && c.IsActiveAndEnabled)
            {
                step(c);
            }
        }
    }

    private void EndOfFrame()
    {
        foreach (var o in destroyQueue.ToArray())
        {
            DestroyNow(o);
        }

        destroyQueue.Clear();

        if (pendingLoad is { } load && (load.Operation is null || load.Operation.ReadyToSwitch()))
        {
            pendingLoad = null;
            SwitchTo(load.Name);
            load.Operation?.Complete();
        }
        else
        {
            pendingLoad?.Operation?.Tick();
        }
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        var all = o.SelfAndDescendants().ToArray();
        foreach (var x in all.Reverse())
        {
            foreach (var c in x.Components.ToArray())
            {
                Routines.StopAllOf(c);
                c.RunDestroy();
                CurrentScene.Forget(c);
            }
        }

        foreach (var x in all)
        {
            x.IsDestroyed = true;
        }

        o.Transform.Parent?.DetachChildForDestroy(o.Transform);
        CurrentScene.UntrackRoot(o);
    }

    private void SwitchTo(string name)
    {
        Close();
        CurrentScene = new Scene(this, name);
        registry.Build(name, CurrentScene);
        Log.Write($"Scene '{name}' loaded.");
    }

    private sealed record PendingLoad(string Name, SceneLoadOperation? Operation);
}

public sealed class HostOptions
{
    public SceneRegistry Scenes { get; init; } = new();

    public int RandomSeed { get; init; } = 12345;

    public Log? Log { get; init; }

    public SettingsStore? Settings { get; init; }

    public IAudioDevice? Audio { get; init; }

    /// <summary>Folder holding the game's assets (fonts, sounds, Resources/).</summary>
    public string AssetsRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>Makes the host's rewarded-video service (the game gives its account and texts); none leaves the videos unavailable.</summary>
    public Func<Host, RewardedVideoSdk>? Ads { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 800;

    /// <summary>Where work off the frame runs; none means the thread pool. Tests run it inline or by hand.</summary>
    public IWorkScheduler? Work { get; init; }
}

/// <summary>Draws a frame of the host's current scene; drawing only reads the scene.</summary>
public interface IFrameRenderer
{
    void Render(Host host);
}

/// <summary>Size of the window's drawing area in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public Vector2 Size => new(Width, Height);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>Something the host advances after the after-steps, such as animation players.</summary>
public interface IAnimated
{
    void Advance(float deltaTime);
}
