/*
 * Runs story battles through MainGameController on a StoryFixture and checks the fields, HUD
 * texts, messages and logged engine calls that result. The first class follows a battle from
 * set-up through the towers' entry to the first wave; the second covers cards, costs, counters and
 * the mana label. Towers and units appear only after engine ticks, so tests order something, let
 * the harness run until a condition holds, then assert. Controller fields are often set directly
 * to reach a limit without playing up to it.
 */
using Gravelmoor.Data;
using Main;
using Main.TouchEvent;
using Platform;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Control;

public sealed class StoryBattleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no battle state carries over
    /// from one test to the next.
    /// </summary>
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const string Info = "TopLeftUIPannel/MainStageInfoTL/";

    [Fact]
    public void Set_up_fills_the_economy_the_hud_and_the_bars()
    {
        MainGameController c = _f.Create();

        Assert.Equal(new[] { GameController.TeamColor.Blue, GameController.TeamColor.Red, GameController.TeamColor.Green, GameController.TeamColor.Yellow }, c.teamColorIndex);
        // Floats are compared exactly here, which is why the factor is written as the product 20 *
        // 0.01f.
        Assert.Equal((10, 10, 20, 2, 3, 20 * 0.01f), (c.mainGameCost, c.mainGameCostMax, c.populationMax, c.mainGameTurret, c.mainGameHeart, c.manaIncFactor));
        Assert.Equal(("3", "0/20", "x 2", "10/10", "x 1.0", "Wave 0/2"),
            (_f.Text(Info + "Heart/Text-Heart"), _f.Text(Info + "Population/Text-Population"), _f.Text(Info + "Turret/Text-Turret"),
             _f.Text(Info + "Cost/Text-Cost"), _f.Text("TopRightUIPannel/Button-Speed/Text-Speed"), _f.Text(Info + "Wave/Text-WaveIndex")));
        Assert.Equal((MainGameController.STAGE_RESULT.IsPlaying, true, 4, 0), (c.stageResult, c.gameActive, c.totalAppearanceEnemyUnit, c.currStageCount));
        Assert.Equal(["Open"], _f.Clouds.TriggerLog);
        Assert.True(c.cloudPannel!.ActiveSelf);
        Assert.Equal(2, _f.Canvas.Find("EnemyPoints")!.ChildCount);

        CardController.STATE[] deck = _f.Deck.Select(b => _f.Widget(b).cardState).ToArray();
        Assert.Equal(
            [CardController.STATE.ACTIVE, CardController.STATE.ACTIVE, CardController.STATE.EMPTY_NOT_ACTIVE, CardController.STATE.EMPTY_NOT_ACTIVE,
             CardController.STATE.EMPTY_NOT_ACTIVE, CardController.STATE.EMPTY_LOCK, CardController.STATE.EMPTY_LOCK, CardController.STATE.EMPTY_LOCK], deck);
        Assert.Equal([CardController.STATE.ACTIVE_SKILL, CardController.STATE.ACTIVE_SKILL, CardController.STATE.EMPTY_NOT_ACTIVE],
            _f.Skills.Select(b => _f.Widget(b).cardState).ToArray());
        // The third slot holds no card, so its button must have no click handler at all.
        Assert.Equal(0, _f.Deck[2].Find("Button-Card")!.GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Equal([0, 1, 2], _f.Stage.User.skillCard0.Select(s => s.equipedSlot).ToArray());

        // The first engine tick writes the full mana again; the tick log runs ten steps a frame.
        int ticksBefore = _f.Stage.Engine.Calls.Count(x => x == "TickPlay");
        // Only the difference is checked, because set-up may already have logged ticks.
        _f.Stage.Harness.Step();
        Assert.Equal(10, _f.Stage.Engine.Calls.Count(x => x == "TickPlay") - ticksBefore);
        Assert.Equal("10/10", _f.Text(Info + "Cost/Text-Cost"));
    }

    [Fact]
    public void Towers_enter_then_a_unit_card_produces_a_unit_that_marches_to_the_banner()
    {
        MainGameController c = _f.Create();
        // An index of -1 means that the tower has not entered yet. Both are awaited because the
        // enemy's entry is what could overwrite the stored spawn position.
        _f.Stage.Harness.RunUntil(() => c.spawnBuildingContainerIndex0 != -1 && c.spawnBuildingContainerIndex1 != -1, 100);
        int[] own = BuildingRecord(c.spawnBuildingContainerIndex0);
        int[] enemy = BuildingRecord(c.spawnBuildingContainerIndex1);
        // The enemy's tower enters last; the point strays are sent back to stays the player's own tower.
        Assert.NotEqual((own[2], own[3]), (enemy[2], enemy[3]));
        // The stored point lies 32 engine units beyond the tower in y, while the banner below is
        // placed from the tower's own position.
        Assert.Equal((own[2], own[3] + 32), (c.spawnTowerPositionX, c.spawnTowerPositionY));
        // Engine units are scaled by 0.1, x is shifted by 8 and the engine's y becomes the scene's
        // z: an engine position of (400, 300) would give (48, 0, 30).
        Assert.Equal(new Vector3(own[2] * 0.1f + 8f, 0f, own[3] * 0.1f), c.attackBanner!.Transform.Position);
        Assert.Same(c.buildingContainer[c.spawnBuildingContainerIndex0], c.objSpawnTower);

        // The card costs 10 mana and 2 population. Both are taken on the press, before the unit
        // has spawned.
        _f.Press(_f.Deck[0]);
        Assert.Equal((0, 2, "2/20", 1), (c.mainGameCost, c.mainGamePopulation, _f.Text(Info + "Population/Text-Population"), c.chapterClearContent.totalProductionUserCount));

        // Mana short: the message, nothing paid, nothing ordered.
        _f.Press(_f.Deck[0]);
        // The first press emptied the mana, so the same card is now refused and the population
        // stays at 2.
        Assert.Equal(["NotEnoughMana"], _f.Messages());
        Assert.Equal(2, c.mainGamePopulation);

        _f.Stage.Harness.RunUntil(() => c.spawnedUnitCount[0] == 1, 100);
        // The parent's name singles out a player's unit. Its path index is -1, whereas enemies
        // that walk a path carry an index such as 0.
        SceneObject unit = c.unitContainer.First(u => u.IsAlive() && u.Parent!.Name == "PlacementUnit0")!;
        Assert.Equal(-1, unit.GetComponent<Main.Unit.UnitBase>()!.pathIndex);
    }

    /// <summary>
    /// Fetches the engine's record of a building through a ref buffer; the caller uses entries 2
    /// and 3 as its x and y.
    /// </summary>
    private static int[] BuildingRecord(int index)
    {
        var record = new Integer20();
        MainGameEngine.GetBuildingInfo(index, ref record);
        return record.value;
    }

    [Fact]
    public void Waves_spawn_on_the_spawn_clock_with_their_followers_and_count_down()
    {
        MainGameController c = _f.Create();
        var countdown = new List<string>();
        Label time = _f.Canvas.Find(Info + "Wave/Text-WaveTime")!.GetComponent<Label>()!;
        // The condition doubles as a sampler: each time it is evaluated it notes the label if the
        // text changed, so the list holds the sequence of texts without repeats. It ends once the
        // spawn clock has passed 120.
        _f.Stage.Harness.RunUntil(() =>
        {
            if (countdown.Count == 0 || countdown[^1] != time.Text)
                countdown.Add(time.Text);
            return c.mainTickSpawn > 120;
        }, 400);

        // Only the first four texts matter, the last being the blank label once the wave is out.
        Assert.Equal(["Next 2", "Next 1", "Next 0", ""], countdown.Take(4));
        // Two enemies from the squad and one follower make three, matching the 2x and 1x in the
        // engine calls below.
        Assert.Equal(3, c.chapterClearContent.totalProductionEnemyCount);
        Assert.Equal(3, c.clearWaveEnemyCount);
        Assert.Equal("Wave 1/2", _f.Text(Info + "Wave/Text-WaveIndex"));
        // The first wave is due at spawn tick 120 and the second 1000 ticks after it.
        Assert.Equal(120 + 1000, c.nextWaveTick);
        // Each logged call is cut four characters after the start of its "]," so the count, as in
        // "],2x", is kept and the arguments behind it do not matter.
        Assert.Equal(["SpawnSquad(1,1700,1000,1,[0,0],2x", "SpawnSquad(1,1700,1300,1,[0,1],1x"],
            _f.Stage.Engine.Calls.Where(x => x.StartsWith("SpawnSquad(1,1700", StringComparison.Ordinal)).Select(x => x[..(x.IndexOf("],", StringComparison.Ordinal) + 4)]));
    }
}

