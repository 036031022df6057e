using System.Data.Common;

namespace GameServer;

/// <summary>
/// The server refuses to start, before it serves anything: its settings, its data folder or the content it
/// would serve cannot be used by this build. The message is one line naming the value or path and the reason.
/// </summary>
public sealed class ServerStartException(string message) : Exception(message);

/// <summary>
/// The accounts database cannot be opened or is damaged, found at the server's start; the file is left as
/// it is. A database error like any other (<see cref="DbException"/>), with the path and a one-line message.
/// </summary>
public class DatabaseStartException(string databasePath, string reason)
    : DbException("The accounts database " + databasePath + " cannot be used: " + reason.ReplaceLineEndings(" "))
{
    public string DatabasePath { get; } = databasePath;
}

/// <summary>Another process holds the accounts database locked past the busy timeout, found at the server's start.</summary>
public sealed class DatabaseInUseException(string databasePath, string reason)
    : DatabaseStartException(databasePath, "another process holds it locked (" + reason + ")");
