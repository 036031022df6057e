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
/// line when it ends (a second; a minute for the request and sign-up limits). At most
/// <see cref="MaxLinesPerSecond"/> first lines a second and as many summaries; the rest go into the counts.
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
    private DateTimeOffset _secondStart;
    private DateTimeOffset _lastFlush;
    private int _linesThisSecond;

    /// <param name="summarise">False writes every warning as it comes.</param>
    public ServerWarnings(ILogger log, TimeProvider time, bool summarise)
    {
        _log = log;
        _time = time;
        _summarise = summarise;
        _secondStart = _lastFlush = time.GetUtcNow();
        _timer = summarise ? time.CreateTimer(_ => Flush(), null, Second, Second) : null;
    }

    /// <summary>A refusal of this kind from this address (null: not tied to one), described by <paramref name="text"/>.</summary>
    public void Warn(ServerWarning kind, IPAddress? address, string text)
    {
        if (!_summarise)
        {
            Write(text);
            return;
        }

        DateTimeOffset now = _time.GetUtcNow();
        bool due;
        lock (_gate)
        {
            due = now - _lastFlush >= Second;
        }

        if (due)
        {
            // Windows that have ended are summed up before this one is counted (the timer may lag).
            Flush();
        }

        lock (_gate)
        {
            if (_windows.TryGetValue((kind, address), out Window? open))
            {
                open.Repeats++;
                return;
            }

            if (now - _secondStart >= Second)
            {
                _secondStart = now;
                _linesThisSecond = 0;
            }

            var window = new Window(now, kind is ServerWarning.RequestLimit or ServerWarning.SignUpLimit ? Minute : Second, text);
            _windows[(kind, address)] = window;
            if (_linesThisSecond >= MaxLinesPerSecond)
            {
                // Over the second's lines: this one is counted in its window's summary.
                window.Repeats = 1;
                return;
            }

            _linesThisSecond++;
        }

        Write(text);
    }

    /// <summary>Writes the counts of the windows that have ended (at most <see cref="MaxLinesPerSecond"/> lines, the rest in one) and forgets them.</summary>
    public void Flush()
    {
        DateTimeOffset now = _time.GetUtcNow();
        var lines = new List<string>();
        long restCount = 0;
        int restWindows = 0;
        lock (_gate)
        {
            _lastFlush = now;
            foreach (KeyValuePair<(ServerWarning Kind, IPAddress? Address), Window> entry in _windows.ToList())
            {
                Window w = entry.Value;
                if (now - w.Start < w.Length)
                {
                    continue;
                }

                _windows.Remove(entry.Key);
                if (w.Repeats == 0)
                {
                    continue;
                }

                if (lines.Count < MaxLinesPerSecond)
                {
                    lines.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{w.Repeats} more like this from {entry.Key.Address?.ToString() ?? "the server"} in the last {(w.Length == Minute ? "minute" : "second")}: {w.Text}"));
                }
                else
                {
                    restCount += w.Repeats;
                    restWindows++;
                }
            }
        }

        if (restWindows > 0)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{restCount} more warnings of {restWindows} further kinds and addresses were not written."));
        }

        foreach (string line in lines)
        {
            Write(line);
        }
    }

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
