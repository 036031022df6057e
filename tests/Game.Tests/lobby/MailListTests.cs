/*
 * Checks the mailbox window end to end: mail is seeded on the server, fetched into the account,
 * drawn as rows, then accepted by a click or a direct call. OpenMailbox comes first in a test,
 * since it fills the account's mail list and opens the window whose MailScrollView the assertions
 * read. Rows and Text then read the drawn list, so the window can be compared with the account.
 * Reply hooks, set for one guest's uuid, lead into the failure paths.
 */
using GameServer;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Menu;
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The mailbox window's list against the shared stand-in server, each test on its own guest.</summary>
public sealed class MailListTests : IDisposable
{
    private readonly ClientScene _scene = new();

    public MailListTests() => _scene.SignInAsGuest();

    public void Dispose() => _scene.Dispose();

    private UserInfo Account => _scene.Account;

    /// <summary>
    /// The guest's uuid keeps mail ids apart on the shared server, where two tests both seed a mail
    /// called "dia".
    /// </summary>
    private string Id(string name) => name + "-" + _scene.Uuid;

    private MailScrollView OpenMailbox(params (string Id, string Type, int Count)[] mails)
    {
        foreach ((string id, string type, int count) in mails)
            _scene.Hooks.SeedMail(Account.loginData.vid, Id(id), type, count, message: "from " + id);
        // The mail is fetched before the window opens because rows are drawn from the account's
        // list, not straight from the server.
        _scene.Send(PacketType.ReqMailData, new ReqMailDataContent());
        _scene.Popups.createMailPop();
        _scene.Host.Step(1f / 60f);
        return _scene.Popups.popUpStack.Peek().GetComponentInChildren<MailScrollView>()!;
    }

    /// <summary>
    /// Children that are no longer alive are left out, so rows discarded by a redraw are not
    /// counted.
    /// </summary>
    private static List<SceneObject> Rows(MailScrollView list) =>
        Enumerable.Range(0, list.scrollViewContent!.ChildCount).Select(list.scrollViewContent.GetChild).Where(r => r.IsAlive()).ToList();

    private static string Text(SceneObject row, string path) => row.Find(path)!.GetComponent<Label>()!.Text;

    [Fact]
    public void Rows_show_icon_count_message_and_time_and_an_empty_box_shows_the_background()
    {
        MailScrollView list = OpenMailbox(("a", "dia", 5), ("b", "sticker", 1), ("c", "highGacha", 2));

        List<SceneObject> rows = Rows(list);
        Assert.Equal(3, rows.Count);
        Assert.Equal(["X 5", "X 1", "X 2"], rows.Select(r => Text(r, "Text-Count")));
        Assert.Equal("from a\n" + Account.userMail[0].adminId, Text(rows[0], "Text-Des"));
        Assert.Equal(Account.userMail[0].sendTime, Text(rows[0], "Text-Time"));
        Assert.Same(list.imgDia, rows[0].Find("Image")!.GetComponent<Image>()!.Sprite);
        // A sticker mail's row keeps the sprite of the template row, unlike the other two types,
        // which get their own.
        Assert.Same(list.objBaseMailContent!.Find("Image")!.GetComponent<Image>()!.Sprite, rows[1].Find("Image")!.GetComponent<Image>()!.Sprite);
        Assert.Same(list.imgHighGacha, rows[2].Find("Image")!.GetComponent<Image>()!.Sprite);
        // Rows are stacked by pivot: each further row has a Y pivot one higher, which puts it one
        // row height lower. Three rows of 100 give the content height of 300.
        Assert.Equal([new Vector2(1, 1), new Vector2(1, 2), new Vector2(1, 3)], rows.Select(r => r.RectTransform!.Pivot));
        Assert.Equal(300f, list.scrollViewContent!.RectTransform!.SizeDelta.Y);
        Assert.False(list.textBackground!.ActiveSelf);

        Account.userMail.Clear();
        list.drawMailList();
        _scene.Host.Step(1f / 60f);
        Assert.Empty(Rows(list));
        Assert.True(list.textBackground.ActiveSelf);
        Assert.Equal(0f, list.scrollViewContent.RectTransform.SizeDelta.Y);
    }

    [Fact]
    public void An_accepted_mail_is_credited_once_and_leaves_the_list_as_does_an_invalid_one()
    {
        MailScrollView list = OpenMailbox(("dia", "dia", 40), ("gone", "gold", 7));
        int diamonds = Account.diamond;

        _scene.Harness.Click(Rows(list)[0].Find("Button-Accept")!);
        _scene.Settle();
        Assert.Equal(diamonds + 40, Account.diamond);
        Assert.Equal([Id("gone")], Account.userMail.Select(m => m.id));
        Assert.Single(Rows(list));

        // The server no longer knows the mail: it is invalid, shown as such and dropped.
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.Envelope((int)PacketType.ReqAcceptMail, "{\"result\":101}"));
        // The remaining mail carries 7 gold, so an unchanged balance proves that the refused
        // acceptance credited nothing.
        int gold = Account.gold;
        list.clickAcceptButton(Account.userMail[0]);
        _scene.Settle();
        Assert.Equal(gold, Account.gold);
        Assert.Empty(Account.userMail);
        Assert.Empty(Rows(list));
        Assert.Contains(ClientScene.Popup(PopupText.InvalidMail), _scene.BoxTexts());
    }

    [Fact]
    public void A_mail_whose_acceptance_got_no_reply_stays_to_be_accepted_again()
    {
        MailScrollView list = OpenMailbox(("dia", "dia", 40));
        _scene.Hooks.Hold(_scene.Uuid);
        list.clickAcceptButton(Account.userMail[0]);
        _scene.Host.Step(5, 1f / 60f);
        // While the reply is held, the clock jumps 30 seconds so that the request ends unanswered.
        // The hold is cleared afterwards, or the second attempt would get no reply either.
        _scene.Time.Advance(TimeSpan.FromSeconds(30));
        _scene.Settle();
        _scene.Hooks.Clear(_scene.Uuid);

        // One below TakenState is a mail not yet taken, which is what lets the second acceptance
        // succeed.
        Assert.Equal(MailContent.TakenState - 1, Assert.Single(Account.getUserMail()).state);
        Assert.Single(Rows(list));

        list.clickAcceptButton(Account.userMail[0]);
        _scene.Settle();
        Assert.Empty(Account.userMail);
        Assert.Empty(Rows(list));
    }
}
