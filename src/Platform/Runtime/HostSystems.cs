namespace Platform;

/// <summary>
/// Per-host systems added by other layers (input, UI events, animation, audio, content):
/// one instance per type, living as long as the host (across scene changes).
/// </summary>
public sealed class HostSystems
{
    private readonly Host _host;
    private readonly Dictionary<Type, object> _systems = new();

    internal HostSystems(Host host) => _host = host;

    /// <summary>Adds or replaces the system of type T.</summary>
    public T Set<T>(T system) where T : class
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems[typeof(T)] = system;
        return system;
    }

    public T? Get<T>() where T : class => _systems.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>The system of type T, made by create (given the host) on first use.</summary>
    public T GetOrCreate<T>(Func<Host, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (!_systems.TryGetValue(typeof(T), out object? s))
        {
            s = create(_host);
            _systems[typeof(T)] = s;
        }

        return (T)s;
    }
}
