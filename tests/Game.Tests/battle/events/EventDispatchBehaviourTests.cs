/*
 * Raises engine events through the static receivers of MainGameEvents and checks what reaches the
 * controller hooks and the unit views. Most tests build a DispatchFixture, whose controller and
 * views write into shared call lists, so one list shows both which hooks ran and in what order.
 * The fixture's canned records stand in for the engine's answers, which lets a test choose the
 * numbers a handler reads. Controller references differ per thread, so events have to be raised on
 * the thread that created the fixture. The allocation test avoids the recording types, and
 * EngineTexts sends log texts through the unmanaged entry points.
 */
using Gravelmoor.Data;
using Gravelmoor.Tests.Battle.Engine;
using Main;
using Main.Unit;
using Platform;
using Platform.Diagnostics;
using S = Main.Unit.UnitBase.FSMState;

namespace Gravelmoor.Tests.Battle.Events;

public sealed class EventDispatchBehaviourTests
{
    [Fact]
    public void A_created_controller_registers_itself_with_all_five_dispatch_classes()
    {
        // Nothing here registers the controller explicitly: creating the fixture is enough, and
        // the five checks below look at five separate static references.
        using var fixture = new DispatchFixture();

        Assert.Same(fixture.Controller, MainGameEvents.gameController);
        Assert.Same(fixture.Controller, MainGameEvents_BuldingResults.gameController);
        Assert.Same(fixture.Controller, MainGameEvents_WeaponOperation.gameController);
        Assert.Same(fixture.Controller, MainGameEvents_BulletEffects.gameController);
        Assert.Same(fixture.Controller, MainGameEvents_UnitControls.gameController);
    }

    [Fact]
    public void Each_dispatch_class_forwards_to_its_own_controller_and_another_thread_has_none()
    {
        using var fixture = new DispatchFixture();
        var other = new SceneObject("OtherController").AddComponent<RecordingController>();
        // Adding the second controller makes it register itself everywhere, so the fixture's
        // controller has to be registered again before the weapon class alone is pointed at the
        // other one.
        fixture.Controller.RegisterWithEventDispatch();
        MainGameEvents_WeaponOperation.gameController = other;

        MainGameEvents.asyncMainCallback(EngineEventCode.Shoot, 3, 2);
        MainGameEvents.asyncMainCallback(EngineEventCode.CompleteChangeBuildingProperty, 2, 4);

        // Shoot goes through the weapon class and the building change through a different one, so
        // each controller sees exactly one of the two events.
        Assert.Equal(["Event_Shoot(3,2)"], other.Calls);
        Assert.Equal(["Event_CompleteChangeBuildingProperty(2,4)"], fixture.Calls);

        // Starts empty so that the length check of five proves the thread body ran; without it,
        // the null check would pass on an empty array.
        GameController?[] seen = [];
        var thread = new Thread(() =>
        {
            seen = [MainGameEvents.gameController, MainGameEvents_BuldingResults.gameController, MainGameEvents_WeaponOperation.gameController,
                MainGameEvents_BulletEffects.gameController, MainGameEvents_UnitControls.gameController];
            // With no controller on this thread both events must be dropped quietly. The counts of
            // one checked after the join show that neither reached a controller of the main
            // thread.
            MainGameEvents.asyncMainCallback(EngineEventCode.Shoot, 3, 2);
            MainGameEvents.asyncMainCallback(EngineEventCode.CompleteChangeBuildingProperty, 2, 4);
        });
        thread.Start();
        thread.Join();
        Assert.Equal(5, seen.Length);
        Assert.All(seen, Assert.Null);
        Assert.Single(other.Calls);
        Assert.Single(fixture.Calls);
    }

    [Fact]
    public void Wait_entry_runs_the_stand_hook_first_and_then_records_Wait()
    {
        using var fixture = new DispatchFixture();
        RecordingView view = fixture.AddView(1, 7);
        int stateDuringHook = -1;
        // Copies the view's state at the moment the hook runs. Seeing the sentinel there and Wait
        // afterwards proves the order; if the state were written first, the hook would already see
        // Wait.
        fixture.Controller.OnHook = (_, _, _) => stateDuringHook = view.fsmState;

        MainGameEvents.asyncMainCallback(EngineEventCode.Entry(S.Wait), 1, 7);

        Assert.Equal(["Event_onEntryStand(1,7)"], fixture.Calls);
        Assert.Equal(DispatchFixture.Sentinel, stateDuringHook);
        Assert.Equal((int)S.Wait, view.fsmState);
    }

