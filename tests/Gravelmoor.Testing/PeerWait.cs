namespace Gravelmoor.Testing;

/// <summary>
/// How long a test waits on a loopback peer (a server's reply, a download) before it calls the exchange stuck.
/// It tells a hang from a slow reply only: a busy machine may take seconds, so it is no bound on speed.
/// </summary>
public static class PeerWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
}
