using System.Collections;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Menu;

/// <summary>
/// The status bar: thunder, gold, diamonds and nickname, the new-mail badge, and the thunder
/// charge counting down in game time.
/// </summary>
public partial class MenuController
{
    /// <summary>Writes thunder, gold, diamonds and the nickname into the status bar.</summary>
    public virtual void setUserGoods()
    {
        UserInfo account = UserInfo.GetInstance();
        WriteCounter(textTunder, account.thunder.ToString(Invariant.Culture));
        WriteCounter(textGold, account.gold.ToString(Invariant.Culture));
        WriteCounter(textDiamond, account.diamond.ToString(Invariant.Culture));
        WriteCounter(textNick, account.nickName);
    }

    private static void WriteCounter(SceneObject? holder, string text)
    {
        if (holder?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>Shows the new-mail badge exactly when the account has unread mail.</summary>
    public void setHaveNewMailImage() => imgHaveNewMail?.SceneObject.SetActive(UserInfo.GetInstance().haveNewMail == 1);

    /// <summary>Counts whole seconds of game time towards the next thunder and shows the time left.</summary>
    public IEnumerator chargeThunderTimer()
    {
        while (true)
        {
            if (thunderChargeElapsedTimeSrc < thunderChargeTimeSrc)
            {
                thunderChargeElapsedTimeSrc++;
                int left = Math.Max(0, thunderChargeTimeSrc - thunderChargeElapsedTimeSrc);
                if (textThunderTimer is not null)
                {
                    textThunderTimer.Text = Invariant.Format("{0:D2}:{1:D2}", left / 60, left % 60);
                }

                yield return new WaitSeconds(1f);
                continue;
            }

            UserInfo account = UserInfo.GetInstance();
            account.thunder++;
            setUserGoods();
            if (account.thunder < UserInfo.ThunderChargeLimit)
            {
                thunderChargeElapsedTimeSrc = 0;
                account.thunderChargeElapsedTimeSrc = 0;
                StartRoutine(chargeThunderTimer());
            }
            else
            {
                textThunderTimer?.SceneObject.SetActive(false);
            }

            yield break;
        }
    }
}