    [Fact]
    public void Build_entry_records_Build_on_the_view_its_hook_has_just_made()
    {
        using var fixture = new DispatchFixture();
        RecordingView? made = null;
        // The slot has no view until this hook fills it, so the dispatcher must look the view up
        // after the hook has returned. A lookup made earlier would find nothing and Build would
        // never be recorded.
        fixture.Controller.OnHook = (hook, space, index) =>
        {
            if (hook == nameof(GameController.Event_onEntryBuild))
            {
                made = fixture.AddView(space, index);
            }
        };

        MainGameEvents.asyncMainCallback(EngineEventCode.Entry(S.Build), 2, 12);

        Assert.NotNull(made);
        Assert.Equal((int)S.Build, made.fsmState);
    }

    [Fact]
    public void Moving_switches_change_the_animation_but_keep_the_Attack_state()
    {
        using var fixture = new DispatchFixture();
        RecordingView view = fixture.AddView(0, 4);

        MainGameEvents.asyncMainCallback(EngineEventCode.Entry(S.Attack), 0, 4);
        MainGameEvents.asyncMainCallback(EngineEventCode.StartMoving, 0, 4);
        // Checked between the two switches as well as at the end, so a state changed by
        // StartMoving and restored by StopMoving would not slip through.
        Assert.Equal((int)S.Attack, view.fsmState);
        MainGameEvents.asyncMainCallback(EngineEventCode.StopMoving, 0, 4);

        Assert.Equal(["view.SetStateAttack", "view.SetStateMove", "view.SetStateIdle"], fixture.Calls);
        Assert.Equal((int)S.Attack, view.fsmState);
    }

    /// <summary>
    /// With weapon -1 both aim points become zero although the record still holds coordinates; with
    /// weapon 0 they come from the record. HP and turret rotation are taken over in both rows.
    /// </summary>
    [Theory]
    [InlineData(-1, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0, 1f, 3f, 2f, 4f, 6f, 5f)]
    public void Turret_aim_sets_HP_aim_points_from_x_height_y_and_always_the_turret_rotation(
        int weapon, float ox, float oy, float oz, float tx, float ty, float tz)
    {
        using var fixture = new DispatchFixture();
        RecordingView view = fixture.AddView(2, 9);
        // Both points start at 7 so that the zeros expected for weapon -1 must really have been
        // written and are not just the default value.
        view.currentPosition = view.targetPosition = new Vector3(7f, 7f, 7f);
        // Slot 4 is the turret rotation, 7 the HP, 8 the weapon, 9 to 11 the current point and 12
        // to 14 the target. Coordinates are divided by ten and the third becomes the height: 10,
        // 20, 30 gives (1, 3, 2), and 40, 50, 60 gives (4, 6, 5).
        fixture.Engine.BuildingRecord = [0, 0, 500, 600, 77, 0, 1, 321, weapon, 10, 20, 30, 40, 50, 60, 0, 0, 0, 0, 0];

        MainGameEvents.asyncMainCallback(EngineEventCode.Update(S.TurnTurret), 2, 9);

        Assert.Equal(321, view.currentHP);
        AssertNear(new Vector3(ox, oy, oz), view.currentPosition);
        AssertNear(new Vector3(tx, ty, tz), view.targetPosition);
        Assert.Equal(["view.SetTurretRotation(77)"], fixture.Calls);
        // An update event leaves the recorded state alone; entry events are what set it.
        Assert.Equal(DispatchFixture.Sentinel, view.fsmState);
    }

    [Fact]
    public void Handlers_that_need_a_building_view_skip_other_views_but_still_record_entry_states()
    {
        using var fixture = new DispatchFixture();
        // A bare UnitBase is a valid view but not a building, so the turret handlers find
        // something in the slot that they cannot use.
        var plain = new SceneObject("Plain").AddComponent<UnitBase>();
        fixture.Controller.unitContainer[5] = plain.SceneObject;
        // A nonzero HP in the record makes the skip visible: had the aim handler run on this view,
        // currentHP would be 50 instead of 0.
        fixture.Engine.BuildingRecord[7] = 50;

        MainGameEvents.asyncMainCallback(EngineEventCode.Update(S.TurnTurret), 1, 5);
        MainGameEvents.asyncMainCallback(EngineEventCode.Entry(S.LaunchTurret), 1, 5);
        MainGameEvents.asyncMainCallback(EngineEventCode.Exit(S.LaunchTurret), 1, 5);

        Assert.Equal(0, plain.currentHP);
        // The state survives the exit event too, so leaving LaunchTurret does not reset what its
        // entry recorded.
        Assert.Equal((int)S.LaunchTurret, plain.fsmState);
        Assert.Empty(fixture.Exceptions);
    }