public sealed class StoryCardTests : IDisposable
{
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Brings a battle to where cards can be played: production is refused while the own tower's
    /// index is -1, and the tests expect to start from Main mode.
    /// </summary>
    private MainGameController Started()
    {
        MainGameController c = _f.Create();
        _f.Stage.Harness.RunUntil(() => c.spawnBuildingContainerIndex0 != -1, 100);
        _f.Input.changeMode((int)MainTouchEventController.Mode.Main);
        return c;
    }

    [Fact]
    public void A_turret_card_enters_placement_and_the_tower_is_paid_when_it_enters()
    {
        MainGameController c = Started();
        _f.Press(_f.Deck[1]);
        Assert.Equal((int)MainTouchEventController.Mode.PlaceTurretTower, _f.Input.currentMode);
        var place = (MainTouchEventProcessPlaceTurretTower)_f.Input.GetTouchEventProcess((int)MainTouchEventController.Mode.PlaceTurretTower)!;
        // The card must resolve to both a tower and the weapon on it, since the engine is given
        // the two names separately.
        Assert.Equal(("Turret1_Tower:1", "Turret_Gun:1", 1), (place.turretTowerProperty!.unitName, place.turretWeaponProperty!.weaponName, place.turretTowerLevel));
        Assert.Equal(MainGameEngine.GetUnitPropertyIndex("Turret1_Tower:1"), place.turretTowerPropertyIndex);

        // The placement mode's confirmation, as the input subsystem makes it.
        c.showBlockMode(true);
        // The check only answers whether the weapon can be afforded. Payment happens when the
        // built tower enters, which is why the test has to run on afterwards.
        Assert.True(c.checkTurretTowerCost("Turret_Gun:1"));
        MainGameEngine.BuildBuilding(0, "Turret1_Tower:1", "Turret_Gun:1", 1000 + 32, 600 + 32, 0);
        c.callBackBuildTurretTower();
        // The allowance starts at 2, so reaching 1 marks the moment of entry.
        _f.Stage.Harness.RunUntil(() => c.mainGameTurret == 1, 100);
        Assert.Equal("x 1", _f.Text("TopLeftUIPannel/MainStageInfoTL/Turret/Text-Turret"));
        // The tower's 10 mana counts as used and as user cost, but a tower is not a produced unit,
        // so that count stays 0.
        Assert.Equal((10, 10, 0), (c.userUsedMana, c.chapterClearContent.totalUserCost, c.chapterClearContent.totalProductionUserCount));

        // Short of mana, the check refuses with the message and nothing is paid.
        c.mainGameCost = 3;
        Assert.False(c.checkTurretTowerCost("Turret_Gun:1"));
        // A weapon name that is not defined is refused too, and the message list still holds a
        // single entry after both refusals.
        Assert.False(c.checkTurretTowerCost("NoSuchGun:1"));
        Assert.Equal(["NotEnoughMana"], _f.Messages());
    }

