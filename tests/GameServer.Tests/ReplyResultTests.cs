/*
 * Signs in one guest-style account, then posts each PacketType outside NotAnswered to the shared
 * server, from three senders with five payloads each, so fifteen requests per type. Replies that
 * lack an integer result are collected in a list, and the one assertion at the end shows them
 * together.
 */
using Gravelmoor.Network;
using Platform.Json;

namespace GameServer.Tests;

/// <summary>Every reply the server sends for a packet type with a reply class carries its result as an integer.</summary>
public sealed class ReplyResultTests : IDisposable
{
    private static readonly PacketType[] NotAnswered =
        [PacketType.Regist, PacketType.PacketTypeMax, PacketType.ReqGameText, PacketType.AppUpdate, PacketType.Maintainance];

    private readonly RawClient _client = new(Servers.Shared, RawClient.ClientCertificateOf(Servers.Shared));

    public void Dispose() => _client.Dispose();

    [Fact]
    public async Task Every_reply_carries_an_integer_result_whatever_the_account_and_payload()
    {
        string device = Guid.NewGuid().ToString("N");
        Packet signedIn = await _client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: device));
        Assert.NotEmpty(signedIn.vid);

        // The account's state is not reset between packets, so the loop checks only that a result
        // is present, not its value.
        var senders = new (string Who, string Vid, string Uuid)[]
        {
            ("the account on its device", signedIn.vid, device),
            ("the account on another device", signedIn.vid, "other-" + device),
            ("an unknown vid", "0123456789abcdef0123456789abcdef", device),
        };
        string[] payloads = ["", "{}", "not json", "[1]", "{\"level\":-1,\"slotIdx\":99,\"idx\":0,\"uniqueID\":-5}"];
        var missing = new List<string>();
        foreach (PacketType type in Enum.GetValues<PacketType>().Except(NotAnswered))
        {
            foreach ((string who, string vid, string uuid) in senders)
            {
                foreach (string payload in payloads)
                {
                    // Built by hand because RawClient.Envelope would serialise the payload again,
                    // and "not json" or "[1]" must arrive as written.
                    Packet reply = await _client.PostAsync(new Packet { type = (int)type, vid = vid, platform = 1, content = payload, uuid = uuid, version = "1.0.0" });
                    // TryParse turns unreadable content into an entry in the list instead of an
                    // exception. An HTTP error status still throws in PostAsync and ends the run.
                    bool hasResult = reply.type == (int)type && JsonDocumentNode.TryParse(reply.content, out JsonDocumentNode? content, out _)
                        && content is { IsObject: true } && content["result"] is { IsNumber: true } result && result.TryGetInt(out _);
                    if (!hasResult)
                    {
                        missing.Add(type + " from " + who + " with \"" + payload + "\": type " + reply.type + ", " + reply.content);
                    }
                }
            }
        }

        Assert.Empty(missing);
    }
}
