namespace Xiangqi.Engine;

/// <summary>The scenes that can be loaded by name, each built by code.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => builders.Keys;

    public SceneRegistry Add(string name, Action<Scene> builder)
    {
        builders[name] = builder;
        return this;
    }

    public bool Contains(string name) => builders.ContainsKey(name);

    internal void Build(string name, Scene scene) => builders[name](scene);
}

/// <summary>Handle of a background scene load: progress, then done when the scene has replaced the old one.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    // Loading is spread over a few frames so that progress can be seen.
    private const int FramesToLoad = 3;
    private int frames;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : Math.Min(0.9f, frames / (float)FramesToLoad * 0.9f);

    internal void Tick() => frames++;

    internal bool ReadyToSwitch() => frames >= FramesToLoad;

    internal void Complete() => IsDone = true;
}