    [Fact]
    public void Own_turrets_take_the_allowance_at_entry_and_one_without_a_weapon_takes_no_mana()
    {
        MainGameController c = Started();
        c.mainGameTurret = 1;
        // Two towers confirmed before either entered: both are built; the second finds no allowance and is still paid.
        MainGameEngine.BuildBuilding(0, "Turret1_Tower:1", "Turret_Gun:1", 1000 + 32, 600 + 32, 0);
        MainGameEngine.BuildBuilding(0, "Turret1_Tower:1", "Turret_Gun:1", 1300 + 32, 600 + 32, 0);
        // Two towers at 10 mana each give 20, so this waits until the second has been paid as
        // well.
        _f.Stage.Harness.RunUntil(() => c.userUsedMana == 20, 100);
        // The allowance stops at 0 and does not go to -1 for the second tower.
        Assert.Equal(0, c.mainGameTurret);

        c.mainGameTurret = 1;
        MainGameEngine.BuildBuilding(0, "Turret1_Tower:1", "", 1000 + 32, 300 + 32, 0);
        _f.Stage.Harness.RunUntil(() => c.mainGameTurret == 0, 100);
        // The allowance was used up again, but the mana total is still the 20 of the two armed
        // towers; the log entry is what tells of the missing weapon.
        Assert.Equal(20, c.userUsedMana);
        Assert.Contains(_f.Stage.Harness.Log.Entries, e => e.Text.Contains("without a weapon", StringComparison.Ordinal));
    }

