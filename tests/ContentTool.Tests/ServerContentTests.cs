/*
 * Compares the game server with the shipped content: one test downloads files of a freshly built
 * pack from a running server, the other checks its card tables against account.json.
 */
using System.Text.Json.Nodes;
using GameServer;

namespace ContentTool.Tests;

public sealed class ServerContentTests
{
    [Fact]
    public async Task The_stand_in_content_server_serves_the_built_pack_byte_for_byte()
    {
        using ContentFolder content = ContentFolder.Empty();
        using ContentFolder data = ContentFolder.Empty();
        BuiltPack pack = PackBuilder.Build(ContentSources.Read(ContentFolder.Shipped));
        // The pack is written before the server starts on the same content folder.
        string folder = PackLayout.WriteServer(pack, content.Path);
        await using RunningGameServer server = await GameServerApp.StartAsync(new GameServerOptions { DataFolder = data.Path, ContentFolder = content.Path });
        using var http = new HttpClient();

        byte[] list = await http.GetByteArrayAsync(new Uri(server.ContentUrl + "Android/1.0.0/AssetBundlesJson.txt"));
        byte[] chapter = await http.GetByteArrayAsync(new Uri(server.ContentUrl + "Android/1.0.0/c1.assetbundle"));

        // The list is compared with the file on disk, the chapter with the bytes built in memory.
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "AssetBundlesJson.txt")), list);
        Assert.Equal(pack.Find("chapterdata", "c1")!.Bytes, chapter);
    }

    [Fact]
    public void The_servers_starter_cards_and_tower_are_the_packs()
    {
        var account = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder.Shipped, "account.json")))!;
        string[] deck = account["starterDeck"]!.AsArray().Select(c => c!["name"]!.GetValue<string>()).ToArray();

        Assert.Equal(ServerTables.TurretTowerName, account["towerCard"]!["name"]!.GetValue<string>());
        Assert.Equal(["InfantrySword", "Turret_Crossbow1"], deck[..2]);
        // Names and order must equal the first two deck entries; later entries are not compared,
        // so the deck may be longer.
        Assert.Equal(deck[..2], ServerTables.StarterCards.Select(c => c.Name));
    }
}
