namespace Platform.UI;

/// <summary>One service instance per host, made on first use and kept in the host's systems.</summary>
internal static class PerHost<T> where T : class
{
    public static T Get(Host host, Func<Host, T> create)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(create);
    }

    public static T? Peek(Host host) => host.Systems.Get<T>();
}

/// <summary>The host a static facade talks to.</summary>
internal static class CurrentHost
{
    public static Host Require() =>
        Host.Current ?? throw new InvalidOperationException("No host is current: create a Host first.");
}
