/*
 * Runs small battles in the real engine and checks what its registered receivers deliver to the
 * controller and views. Both tests follow the same order: create the engine, register the
 * callbacks, initialise the map and path nodes, define records, spawn, then tick. The first
 * follows two units from spawn to standstill through recorded calls. The second replaces the
 * recorders with plain counters and compares the bytes allocated during the ticks with the number
 * of spawn entries. The engine is shared static state, so each test destroys it in a finally
 * block.
 */
using Gravelmoor.Data;
using Gravelmoor.Tests.Battle.Combat;
using Gravelmoor.Tests.Battle.Engine;
using Main;
using Main.Unit;
using Platform;
using Platform.Diagnostics;
using S = Main.Unit.UnitBase.FSMState;

namespace Gravelmoor.Tests.Battle.Events;

/// <summary>The dispatch behind the real gateway and managed engine, as a battle scene wires it.</summary>
public sealed class EventDispatchEngineTests
{
    [Fact]
    public void A_spawned_squad_reaches_the_controller_hooks_through_the_registered_receivers()
    {
        using var fixture = new DispatchFixture(cannedEngine: false);
        RecordingController c = fixture.Controller;
        var views = new List<RecordingView>();
        // Views are made only when a unit leaves its spawn state, so events raised before that
        // find an empty slot.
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
            // This calls back into the engine while it is still delivering the spawn exit, so the
            // engine has to accept an order in the middle of its own event.
            MainGameEngine.AppendAttackMoveUnit(record[6], record[7], 200, 100);
        };

        MainGameEngine.CreateRTSEngineControllerClass();
        try
        {
            // Without this step the engine has no receivers to call, and ticks would produce
            // neither hooks nor reports.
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
        // The full list is compared, so a tick that is missing, repeated or out of order fails the
        // test, and numbering must start at 1.
        Assert.Equal(Enumerable.Range(1, 120), c.Ticks);
        Assert.Equal(2, views.Count);
        Assert.Contains("Event_onExitSpawn(1,0)", c.Calls);
        Assert.Contains("Event_onExitSpawn(1,1)", c.Calls);
        Assert.Contains("Event_onEntryMove(1,0)", c.Calls);
        Assert.Contains("Event_onEntryStand(1,0)", c.Calls);
        // Only the space and index are matched, because the remaining arguments depend on how the
        // simulation runs.
        Assert.Contains(c.Reports, r => r.StartsWith("Move(1,0,", StringComparison.Ordinal));
        Assert.Contains(c.Reports, r => r.StartsWith("Position(1,1,", StringComparison.Ordinal));
        // Both units must have finished their move within the 120 ticks and have had their last
        // state recorded on the view made during spawn exit.
        Assert.All(views, v => Assert.Equal((int)S.Stand, v.fsmState));
    }

