using Platform;
using Platform.Audio;
using Platform.Rendering;

namespace Gravelmoor.Data;

// Content containers: their values are set in the content and only read here.

/// <summary>A set of map-object templates with the ground material of a chapter.</summary>
public class MapSet
{
    public Material? stageMaterial;
    public List<SceneObject> gameObjects = new();
}

/// <summary>The battle interface templates (bundle "stagedata").</summary>
public class StageUIData
{
    public SceneObject? unitSelectSmall;
    public SceneObject? unitSelectMedium;
    public SceneObject? unitSelectLarge;
    public SceneObject? unitSightArea;
    public SceneObject? unitTargetSmall;
    public SceneObject? unitTargetMedium;
    public SceneObject? unitTargetLarge;
    public SceneObject? unitTargetBuilding;
    public SceneObject? unitSelectCheckArea;
    public SceneObject? buildingSelect;
    public SceneObject? topUIPannel;
    public SceneObject? bottomUIPannel;
    public SceneObject? centerUIPannel;
    public SceneObject? buttonBuildingSelectTurretButtons;
    public SceneObject? buildingSelectUnitButtons;
    public SceneObject? buttonTurretTowerConfirmButtons;
    public SceneObject? buildingPlaceEnable;
    public SceneObject? buildingPlaceDisable;
    public SceneObject? directionArrowWhite;
    public SceneObject? directionArrowGreen;
    public SceneObject? directionArrowRed;
    public SceneObject? canvasUnit;
    public SceneObject? damageBMFont;
    public SceneObject? hpGroundUnitSmall;
    public SceneObject? hpGroundUnitMedium;
    public SceneObject? hpGroundUnitLarge;
    public SceneObject? hpGroundUnitEnemySmall;
    public SceneObject? hpGroundUnitEnemyMedium;
    public SceneObject? hpGroundUnitEnemyLarge;
    public SceneObject? effectInfluence_Blindness_Small;
    public SceneObject? effectInfluence_Burning_Small;
    public SceneObject? effectInfluence_Defence_Small;
    public SceneObject? effectInfluence_ElectricShock_Small;
    public SceneObject? effectInfluence_Exhaustion_Small;
    public SceneObject? effectInfluence_PoisionInfection_Small;
    public SceneObject? effectInfluence_PowerUp_Small;
    public SceneObject? effectInfluence_ShieldCasting_Small;
    public SceneObject? effectInfluence_ShieldRelease_Small;
    public SceneObject? effectInfluence_StatusStun_Small;
    public SceneObject? effectSpawnTowerUpgrade;
    public SceneObject? effectVictoryStars;
    public SceneObject? effectSetTurret;
    public SceneObject? effectEnemySpawn;
    public SceneObject? attackBanner;
    public SceneObject? message;
    public SceneObject? spinCoin;
    public SceneObject? spinCoin3D;
    public SceneObject? eventUIAppearUnit;
    public SceneObject? targetToPlace;
    public SceneObject? enemyPoint;
    public AudioClip? audioClipGameVictory;
    public AudioClip? audioClipGameDefeat;
    public Sprite[] unitGradeBackground = [];
    public Sprite[] turretGradeBackground = [];
}

/// <summary>The window templates of the popup service (built-in resource "PopupUIData").</summary>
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

/// <summary>The card picture tables (built-in resource "CardUIData").</summary>
public class CardUIData
{
    public Sprite[] unitThumbs = [];
    public Sprite[] weaponThumbs = [];
    public Sprite[] skillThumbs = [];
    public Sprite[] gradeBackground = [];
    public Sprite[] cardStateImg = [];
    public Sprite[] stateIcons = [];

    /// <summary>The scene's pictures of the gold and diamond rewards; none where the scene carries none.</summary>
    public Sprite? goldIcon;
    public Sprite? diaIcon;

    public CardUIData Copy() => (CardUIData)MemberwiseClone();
}

/// <summary>A building-area overlay tile picture.</summary>
public class TilePalett
{
    public Sprite? color;
}

/// <summary>Texture coordinates of a building-area overlay tile.</summary>
public class MeshUV
{
    public Vector2[] uv = [];
}

/// <summary>A declared tile record of the content that nothing reads.</summary>
public class MapTileData
{
    public float _width;
    public float _height;
    public int _widthSegments;
    public int _heightSegments;
    public byte[] _tileAttrs = [];
}

/// <summary>A declared stage reward record of the content that nothing reads.</summary>
public class StageReward
{
    public string stageName = "";
    public int rewardGold;
    public int rewardDia;
    public ulong experience;
    public int rewardCard;
    public string condition1 = "";
    public int condition1Val;
    public string condition2 = "";
    public int condition2Val;
    public string condition3 = "";
    public int condition3Val;
}

public class StageRewardDataList
{
    public List<StageReward> stageRewardDataList = new();
}
