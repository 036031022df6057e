/*
 * Sends the log entries of all categories to one bounded file: each logger only adds its category
 * name, and uses the writer and clock of the provider that made it, so disposing the provider ends
 * the output of them all.
 */
using Microsoft.Extensions.Logging;
using BoundedLogWriter = Platform.Diagnostics.BoundedLogWriter;

namespace GameServer;

/// <summary>The server's log file in its data folder, in files of a bounded size that move on as the client's do.</summary>
internal sealed class ServerLogFile(string path, long maxBytes, TimeProvider time) : ILoggerProvider
{
    public const string Name = "gameserver.log";

    private readonly BoundedLogWriter _writer = new(path, maxBytes);
    private readonly TimeProvider _time = time;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() => _writer.Dispose();

    private sealed class Logger(ServerLogFile owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Lets through each level but None; a higher minimum has to come from the logging setup's
        /// filters.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // An exception's full text, stack trace included, follows the message, so the text can
            // span several lines.
            string text = category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception);
            owner._writer.WriteLine(owner._time.GetUtcNow().UtcDateTime, logLevel.ToString(), text);
        }
    }
}
