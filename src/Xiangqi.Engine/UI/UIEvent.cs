using System.Reflection;
using System.Runtime.CompilerServices;

namespace Xiangqi.Engine.UI;

/// <summary>
/// An event of a UI control: bindings to handlers (as a scene binds its controls, copied with the control)
/// and listeners added at run time (which stay with the control they were added to).
/// </summary>
/// <remarks>
/// A binding is a method: of a component, which a copy of the control calls on the copy's own component
/// when the component lies inside the copied hierarchy; of any other object, or a static one, which every
/// copy shares. A lambda that uses only its own component's members is compiled as a method of that
/// component and follows it like one; a lambda or local function that captures variables is refused,
/// since a copy could not re-aim what it captured: it can be added with <see cref="AddListener"/>. A
/// binding whose component is destroyed is skipped.
/// </remarks>
public sealed class UIEvent : ICopyRemappable
{
    private readonly List<Binding> bindings = [];
    private readonly List<Action> listeners = [];

    public int BindingCount => bindings.Count;

    /// <summary>Binds <paramref name="handler"/>, such as <c>grid.ClickCheck</c>.</summary>
    public UIEvent Bind(Action handler)
    {
        bindings.Add(new Call(Checked(handler)));
        return this;
    }

    /// <summary>Binds <paramref name="handler"/> with a fixed argument, such as <c>(ui.OnClickReplayAndUnDo, "Replay")</c>.</summary>
    public UIEvent Bind<T>(Action<T> handler, T argument)
    {
        bindings.Add(new CallWith<T>(Checked(handler), argument));
        return this;
    }

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void Invoke()
    {
        foreach (var b in bindings.ToArray())
        {
            if (b.Handler.Target is Component { IsDestroyed: true })
            {
                continue;
            }

            b.Invoke();
        }

        foreach (var l in listeners.ToArray())
        {
            l();
        }
    }

    /// <summary>Whether a binding calls the method of <paramref name="handler"/> on its target, whatever its fixed argument.</summary>
    public bool IsBoundTo(Delegate handler) =>
        bindings.Any(b => ReferenceEquals(b.Handler.Target, handler.Target) && b.Handler.Method == handler.Method);

    public object CopyRemapped(Func<object?, object?> map)
    {
        var copy = new UIEvent();
        foreach (var b in bindings)
        {
            copy.bindings.Add(b.Handler.Target is Component target && map(target) is Component mapped && !ReferenceEquals(mapped, target)
                ? b.AimedAt(mapped)
                : b);
        }

        return copy;
    }

    private static TDelegate Checked<TDelegate>(TDelegate handler)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (handler.GetInvocationList().Length != 1)
        {
            throw new ArgumentException("A UI binding calls one method; bind each handler of a combined delegate on its own.", nameof(handler));
        }

        if (handler.Target is { } target && CapturesVariables(target.GetType()))
        {
            throw new ArgumentException(
                $"A UI binding is a method, of a component or another object, or a static one; the lambda or local function in {WrittenIn(handler.Method)} "
                + "captures variables, which a copy of its control could not re-aim at the copy's components. "
                + "Bind a method in its place, or add the lambda with AddListener.",
                nameof(handler));
        }

        return handler;
    }

    /// <summary>A closure the compiler made for a lambda or local function, holding the variables it captured.</summary>
    private static bool CapturesVariables(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
        && type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length > 0;

    /// <summary>The type and method whose code holds the lambda: "Menus.Build" for the compiler's "&lt;Build&gt;b__0" in a closure of Menus.</summary>
    private static string WrittenIn(MethodInfo method)
    {
        var outer = method.DeclaringType?.DeclaringType ?? method.DeclaringType;
        var name = method.Name;
        var open = name.IndexOf('<');
        var close = name.IndexOf('>');
        var host = open >= 0 && close > open + 1 ? name[(open + 1)..close] : name;
        return $"{outer?.Name}.{host}";
    }

    /// <summary>One bound handler: what it calls, and how a copy calls the same method on another component.</summary>
    private abstract class Binding
    {
        public abstract Delegate Handler { get; }

        public abstract void Invoke();

        public abstract Binding AimedAt(Component target);
    }

    private sealed class Call(Action handler) : Binding
    {
        public override Delegate Handler => handler;

        public override void Invoke() => handler();

        public override Binding AimedAt(Component target) => new Call(handler.Method.CreateDelegate<Action>(target));
    }

    private sealed class CallWith<T>(Action<T> handler, T argument) : Binding
    {
        public override Delegate Handler => handler;

        public override void Invoke() => handler(argument);

        public override Binding AimedAt(Component target) => new CallWith<T>(handler.Method.CreateDelegate<Action<T>>(target), argument);
    }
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
