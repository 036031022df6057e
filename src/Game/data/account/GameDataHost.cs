using Platform;

/// <summary>The running host, whose services (files, clock, language, random) the account uses.</summary>
internal static class GameDataHost
{
    public static Host Current => Host.Current
        ?? throw new InvalidOperationException("No engine host is running: create a Host before using the account's files, clock or reminders.");
}
