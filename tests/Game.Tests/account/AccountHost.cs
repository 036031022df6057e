using Platform;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Account;

/// <summary>The scene harness as the account tests set it up: their clock, language and seed, and the account's file names.</summary>
internal sealed class AccountHost : SceneHarness
{
    public AccountHost(DateTime? utcNow = null, SystemLanguage language = SystemLanguage.English)
        : base(new HarnessOptions { UtcNow = utcNow ?? new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc), Language = language, Seed = 7 })
    {
    }

    public string Folder => DataRoot;

    public string LoginRecordFile => Path.Combine(Folder, "989423482039.txt");

    public string SlotFile => Path.Combine(Folder, "39283293.txt");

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
