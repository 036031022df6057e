/*
 * Gives orders through the static calls of MainGameEngine and checks where units end up, which
 * events are reported and that the engine refuses to be torn down from inside a tick.
 * BattleFixture spawns and ticks, and its Recorder gathers what the receivers were called with.
 * Spawns are followed by ticks before orders are given or results are read.
 */
using Main;
using RTSEngine;

namespace Gravelmoor.Tests.Battle.Engine;

public class EngineOrdersTests
{
    /// <summary>
    /// The space number passed with unit calls; it returns as the middle part of log entries such
    /// as "E27:1:0".
    /// </summary>
    private const int Ground = 1;

    [Fact]
    public void Drag_orders_move_team_0s_selection_in_formation_and_skip_others()
    {
        using var f = new BattleFixture();
        int prop = BattleFixture.RegisterUnit("Knight:1", speed: 8f);
        // Spawn order gives the container indexes: team 0's four units are read below as 0 to 3,
        // and team 1's unit as 4.
        BattleFixture.Spawn(0, 100, 100, prop, count: 4);
        BattleFixture.Spawn(1, 100, 100, prop);
        BattleFixture.Ticks(2);

        // The selection must come before the order, since MoveSelectedUnits names no units itself.
        MainGameEngine.GetSelectedUnitsFromGameControlIer(100, 100, 0, 1, 48, 0);
        MainGameEngine.MoveSelectedUnits(100, 100, 300, 300);
        BattleFixture.Ticks(60);

        // Slots 3 and 4 of a unit record are X and Y.
        var ends = Enumerable.Range(0, 4).Select(ci => BattleFixture.UnitInfo(Ground, ci)).Select(u => (u[3], u[4])).ToList();
        // The distance is the sum of both axes, and up to 32 is allowed because the four must end
        // on different spots: (316, 284) gives 16 + 16 = 32 and passes.
        Assert.All(ends, e => Assert.InRange(Math.Abs(e.Item1 - 300) + Math.Abs(e.Item2 - 300), 0, 32));
        Assert.Equal(4, ends.Distinct().Count());
        Assert.Equal((100, 100), (BattleFixture.UnitInfo(Ground, 4)[3], BattleFixture.UnitInfo(Ground, 4)[4]));
        // Move orders walk in the Move state (59 entry, Move reports).
        Assert.Contains(f.Recorder.Reports, r => r.Receiver == DirectReceiver.Move && r.Index == 0);
    }

    [Fact]
    public void Heals_weapon_changes_and_removals_report_their_events()
    {
        using var f = new BattleFixture();
        BattleFixture.RegisterBuilding("Tower:1", buildTicks: 1);
        int prop = BattleFixture.RegisterUnit("Knight:1");
        MainGameEngine.RegisterWeaponProperty("Gun:1", new int[20]);
        MainGameEngine.BuildBuilding(0, "Tower:1", "", 132, 132, 0);
        BattleFixture.Spawn(0, 300, 300, prop);
        BattleFixture.Ticks(2);
        // Clearing the log drops the events of building and spawning, so the expected list starts
        // with the heal.
        f.Recorder.Log.Clear();

        MainGameEngine.HealingHP(0, Ground, 0, 0, 50);       // already full: still reported
        MainGameEngine.HealingHP(1, Ground, 0, 0, 50);       // wrong team: nothing
        MainGameEngine.ChangeBuildingWeaponProperty(0, 0, "Gun:1");
        MainGameEngine.ChangeBuildingWeaponProperty(1, 0, "Gun:1");
        MainGameEngine.ChangeBuildingWeaponProperty(0, 0, "Nope:1");
        MainGameEngine.ChangeBuildingWeaponProperty(0, 9, "Gun:1");
        MainGameEngine.RemoveUnit(0, Ground, 0);
        MainGameEngine.RemoveUnit(0, Ground, 0);              // a repeat is ignored
        MainGameEngine.TickPlay(0);

        // The four weapon changes give, in call order, E13 for the accepted one, E14 for the wrong
        // team, E14 for the unknown name and E11 for index 9. There is no T entry, so a step of
        // zero time is not reported as a tick.
        Assert.Equal(["E27:1:0", "E13:2:0", "E14:2:0", "E14:2:0", "E11:2:9", "E58:1:0", "E112:1:0", "E114:1:0"], f.Recorder.Log);
        Assert.Equal(0, BattleFixture.BuildingInfo(0)[8]);
    }

    [Fact]
    public void Create_or_DestroyAll_from_inside_a_receiver_is_refused_with_an_error_text()
    {
        using var f = new BattleFixture();
        bool? destroyed = null;
        // The ??= makes the first tick alone try the calls, and the single | runs both whatever
        // the first returns, which accounts for the two error texts below.
        f.Recorder.OnTick = _ => destroyed ??= MainGameEngine.DestroyAll() | MainGameEngine.CreateRTSEngineControllerClass();

        BattleFixture.Ticks(2);

        Assert.False(destroyed);
        Assert.Equal([1, 2], f.Recorder.Ticks);
        Assert.Equal(2, f.Recorder.Texts.Count(t => t.StartsWith("error ", StringComparison.Ordinal)));
    }
}
