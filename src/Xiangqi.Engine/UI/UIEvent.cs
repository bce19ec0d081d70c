namespace Xiangqi.Engine;

/// <summary>
/// An event of a UI control: bindings to a component's method by name (as a scene binds controls, copied
/// with the control and mapped to the copy's components) and listeners added at run time.
/// </summary>
public sealed class UIEvent : ICopyRemappable
{
    private readonly List<Binding> bindings = [];
    private readonly List<Action> listeners = [];

    public int BindingCount => bindings.Count;

    /// <summary>Binds the method of this name on <paramref name="target"/>, with an optional fixed argument.</summary>
    public UIEvent Bind(Component target, string methodName, object? argument = null)
    {
        var method = FindMethod(target.GetType(), methodName, argument)
            ?? throw new MissingMethodException(target.GetType().Name, methodName);
        bindings.Add(new Binding(target, method, argument));
        return this;
    }

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void Invoke()
    {
        foreach (var b in bindings.ToArray())
        {
            if (b.Target.IsDestroyed)
            {
                continue;
            }

            b.Method.Invoke(b.Target, b.Argument is null ? null : [b.Argument]);
        }

        foreach (var l in listeners.ToArray())
        {
            l();
        }
    }

    public bool IsBoundTo(Component target, string methodName) =>
        bindings.Any(b => b.Target == target && b.Method.Name == methodName);

    public object CopyRemapped(Func<object?, object?> map)
    {
        var copy = new UIEvent();
        foreach (var b in bindings)
        {
            copy.bindings.Add(b with { Target = (Component)map(b.Target)! });
        }

        return copy;
    }

    private static System.Reflection.MethodInfo? FindMethod(Type type, string name, object? argument)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        return type.GetMethods(flags).FirstOrDefault(m => m.Name == name
            && (argument is null
                ? m.GetParameters().Length == 0
                : m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsInstanceOfType(argument)));
    }

    private sealed record Binding(Component Target, System.Reflection.MethodInfo Method, object? Argument);
}

/// <summary>An event carrying a float, such as a slider's new value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            l(value);
        }
    }
}