    [Fact]
    public void Spawn_entry_places_a_copy_of_the_definitions_spawn_effect_at_the_record_position()
    {
        using var fixture = new DispatchFixture();
        fixture.Controller.SpawnEffect = SceneObject.CreateDetached("Spark");
        // Slot 0 selects the unit definition, here 2, and slots 3 to 5 hold the position. As with
        // the aim points, 100, 200, 30 becomes (10, 3, 20), with the third number as the height.
        fixture.Engine.UnitRecord[0] = 2;
        fixture.Engine.UnitRecord[3] = 100;
        fixture.Engine.UnitRecord[4] = 200;
        fixture.Engine.UnitRecord[5] = 30;

        // No view was added for this unit, so the effect must be placed from the record alone.
        MainGameEvents.asyncMainCallback(EngineEventCode.Entry(S.Spawn), 1, 0);

        Assert.Equal(["GetUnitSpawnEffect(2)"], fixture.Calls);
        // The lookup uses the name given to a copy, so the template named Spark cannot satisfy it.
        SceneObject? copy = fixture.Host.ActiveScene.Find("Spark(Clone)");
        Assert.NotNull(copy);
        AssertNear(new Vector3(10f, 3f, 20f), copy.Transform.Position);
    }

    [Fact]
    public void Out_of_range_indices_and_unknown_spaces_find_no_view()
    {
        using var fixture = new DispatchFixture();
        GameController c = fixture.Controller;
        // Index 499 is the last slot of space 1, which makes 500 in the list below the first index
        // past the end.
        RecordingView view = fixture.AddView(1, 499);

        foreach ((int space, int index) in new[] { (1, -1), (1, 500), (0, 100), (2, 200), (3, 0), (-1, 0), (1, int.MinValue) })
        {
            Assert.Null(c.GetUnitFromContainer(space, index));
            // The entry and the update take different routes to the view, so both are tried with
            // each pair. A bad pair must be ignored without a hook call, an exception or a change
            // to the one real view.
            MainGameEvents.asyncMainCallback(EngineEventCode.Entry(S.Attack), space, index);
            MainGameEvents.asyncMainCallback(EngineEventCode.Update(S.TurnTurret), space, index);
        }

        Assert.Same(view.SceneObject, c.GetUnitFromContainer(1, 499));
        Assert.Empty(fixture.Calls);
        Assert.Empty(fixture.Exceptions);
        Assert.Equal(DispatchFixture.Sentinel, view.fsmState);
    }

    [Fact]
    public void Unit_container_stores_only_into_empty_in_range_slots_and_a_destroyed_view_counts_as_empty()
    {
        using var fixture = new DispatchFixture();
        GameController c = fixture.Controller;
        var first = new SceneObject("First");
        var second = new SceneObject("Second");

        Assert.True(c.SetUnitContainer(first, 1, 0));
        // Every refused store offers the second object, so the later check that slot 0 still
        // returns the first one shows that a refusal changes nothing.
        Assert.False(c.SetUnitContainer(second, 1, 0));
        Assert.False(c.SetUnitContainer(second, 1, 500));
        Assert.False(c.SetUnitContainer(second, 0, -1));
        Assert.False(c.SetUnitContainer(second, 2, 0));
        // Stores accept space 3 and refuse space 2, while events find their views under space 2,
        // so the space numbers of the two operations must not be mixed up.
        Assert.True(c.SetUnitContainer(second, 3, 0));
        Assert.Same(first, c.GetUnitFromContainer(1, 0));

        // The slot still refers to the destroyed object, but that object compares as null. The
        // lookup must therefore report no view, and the slot can be filled again without being
        // cleared first.
        EngineObject.Destroy(first);
        Assert.Null(c.GetUnitFromContainer(1, 0));
        Assert.True(c.SetUnitContainer(second, 1, 0));
        Assert.Same(second, c.GetUnitFromContainer(1, 0));
    }

