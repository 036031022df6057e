using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace GameServer;

/// <summary>The kinds of refusal the server warns about; repeats are summarised per kind and address.</summary>
internal enum ServerWarning
{
    NoCertificate,
    MalformedBody,
    BodyTooLarge,
    NotEnvelope,
    FieldTooLong,
    RequestLimit,
    SignUpLimit,
    DatabaseBusy,
    ViewTaken,
}

/// <summary>
/// Writes refusal warnings so that a flood cannot fill the log: the first warning of a kind from an
/// address in a window is written at once, the repeats in that window are counted and written as one
/// line when it ends (a second; a minute for the request and sign-up limits). Each line begins with the
/// address ("127.0.0.1: ..."). At most <see cref="MaxLinesPerSecond"/> lines a second in all: a first
/// line past them goes into its window's count, summaries past them into one line of the rest, which
/// names the first five addresses (and says when there are others) and waits for a second that has room.
/// </summary>
internal sealed class ServerWarnings : IDisposable
{
    public const int MaxLinesPerSecond = 20;

    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly bool _summarise;
    private readonly Lock _gate = new();
    private readonly Dictionary<(ServerWarning Kind, IPAddress? Address), Window> _windows = [];
    private readonly ITimer? _timer;
    // Summaries that found no room: their count, their windows and the first few addresses, for the rest line.
    private readonly List<string> _restAddresses = [];
    // The times of the last lines written, oldest replaced first.
    private readonly DateTimeOffset[] _lastLines = new DateTimeOffset[MaxLinesPerSecond];
    private DateTimeOffset _lastFlush;
    private int _nextLine;
    private long _restCount;
    private int _restWindows;

    /// <param name="summarise">False writes every warning as it comes.</param>
    public ServerWarnings(ILogger log, TimeProvider time, bool summarise)
    {
        _log = log;
        _time = time;
        _summarise = summarise;
        _lastFlush = time.GetUtcNow();
        Array.Fill(_lastLines, DateTimeOffset.MinValue);
        _timer = summarise ? time.CreateTimer(_ => Flush(), null, Second, Second) : null;
    }

    /// <summary>A refusal of this kind from this address (null: not tied to one), described by <paramref name="text"/>.</summary>
    public void Warn(ServerWarning kind, IPAddress? address, string text)
    {
        if (!_summarise)
        {
            Write(From(address) + text);
            return;
        }

        lock (_gate)
        {
            DateTimeOffset now = _time.GetUtcNow();
            if (now - _lastFlush >= Second)
            {
                // Windows that have ended are summed up before this one is counted (the timer may lag).
                FlushAt(now);
            }

            if (_windows.TryGetValue((kind, address), out Window? open))
            {
                open.Repeats++;
                return;
            }

            // A window begins with the flush it follows, so that the next flush, a second on, sums it up.
            var window = new Window(_lastFlush, kind is ServerWarning.RequestLimit or ServerWarning.SignUpLimit ? Minute : Second, text);
            _windows[(kind, address)] = window;
            if (!TakeLines(now, 1))
            {
                // Over the second's lines: this one is counted in its window's summary.
                window.Repeats = 1;
                return;
            }

            // Written under the gate, at once: the bound counts lines by the time they go out.
            Write(From(address) + text);
        }
    }

    /// <summary>
    /// Writes the counts of the windows that have ended, within the second's lines (one kept for the rest
    /// line while more wait), and forgets them; what finds no room goes into the rest line.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            FlushAt(_time.GetUtcNow());
        }
    }

    /// <summary><see cref="Flush"/> at this time, under the gate.</summary>
    private void FlushAt(DateTimeOffset now)
    {
        _lastFlush = now;
        var ended = new List<(IPAddress? Address, Window Window)>();

        // Removing the entry enumerated leaves the enumeration valid.
        foreach (KeyValuePair<(ServerWarning Kind, IPAddress? Address), Window> entry in _windows)
        {
            if (now - entry.Value.Start >= entry.Value.Length)
            {
                _windows.Remove(entry.Key);
                if (entry.Value.Repeats > 0)
                {
                    ended.Add((entry.Key.Address, entry.Value));
                }
            }
        }

        for (int i = 0; i < ended.Count; i++)
        {
            (IPAddress? address, Window w) = ended[i];
            bool more = i < ended.Count - 1 || _restCount > 0;
            if (TakeLines(now, more ? 2 : 1))
            {
                Write(string.Create(CultureInfo.InvariantCulture,
                    $"{From(address)}{w.Repeats} more like this in the last {(w.Length == Minute ? "minute" : "second")}: {w.Text}"));
            }
            else
            {
                _restCount += w.Repeats;
                _restWindows++;
                string name = address?.ToString() ?? "the server";
                if (_restAddresses.Count < RestAddressesNamed && !_restAddresses.Contains(name, StringComparer.Ordinal))
                {
                    _restAddresses.Add(name);
                }
            }
        }

        if (_restCount > 0 && TakeLines(now, 1))
        {
            Write(RestLine());
            _restCount = 0;
            _restWindows = 0;
            _restAddresses.Clear();
        }
    }

    /// <summary>The addresses a rest line names before it only counts them.</summary>
    public const int RestAddressesNamed = 5;

    private string RestLine() => string.Create(CultureInfo.InvariantCulture,
        $"{_restCount} more warnings of {_restWindows} kinds and addresses were not written, from {string.Join(", ", _restAddresses)}{(_restWindows > _restAddresses.Count ? " and others" : "")}.");

    /// <summary>
    /// Takes a line when <paramref name="room"/> lines are left in the second up to now (under the gate): the
    /// times of the last lines are kept, so no second, wherever it begins, holds more than the bound.
    /// </summary>
    private bool TakeLines(DateTimeOffset now, int room)
    {
        int inLastSecond = 0;
        foreach (DateTimeOffset written in _lastLines)
        {
            // A line stamped after now (the clock set back) does not hold the bound shut.
            TimeSpan age = now - written;
            if (age >= TimeSpan.Zero && age < Second)
            {
                inLastSecond++;
            }
        }

        if (inLastSecond + room > MaxLinesPerSecond)
        {
            return false;
        }

        _lastLines[_nextLine] = now;
        _nextLine = (_nextLine + 1) % MaxLinesPerSecond;
        return true;
    }

    private static string From(IPAddress? address) => address is null ? "" : address + ": ";

    public void Dispose()
    {
        _timer?.Dispose();
        Flush();
    }

    private void Write(string text) => _log.LogWarning("{Warning}", text);

    private sealed class Window(DateTimeOffset start, TimeSpan length, string text)
    {
        public DateTimeOffset Start { get; } = start;

        public TimeSpan Length { get; } = length;

        public string Text { get; } = text;

        public long Repeats { get; set; }
    }
}
