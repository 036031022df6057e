using Platform.Json;

/// <summary>
/// Application of server replies. Each reply is read whole before the account changes; a reply that is
/// not JSON, or whose values do not fit the fields, throws <see cref="JsonMappingException"/> and leaves
/// the account as it was. Numbers read member by member may be JSON numbers or decimal texts.
/// </summary>
public partial class UserInfo
{
    /// <summary>Sign-in reply: overwrites the account from its "userInfo" object, if any.</summary>
    public void setUserInfo(string content)
    {
        JsonDocumentNode? userInfo = JsonDocumentNode.Parse(content)["userInfo"];
        if (userInfo is not { IsObject: true })
        {
            return;
        }

        JsonMapper.Overwrite(userInfo, this);
        FitAllSlots();
        chapterProgress = currChapter;
    }

    /// <summary>Card-list reply: refills the owned cards, rebuilds the slots and restores the team from the slot file.</summary>
    public void setUserCards(string content)
    {
        JsonDocumentNode json = JsonDocumentNode.Parse(content);
        OverwriteEmptied(json, userCards);

        equipedCard0 = EmptyCards(limitEquipCount);
        equipedCard1 = EmptyCards(limitEquipCount);
        skillCard0 = EmptyCards(limitEquipSkillCount);
        loadEquipedData();
        sortCards(Card.SortMethod.New);
        renameWeaponCard();
    }

    /// <summary>Mailbox reply: the mailbox is emptied, then filled from the reply's "userMail".</summary>
    public void setUserMail(string content)
    {
        JsonDocumentNode json = JsonDocumentNode.Parse(content);
        OverwriteEmptied(json, userMail);
        FitAllSlots();
    }

    /// <summary>
    /// Ranking reply: the player's own entry and the next page of entries (both JSON texts inside strings).
    /// Pages accumulate; a list shorter than its count is read to its end.
    /// </summary>
    public void setRankingData(string content)
    {
        JsonDocumentNode json = JsonDocumentNode.Parse(content);
        int count = ReadInt(json, "rankingListCount") ?? 0;
        int? nextStart = ReadInt(json, "reqNextStartRank");
        int? rank = ReadInt(json, "myRank");
        int myScore = ReadInt(json, "myScore") ?? 0;

        RankingData? mine = null;
        JsonDocumentNode? myRankData = json["myRankData"];
        if (!JsonDocumentNode.IsNullOrMissing(myRankData))
        {
            mine = JsonMapper.FromJson<RankingData>(myRankData!.ParseEmbedded());
            mine.score = myScore;
        }

        var page = new List<RankingData>();
        JsonDocumentNode? list = json["rankingList"];
        if (list is { IsArray: true })
        {
            int available = Math.Min(count, list.Count);
            for (int i = 0; i < available; i++)
            {
                page.Add(JsonMapper.FromJson<RankingData>(list[i]!.ParseEmbedded()));
            }
        }

        if (nextStart is { } next)
        {
            reqNextStartRank = next;
        }

        if (rank is { } r)
        {
            myRank = r;
        }

        myRankingData = mine;
        rankingList.AddRange(page);
    }

    /// <summary>
    /// Card-draw reply or mailed cards: the first "count" entries of "unitCards" and "weaponCards" become
    /// new owned cards. Drawn units are marked new after their entry is read; weapons before, so a weapon
    /// entry's own newCount wins. An array shorter than the count is read to its end.
    /// </summary>
    public void addGachaCards(string content, int diamond)
    {
        JsonDocumentNode json = JsonDocumentNode.Parse(content);
        int count = ReadInt(json, "count") ?? 0;
        var drawn = new List<Card>();

        JsonDocumentNode? units = json["unitCards"];
        if (units is { IsArray: true })
        {
            for (int i = 0; i < Math.Min(count, units.Count); i++)
            {
                var card = new Card { type = Card.CardType.Unit };
                JsonMapper.Overwrite(units[i]!, card);
                card.newCount = 3;
                drawn.Add(card);
            }
        }

        JsonDocumentNode? weapons = json["weaponCards"];
        if (weapons is { IsArray: true })
        {
            for (int i = 0; i < Math.Min(count, weapons.Count); i++)
            {
                var card = new Card { newCount = 3, type = Card.CardType.Weapon };
                JsonMapper.Overwrite(weapons[i]!, card);
                drawn.Add(card);
            }
        }

        this.diamond = diamond;
        gachaCards.Clear();
        gachaCards.AddRange(drawn);
        userCards.AddRange(drawn);
        renameWeaponCard();
    }

    /// <summary>Chapter-clear reward: currencies of both tiers, and per tier its first unit card, else its first turret card.</summary>
    public void setClearChapterReward(string content)
    {
        var reward = JsonMapper.FromJson<ClearChapterReward>(content);
        clearChatperReward = reward;
        diamond += reward.extraRewardDia1 + reward.extraRewardDia2;
        gold += reward.extraRewardGold1 + reward.extraRewardGold2;
        AddFirstRewardCard(reward.extraRewardUnitCard1, reward.extraRewardTurretCard1);
        AddFirstRewardCard(reward.extraRewardUnitCard2, reward.extraRewardTurretCard2);
        renameWeaponCard();
    }

    public void setChapterClearData(int clearChapter, int clearGold, int stage)
    {
        if (chapterProgress < clearChapter)
        {
            chapterProgress = clearChapter;
            currChapter = clearChapter;
        }

        rewardGold = clearGold;
        lastPlayedChapterStage = stage;
        gold += clearGold;
    }

    public void setStageClearData(int clearData, int reGold, int reDia)
    {
        rewardGold = reGold;
        rewardDia = reDia;
    }

    private void AddFirstRewardCard(Card[]? unitCards, Card[]? turretCards)
    {
        Card? card = unitCards is { Length: > 0 } ? unitCards[0] : turretCards is { Length: > 0 } ? turretCards[0] : null;
        if (card != null)
        {
            userCards.Add(card);
        }
    }

    /// <summary>
    /// Empties a list, then overwrites the account from the whole reply (which usually refills it). When
    /// the reply does not fit, the old list is put back and the error propagates.
    /// </summary>
    private void OverwriteEmptied<T>(JsonDocumentNode json, List<T> list)
    {
        if (!json.IsObject)
        {
            throw new JsonMappingException("A reply must be a JSON object.");
        }

        var old = new List<T>(list);
        list.Clear();
        try
        {
            JsonMapper.Overwrite(json, this);
        }
        catch (JsonMappingException)
        {
            list.AddRange(old);
            throw;
        }
    }

    /// <summary>An int member given as a number or a decimal text; null when missing, null or not an integer.</summary>
    private static int? ReadInt(JsonDocumentNode json, string name)
    {
        JsonDocumentNode? node = json[name];
        return node != null && node.TryGetInt(out int value) ? value : null;
    }
}
