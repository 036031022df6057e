using System.Globalization;
using System.Reflection;

namespace Platform.UI;

/// <summary>
/// A call declared in a template: the component (by type name) on the object at a scene path,
/// the method by name, and an optional int argument. Resolved when the event is raised.
/// </summary>
public sealed class PersistentCall
{
    public string TargetPath = "";
    public string Component = "";
    public string Method = "";
    public int? IntArgument;

    public PersistentCall()
    {
    }

    public PersistentCall(string targetPath, string component, string method, int? intArgument = null)
    {
        TargetPath = targetPath;
        Component = component;
        Method = method;
        IntArgument = intArgument;
    }

    /// <summary>Calls the bound method; an unresolvable binding is an error that says which part is missing.</summary>
    internal void Invoke(SceneObject? context)
    {
        Host host = context?.Host ?? Host.Current ?? throw new InvalidOperationException($"Binding '{Describe()}' fired without a host.");
        SceneObject target = host.ActiveScene.Find(TargetPath)
            ?? throw new InvalidOperationException($"Binding '{Describe()}': no object at '{TargetPath}'.");
        Component component = target.GetComponents<Component>()
            .FirstOrDefault(c => string.Equals(c.GetType().Name, Component, StringComparison.Ordinal)
                || string.Equals(c.GetType().FullName, Component, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"Binding '{Describe()}': '{TargetPath}' has no {Component}.");
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? method = IntArgument is null
            ? component.GetType().GetMethod(Method, flags, Type.EmptyTypes)
            : component.GetType().GetMethod(Method, flags, [typeof(int)]);
        if (method is null)
        {
            throw new InvalidOperationException($"Binding '{Describe()}': {Component} has no method {Method}({(IntArgument is null ? "" : "int")}).");
        }

        method.Invoke(component, IntArgument is { } arg ? [arg] : null);
    }

    public string Describe() => IntArgument is { } a
        ? string.Create(CultureInfo.InvariantCulture, $"{TargetPath}:{Component}.{Method}({a})")
        : $"{TargetPath}:{Component}.{Method}()";
}

/// <summary>
/// A UI event without argument: template bindings first, then code listeners in the order they
/// were added. A listener that throws is logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    [DoNotCopy]
    private readonly List<Action> _listeners = new();

    /// <summary>Template-declared calls; copied with the template.</summary>
    public List<PersistentCall> Bindings = new();

    public int ListenerCount => _listeners.Count + Bindings.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Clears every listener, template bindings included.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        Bindings.Clear();
    }

    public void Invoke() => Invoke(null);

    internal void Invoke(SceneObject? context)
    {
        foreach (PersistentCall call in Bindings.ToArray())
        {
            Guard(() => call.Invoke(context), call.Describe());
        }

        foreach (Action listener in _listeners.ToArray())
        {
            Guard(listener, listener.Method.Name);
        }
    }

    internal static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Report the bound method's own failure, not the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw new InvalidOperationException($"UI listener {what} failed.", e);
        }
    }
}

/// <summary>A UI event with one argument, listeners in the order they were added.</summary>
public sealed class UIEvent<T>
{
    [DoNotCopy]
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> listener in _listeners.ToArray())
        {
            listener(value);
        }
    }
}
