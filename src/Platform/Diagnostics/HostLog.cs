namespace Platform.Diagnostics;

/// <summary>
/// The log of one host. Listeners (the executable's log file, a test's capture) receive every
/// line written while the host is current, one at a time: work on pool threads (bundle opens,
/// downloads) that the host started logs here too.
/// </summary>
public sealed class HostLog
{
    private readonly Lock _gate = new();
    private Action<LogEntry>[] _listeners = [];

    public bool HasListeners => _listeners.Length != 0;

    /// <summary>Adds a listener until the returned handle is disposed.</summary>
    public IDisposable Listen(Action<LogEntry> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            _listeners = [.. _listeners, listener];
        }

        return new Subscription(this, listener);
    }

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            foreach (Action<LogEntry> listener in _listeners)
            {
                listener(entry);
            }
        }
    }

    private void Remove(Action<LogEntry> listener)
    {
        lock (_gate)
        {
            _listeners = Array.FindAll(_listeners, l => !ReferenceEquals(l, listener));
        }
    }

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
