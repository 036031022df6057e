using GameServer;

// dotnet run --project src/GameServer -- --data DIR [--content DIR] [--port N] [--content-port N]
string? data = null;
string? content = null;
int port = 0;
int contentPort = 0;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--data" when value is not null:
            data = value;
            i++;
            break;
        case "--content" when value is not null:
            content = value;
            i++;
            break;
        case "--port" when value is not null && int.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out port):
            i++;
            break;
        case "--content-port" when value is not null && int.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out contentPort):
            i++;
            break;
        default:
            Console.Error.WriteLine("Unknown or incomplete argument: " + args[i]);
            Console.Error.WriteLine("Usage: GameServer --data DIR [--content DIR] [--port N] [--content-port N]");
            return 2;
    }
}

if (data is null)
{
    Console.Error.WriteLine("Usage: GameServer --data DIR [--content DIR] [--port N] [--content-port N]");
    return 2;
}

RunningGameServer server;
try
{
    server = await GameServerApp.StartAsync(new GameServerOptions
    {
        DataFolder = data,
        ContentFolder = content,
        GamePort = port,
        ContentPort = contentPort,
    });
}
catch (ServerStartException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

await using RunningGameServer running = server;
Console.WriteLine("Game server: https://127.0.0.1:" + server.GamePort + GameServerApp.PacketPath);
Console.WriteLine("Content server: " + server.ContentUrl);
Console.WriteLine("Client certificate: " + server.Certificates.ClientPath);
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
await stop.Task;
return 0;
