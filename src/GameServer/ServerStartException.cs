namespace GameServer;

/// <summary>
/// The server refuses to start, before it serves anything: its settings, its data folder or the content it
/// would serve cannot be used by this build. The message is one line naming the value or path and the reason.
/// </summary>
public class ServerStartException(string message) : Exception(message);

/// <summary>The accounts database cannot be opened or is damaged; the file is left as it is.</summary>
public sealed class DatabaseStartException(string databasePath, string reason)
    : ServerStartException("The accounts database " + databasePath + " cannot be used: " + reason.ReplaceLineEndings(" "))
{
    public string DatabasePath { get; } = databasePath;
}
