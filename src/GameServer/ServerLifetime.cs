using Microsoft.Extensions.Hosting;

namespace GameServer;

/// <summary>A host lifetime that leaves the process's signals alone: the program running the server decides when it stops.</summary>
internal sealed class ServerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
