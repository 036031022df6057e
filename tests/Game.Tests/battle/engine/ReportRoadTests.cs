using Gravelmoor.Tests.Battle.Combat;
using Main;
using RTSEngine;

namespace Gravelmoor.Tests.Battle.Engine;

/// <summary>
/// The in-process library hands its per-step reports to the managed receiver as one batch a tick;
/// the pointer entries get them one call each. Both roads, and a mix of them, must reach the game
/// with the same calls in the same order, events raised inside a report included.
/// </summary>
public unsafe class ReportRoadTests
{
    public enum Road { Managed, Pointers, Mixed }

    [Fact]
    public void Batch_pointer_and_mixed_roads_deliver_the_same_calls_in_the_same_order()
    {
        List<string> managed = Run(Road.Managed);
        List<string> pointers = Run(Road.Pointers);
        List<string> mixed = Run(Road.Mixed);

        Assert.Equal(pointers, managed);
        Assert.Equal(pointers, mixed);
        // The scenario exercises what it should: every kind of call, faults in hooks, a removal inside a report.
        foreach (string kind in new[] { "T", "E", "R", "B" })
        {
            Assert.Contains(managed, e => e.StartsWith(kind, StringComparison.Ordinal));
        }
        Assert.Contains(managed, e => e.StartsWith('X') && e.Contains("report hook", StringComparison.Ordinal));
        Assert.Contains(managed, e => e.StartsWith('X') && e.Contains("bullet hook", StringComparison.Ordinal));
        Assert.Contains(managed, e => e.StartsWith('X') && e.Contains("event hook", StringComparison.Ordinal));
        // What a report's hook raises is dispatched right after that report, before the next one.
        int removal = managed.FindIndex(managed.IndexOf("T12"), e => e.StartsWith('R') && e.EndsWith(":1:3", StringComparison.Ordinal));
        Assert.True(removal >= 0 && managed[removal + 1].StartsWith('E') && managed[removal + 1].EndsWith(":1:3", StringComparison.Ordinal),
            string.Join(" ", managed.Skip(Math.Max(0, removal - 2)).Take(6)));
    }

    private static List<string> Run(Road road)
    {
        using var harness = new SceneHarness();
        harness.Log.ExpectExceptions();
        using var f = new BattleFixture();
        switch (road)
        {
            case Road.Pointers:
                RegisterPointers(all: true);
                break;
            case Road.Mixed:
                RegisterPointers(all: false);
                break;
        }
        int shot = CombatRecords.Bullet("Shot:1", launch: 4, speed: 10, str: 1);
        int rifle = CombatRecords.Weapon("Rifle:1", shot, range: 120, sight: 200, attackSpeed: 3, reload: 4);
        int soldier = CombatRecords.Unit("Soldier:1", weapon: rifle, hp: 1_000_000, speed: 0);
        BattleFixture.Spawn(0, 300, 500, soldier, count: 6);
        BattleFixture.Spawn(1, 380, 500, soldier, count: 6);

        List<string> log = f.Recorder.Log;
        int Tick() => f.Recorder.Ticks.Count == 0 ? 0 : f.Recorder.Ticks[^1];
        f.Recorder.OnReport = (receiver, space, index, _, _) =>
        {
            // Ground unit 3 (team 0) is removed from inside its own report in tick 12.
            if (Tick() == 12 && space == CombatRecords.Ground && index == 3)
            {
                MainGameEngine.RemoveUnit(0, space, index);
            }
            if (Tick() % 4 == 0 && index == 7)
            {
                throw new InvalidOperationException("report hook");
            }
        };
        f.Recorder.OnEvent = (_, _, index) =>
        {
            // Numbered events come as one batch per queue drain on the managed road: a fault ends no batch.
            if (Tick() % 5 == 0 && index == 2)
            {
                throw new InvalidOperationException("event hook");
            }
        };
        f.Recorder.OnBullet = index =>
        {
            if (Tick() % 3 == 0 && index % 2 == 0)
            {
                throw new InvalidOperationException("bullet hook");
            }
        };
        using IDisposable faults = harness.Host.Log.Listen(e =>
        {
            if (e.Level == Platform.Diagnostics.LogLevel.Exception)
            {
                log.Add("X " + e.Text.Split('\n')[0]);
            }
        });
        BattleFixture.Ticks(30);
        Assert.Equal(1, f.Recorder.MaxDepth);
        return [.. log];
    }

    // After InitCallback has given every slot to the managed receiver: all fifteen entries, or a few
    // of the per-step ones and the bullet's, so that pointer reports fall between the batch's.
    private static void RegisterPointers(bool all)
    {
        if (all)
        {
            EngineExports.setCallback(&EngineReceivers.OnMain);
            EngineExports.SetCallbackLogString(&EngineReceivers.OnLog);
            EngineExports.SetCallbackErrorString(&EngineReceivers.OnError);
            EngineExports.SetCallbackTick(&EngineReceivers.OnTick);
            EngineExports.SetEventDirectCallback_onUpdateMove(&EngineReceivers.OnMove);
            EngineExports.SetEventDirectCallback_onUpdateAttack(&EngineReceivers.OnAttack);
            EngineExports.SetEventDirectCallback_onUpdateCoolTime(&EngineReceivers.OnCoolTime);
            EngineExports.SetEventDirectCallback_onUpdateWait(&EngineReceivers.OnWait);
            EngineExports.SetEventDirectCallback_onUpdateAttackMove(&EngineReceivers.OnAttackMove);
            EngineExports.SetEventDirectCallback_onUpdateTraceEnemy(&EngineReceivers.OnTraceEnemy);
            EngineExports.SetEventDirectCallback_onUpdateRetreat(&EngineReceivers.OnRetreat);
        }
        EngineExports.SetEventDirectCallback_onUpdateStand(&EngineReceivers.OnStand);
        EngineExports.SetEventDirectCallback_onUpdateReload(&EngineReceivers.OnReload);
        EngineExports.SetEventDirectCallback_onUpdateTurnToEnemy(&EngineReceivers.OnTurnToEnemy);
        EngineExports.SetEventDirectCallback_onUpdateBullet(&EngineReceivers.OnBullet);
    }
}
