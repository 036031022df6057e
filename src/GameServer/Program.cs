using System.Runtime.InteropServices;
using GameServer;

// dotnet run --project src/GameServer -- --data DIR [--content DIR] [--port N] [--content-port N]
// Exit codes: 0 stopped by SIGTERM or SIGINT; 1 a write failed while starting (a full disk); 2 an option,
// folder, database or pack it cannot use; 3 another server holds the data folder.
if (ServerCommandLine.Parse(args) is not { } options)
{
    return 2;
}

RunningGameServer server;
try
{
    server = await GameServerApp.StartAsync(options);
}
catch (ServerFolderInUseException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}
catch (Exception e) when (e is ServerStartException or DatabaseStartException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (IOException e)
{
    // A write that failed while starting (a full disk): one line naming the file, as a failed run.
    Console.Error.WriteLine(e.Message);
    return 1;
}

var stop = new TaskCompletionSource();
using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
await using (server)
{
    Console.WriteLine("Game server: https://127.0.0.1:" + server.GamePort + GameServerApp.PacketPath);
    Console.WriteLine("Content server: " + server.ContentUrl);
    Console.WriteLine("Client certificate: " + server.Certificates.ClientPath);
    await stop.Task;
    Console.WriteLine("Stopping: finishing the requests in flight.");
}

Console.WriteLine("Stopped.");
return 0;

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
