using Platform;
using Platform.Rendering;

namespace Gravelmoor.Data;

/// <summary>The popup window templates, one field per template, in their declared order.</summary>
public class PopupUIData
{
    public SceneObject? Popup_YesNo;
    public SceneObject? Popup_check;
    public SceneObject? Popup_LevelUpCard;
    public SceneObject? Popup_WindowPanel;
    public SceneObject? Popup_CardInfo;
    public SceneObject? Popup_GetEnergy;
    public SceneObject? Popup_BuySkill;
    public SceneObject? Popup_Effect_LevelUpCard;
    public SceneObject? Popup_Mail;
    public SceneObject? Popup_SkillInfo;
    public SceneObject? Popup_Retry;
    public SceneObject? Popup_Setting;
    public SceneObject? Popup_Inquire;
    public SceneObject? Popup_Language;
    public SceneObject? Popup_Nickname;
    public SceneObject? Popup_Option;
    public SceneObject? MailContent;
    public SceneObject? Popup_ClearChapterReward;
    public SceneObject? RewardEffect;

    /// <summary>A copy that shares the templates (they are only ever instantiated, never changed).</summary>
    public PopupUIData Copy() => (PopupUIData)MemberwiseClone();
}

/// <summary>The card sprites: grade plates, thumbnails by card name, state images and icons.</summary>
public class CardUIData
{
    public Sprite[] unitThumbs = [];
    public Sprite[] weaponThumbs = [];
    public Sprite[] skillThumbs = [];
    public Sprite[] gradeBackground = [];
    public Sprite[] cardStateImg = [];
    public Sprite[] stateIcons = [];

    public CardUIData Copy() => (CardUIData)MemberwiseClone();
}
