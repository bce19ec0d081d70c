namespace Xiangqi.Engine;

/// <summary>A loaded scene: its root objects and every component registered in it, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Component> components = [];

    internal Scene(Host host, string name)
    {
        Host = host;
        Name = name;
    }

    public Host Host { get; }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal IReadOnlyList<Component> AllComponents => components;

    /// <summary>Creates an active object, as a root or as the last child of <paramref name="parent"/>.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = SceneObject.CreateIn(this, name);
        roots.Add(o);
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        return o;
    }

    public SceneObject? FindRootObject(string name) => roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    /// <summary>The first active object with this name anywhere in the scene.</summary>
    public SceneObject? Find(string name) =>
        AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    public IEnumerable<SceneObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    /// <summary>The first enabled component of this type on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class =>
        components.OfType<T>().FirstOrDefault(c => c is Component { IsActiveAndEnabled: true });

    public IEnumerable<T> FindObjectsOfType<T>() where T : class =>
        components.OfType<T>().Where(c => c is Component { IsActiveAndEnabled: true });

    internal void Register(Component c) => components.Add(c);

    internal void TrackRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    internal void UntrackRoot(SceneObject o) => roots.Remove(o);

    internal void Forget(Component c) => components.Remove(c);
}