    [Fact]
    public void A_throwing_hook_is_logged_at_the_receiver_and_later_events_still_arrive()
    {
        using var fixture = new DispatchFixture();
        fixture.Harness.Log.ExpectException<InvalidOperationException>("missing definition");
        fixture.Controller.OnHook = (hook, _, _) =>
        {
            if (hook == nameof(GameController.Event_Shoot))
            {
                throw new InvalidOperationException("missing definition");
            }
        };

        // The exception has to stop inside the receiver. If it came out of this call, the test
        // would end here and the next event would never be raised.
        MainGameEvents.asyncMainCallback(EngineEventCode.Shoot, 3, 1);
        MainGameEvents.asyncMainCallback(EngineEventCode.OnExitBullet, 3, 1);

        Assert.Single(fixture.Exceptions);
        Assert.Contains("missing definition", fixture.Exceptions[0], StringComparison.Ordinal);
        // The failed Shoot is listed as well, because the recorder notes a call before it runs the
        // OnHook callback that throws.
        Assert.Equal(["Event_Shoot(3,1)", "Event_onExitBullet(3,1)"], fixture.Calls);
    }

    [Fact]
    public void Tick_and_per_step_receivers_forward_their_arguments_to_the_move_position_and_bullet_hooks()
    {
        using var fixture = new DispatchFixture();

        MainGameEvents.asyncCallbackTick(41);
        // Each argument has a different value, so two swapped parameters would change the recorded
        // text.
        MainGameEvents.asyncEventDirectCallback_onUpdateMove(1, 2, 3, 4, 5, 6, 7, 8);
        MainGameEvents.asyncEventDirectCallback_onUpdateStand(1, 2, 3, 4, 5, 6, 7, 8);
        MainGameEvents.asyncEventDirectCallback_onUpdateReload(1, 2, 3, 4, 5, 6, 7, 8);
        MainGameEvents.asyncEventDirectCallback_onUpdateAttack(1, 2, 3, 4, 5, 6, 7, 8);
        MainGameEvents.asyncEventDirectCallback_onUpdateCoolTime(1, 2, 3, 4, 5, 6, 7, 8);
        MainGameEvents.asyncEventDirectCallback_onUpdateWait(1, 2, 3, 4, 5, 6, 7, 8);
        MainGameEvents.asyncEventDirectCallback_onUpdateAttackMove(1, 2, 3, 4, 5, 6, 7, 8);
        MainGameEvents.asyncEventDirectCallback_onUpdateTraceEnemy(1, 2, 3, 4, 5, 6, 7, 8);
        MainGameEvents.asyncEventDirectCallback_onUpdateTurnToEnemy(1, 2, 3, 4, 5, 6, 7, 8);
        MainGameEvents.asyncEventDirectCallback_onUpdateRetreat(1, 2, 3, 4, 5, 6, 7, 8);
        MainGameEvents.asyncEventDirectCallback_onUpdateBullet(1, 2, 3, 4, 5, 6, 7, 8, 9);

        const string args = "(1,2,3,4,5,6,7,8)";
        Assert.Equal([41], fixture.Controller.Ticks);
        // The order follows the calls above: Stand, Reload, Attack, CoolTime and Wait report a
        // position, while Move and the four from AttackMove to Retreat report a move.
        Assert.Equal(
            [
                "Move" + args,
                "Position" + args, "Position" + args, "Position" + args, "Position" + args, "Position" + args,
                "Move" + args, "Move" + args, "Move" + args, "Move" + args,
                "Bullet(1,2,3,4,5,6,7,8,9)",
            ],
            fixture.Controller.Reports);
        Assert.Empty(fixture.Calls);
    }

    [Fact]
    public void Engine_log_texts_reach_only_the_game_log()
    {
        using var fixture = new DispatchFixture();
        // Info entries are written as Log and others under their level name, so tick 12 with its
        // text becomes "Log 12:path search".
        var logged = new List<string>();
        using IDisposable listening = fixture.Host.Log.Listen(e => logged.Add($"{(e.Level == LogLevel.Info ? "Log" : e.Level)} {e.Text}"));

        MainGameEvents.asyncLogCallback(12, "path search");
        MainGameEvents.asyncErrorCallback(13, "no slot");
        // The same through the entry points the engine calls, with texts in its encoding.
        EngineTexts.Log(14, "route blocked");
        EngineTexts.Error(15, "slot full");

        Assert.Equal(["Log 12:path search", "Error 13:no slot", "Log 14:route blocked", "Error 15:slot full"], logged);
        Assert.Empty(fixture.Calls);
        Assert.Empty(fixture.Controller.Ticks);
    }