    [Fact]
    public void Turret_allowance_and_missing_definitions_refuse_placement()
    {
        MainGameController c = Started();
        // With no allowance left, the press must leave the input in Main and explain itself with a
        // message.
        c.mainGameTurret = 0;
        _f.Press(_f.Deck[1]);
        Assert.Equal((int)MainTouchEventController.Mode.Main, _f.Input.currentMode);
        Assert.Equal([MainGameController.CannotBuildTurretText], _f.Messages());

        c.mainGameTurret = 1;
        // The allowance is restored first, so that only the unknown card can be the cause of this
        // refusal.
        c.changeModePlaceTower(new global::Card { type = global::Card.CardType.Weapon, name = "Unknown", level = 1 }, 1);
        Assert.Equal((int)MainTouchEventController.Mode.Main, _f.Input.currentMode);

        // The tutorial's crossbow step goes to its own placement mode and advances the guide.
        _f.Input.changeMode((int)MainTouchEventController.Mode.TutorialSelectCrossbow);
        _f.Press(_f.Deck[1]);
        Assert.Equal((int)MainTouchEventController.Mode.TutorialPlaceTurretTower, _f.Input.currentMode);
        Assert.Equal(22, ((MainTouchEventProcessTutorial)_f.Input.GetTouchEventProcess((int)MainTouchEventController.Mode.Tutorial)!).currentChildTransform);
    }

    [Fact]
    public void Skill_cards_fill_mana_refuse_a_missing_aimed_skill_and_are_spent_once()
    {
        MainGameController c = Started();
        _f.Press(_f.Skills[0]);
        Assert.Equal([MainGameController.ManaFilledText], _f.Messages());
        Assert.Equal(CardController.STATE.EMPTY_SKILL, _f.Widget(_f.Skills[0]).cardState);
        // The button is disabled together with the state change, so a spent card cannot be pressed
        // a second time.
        Assert.False(_f.Skills[0].Find("Button-Card")!.GetComponent<Button>()!.Interactable);

        // Meteor has no weapon in this battle: no aiming, the card stays.
        _f.Press(_f.Skills[1]);
        Assert.Equal((int)MainTouchEventController.Mode.Main, _f.Input.currentMode);
        Assert.Equal(CardController.STATE.ACTIVE_SKILL, _f.Widget(_f.Skills[1]).cardState);

        // Mana50 with a cap of 25 adds 12.
        (c.mainGameCostMax, c.mainGameCost) = (25, 0);
        // Half of 25 is 12.5 and mana is a whole number, so 12 is added.
        c.useSkillCardMana(new global::Card { name = "Mana50" });
        Assert.Equal(12, c.mainGameCost);
    }

