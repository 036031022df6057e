using System.Runtime.CompilerServices;

namespace Platform.UI;

/// <summary>One service instance per host, made on first use; it lives as long as the host.</summary>
internal static class PerHost<T> where T : class
{
    private static readonly ConditionalWeakTable<Host, T> s_instances = new();

    public static T Get(Host host, Func<Host, T> create)
    {
        ArgumentNullException.ThrowIfNull(host);
        return s_instances.GetValue(host, h => create(h));
    }

    public static T? Peek(Host host) => s_instances.TryGetValue(host, out T? value) ? value : null;
}

/// <summary>The host a static facade talks to.</summary>
internal static class CurrentHost
{
    public static Host Require() =>
        Host.Current ?? throw new InvalidOperationException("No host is current: create a Host first.");
}