    [Fact]
    public void Battle_ticks_through_the_real_engine_allocate_only_the_spawn_entries_records()
    {
        using var harness = new SceneHarness();
        GameData.getInstance().stageUIData = new StageUIData();
        var exceptions = new List<string>();
        IDisposable listening = harness.Host.Log.Listen(e =>
        {
            if (e.Level == LogLevel.Exception)
            {
                exceptions.Add(e.Text);
            }
        });
        var c = new SceneObject("GameController").AddComponent<CountingController>();
        // All views exist before the battle starts, so creating them cannot add to the measured
        // bytes. The 64 slots leave ample room for the 16 soldiers.
        for (int i = 0; i < 64; i++)
        {
            c.unitContainer[i] = new SceneObject("Unit").AddComponent<UnitBase>().SceneObject;
        }
        var turret = new SceneObject("Turret").AddComponent<CountingTurret>();
        c.buildingContainer[0] = turret.SceneObject;

        MainGameEngine.CreateRTSEngineControllerClass();
        try
        {
            MainGameEngine.InitCallback();
            MainGameEngine.InitRTSEngine(4, 32, 32, 0, 0);
            MainGameEngine.MapMakeStaticPathNode();
            // Endless HP and slow homing shots keep the fight, the turret's aim and the bullet traffic steady.
            int shot = CombatRecords.Bullet("Shot:1", launch: 4, speed: 10, str: 1);
            int shell = CombatRecords.Bullet("Shell:1", launch: 3, speed: 12, str: 1, damage: 1);
            int rifle = CombatRecords.Weapon("Rifle:1", shot, range: 120, sight: 200, attackSpeed: 3, reload: 4);
            CombatRecords.Weapon("Cannon:1", shell, range: 300, sight: 300, targetType: 2, attackSpeed: 2, reload: 3);
            int soldier = CombatRecords.Unit("Soldier:1", weapon: rifle, hp: 1_000_000, speed: 0);
            CombatRecords.Building("Tower:1", hp: 1_000_000);
            MainGameEngine.BuildBuilding(0, "Tower:1", "Cannon:1", 400, 300, 0);
            BattleFixture.Spawn(0, 300, 500, soldier, count: 8);
            BattleFixture.Spawn(1, 380, 500, soldier, count: 8);
            // These ticks let the units spawn and the fight begin, and they run the dispatch code
            // once before anything is measured.
            BattleFixture.Ticks(60);
            Assert.Empty(exceptions);

            // Measured with nobody listening to the log, as the game runs without its log file.
            listening.Dispose();
            harness.Log.Dispose();
            // Must be taken after warm-up and outside the rounds, as it allocates an array itself.
            long record = OneRecordBytes();
            // A runtime-internal allocation (tiering, type loading) can land on this thread once under heavy
            // machine load; an allocation the ticks make shows in every round, so the best of three rounds decides.
            var rounds = new List<string>();
            for (int round = 0; round < 3; round++)
            {
                (int aims, int spawns, int shots, int reports, int bullets) = (turret.Aims, c.Spawns, c.Shots, c.Reports, c.BulletReports);
                long before = GC.GetAllocatedBytesForCurrentThread();
                BattleFixture.Ticks(100);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                (aims, spawns, shots, reports, bullets) = (turret.Aims - aims, c.Spawns - spawns, c.Shots - shots, c.Reports - reports, c.BulletReports - bullets);

                // These minimums guard against an empty success: a round with no aims or shots
                // would also allocate nothing. With 16 soldiers and 100 ticks, at least 1600
                // reports are required, one per soldier and tick.
                Assert.True(aims >= 10, $"turret aims {aims}, shots {shots}, bullet reports {bullets}, reports {reports}, allocated {allocated}");
                Assert.True(shots > 50 && bullets > 50 && reports >= 16 * 100, $"shots {shots}, bullet reports {bullets}, reports {reports}");
                // A spawn entry's record is replaced by a new array; turret aims and shots fill theirs in place.
                if (allocated == spawns * record)
                {
                    rounds.Clear();
                    break;
                }

                // Failed rounds collect here and one good round clears the list, so the final
                // check fails only when all three rounds missed. With no spawn entries in a round,
                // the expected amount is 0 bytes.
                rounds.Add($"allocated {allocated}, expected {spawns * record}");
            }

            Assert.Empty(rounds);
        }
        finally
        {
            MainGameEngine.DestroyAll();
            // Repeats the earlier dispose for the case where a failure during setup or warm-up
            // skipped it.
            listening.Dispose();
        }
        Assert.Empty(exceptions);
    }

    private static long OneRecordBytes()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Measuring a real array includes its header and padding, which the element count alone
        // would miss. KeepAlive stops the unused array from being optimised away.
        GC.KeepAlive(new int[Integer20.Length]);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Controller that only counts what reaches it, so the count itself allocates nothing.</summary>
    private sealed class CountingController : SilentController
    {
        public int Spawns, Shots, Reports, BulletReports;

        public override SceneObject? GetUnitSpawnEffect(int unitPropertyIndex)
        {
            Spawns++;
            // Returning null means no effect is copied, so the record array is the only allocation
            // left for a spawn entry.
            return null;
        }

        public override void Event_Shoot(int space, int containerIndex)
        {
            Shots++;
            base.Event_Shoot(space, containerIndex);
        }

        /// <summary>
        /// Move and position reports share one counter, so a soldier counts once per tick whether
        /// it moves or stands.
        /// </summary>
        public override void EventDirect_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) => Reports++;

        public override void EventDirect_onUpdatePosition(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) => Reports++;

        public override void EventDirect_onUpdateBullet(int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight) => BulletReports++;
    }

    private sealed class CountingTurret : Building3D
    {
        public int Aims;

        /// <summary>
        /// Deriving from Building3D is what lets the turret handlers accept this view; the override
        /// counts the aim and leaves out the base rotation.
        /// </summary>
        public override void SetTurretRotation(int angle) => Aims++;
    }
}