    [Fact]
    public void Per_tick_dispatch_allocates_nothing_the_turret_aims_record_query_included()
    {
        using var harness = new SceneHarness();
        GameData.getInstance().stageUIData = new StageUIData();
        // A silent controller and plain views are used because recording would build strings and
        // lists, and those would count as allocations of the dispatch.
        var controller = new SceneObject("GameController").AddComponent<SilentController>();
        // The loop below raises its events for index 1 of spaces 1 and 2, so slot 1 is filled in
        // both containers and the handlers do their full work.
        controller.unitContainer[1] = new SceneObject("Unit").AddComponent<UnitBase>().SceneObject;
        controller.buildingContainer[1] = new SceneObject("Turret").AddComponent<Building3D>().SceneObject;
        GameServices.Of(harness.Host).EngineBackend = new CannedRecordsBackend();
        {
            // Only the spawn entry, once per unit, gets its record as a new array.
            int[] codes = Enumerable.Range(0, EngineEventCode.Count).Where(c => c != EngineEventCode.Entry(S.Spawn)).ToArray();
            // Encoded before measuring, since the string overloads of EngineTexts create a new
            // byte array on each call.
            byte[] logText = "path search"u8.ToArray(), errorText = "no free bullet slot; shot dropped"u8.ToArray();
            // Nobody listens to the host's log, so the engine's texts have no reader.
            harness.Log.Dispose();
            long Dispatch()
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                foreach (int code in codes)
                {
                    MainGameEvents.asyncMainCallback(code, 1, 1);
                    MainGameEvents.asyncMainCallback(code, 2, 1);
                }
                MainGameEvents.asyncCallbackTick(1);
                MainGameEvents.asyncEventDirectCallback_onUpdateMove(1, 1, 3, 4, 5, 6, 7, 8);
                MainGameEvents.asyncEventDirectCallback_onUpdateStand(1, 1, 3, 4, 5, 6, 7, 8);
                MainGameEvents.asyncEventDirectCallback_onUpdateAttackMove(1, 1, 3, 4, 5, 6, 7, 8);
                MainGameEvents.asyncEventDirectCallback_onUpdateBullet(1, 2, 3, 4, 5, 6, 7, 8, 9);
                // With no log sink the engine's texts have no reader and are not copied at all.
                EngineTexts.Log(1, logText);
                EngineTexts.Error(1, errorText);
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // The first pass absorbs one-time costs such as static initialisation and first-use
            // compilation; only the second pass has to be free of allocations.
            Dispatch();

            Assert.Equal(0, Dispatch());
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Compares by distance, as coordinates divided by ten are not always exact in floating
        // point.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

/// <summary>Calls the engine's text receivers the way the library does: NUL-terminated UTF-8 by pointer.</summary>
internal static unsafe class EngineTexts
{
    public static void Log(int tick, string text) => Log(tick, System.Text.Encoding.UTF8.GetBytes(text));

    public static void Error(int tick, string text) => Error(tick, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Takes the address of the receiver, so the call enters through the same unmanaged signature
    /// that native code would use.
    /// </summary>
    public static void Log(int tick, byte[] utf8) => Send(&EngineReceivers.OnLog, tick, utf8);

    public static void Error(int tick, byte[] utf8) => Send(&EngineReceivers.OnError, tick, utf8);

    private static void Send(delegate* unmanaged[Cdecl]<int, byte*, void> receiver, int tick, byte[] utf8)
    {
        // One extra byte holds the terminator: "slot full" has 9 bytes, so 10 are reserved and
        // index 9 is set to zero. Stack memory keeps the helper out of the allocation count, but
        // it is gone once Send returns, so a receiver must copy any text it wants to keep.
        byte* text = stackalloc byte[utf8.Length + 1];
        utf8.CopyTo(new Span<byte>(text, utf8.Length));
        text[utf8.Length] = 0;
        receiver(tick, text);
    }
}
