/*
 * Ties components to a tree of transforms and drives their awake, enable and disable steps.
 * Whether an object is active is worked out from its own flag and its ancestors, while
 * lastActiveInHierarchy remembers the state last applied to its components. Attach starts a
 * component at once on an active scene object; otherwise that waits for RefreshActiveState, which
 * walks the subtree and acts only where the two states differ. A template skips all this until
 * MoveToScene gives it a scene, after which Activate must run to start its components.
 */
namespace Xiangqi.Engine;

/// <summary>
/// A named object of a scene with a transform and components. An object made with
/// <see cref="CreateTemplate"/> belongs to no scene: it is never started or stepped and serves
/// only as the original of copies.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool lastActiveInHierarchy;

    private SceneObject(Scene? scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        // A scene object begins as already active, since it has no components to start yet and
        // Attach starts later ones itself. A template begins as inactive.
        lastActiveInHierarchy = scene is not null;
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; none for a template.</summary>
    public Scene? Scene { get; private set; }

    public bool IsTemplate => Scene is null;

    /// <summary>
    /// Setting this makes the object and everything below it inactive through ActiveInHierarchy,
    /// even while their own flags stay true.
    /// </summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Index of a named layer (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy =>
        activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => components;

    public static SceneObject CreateTemplate(string name) => new(null, name);

    internal static SceneObject CreateIn(Scene scene, string name) => new(scene, name);

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveState();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        // A non-public parameterless constructor is accepted too; a type that is not a Component
        // fails at the cast.
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create component {type.Name}."));
        Attach(component);
        return component;
    }

    /// <summary>
    /// Gives the first match in order of attachment, disabled components included. T may also be an
    /// interface.
    /// </summary>
    public T? GetComponent<T>() where T : class =>
        components.OfType<T>().FirstOrDefault();

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        // Reads the live list lazily, so a caller that adds or removes components while
        // enumerating must copy the results first.
        foreach (var c in components.OfType<T>())
        {
            yield return c;
        }

        foreach (var child in Transform.Children)
        {
            foreach (var c in child.SceneObject.GetComponentsInChildren<T>())
            {
                yield return c;
            }
        }
    }

    /// <summary>This object and all its descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var o in child.SceneObject.SelfAndDescendants())
            {
                yield return o;
            }
        }
    }

    public override string ToString() => Name;

    internal void Attach(Component component)
    {
        // Binding and registering come first, so that awake code can already reach its object and
        // is listed in the scene. On an inactive object, awake and enable wait for activation.
        component.Bind(this);
        components.Add(component);
        Scene?.Register(component);
        if (Scene is not null && ActiveInHierarchy)
        {
            component.RunAwake();
            if (component.Enabled)
            {
                component.RunEnable();
            }
        }
    }

    internal void MoveToScene(Scene scene)
    {
        foreach (var o in SelfAndDescendants())
        {
            o.Scene = scene;
            // Marked inactive so that the next refresh sees a change and wakes the components of
            // active objects; nothing is started here.
            o.lastActiveInHierarchy = false;
            foreach (var c in o.components)
            {
                scene.Register(c);
            }
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void OnParentChanged()
    {
        if (Scene is null)
        {
            return;
        }

        // Keeps the scene's root list in step with the tree: an object without a parent is listed,
        // one under a parent in the same scene is not.
        if (Transform.Parent is null)
        {
            Scene.TrackRoot(this);
        }
        else if (Transform.Parent.SceneObject.Scene == Scene)
        {
            Scene.UntrackRoot(this);
        }
        else
        {
            throw new InvalidOperationException($"'{Name}' cannot be parented across scenes.");
        }
    }

    /// <summary>Runs the activation or deactivation steps of this object and its descendants when their state changed.</summary>
    internal void RefreshActiveState()
    {
        if (Scene is null)
        {
            return;
        }

        foreach (var o in SelfAndDescendants())
        {
            o.ApplyActiveState();
        }
    }

    /// <summary>Brings a freshly registered object (and its subtree) to life if it is active.</summary>
    internal void Activate() => RefreshActiveState();

    private void ApplyActiveState()
    {
        var now = ActiveInHierarchy;
        if (now == lastActiveInHierarchy)
        {
            return;
        }

        // Stored before the callbacks run, so that a nested refresh from one of them does not
        // apply the same change again.
        lastActiveInHierarchy = now;
        foreach (var c in components.ToArray())
        {
            if (now)
            {
                c.RunAwake();
                if (c.Enabled)
                {
                    c.RunEnable();
                }
            }
            else
            {
                if (c.Enabled)
                {
                    c.RunDisable();
                }

                // Outside the Enabled check, so routines of disabled components stop as well.
                Scene?.Host.Routines.StopAllOf(c);
            }
        }
    }
}
