using Platform.Content;
using Platform.Json;

/// <summary>
/// The signed-in player's account, one per host. Its starting values come from the built-in
/// resource "Data/UserInfo"; server replies overwrite its public fields by name. Private fields are
/// never mapped.
/// </summary>
public partial class UserInfo
{
    /// <summary>Equip slots of a team.</summary>
    public const int limitEquipCount = 8;

    /// <summary>Skill slots.</summary>
    public const int limitEquipSkillCount = 3;

    public const string DefaultsResource = "Data/UserInfo";

    public enum NextScene
    {
        Menu = 1,
        Stage = 2,
        InfiniteStage = 3,
        PvPStage = 4,
    }

    public LoginData loginData = new();
    public Card turretTowerCard = new();
    public List<Card> userCards = new();
    public List<Card> gachaCards = new();
    public List<RankingData> rankingList = new();
    public List<MailContent> userMail = new();
    public Card[] equipedCard0 = EmptyCards(limitEquipCount);
    public Card[] equipedCard1 = EmptyCards(limitEquipCount);
    public Card[] skillCard0 = EmptyCards(limitEquipSkillCount);
    public int skillCardCost;
    private List<AssetBundle> usedAssetBundleList = new();

    /// <summary>0 (no scene) until set; the built-in defaults hold Menu.</summary>
    public NextScene nextScene;
    public int currentStageIdx;
    public int currChapter;
    public int lastPlayedChapterStage;
    public int chapterProgress;
    public int maxChapterCount;
    public int gold;
    public int diamond;
    public int thunder;
    public string nickName = "";
    public string avatarURL = "";
    public int spawn_level;
    public int turret_level;
    public int skill_level;
    public int openCardSlotCount;
    public int tableIdx;
    private int composeCardUniqueID;
    public int rewardGold;
    public int rewardDia;
    public int myRank;
    public RankingData? myRankingData;
    public int reqNextStartRank;
    public Card? levelUpCard;

    /// <summary>The player's avatar picture (an engine object, never mapped).</summary>
    public object? avatatImage;

    public int freeThunderCount;
    public int freeNormalCount;
    public int freeUniqueCount;
    public int freeRetryCount;
    public string freeNormalGachaTime = "";
    public string freeUniqueGachaTime = "";
    public string freeThunderTime = "";
    public int accountType;
    public string targetVid = "";
    public int changeNick;
    public bool tryGetMail;
    public int thunderChargeElapsedTimeSrc;

    /// <summary>UTC time at which <see cref="thunderChargeElapsedTimeSrc"/> was taken; default until first stamped.</summary>
    private DateTime startChargeTime;

    public int thunderChargeTimeSrc = ThunderChargeSeconds;
    private int platform;
    public int tutorial;
    public bool testServer;
    public string uuid = "";
    public string countryCode = "";
    public int haveNewMail;
    public ClearChapterReward clearChatperReward = new();

    /// <summary>The current host's account, loaded from the built-in defaults on first use.</summary>
    public static UserInfo GetInstance()
    {
        Gravelmoor.GameServices services = Gravelmoor.GameServices.Current;
        return services.Account ??= LoadDefaults();
    }

    /// <summary>A new account holding the built-in defaults.</summary>
    public static UserInfo LoadDefaults()
    {
        var account = JsonMapper.FromJson<UserInfo>(BuiltInText.Load(DefaultsResource));
        account.FitAllSlots();
        account.loginData ??= new LoginData();
        account.clearChatperReward ??= new ClearChapterReward();
        return account;
    }

    /// <summary>Marks the request envelopes as coming from Android.</summary>
    public int getPlatform()
    {
        platform = 1;
        return platform;
    }

    public string getPlatformName() => platform switch
    {
        0 => "Win",
        1 => "Android",
        2 => "IOS",
        _ => "",
    };

    public void addUsingAssetBundle(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        usedAssetBundleList.Add(bundle);
    }

    /// <summary>Unloads every recorded bundle still loaded, with its loaded objects, and forgets them all.</summary>
    public void releaseUsedAssetBundleList()
    {
        foreach (AssetBundle bundle in usedAssetBundleList)
        {
            if (AssetBundle.IsAlive(bundle))
            {
                bundle.Unload(true);
            }
        }

        usedAssetBundleList.Clear();
    }

    internal IReadOnlyList<AssetBundle> UsedAssetBundles => usedAssetBundleList;

    /// <summary>Keeps the slot arrays at their sizes with no null entry, whatever a reply or resource held.</summary>
    private void FitAllSlots()
    {
        equipedCard0 = FitSlots(equipedCard0, limitEquipCount);
        equipedCard1 = FitSlots(equipedCard1, limitEquipCount);
        skillCard0 = FitSlots(skillCard0, limitEquipSkillCount);
    }

    private static Card[] EmptyCards(int count)
    {
        var cards = new Card[count];
        for (int i = 0; i < count; i++)
        {
            cards[i] = new Card();
        }

        return cards;
    }

    /// <summary>Exactly count slots: missing or null entries become empty cards.</summary>
    private static Card[] FitSlots(Card[]? cards, int count)
    {
        if (cards != null && cards.Length == count && Array.TrueForAll(cards, c => c != null))
        {
            return cards;
        }

        Card[] fitted = EmptyCards(count);
        if (cards != null)
        {
            for (int i = 0; i < count && i < cards.Length; i++)
            {
                if (cards[i] != null)
                {
                    fitted[i] = cards[i];
                }
            }
        }

        return fitted;
    }
}
