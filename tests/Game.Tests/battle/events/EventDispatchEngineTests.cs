using Gravelmoor.Tests.Battle.Engine;
using Main;
using S = Main.Unit.UnitBase.FSMState;

namespace Gravelmoor.Tests.Battle.Events;

/// <summary>The dispatch behind the real gateway and managed engine, as a battle scene wires it.</summary>
[Collection(DebugSinkCollection.Name)]
public sealed class EventDispatchEngineTests
{
    [Fact]
    public void A_spawned_squad_reaches_the_controller_hooks_through_the_registered_receivers()
    {
        using var fixture = new DispatchFixture(cannedEngine: false);
        RecordingController c = fixture.Controller;
        var views = new List<RecordingView>();
        c.OnHook = (hook, space, index) =>
        {
            if (hook != nameof(GameController.Event_onExitSpawn))
            {
                return;
            }
            // What the controller's spawn exit does: make the view, then send the unit on its way (re-entrant order).
            RecordingView view = fixture.AddView(space, index);
            views.Add(view);
            int[] record = BattleFixture.UnitInfo(space, index);
            MainGameEngine.AppendAttackMoveUnit(record[6], record[7], 200, 100);
        };

        MainGameEngine.CreateRTSEngineControllerClass();
        try
        {
            MainGameEngine.InitCallback();
            MainGameEngine.InitRTSEngine(4, 16, 16, 0, 0);
            MainGameEngine.MapMakeStaticPathNode();
            int property = BattleFixture.RegisterUnit("Runner:1", speed: 4f);
            BattleFixture.Spawn(1, 100, 100, property, count: 2, user0: 0, user1: 0);

            BattleFixture.Ticks(120);
        }
        finally
        {
            MainGameEngine.DestroyAll();
        }

        Assert.Empty(fixture.Exceptions);
        Assert.Equal(Enumerable.Range(1, 120), c.Ticks);
        Assert.Equal(2, views.Count);
        Assert.Contains("Event_onExitSpawn(1,0)", c.Calls);
        Assert.Contains("Event_onExitSpawn(1,1)", c.Calls);
        Assert.Contains("Event_onEntryMove(1,0)", c.Calls);
        Assert.Contains("Event_onEntryStand(1,0)", c.Calls);
        Assert.Contains(c.Reports, r => r.StartsWith("Move(1,0,", StringComparison.Ordinal));
        Assert.Contains(c.Reports, r => r.StartsWith("Position(1,1,", StringComparison.Ordinal));
        Assert.All(views, v => Assert.Equal((int)S.Stand, v.fsmState));
    }
}
