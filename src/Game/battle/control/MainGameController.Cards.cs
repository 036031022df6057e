/*
 * Turns presses on the deck and skill cards into engine orders and touch modes, and reacts when
 * the buildings they lead to enter. setBottomUiPannel and setSKillUIPannel wire the buttons. A
 * unit press runs through unitSelect, productionUnit and productionUnitSub, which pays at once and
 * orders the unit; a turret press only prepares the placement mode, and its mana is taken later in
 * Event_onEntryBuild. processOnEntryBuild stores the spawn tower indices that unit orders depend
 * on. Skill cards either act at once on mana or hit points, or hand a weapon and a bullet to the
 * aiming mode.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Main.TouchEvent;
using Gravelmoor.Network;
using Main.Unit;
using Platform;
using Platform.UI;

namespace Main;

// The two card bars and what their cards do: unit production from the spawn tower, turret
// placement paid when the tower enters, and the once-per-battle skill cards.
public partial class MainGameController
{
    public const string CannotBuildTurretText = "Can not build Turret Tower!";
    public const string ManaFilledText = "Mana is already filled.";

    /// <summary>Shown when a skill's weapon or bullet is missing from this battle's definitions; the card stays.</summary>
    public const string SkillUnavailableText = "This skill can not be used.";

    /// <summary>
    /// Matched as case-sensitive substrings, so a longer card name that contains "Scan" counts as
    /// aimed too. A card matched here needs both a weapon and a bullet definition, or useSkillCard
    /// refuses it.
    /// </summary>
    private static readonly string[] AimedSkillNames =
        ["Nuclear", "Scan", "AtomicBomb", "Meteor", "PoisonMist", "ElectronicShock", "PhotonBarrier", "Radar"];

    /// <summary>
    /// Team 0 plays equipedCard0, any other team equipedCard1. The button indices given to
    /// productionUnit and UnitSelect are positions in this array.
    /// </summary>
    private Card[] Deck()
    {
        UserInfo user = UserInfo.GetInstance();
        return OurTeamID == 0 ? user.equipedCard0 : user.equipedCard1;
    }

    // ---------------------------------------------------------------- bars

    public void setBottomUiPannel()
    {
        Card[] deck = Deck();
        int open = UserInfo.GetInstance().openCardSlotCount;
        // Stops at the shorter of the two arrays: with 6 buttons and 5 cards the sixth button is
        // left untouched.
        for (int i = 0; i < cardButtons.Length && i < deck.Length; i++)
        {
            if (cardButtons[i]?.GetComponent<CardController>() is not { } widget)
                continue;
            Card card = deck[i];
            widget.card = card;
            widget.cardScale = 0.9f;
            if (cardButtons[i]!.Find("Button-Card")?.GetComponent<Button>() is { } button)
            {
                // Clearing first lets this method run again without one press firing twice; it
                // also leaves an Empty card's button with no action, since the switch adds none
                // for that type.
                button.OnClick.RemoveAllListeners();
                // A for loop has one i shared by all its lambdas, so capturing i itself would give
                // each button the final value. The copy keeps this button's own slot.
                int slot = i;
                switch (card.type)
                {
                    case Card.CardType.Unit:
                        // Passes the slot, and productionUnit looks the card up again when
                        // pressed. The weapon and skill listeners below hold the card captured
                        // now, so after a deck change this method must run again for them.
                        button.OnClick.AddListener(() => unitSelect(slot));
                        break;
                    case Card.CardType.Weapon:
                        button.OnClick.AddListener(() => changeModePlaceTower(card, slot));
                        break;
                    case Card.CardType.Skill:
                        button.OnClick.AddListener(() => useSkillCard(card));
                        break;
                }
            }

            // The lock is tested before the card type: with 4 open slots, slot 4 is drawn as
            // EMPTY_LOCK whether or not it holds a card.
            CardController.STATE state = i >= open ? CardController.STATE.EMPTY_LOCK
                : card.type == Card.CardType.Empty ? CardController.STATE.EMPTY_NOT_ACTIVE
                : CardController.STATE.ACTIVE;
            widget.drawCard(0.9f, state);
        }
    }

    public void setSKillUIPannel()
    {
        Card[] skills = UserInfo.GetInstance().skillCard0;
        for (int i = 0; i < skillCardButtons.Length && i < skills.Length; i++)
        {
            Card card = skills[i];
            // Written into the card itself because changeUsedSkillCardUIState later finds the
            // button to empty through this number. It comes before the widget check, so the card
            // gets its slot even when its button is missing.
            card.equipedSlot = i;
            if (skillCardButtons[i]?.GetComponent<CardController>() is not { } widget)
                continue;
            widget.card = card;
            widget.cardScale = 0.6f;
            if (skillCardButtons[i]!.Find("Button-Card")?.GetComponent<Button>() is { } button)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => useSkillCard(card));
            }

            widget.drawCard(0.6f, card.type == Card.CardType.Empty ? CardController.STATE.EMPTY_NOT_ACTIVE : CardController.STATE.ACTIVE_SKILL);
        }
    }

    // ---------------------------------------------------------------- production

    public virtual void unitSelect(int index)
    {
        // The container index chosen below is the one processOnEntryBuild stored when that team's
        // spawn tower entered; productionUnitSub reads -1 as "no tower".
        if (!gameActive)
            return;
        productionUnit(OurTeamID == 0 ? spawnBuildingContainerIndex0 : spawnBuildingContainerIndex1, index);
    }

    public override void productionUnit(int spawnContainerIndex, int buttonID)
    {
        Card[] deck = Deck();
        // The unsigned cast covers both ends in one test: -1 becomes 4294967295 and fails like any
        // index past the end.
        if ((uint)buttonID >= (uint)deck.Length)
            return;
        Card card = deck[buttonID];
        // A card with equipedSlot -1 or of another type is dropped without a message. The
        // definition is looked up by name and level together, so each level has its own cost and
        // population.
        if (card.equipedSlot != -1 && card.type == Card.CardType.Unit)
            productionUnitSub(spawnContainerIndex, PerLevelName.Make(card.name, card.level));
    }

    public virtual void productionUnitSub(int spawnContainerIndex, string unitName)
    {
        // The checks run in the order tower, definition, mana, population, and nothing is changed
        // until all have passed, so a refused order costs nothing. Only the unknown definition is
        // refused silently.
        if (spawnContainerIndex == -1)
        {
            OutputGameText(GameText.NotExistSpawnTower);
            return;
        }

        if (currUnitProperties?.getByName(unitName) is not { } definition)
            return;
        // Spending down to exactly zero is allowed: with 50 mana a unit of cost 50 passes, one of
        // cost 51 does not.
        if (mainGameCost - definition.cost < 0)
        {
            OutputGameText(GameText.NotEnoughMana);
            return;
        }

        // Reaching the maximum is allowed: at 19 of 20 a unit of population 1 passes, while one of
        // 2 would make 21 and is refused.
        if (mainGamePopulation + definition.population > populationMax)
        {
            OutputGameText(GameText.NotEnoughPopulation);
            return;
        }

        // Mana and population are booked when ordering, not when the unit enters, so a quick
        // second press is checked against what is really left. Event_onExitDie gives the
        // population back when the unit is gone; the mana is not returned.
        SubCost(definition.cost);
        AddPopulation(definition.population);
        // The order is dated five ticks after the current mainTick, so the unit does not appear
        // within this call.
        MainGameEngine.ProductUnit(OurTeamID, mainTick + 5, spawnContainerIndex, unitName, 3);
    }

    // ---------------------------------------------------------------- turret placement

    public virtual void changeModePlaceTower(Card card, int idx)
    {
        if (!gameActive)
            return;
        MainGameEngine.DebugUnit(debugUnitContainerIndex);
        // Tests the turrets left without taking one; the count goes down in Event_onEntryBuild
        // when the turret enters.
        if (mainGameTurret <= 0)
        {
            OutputMessage(CannotBuildTurretText);
            return;
        }

        int mode = CurrentMode;
        bool tutorialStep = mode == (int)MainTouchEventController.Mode.TutorialSelectCrossbow;
        // Placement opens only from the main or map scroll state or from the tutorial's crossbow
        // step. In any other mode the press just returns to Main, and no placement is prepared.
        if (!IsMainOrMapScroll() && !tutorialStep)
        {
            touchEventController?.changeMode((int)MainTouchEventController.Mode.Main);
            return;
        }

        // A turret is made of two definitions: the tower body from the user's turretTowerCard and
        // the weapon from the pressed card. Each is looked up at its own card's level, and both
        // must exist.
        Card towerCard = UserInfo.GetInstance().turretTowerCard;
        string towerName = PerLevelName.Make(towerCard.name, towerCard.level);
        var tower = currUnitProperties?.getByName(towerName) as BuildingProperty;
        WeaponProperty? weapon = currWeaponProperties?.getByName(PerLevelName.Make(card.name, card.level));
        if (tower is null || weapon is null)
        {
            // A card this battle has no definitions for cannot be placed; nothing is entered or spent.
            Debug.LogError("The turret card " + card.name + " or the tower " + towerName + " has no definition in this battle; placement refused.");
            OutputMessage(CannotBuildTurretText);
            return;
        }

        var target = (tutorialStep ? MainTouchEventController.Mode.TutorialPlaceTurretTower : MainTouchEventController.Mode.PlaceTurretTower);
        // The placement process is filled before changeMode below, so the mode starts with this
        // card's tower and weapon instead of those of an earlier press.
        if (touchEventController?.GetTouchEventProcess((int)target) is MainTouchEventProcessPlaceTurretTower place)
        {
            place.turretTowerProperty = tower;
            place.turretWeaponProperty = weapon;
            place.turretTowerPropertyIndex = MainGameEngine.GetUnitPropertyIndex(towerName);
            place.turretTowerLevel = UserInfo.GetInstance().turret_level;
        }

        // Only a press made in the crossbow step moves the tutorial on, and it does so before the
        // mode changes to the tutorial's own placement mode.
        if (tutorialStep && touchEventController?.GetTouchEventProcess((int)MainTouchEventController.Mode.Tutorial) is MainTouchEventProcessTutorial guide)
        {
            guide.currentChildTransform = 22;
            guide.changeNextStep();
        }

        touchEventController?.changeMode((int)target);
    }

    /// <summary>The placement mode's check before it orders the tower; nothing is paid here.</summary>
    public virtual bool checkTurretTowerCost(string turretWeaponName)
    {
        // An unknown weapon gives false without a message; too little mana gives false with one. A
        // true result reserves nothing, so the mana can still be spent elsewhere before the tower
        // enters.
        if (currWeaponProperties?.getByName(turretWeaponName) is not { } weapon)
            return false;
        if (mainGameCost - weapon.cost >= 0)
            return true;
        OutputGameText(GameText.NotEnoughMana);
        return false;
    }

    public virtual void callBackBuildTurretTower()
    {
    }

    /// <summary>Takes a turret weapon's mana when its tower enters; no floor.</summary>
    public virtual bool turretTowerSubCost(string turretWeaponName)
    {
        // Mana may have gone to units since checkTurretTowerCost passed: if 30 are left when a
        // weapon of cost 40 enters, mainGameCost becomes -10, and incMainCost has to earn that
        // back. Unlike SubCost, this raises no production counter.
        if (currWeaponProperties?.getByName(turretWeaponName) is not { } weapon)
            return false;
        mainGameCost -= weapon.cost;
        userUsedMana += weapon.cost;
        chapterClearContent.totalUserCost = userUsedMana;
        setDebugText();
        animCost?.SetTrigger("Activate");
        return true;
    }

    // ---------------------------------------------------------------- building entry

    public override void processOnEntryBuild(int space, int containerIndex)
    {
        // The base call comes first because the building is then looked up in its container; if
        // none is found there, the rest is skipped.
        base.processOnEntryBuild(space, containerIndex);
        if (GetUnitFromContainer(2, containerIndex) is not { } obj || obj.GetComponent<Building>() is not { } view)
            return;
        view.controlTeamID = OurTeamID;
        string name = view.unitBaseProperty?.unitName ?? "";
        // The engine fills the field int20 by reference, so the record is read straight after the
        // call, before another query can overwrite it.
        MainGameEngine.GetBuildingInfo(containerIndex, ref int20);
        BuildingRecord record = int20.Building;
        int x = record.X;
        int y = record.Y;
        // Tested before "Turret", so a name containing both parts counts as a spawn tower.
        // Event_onEntryBuild keeps the same precedence by excluding "SpawnTower" itself.
        if (name.Contains("SpawnTower", StringComparison.Ordinal))
        {
            // The point is where the leash sends the player's strays back to, so only the player's own
            // tower sets it; the enemy's tower enters after it and would send them marching on the enemy base.
            if (view.TeamID == OurTeamID)
            {
                spawnTowerPositionX = x;
                // Stored in engine coordinates, 32 units along y from the tower's own position,
                // unlike the banner position below, which is converted to world units.
                spawnTowerPositionY = y + 32;
            }
            // Both teams' indices are kept, because unitSelect picks by OurTeamID and the player
            // can be on either side.
            if (view.TeamID == 0)
                spawnBuildingContainerIndex0 = containerIndex;
            else if (view.TeamID == 1)
                spawnBuildingContainerIndex1 = containerIndex;

            if (view.TeamID == OurTeamID)
            {
                // Engine x and y map to world x and z, with the height left at 0; the extra 8 is
                // added after scaling and so is in world units.
                setAttackBannerPosition(new Vector3(x * scaleRTSEngineCoordToWorld + 8f, 0f, y * scaleRTSEngineCoordToWorld));
                if (touchEventController is { } touch)
                    touch.scaleUpCenterPosition = obj.Transform.Position;
                setSpawnTowerLevel(obj, UserInfo.GetInstance().spawn_level);
                // The player's own tower: the tutorial points at it, whichever tower enters last.
                objSpawnTower = obj;
            }
            else
            {
                // UserInfo holds only the player's levels, so the other side's level is read from
                // the definition name: "SpawnTower:3" gives 3.
                setSpawnTowerLevel(obj, LevelOf(name));
            }
        }
        else if (name.Contains("Turret", StringComparison.Ordinal))
        {
            // Same split as for spawn towers: the user's turret_level for the player's own turret,
            // the number in the name for the other side's.
            setTurretTowerLevel(obj, view.TeamID == OurTeamID ? UserInfo.GetInstance().turret_level : LevelOf(name));
        }
    }

    /// <summary>The level after the ":" of a per-level name; 0 when there is none.</summary>
    private static int LevelOf(string perLevelName)
    {
        // The last colon counts, so "A:B:4" gives 4. Text that is not a whole number, as in
        // "Turret:x", gives 0 like a missing colon, and the invariant culture keeps the result the
        // same on each device.
        int colon = perLevelName.LastIndexOf(':');
        return colon >= 0 && int.TryParse(perLevelName.AsSpan(colon + 1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int level) ? level : 0;
    }

    public override void Event_onEntryBuild(int space, int containerIndex)
    {
        // This is where a placed turret is paid for. Enemy buildings and spawn towers leave at the
        // filter below, so they touch neither the turret count nor the mana.
        base.Event_onEntryBuild(space, containerIndex);
        if (GetUnitFromContainer(2, containerIndex)?.GetComponent<Building>() is not { } view)
            return;
        string name = view.unitBaseProperty?.unitName ?? "";
        if (view.TeamID != OurTeamID || name.Contains("SpawnTower", StringComparison.Ordinal) || !name.Contains("Turret", StringComparison.Ordinal))
            return;

        SubTurret(1);
        if (view.currentWepaonProperty?.weaponName is { } weaponName)
            turretTowerSubCost(weaponName);
        else
            Debug.LogWarning("The own turret " + name + " entered without a weapon; no weapon mana is taken.");
    }

    // ---------------------------------------------------------------- weapon change

    public override void UnitSelect(int idx, int selectedBuildingContainerIndex)
    {
        // Orders a new weapon for a standing building. The cost is only compared here; it is taken
        // in Event_CompleteChangeBuildingProperty once the engine reports the change, so a refused
        // order costs nothing.
        Card[] deck = Deck();
        if ((uint)idx >= (uint)deck.Length)
            return;
        Card card = deck[idx];
        // An empty or unequipped slot returns here with the touch mode unchanged, unlike the
        // outcomes below.
        if (string.IsNullOrEmpty(card.name) || card.equipedSlot == -1)
            return;
        UnitGradeBaseData? row = (gameData ?? GameData.getInstance()).getLevelData(card.name, (int)card.grade, card.level);
        if (row is null)
            Debug.LogError("No level data for " + card.name + "; the weapon is not changed.");
        else if (mainGameCost < row.Weapon_cost)
            OutputGameText(GameText.NotEnoughMana);
        else
            MainGameEngine.ChangeBuildingWeaponProperty(0, selectedBuildingContainerIndex, PerLevelName.Make(card.name, card.level));
        // Reached after success, missing level data and too little mana alike, so the selection
        // mode is left in all three cases.
        touchEventController?.changeMode((int)MainTouchEventController.Mode.Main);
    }

    public override void Event_CompleteChangeBuildingWeaponProperty(int space, int containerIndex) =>
        Event_CompleteChangeBuildingProperty(space, containerIndex);

    public override void Event_CompleteChangeBuildingProperty(int space, int containerIndex)
    {
        // The range test comes first because containerIndex is used to index buildingContainer
        // directly below.
        if (OutsideContainer(2, containerIndex) || GetUnitFromContainer(2, containerIndex) is not { } old)
            return;
        EngineObject.Destroy(old);
        // The slot is emptied before the building is set up again, so the lookup after
        // processOnEntryBuild cannot return the old object. If the slot stays empty, the method
        // ends without charging. Calling processOnEntryBuild rather than Event_onEntryBuild keeps
        // the swap from using up another turret.
        buildingContainer[containerIndex] = null;
        processOnEntryBuild(space, containerIndex);
        if (GetUnitFromContainer(2, containerIndex) is not { } obj || obj.GetComponent<Building>() is not { } view)
            return;
        // Charges the weapon the building now carries, or 0 if it has none. SubCost also raises
        // the production counters, so each weapon change counts there as one produced unit.
        SubCost(view.currentWepaonProperty?.cost ?? 0);
        if ((gameData ?? GameData.getInstance()).stageUIData?.effectSetTurret is { } effect && effect.IsAlive())
        {
            // Takes the building's x and z but a fixed height of 3, and makes the effect a child
            // of the new building.
            Vector3 at = obj.Transform.Position;
            EngineObject.Instantiate(effect, new Vector3(at.X, 3f, at.Z), Quaternion.Identity, obj.Transform);
        }
    }

    // ---------------------------------------------------------------- skills

    public void useSkillCard(Card skillCard)
    {
        // The name tests below are separate ifs, not a chain, so a name matching two groups would
        // run both effects.
        if (!gameActive || !IsMainOrMapScroll())
            return;
        string name = skillCard.name;
        if (ContainsAny(name, AimedSkillNames))
        {
            // Aimed skills are defined at level 1 only as far as this lookup goes; the card's own
            // level is not used.
            string skillName = PerLevelName.Make(name, 1);
            WeaponProperty? weapon = currWeaponProperties?.getByName(skillName);
            BulletProperty? bullet = currBulletProperties?.getByName(skillName);
            if (weapon is null || bullet is null)
            {
                Debug.LogError("The skill " + skillName + " has no weapon or bullet in this battle; it is not aimed.");
                OutputMessage(SkillUnavailableText);
                return;
            }

            // The data goes to the WeaponLaunch process although the mode opened below is
            // WeaponSelect, so it must be in place before the player gets from one to the other.
            if (touchEventController?.GetTouchEventProcess((int)MainTouchEventController.Mode.WeaponLaunch) is MainTouchEventProcessWeaponLaunch launch)
            {
                launch.nuclearCard = skillCard;
                launch.skillWeaponProperty = weapon;
                launch.skillBulletProperty = bullet;
                launch.shooterUnitID = -1;
                launch.teamID = OurTeamID;
                launch.initTargetToPlace();
            }

            touchEventController?.changeMode((int)MainTouchEventController.Mode.WeaponSelect);
            // The button is emptied as soon as aiming opens, before anything is launched.
            changeUsedSkillCardUIState(skillCard);
        }

        if (name.Contains("Mana", StringComparison.Ordinal))
        {
            useSkillCardMana(skillCard);
            changeUsedSkillCardUIState(skillCard);
        }

        if (name.Contains("PotionHP", StringComparison.Ordinal))
        {
            useSkillCardPotionHP(skillCard);
            changeUsedSkillCardUIState(skillCard);
        }

        if (name.Contains("BuildingRepair", StringComparison.Ordinal))
        {
            useSkillCardBuildingRepair(skillCard);
            changeUsedSkillCardUIState(skillCard);
        }
    }

    private static bool ContainsAny(string name, string[] parts)
    {
        foreach (string part in parts)
        {
            if (name.Contains(part, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    public void useSkillCardMana(Card manaCard)
    {
        if (mainGameCost >= mainGameCostMax)
        {
            OutputMessage(ManaFilledText);
            return;
        }

        string name = manaCard.name;
        if (name.Contains("Full", StringComparison.Ordinal))
            FillCost(mainGameCostMax);
        // Multiplies before dividing, since 30 / 100 alone is 0 in integers. With a maximum of 125
        // this is 3750 / 100 = 37, the fraction being dropped; FillCost then caps the sum.
        if (name.Contains("30", StringComparison.Ordinal))
            FillCost(mainGameCostMax * 30 / 100);
        if (name.Contains("50", StringComparison.Ordinal))
            FillCost(mainGameCostMax * 50 / 100);
    }

    public void useSkillCardPotionHP(Card potionHPCard)
    {
        // The percentage comes from the card's name alone and is applied to ground and air units;
        // buildings have their own card.
        int percent = Percent(potionHPCard.name, "PotionHP");
        HealOwn(unitContainer, percent);
        HealOwn(airUnitContainer, percent);
    }

    public void useSkillCardBuildingRepair(Card buildingRepairCard) =>
        HealOwn(buildingContainer, Percent(buildingRepairCard.name, "BuildingRepair"));

    /// <summary>
    /// The number must follow the prefix directly: "PotionHP50" gives 50, while "PotionHP_50" or an
    /// unlisted number gives 0.
    /// </summary>
    private static int Percent(string name, string prefix) =>
        name.Contains(prefix + "100", StringComparison.Ordinal) ? 100
        : name.Contains(prefix + "50", StringComparison.Ordinal) ? 50
        : name.Contains(prefix + "30", StringComparison.Ordinal) ? 30
        : 0;

    private void HealOwn(SceneObject?[] container, int percent)
    {
        foreach (SceneObject? obj in container)
        {
            // Slots may be empty or hold a destroyed object, hence IsAlive before the component is
            // read. The team test keeps the enemy, which shares these arrays, from being healed.
            if (obj.IsAlive() && obj.GetComponent<UnitBase>() is { } view && view.TeamID == OurTeamID)
            {
                // Ground, air and building objects sit in separate arrays, so index 3 can exist in
                // each; the engine needs the space as well to find the right one. Ground is
                // assumed when the definition is missing.
                int space = (int)(view.unitBaseProperty?.unitSpace ?? UnitBaseProperty.ESpace.Ground);
                MainGameEngine.HealingHP(view.TeamID, space, view.containerIndex, 0, percent);
            }
        }
    }

    /// <summary>A skill card is spent: its button stays empty for the rest of the battle scene.</summary>
    public void changeUsedSkillCardUIState(Card skillCard)
    {
        // This is the index setSKillUIPannel wrote into the card. A slot outside the bar, -1
        // included, is ignored.
        int slot = skillCard.equipedSlot;
        if ((uint)slot < (uint)skillCardButtons.Length && skillCardButtons[slot]?.GetComponent<CardController>() is { } widget)
            widget.setCardState(CardController.STATE.EMPTY_SKILL);
    }

    public void setSpawnTowerStep(int step)
    {
        // Shows one child of the player's own spawn tower and hides the others. All are switched
        // off first, so a step outside the child range leaves none visible; before the tower has
        // entered nothing happens.
        if (objSpawnTower is not { } tower)
            return;
        for (int i = 0; i < tower.ChildCount; i++)
            tower.GetChild(i).SetActive(false);
        if ((uint)step < (uint)tower.ChildCount)
            tower.GetChild(step).SetActive(true);
    }
}
