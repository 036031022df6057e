using Gravelmoor.Data;
using Main;
using Main.TouchEvent;
using Platform;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Control;

public sealed class StoryBattleTests : IDisposable
{
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const string Info = "TopLeftUIPannel/MainStageInfoTL/";

    [Fact]
    public void Set_up_fills_the_economy_the_hud_and_the_bars()
    {
        MainGameController c = _f.Create();

        Assert.Equal(new[] { GameController.TeamColor.Blue, GameController.TeamColor.Red, GameController.TeamColor.Green, GameController.TeamColor.Yellow }, c.teamColorIndex);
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
        Assert.Equal(0, _f.Deck[2].Find("Button-Card")!.GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Equal([0, 1, 2], _f.Stage.User.skillCard0.Select(s => s.equipedSlot).ToArray());

        // The first engine tick writes the full mana again; the tick log runs ten steps a frame.
        int ticksBefore = _f.Stage.Engine.Calls.Count(x => x == "TickPlay");
        _f.Stage.Harness.Step();
        Assert.Equal(10, _f.Stage.Engine.Calls.Count(x => x == "TickPlay") - ticksBefore);
        Assert.Equal("10/10", _f.Text(Info + "Cost/Text-Cost"));
    }

    [Fact]
    public void Towers_enter_then_a_unit_card_produces_a_unit_that_marches_to_the_banner()
    {
        MainGameController c = _f.Create();
        _f.Stage.Harness.RunUntil(() => c.spawnBuildingContainerIndex0 != -1 && c.spawnBuildingContainerIndex1 != -1, 100);
        int[] own = BuildingRecord(c.spawnBuildingContainerIndex0);
        int[] enemy = BuildingRecord(c.spawnBuildingContainerIndex1);
        Assert.Equal((enemy[2], enemy[3] + 32), (c.spawnTowerPositionX, c.spawnTowerPositionY));
        Assert.Equal(new Vector3(own[2] * 0.1f + 8f, 0f, own[3] * 0.1f), c.attackBanner!.Transform.Position);
        Assert.Contains(c.objSpawnTower, new[] { c.buildingContainer[c.spawnBuildingContainerIndex0], c.buildingContainer[c.spawnBuildingContainerIndex1] });

        _f.Press(_f.Deck[0]);
        Assert.Equal((0, 2, "2/20", 1), (c.mainGameCost, c.mainGamePopulation, _f.Text(Info + "Population/Text-Population"), c.chapterClearContent.totalProductionUserCount));

        // Mana short: the message, nothing paid, nothing ordered.
        _f.Press(_f.Deck[0]);
        Assert.Equal(["NotEnoughMana"], _f.Messages());
        Assert.Equal(2, c.mainGamePopulation);

        _f.Stage.Harness.RunUntil(() => c.spawnedUnitCount[0] == 1, 100);
        SceneObject unit = c.unitContainer.First(u => u.IsAlive() && u.Parent!.Name == "PlacementUnit0")!;
        Assert.Equal(-1, unit.GetComponent<Main.Unit.UnitBase>()!.pathIndex);
    }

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
        _f.Stage.Harness.RunUntil(() =>
        {
            if (countdown.Count == 0 || countdown[^1] != time.Text)
                countdown.Add(time.Text);
            return c.mainTickSpawn > 120;
        }, 400);

        Assert.Equal(["Next 2", "Next 1", "Next 0", ""], countdown.Take(4));
        Assert.Equal(3, c.chapterClearContent.totalProductionEnemyCount);
        Assert.Equal(3, c.clearWaveEnemyCount);
        Assert.Equal("Wave 1/2", _f.Text(Info + "Wave/Text-WaveIndex"));
        Assert.Equal(120 + 1000, c.nextWaveTick);
        Assert.Equal(["SpawnSquad(1,1700,1000,1,[0,0],2x", "SpawnSquad(1,1700,1300,1,[0,1],1x"],
            _f.Stage.Engine.Calls.Where(x => x.StartsWith("SpawnSquad(1,1700", StringComparison.Ordinal)).Select(x => x[..(x.IndexOf("],", StringComparison.Ordinal) + 4)]));
    }
}
