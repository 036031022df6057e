using Gravelmoor.Tests.Battle.Engine;
using Platform;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Account;

/// <summary>A host with its own data folder and a fixed clock, made current for the calling test.</summary>
internal sealed class AccountHost : IDisposable
{
    public AccountHost(DateTime? utcNow = null, SystemLanguage language = SystemLanguage.English)
    {
        TestKey.Configure();
        Folder = Path.Combine(Path.GetTempPath(), "gravelmoor-account-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Clock = new ManualWallClock(utcNow ?? new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc));
        Host = new Host(new HostOptions { PersistentDataRoot = Folder, WallClock = Clock, SystemLanguage = language, RandomSeed = 7 });
    }

    public string Folder { get; }

    public ManualWallClock Clock { get; }

    public Host Host { get; }

    public string LoginRecordFile => Path.Combine(Folder, "989423482039.txt");

    public string SlotFile => Path.Combine(Folder, "39283293.txt");

    public void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    /// <summary>An account with owned cards (type, id, grade, name) in state Using and eight open slots.</summary>
    public static UserInfo AccountWith(params (Card.CardType Type, int Id, Card.Grade Grade, string Name)[] cards)
    {
        var account = new UserInfo { openCardSlotCount = 8 };
        foreach (var (type, id, grade, name) in cards)
        {
            account.userCards.Add(new Card { type = type, uniqueID = id, grade = grade, name = name, level = 1, state = Card.CardState.Using });
        }

        return account;
    }

    public static UserInfo AccountWithUnits(params int[] ids) =>
        AccountWith(ids.Select(id => (Card.CardType.Unit, id, Card.Grade.Normal, "Unit" + id)).ToArray());
}
