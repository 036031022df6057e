/*
 * Plays the two-team arena battle on a one-stage fixture and checks what sets it apart: the player
 * can switch sides, and costs, kill counts and messages have no effect. The constructor adds the
 * fog, the switch button and the skill background to the scene, and gives team 1 a card. Each test
 * then calls Started, which creates the controller and waits for both teams' spawn buildings.
 * After that the tests act through the button, the deck or direct event calls, and read the views
 * back through Views.
 */
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.Fog;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Control;

public sealed class ArenaBattleTests : IDisposable
{
    private readonly StoryFixture _f = new(stages: 1);
    private readonly FogOfWar _teamFog;
    private readonly Button _changeTeam;

    public ArenaBattleTests()
    {
        _teamFog = new SceneObject("FogOfWar").AddComponent<FogOfWar>();
        var button = new SceneObject("Button-ChangeTeam", rectTransform: true);
        button.SetParent(_f.Canvas, keepWorld: false);
        _changeTeam = button.AddComponent<Button>();
        // This listener throws when invoked, so a switch test passes only if the controller has
        // removed it.
        _changeTeam.OnClick.AddListener(() => throw new InvalidOperationException("the scene's own listener must be replaced"));
        var skillBack = new SceneObject("SkillBackGround", rectTransform: true);
        skillBack.SetParent(_f.Canvas.Find("TopRightUIPannel")!, keepWorld: false);
        // Team 1 gets its own level 2 soldier, so the deck bar and the produced unit can be told
        // apart from team 0's after the switch.
        _f.Stage.User.equipedCard1[0] = new global::Card { type = global::Card.CardType.Unit, name = StageFixture.Soldier, level = 2, grade = global::Card.Grade.Normal, equipedSlot = 0 };
    }

    public void Dispose() => _f.Dispose();

    private PvPGameController Started()
    {
        PvPGameController c = _f.Create<PvPGameController>();
        // An index of -1 means that the spawn building has no view yet. Production and the switch
        // need both towers, so the wait covers both teams.
        _f.Stage.Harness.RunUntil(() => c.spawnBuildingContainerIndex0 != -1 && c.spawnBuildingContainerIndex1 != -1, 100);
        _f.Input.changeMode((int)MainTouchEventController.Mode.Main);
        return c;
    }

    /// <summary>
    /// Collects living ground, air and building views; empty slots and destroyed objects drop out
    /// at IsAlive, and bullets are left out.
    /// </summary>
    private List<UnitBase> Views(PvPGameController c) =>
        c.unitContainer.Concat(c.airUnitContainer).Concat(c.buildingContainer).Where(o => o.IsAlive()).Select(o => o!.GetComponent<UnitBase>()!).ToList();

    [Fact]
    public void The_team_switch_moves_the_fog_the_views_and_the_deck_bar_and_a_second_switch_restores_them()
    {
        PvPGameController c = Started();
        Assert.False(_f.Canvas.Find("TopRightUIPannel/SkillBackGround")!.ActiveSelf);
        Assert.False(_f.Canvas.Find("TopLeftUIPannel/MainStageInfoTL/Wave")!.ActiveSelf);
        Assert.False(_f.Canvas.Find("TopLeftUIPannel/MainStageInfoTL/Gold")!.ActiveSelf);
        Assert.Equal(0, c.currStageCount);
        Assert.Empty(c.stageSpwanUnitTicks);
        Assert.NotNull(c.currUnitProperties!.getByName(StageFixture.Soldier + ":2"));

        _changeTeam.OnClick.Invoke();

        Assert.Equal((1, 0, 1, 1), (c.OurTeamID, c.EnemyTeamID, c.cameraFogOfWar!.Team, _teamFog.Team));
        // Assert.All passes on an empty list, so the views must first be shown to exist.
        Assert.NotEmpty(Views(c));
        Assert.All(Views(c), v => Assert.Equal(1, v.controlTeamID));
        Assert.Same(_f.Stage.User.equipedCard1[0], _f.Widget(_f.Deck[0]).card);

        // The deck bar of team 1 produces at team 1's spawn tower.
        _f.Press(_f.Deck[0]);
        _f.Stage.Harness.RunUntil(() => c.spawnedUnitCount[1] == 1, 100);
        // TeamID is the owner and controlTeamID the side being played, so a unit of team 1 has 1
        // in both only while team 1 is in control.
        UnitBase produced = Views(c).Single(v => v.TeamID == 1 && v.unitBaseProperty?.unitName == StageFixture.Soldier + ":2");
        Assert.Equal(1, produced.controlTeamID);

        _changeTeam.OnClick.Invoke();
        Assert.Equal((0, 1, 0, 0), (c.OurTeamID, c.EnemyTeamID, c.cameraFogOfWar.Team, _teamFog.Team));
        Assert.All(Views(c), v => Assert.Equal(0, v.controlTeamID));
        // The deck bar must show the very card object of team 0 again, not an equal copy.
        Assert.Same(_f.Stage.User.equipedCard0[0], _f.Widget(_f.Deck[0]).card);
    }

    [Fact]
    public void Turrets_need_no_mana_kills_count_nothing_and_no_message_floats()
    {
        PvPGameController c = Started();
        // With nothing to spend, the cost check can pass only if it ignores the balance.
        c.mainGameCost = 0;
        Assert.True(c.checkTurretTowerCost(StageFixture.TurretGun + ":1"));
        c.OutputMessage("hidden");
        Assert.Empty(_f.Messages());

        int soldier = MainGameEngine.GetUnitPropertyIndex(StageFixture.Soldier + ":1");
        c.SpawnSquadUnits(1, soldier, 1700, 1000, 1, 1, [0, 0, 0, 0, 0]);
        _f.Stage.Harness.RunUntil(() => c.spawnedUnitCount[1] == 1, 100);
        int index = Array.FindIndex(c.unitContainer, u => u.IsAlive() && u.GetComponent<UnitBase>()!.TeamID == 1);
        // The death event is raised by hand on a living enemy, so its view is still there for the
        // movement check below.
        c.Event_onEntryDie(1, index);
        c.incRewardGold();

        Assert.Equal((0, 0, 0, 0), (c.currentDieEnemyUnit, c.rewardGold, c.userDiedUserUnit, c.chapterClearContent.totalDiedEnemyCount));
        Assert.Equal(0, SceneObject.FindInScene("Coins")!.ChildCount);

        // Far past the map's edge an own unit is not pulled back, and an enemy at its path's end stays.
        c.mainTick = 50;
        c.EventDirect_onUpdateMove(1, index, 10, 600, 1000, 0, 0, 0);
        // Three frames give a removal time to take effect before the view is checked.
        _f.Stage.Harness.Step(3);
        Assert.True(c.unitContainer[index].IsAlive());
    }
}
