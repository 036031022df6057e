using Platform;
using Platform.Diagnostics;

namespace Gravelmoor.Testing;

/// <summary>
/// Everything one host logs, for assertions; and the check that fails a test when a hook, a
/// receiver or a routine logged an exception the test did not declare.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Host _host;
    private readonly Lock _gate = new();
    private readonly List<LogEntry> _entries = new();
    private readonly List<Func<LogEntry, bool>> _expected = new();
    private readonly IDisposable _subscription;
    private int _checked;

    public LogCapture(Host host)
    {
        _host = host;
        // Pool-thread work the host started logs here too.
        _subscription = host.Log.Listen(e =>
        {
            lock (_gate)
            {
                _entries.Add(e);
            }
        });
    }

    /// <summary>What was logged so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>The texts logged at level, in order.</summary>
    public List<string> TextsAt(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text).ToList();

    /// <summary>Declares that exceptions of type T (optionally only those whose text contains a part) are expected.</summary>
    public void ExpectException<T>(string? containing = null) where T : Exception =>
        _expected.Add(e => e.Error is T && (containing is null || e.Text.Contains(containing, StringComparison.Ordinal)));

    /// <summary>Declares that every logged exception is expected (tests that count or inspect them).</summary>
    public void ExpectExceptions() => _expected.Add(_ => true);

    /// <summary>Fails unless a line at level containing part was logged.</summary>
    public LogEntry AssertLogged(LogLevel level, string part)
    {
        IReadOnlyList<LogEntry> entries = Entries;
        foreach (LogEntry e in entries)
        {
            if (e.Level == level && (e.Text.Contains(part, StringComparison.Ordinal) || (e.Where?.Contains(part, StringComparison.Ordinal) ?? false)))
            {
                return e;
            }
        }

        throw new LogAssertionException($"No {level} line containing \"{part}\" was logged. Logged:{Describe(entries)}");
    }

    /// <summary>Fails when anything at level or worse was logged.</summary>
    public void AssertNothingAtOrAbove(LogLevel level)
    {
        var found = Entries.Where(e => e.Level >= level).ToList();
        if (found.Count != 0)
        {
            throw new LogAssertionException($"Logged at {level} or worse:{Describe(found)}");
        }
    }

    /// <summary>
    /// Fails naming where each undeclared exception was logged since the last check. Faults the host
    /// already threw (a <see cref="HostFaultException"/> at the end of a frame) are not counted twice.
    /// </summary>
    public void ThrowOnUnexpectedExceptions()
    {
        var unexpected = new List<LogEntry>();
        IReadOnlyList<LogEntry> entries = Entries;
        for (; _checked < entries.Count; _checked++)
        {
            LogEntry e = entries[_checked];
            if (e.Level == LogLevel.Exception && !IsHostFault(e) && !_expected.Exists(x => x(e)))
            {
                unexpected.Add(e);
            }
        }

        if (unexpected.Count != 0)
        {
            throw new UnexpectedLoggedException(unexpected);
        }
    }

    private bool IsHostFault(LogEntry e) => _host.Options.ThrowOnFault && _host.Faults.Any(f => ReferenceEquals(f.Error, e.Error));

    internal static string Describe(IEnumerable<LogEntry> entries) => string.Concat(entries.Select(e => "\n  " + e));

    public void Dispose() => _subscription.Dispose();
}

/// <summary>A log assertion that did not hold.</summary>
public sealed class LogAssertionException : Exception
{
    public LogAssertionException()
    {
    }

    public LogAssertionException(string message) : base(message)
    {
    }

    public LogAssertionException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>Exceptions a test did not declare were logged; the message names where each one happened.</summary>
public sealed class UnexpectedLoggedException : Exception
{
    public UnexpectedLoggedException()
    {
        Entries = [];
    }

    public UnexpectedLoggedException(string message) : base(message)
    {
        Entries = [];
    }

    public UnexpectedLoggedException(string message, Exception inner) : base(message, inner)
    {
        Entries = [];
    }

    internal UnexpectedLoggedException(IReadOnlyList<LogEntry> entries)
        : base("Unexpected exception(s) logged: " + string.Join("; ", entries.Select(e => $"at {e.Where}: {e.Error?.GetType().Name}: {e.Error?.Message}")),
            entries[0].Error)
    {
        Entries = entries;
    }

    public IReadOnlyList<LogEntry> Entries { get; }
}
