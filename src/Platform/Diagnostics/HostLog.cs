namespace Platform.Diagnostics;

/// <summary>
/// The log of one host. Listeners (the executable's log file, a test's capture) receive every
/// line written while the host is current; the host is stepped on one thread, so no locking.
/// </summary>
public sealed class HostLog
{
    private Action<LogEntry>[] _listeners = [];

    public bool HasListeners => _listeners.Length != 0;

    /// <summary>Adds a listener until the returned handle is disposed.</summary>
    public IDisposable Listen(Action<LogEntry> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
        return new Subscription(this, listener);
    }

    public void Write(LogEntry entry)
    {
        foreach (Action<LogEntry> listener in _listeners)
        {
            listener(entry);
        }
    }

    private void Remove(Action<LogEntry> listener) => _listeners = Array.FindAll(_listeners, l => !ReferenceEquals(l, listener));

    private sealed class Subscription(HostLog log, Action<LogEntry> listener) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                log.Remove(listener);
            }
        }
    }
}
