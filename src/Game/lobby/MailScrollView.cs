/*
 * Shows the account's mails as a vertical list and sends the request when one is accepted.
 * drawMailList rebuilds all rows from UserInfo, and drawRow fills each row and ties its button to
 * its own mail. A click goes through clickAcceptButton to the server, and callBackAcceptMail marks
 * the mail if the answer allows it and redraws the list. The mail being accepted is kept in
 * _accepting between the two, because the callback receives just an error code.
 */
using System.Globalization;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Json;
using Platform.Rendering;
using Platform.UI;

namespace Menu;

/// <summary>The mailbox window's list: one row per mail, each with its Accept button.</summary>
public class MailScrollView : Behaviour
{
    public const float RowHeight = 100f;

    /// <summary>
    /// Row template; it is cloned for each mail, and the clone is switched on after copying.
    /// </summary>
    public SceneObject? objBaseMailContent;
    public SceneObject? scrollViewContent;
    public SceneObject? textBackground;
    public ScrollRect? scrollRect;
    public Sprite? imgHighGacha;
    public Sprite? imgNormalGacha;
    public Sprite? imgGold;
    public Sprite? imgDia;
    public Sprite? imgThunder;
    public Sprite? imgCard;

    /// <summary>The mail whose acceptance is on its way; it is marked taken only when the server has answered.</summary>
    private MailContent? _accepting;

    protected override void OnCreate() => scrollRect = GetComponent<ScrollRect>();

    protected override void OnStart() => drawMailList();

    /// <summary>
    /// Can be called repeatedly: old rows are destroyed first. Without a content object or template
    /// it logs a warning and changes nothing.
    /// </summary>
    public void drawMailList()
    {
        List<MailContent> mails = UserInfo.GetInstance().getUserMail();
        if (scrollViewContent == null || objBaseMailContent == null)
        {
            Debug.LogWarning("MailScrollView: no content or row template");
            return;
        }

        for (int i = scrollViewContent.ChildCount - 1; i >= 0; i--)
            Destroy(scrollViewContent.GetChild(i));
        // This object is visible just when there are no mails.
        textBackground?.SetActive(mails.Count == 0);

        for (int k = 0; k < mails.Count; k++)
        {
            MailContent mail = mails[k];
            SceneObject row = Instantiate(objBaseMailContent, scrollViewContent);
            row.SetActive(true);
            RectTransform rect = row.UseRectTransform();
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Position = Vector3.Zero;
            rect.LocalPosition = Vector3.Zero;
            rect.LocalScale = Vector3.One;
            rect.AnchoredPosition = Vector2.Zero;
            // The pivot does the stacking. All rows are anchored to the top edge at position zero,
            // and a pivot of k + 1 row heights pushes row k down: row 2 has pivot 3 and lies 200
            // to 300 below the top.
            rect.Pivot = new Vector2(1f, k + 1);
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            // Set after the offsets, because zero offsets with both vertical anchors at 1 leave
            // the row without height. The width stays that of the content.
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, RowHeight);
            drawRow(row, mail);
        }

        if (scrollViewContent.RectTransform is { } content)
        {
            // Height follows the number of rows, so the scroll range fits: 3 mails give 300, none
            // gives 0.
            content.SizeDelta = new Vector2(content.SizeDelta.X, mails.Count * RowHeight);
            content.LocalPosition = new Vector3(0f, -RowHeight * mails.Count, 0f);
        }
    }

    private void drawRow(SceneObject row, MailContent mail)
    {
        // A missing icon or missing Image child leaves the row's picture alone, and the texts are
        // still filled.
        if (Icon(mail.type) is { } icon && row.Find("Image")?.GetComponent<Image>() is { } image)
            image.Sprite = icon;
        MenuController.SetLabel(row, "Text-Count", "X " + mail.count.ToString(CultureInfo.InvariantCulture));
        MenuController.SetLabel(row, "Text-Des", mail.message + "\n" + mail.adminId);
        MenuController.SetLabel(row, "Text-Time", mail.sendTime);
        MenuController.SetLabel(row, "Button-Accept/Text", PopupManager.Text(PopupText.Receive));
        if (row.Find("Button-Accept")?.GetComponent<Button>() is { } accept)
        {
            // Clears handlers first so that this handler is the one a click runs; the lambda holds
            // this row's mail.
            accept.OnClick.RemoveAllListeners();
            accept.OnClick.AddListener(() => clickAcceptButton(mail));
        }
    }

    /// <summary>The icon of a mail type (exact match); none keeps the template's picture.</summary>
    public Sprite? Icon(string type) => type switch
    {
        "card" => imgCard,
        "dia" => imgDia,
        "gold" => imgGold,
        "thunder" => imgThunder,
        "highGacha" => imgHighGacha,
        "normalGacha" => imgNormalGacha,
        _ => null,
    };

    public void clickAcceptButton(MailContent content)
    {
        // Stored before sending, so the mail is already there whenever the answer arrives.
        _accepting = content;
        var request = new ReqAcceptMailContent { id = content.id };
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqAcceptMail, JsonMapper.ToJson(request), callBackAcceptMail);
    }

    public void callBackAcceptMail(int error)
    {
        // Taken only on an answer about the mail itself (credited, or not valid): a lost reply keeps it to try again.
        if (_accepting != null && error is (int)ReqAcceptMail.ReqAcceptMail_RESULT.Success or (int)ReqAcceptMail.ReqAcceptMail_RESULT.Not_Valid_Mail)
            _accepting.state = MailContent.TakenState;
        // Cleared after any answer, including failures, so a later answer cannot mark this mail.
        _accepting = null;

        UserInfo.GetInstance().getUserMail();
        // The goods display is refreshed on Success alone, since the other results credit nothing.
        if (error == (int)ReqAcceptMail.ReqAcceptMail_RESULT.Success)
            MenuController.FindInScene()?.setUserGoods();
        // Redraws whatever the result was.
        drawMailList();
    }
}
