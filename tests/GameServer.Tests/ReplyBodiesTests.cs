/*
 * Compares, by reflection, the body classes the server sends with the reply classes the client
 * reads, and pins the exact JSON of some bodies. Packets lists the declared requests and notices,
 * and Declared turns them into one test row per packet. Fields reduces a class to names and types,
 * which are then matched in both directions; FromContent and NotFromFields hold the exceptions to
 * that match. A new packet or field therefore has to be added on both sides, or entered as an
 * exception, before these tests pass.
 */
using System.Reflection;
using Gravelmoor.Network;

namespace GameServer.Tests;

/// <summary>Each reply body the server sends names its fields as the client's reply class reads them.</summary>
public sealed class ReplyBodiesTests
{
    /// <summary>Every packet declared, requests and notices: the rows of the checks below.</summary>
    public static TheoryData<PacketType> Declared => new(Packets.Requests.Concat(Packets.Notices).Select(p => p.Type));

    /// <summary>A body's fields the client reads from the reply's whole content instead of a field of its own, by packet.</summary>
    private static readonly Dictionary<PacketType, string[]> FromContent = new()
    {
        [PacketType.Connect] = ["userInfo", "payload"],
        [PacketType.ReqUserCards] = ["userCards"],
        [PacketType.ReqAccountLink] = ["payload"],
        [PacketType.ReqGachaCards] = ["count", "unitCards", "weaponCards"],
        [PacketType.ReqRankingData] = ["rankingListCount", "reqNextStartRank", "myRank", "myScore", "myRankData", "rankingList"],
        [PacketType.ReqMailData] = ["userMail"],
        [PacketType.ReqAcceptMail] = ["unitCards", "weaponCards"],
        [PacketType.ReqClearChapterReward2] = typeof(ClearChapterReward).GetFields().Select(f => f.Name).ToArray(),
    };

    /// <summary>What the client fills from elsewhere than the body's own fields: the whole content and the envelope's vid.</summary>
    private static readonly string[] NotFromFields = ["content", "vid"];

    /// <summary>
    /// Maps the public instance fields, inherited ones included, from exact name to type. Nullable
    /// value types are unwrapped, so an int? the server may leave out matches a plain int on the
    /// client. Properties are not seen.
    /// </summary>
    private static Dictionary<string, Type> Fields(Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance)
        .ToDictionary(f => f.Name, f => Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType, StringComparer.Ordinal);

    /// <summary>
    /// Single throws if a type is declared twice or not at all, so each packet has one body to
    /// check.
    /// </summary>
    private static PacketDeclaration Declaration(PacketType type) => Packets.Requests.Concat(Packets.Notices).Single(p => p.Type == type);

    [Fact]
    public void Every_packet_type_a_request_or_notice_travels_under_is_declared()
    {
        // Enum values that may stay undeclared. Any other value added to PacketType fails the
        // comparison until it is declared.
        PacketType[] unsent = [PacketType.Regist, PacketType.PacketTypeMax, PacketType.ReqGameText];
        // Both sides are sorted, so the order of declaration does not matter. Except also removes
        // duplicates on the left, so a type declared twice on the right makes the lists differ.
        Assert.Equal(Enum.GetValues<PacketType>().Except(unsent).Order(), Packets.Requests.Concat(Packets.Notices).Select(p => p.Type).Order());
    }

    [Theory]
    [MemberData(nameof(Declared))]
    public void Every_declared_packet_has_its_server_handler_and_client_reply_class(PacketType type)
    {
        // A null Payload marks a notice, which the server sends unasked and which needs no
        // handler; a request must have a route.
        Assert.True(Declaration(type).Payload is null || PacketHandlers.Routes.Answers(type), $"the server has no handler for {type}");
        Assert.True(PacketManager.ReplyClassOf(type) is not null, $"the client has no reply class for {type}");
    }