    [Fact]
    public void Production_checks_tower_mana_and_population_in_order()
    {
        MainGameController c = _f.Create();
        // No tower yet.
        _f.Stage.Harness.RunUntil(() => c.spawnBuildingContainerIndex0 != -1, 100);
        // The real index is kept and put back, because the later orders need the tower that did
        // enter.
        int tower = c.spawnBuildingContainerIndex0;
        c.spawnBuildingContainerIndex0 = -1;
        c.unitSelect(0);
        Assert.Equal(["NotExistSpawnTower"], _f.Messages());
        c.spawnBuildingContainerIndex0 = tower;

        (c.mainGameCost, c.mainGamePopulation) = (10, 18);
        // Population 18 plus the unit's 2 makes exactly the maximum of 20, which is still allowed.
        c.unitSelect(0);
        Assert.Equal((0, 20), (c.mainGameCost, c.mainGamePopulation));
        _f.Stage.Harness.RunUntil(() => c.spawnedUnitCount[0] == 1, 100);

        (c.mainGameCost, c.mainGamePopulation) = (10, 19);
        // Now 19 plus 2 would be 21, so the order is refused although the mana suffices, and
        // neither counter moves.
        c.unitSelect(0);
        // The list still holds the earlier tower message, hence the look at its last entry.
        Assert.Equal("NotEnoughPopulation", _f.Messages()[^1]);
        Assert.Equal((10, 19), (c.mainGameCost, c.mainGamePopulation));
    }

    [Fact]
    public void Counters_speed_and_camera_fit_follow_their_rules()
    {
        MainGameController c = _f.Create();
        c.mainGameHeart = 0;
        Assert.False(c.SubHeart(1));
        c.mainGameTurret = 0;
        Assert.False(c.SubTurret(1));
        // A refused subtraction writes no label: the text keeps the 2 from set-up although the
        // field was set to 0.
        Assert.Equal("x 2", _f.Text("TopLeftUIPannel/MainStageInfoTL/Turret/Text-Turret"));

        _f.Input.changeMode((int)MainTouchEventController.Mode.Main);
        var captions = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Three presses go once round the cycle of 1, 1.5, 2 and back to 1. Caption and clock
            // are recorded together so that they cannot drift apart.
            c.pushSpeedButton();
            captions.Add(_f.Text("TopRightUIPannel/Button-Speed/Text-Speed") + "@" + _f.Host.Clock.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(["x 1.5@1.5", "x 2.0@2", "x 1.0@1"], captions);
        // Any mode but Main and MapScroll; the placement would hand straight back to Main without a tower to place.
        _f.Input.changeMode((int)MainTouchEventController.Mode.BuildingControl);
        // Outside the permitted modes the press is ignored, so the time scale stays at the 1 where
        // the cycle ended.
        c.pushSpeedButton();
        Assert.Equal(1f, _f.Host.Clock.TimeScale);

        // Mana at the cap never passes it.
        for (int i = 0; i < 100; i++)
            c.incMainCost();
        Assert.Equal(10, c.mainGameCost);
    }

    [Fact]
    public void The_mana_label_is_written_when_the_count_or_its_text_changed_only()
    {
        MainGameController c = _f.Create();
        const string Cost = "TopLeftUIPannel/MainStageInfoTL/Cost/Text-Cost";
        Label label = c.uiTextCost!;
        Assert.Equal("10/10", label.Text);
        string atCap = label.Text;
        for (int i = 0; i < 20; i++)
            c.incMainCost();
        // Compares references, not text: writing a newly built "10/10" would fail even though it
        // reads the same.
        Assert.Same(atCap, label.Text);

        // Spending shows at the next rise, as before.
        c.SubCost(4);
        // The count is 6 by now, but SubCost leaves the label alone.
        Assert.Equal("10/10", _f.Text(Cost));
        // Runs just until the mana rises from 6 to 7, with a limit of 20 calls so that a stuck
        // counter fails the assertion and does not hang the test.
        for (int i = 0; i < 20 && c.mainGameCost == 6; i++)
            c.incMainCost();
        Assert.Equal("7/10", _f.Text(Cost));

        // A text written by someone else is put right at the next rise even when the count stands still.
        c.mainGameCost = 10;
        // The count is at the cap and cannot change, so only a comparison with the label's own
        // text can bring about the repair.
        label.Text = "?";
        for (int i = 0; i < 10; i++)
            c.incMainCost();
        Assert.Equal("10/10", _f.Text(Cost));
    }
}
