namespace Xiangqi.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order: <see cref="Awake"/> when the
/// object is first active, <see cref="OnEnable"/>, <see cref="Start"/> before the first frame,
/// then <see cref="Update"/> and <see cref="LateUpdate"/> every frame; <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? sceneObject;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (!IsLive || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                RunAwake();
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    /// <summary>Enabled, on an object active in its hierarchy, in a scene.</summary>
    public bool IsActiveAndEnabled => enabled && IsLive && SceneObject.ActiveInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool Awoken { get; private set; }

    internal bool Started { get; private set; }

    internal bool EnableRan { get; private set; }

    private bool IsLive => sceneObject is { IsTemplate: false } && !IsDestroyed;

    protected Host Host => SceneObject.Scene?.Host ?? throw new InvalidOperationException("A template has no host.");

    protected Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException("A template has no scene.");

    protected GameTime Time => Host.Time;

    protected GameRandom Random => Host.Random;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Starts a routine bound to this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> routine) => Host.Routines.Start(this, routine);

    /// <summary>Starts the routine returned by the method of this name (as the scene binds it).</summary>
    public Routine StartRoutine(string methodName)
    {
        var method = ReflectionCache.FindMethod(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        var routine = method.Invoke(this, null) as IEnumerator<Wait?>
            ?? throw new InvalidOperationException($"{GetType().Name}.{methodName} is not a routine.");
        return StartRoutine(routine);
    }

    public void StopRoutine(Routine routine) => Host.Routines.Stop(routine);

    public void StopAllRoutines() => Host.Routines.StopAllOf(this);

    /// <summary>Calls the method of this name on this component after <paramref name="delaySeconds"/> of game time.</summary>
    public void CallLater(string methodName, float delaySeconds) => Host.DelayedCalls.Schedule(this, methodName, delaySeconds);

    public void CancelCall(string methodName) => Host.DelayedCalls.Cancel(this, methodName);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => SceneObject.GetComponentInChildren<T>();

    protected void Log(string line) => Host.Log.Write(line);

    /// <summary>A debug line: to the log file, not to the terminal (see <see cref="Engine.Log.Debug"/>).</summary>
    protected void LogDebug(string line) => Host.Log.Debug(line);

    protected SceneObject Instantiate(SceneObject original) => Host.Instantiate(original);

    protected T? FindObjectOfType<T>() where T : class => Scene.FindObjectOfType<T>();

    internal void Bind(SceneObject owner) => sceneObject = owner;

    internal void RunAwake()
    {
        if (Awoken || !IsLive)
        {
            return;
        }

        Awoken = true;
        using var scope = EnterHost();
        Awake();
    }

    internal void RunEnable()
    {
        if (!IsLive)
        {
            return;
        }

        EnableRan = true;
        using var scope = EnterHost();
        OnEnable();
    }

    internal void RunDisable()
    {
        if (!EnableRan)
        {
            return;
        }

        EnableRan = false;
        using var scope = EnterHost();
        OnDisable();
    }

    internal void RunStart()
    {
        if (Started)
        {
            return;
        }

        Started = true;
        Start();
    }

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (EnableRan)
        {
            RunDisable();
        }

        if (Awoken)
        {
            using var scope = EnterHost();
            OnDestroy();
        }

        IsDestroyed = true;
    }

    /// <summary>
    /// Called on a fresh copy after its references were mapped; a component that holds mutable
    /// collections of its own makes new ones here so that copies do not share them.
    /// </summary>
    protected internal virtual void AfterCopy()
    {
    }

    /// <summary>
    /// The life-cycle calls may come from outside a frame (an object made or switched on by hand); they
    /// run with their own host current, so that what a script keeps per host lands in its host.
    /// </summary>
    private HostScope EnterHost() => sceneObject?.Scene?.Host.Enter() ?? default;

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Used by template copies: a copy starts its own life.</summary>
    internal void ResetLifecycleForCopy()
    {
        Awoken = false;
        Started = false;
        EnableRan = false;
        IsDestroyed = false;
        sceneObject = null;
    }
}