    [Theory]
    [MemberData(nameof(Declared))]
    public void Every_field_of_a_body_is_one_its_reply_class_reads_and_the_class_reads_no_other(PacketType type)
    {
        Type body = Declaration(type).Body!;
        Type? reply = PacketManager.ReplyClassOf(type);
        Assert.True(reply is not null, $"the client has no reply class for {type}");
        Dictionary<string, Type> sent = Fields(body);
        Dictionary<string, Type> read = Fields(reply);
        if (type == PacketType.ReqUserInfo)
        {
            // The account's fields follow the result; the client's account reads them by name, so only a field it lacks is left to fail.
            sent.Remove("tutorial");
            // Drops the fields UserInfo has with the same type. A field it lacks yields null here
            // and one of another type differs, so both stay in sent and are reported as faults
            // below unless the reply class itself reads them.
            sent = sent.Where(f => Fields(typeof(UserInfo)).GetValueOrDefault(f.Key) != f.Value).ToDictionary();
            // Put back after the filter, because the reply class reads the result itself and the
            // reverse check would otherwise report it as not sent.
            sent["result"] = typeof(int);
        }

        string[] fromContent = FromContent.GetValueOrDefault(type, []);
        var faults = new List<string>();
        foreach ((string name, Type fieldType) in sent)
        {
            // Such a field needs no counterpart of its own name: it is enough that the reply class
            // keeps the whole content to read it from.
            if (fromContent.Contains(name))
            {
                if (!read.ContainsKey("content"))
                    faults.Add($"{name} is read from a content {reply.Name} does not keep");
            }
            else if (!read.TryGetValue(name, out Type? clientType))
                faults.Add($"{reply.Name} has no field {name}");
            else if (clientType != fieldType)
                faults.Add($"{name} is sent as {fieldType.Name} and read as {clientType.Name}");
        }

        // A notice's class ignores the result it inherits, and its body sends none.
        bool notice = Declaration(type).Payload is null;
        // The reverse direction: a field the client reads but the body does not send would
        // silently keep its default value.
        foreach (string name in read.Keys.Except(NotFromFields).Where(n => !sent.ContainsKey(n) && !(notice && n == "result")))
            faults.Add($"{body.Name} sends no {name}");

        // Faults are gathered first, so one failed run names every mismatch of the packet.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_account_field_a_sign_in_sends_is_a_field_of_the_clients_account()
    {
        // Checked one way: the client's account may have more fields than a sign-in sends, but a
        // sent field must exist there under the same name and type.
        Dictionary<string, Type> account = Fields(typeof(UserInfo));
        var faults = Fields(typeof(AccountBody))
            .Where(f => !account.TryGetValue(f.Key, out Type? type) || type != f.Value)
            .Select(f => f.Key)
            .ToList();
        Assert.True(faults.Count == 0, "the account does not read " + string.Join(", ", faults));
    }

    /// <summary>
    /// Sets two fields and leaves the rest at their defaults, so the text below also pins those
    /// defaults, such as type 4 and equipedSlot -1.
    /// </summary>
    private static readonly List<Card> OneCard = [new Card { uniqueID = 3, name = "Imp" }];

    private const string OneCardJson = """[{"type":4,"uniqueID":3,"grade":0,"level":0,"name":"Imp","ex":0,"equipedSlot":-1,"newCount":0,"state":0}]""";

    /// <summary>Bodies with members only some replies carry, and their wire text.</summary>
    public static TheoryData<string, object, string> Wire => new()
    {
        { "paid draw", new ReqGachaCardsBody { result = 100, diamond = 5, count = 1, weaponCards = OneCard },
            """{"result":100,"diamond":5,"count":1,"weaponCards":""" + OneCardJson + "}" },
        { "free draw", new ReqGachaCardsBody { result = 101, diamond = 5, count = 1, unitCards = OneCard, freeNormalCount = 0, freeUniqueCount = 1, freeNormalGachaTime = "t", freeUniqueGachaTime = "" },
            """{"result":101,"diamond":5,"count":1,"unitCards":""" + OneCardJson + ""","freeNormalCount":0,"freeUniqueCount":1,"freeNormalGachaTime":"t","freeUniqueGachaTime":""}""" },
        { "mail of gold", new ReqAcceptMailBody { result = 100, type = "gold", count = 7 }, """{"result":100,"type":"gold","count":7}""" },
        { "linked", new ReqAccountLinkBody { result = 102 }, """{"result":102}""" },
        { "owned elsewhere", new ReqAccountLinkBody { result = 105, targetVid = "v", payload = new GooglePayloadBody { sub = "s", azp = "a", aud = "b", googleTokenID = "t" } },
            """{"result":105,"targetVid":"v","payload":{"sub":"s","azp":"a","aud":"b","googleTokenID":"t"}}""" },
        { "guest sign-in", new ConnectBody { result = 100, elapsedTime = 1, url = "u", userInfo = new AccountBody { gold = 9, nickName = "Ann", tutorial = 1 } },
            """{"result":100,"elapsedTime":1,"url":"u","TestKor":"","userInfo":{"gold":9,"diamond":0,"thunder":0,"nickName":"Ann","changeNick":0,"currChapter":0,"lastPlayedChapterStage":0,"spawn_level":0,"turret_level":0,"skill_level":0,"openCardSlotCount":0,"turretTowerCard":{"type":4,"uniqueID":-1,"grade":0,"level":0,"name":"","ex":0,"equipedSlot":-1,"newCount":0,"state":0},"tableIdx":0,"countryCode":"","haveNewMail":0,"freeNormalCount":0,"freeUniqueCount":0,"freeThunderCount":0,"freeNormalGachaTime":"","freeUniqueGachaTime":"","freeThunderTime":"","tutorial":1}}""" },
        { "unranked", new ReqRankingDataBody { result = 100, reqNextStartRank = -1, myRank = -1 },
            """{"result":100,"rankingListCount":0,"reqNextStartRank":-1,"myRank":-1,"myScore":0,"myRankData":null,"rankingList":[]}""" },
    };

    /// <summary>
    /// The texts are compared whole, so moving a field in a body class fails here. What is left out
    /// depends on the member being unset, not on zero: the free draw writes freeNormalCount 0,
    /// while the paid draw, which does not set it, has no such field. A null is not dropped
    /// everywhere, as the unranked row keeps myRankData as null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wire))]
    public void A_body_writes_its_fields_in_order_and_leaves_out_the_members_its_reply_lacks(string what, object body, string json) =>
        Assert.True(PacketHandlers.Json(body) == json, what + ": " + PacketHandlers.Json(body));
}
