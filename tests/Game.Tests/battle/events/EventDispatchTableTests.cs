/*
 * Pins the table that maps engine event numbers to battle handlers by comparing it with two
 * hand-written maps: one gives the expected calls and view state per number, the other the
 * handler's name. One theory sends each number through MainGameEvents.asyncMainCallback, another
 * invokes the slot's delegate directly, and both judge the outcome by the same map, so the two
 * paths must agree. Each case builds its own DispatchFixture with one view, then reads back the
 * fixture's call list and the view's fsmState. The remaining facts check the filled-slot count,
 * the receiver's filter of unwanted codes and the arithmetic from states to codes.
 */
using Gravelmoor.Tests.Battle.Engine;
using Main;
using S = Main.Unit.UnitBase.FSMState;

namespace Gravelmoor.Tests.Battle.Events;

/// <summary>
/// Filling, emptying or moving a slot means editing both maps together, plus the count of 88 and,
/// where it applies, the sample of empty slots. The count test fails if the key sets of the two
/// maps differ.
/// </summary>
public sealed class EventDispatchTableTests
{
    /// <summary>
    /// Space and index of the single view in each fixture. They differ on purpose of the check: a
    /// handler that swapped them would record (3,1) where (1,3) is expected.
    /// </summary>
    private const int Space = 1;
    private const int Index = 3;
    /// <summary>
    /// Means that the event must leave fsmState alone. A handler that enters a state replaces this
    /// value with the state's number, so one comparison covers both outcomes.
    /// </summary>
    private const int Kept = DispatchFixture.Sentinel;

    /// <summary>
    /// Expected record of a hook, with both arguments in the text: H("Event_Shoot") gives
    /// "Event_Shoot(1,3)".
    /// </summary>
    private static string H(string hook) => $"{hook}({Space},{Index})";

    /// <summary>
    /// Expected record of an operation on the view itself, which carries no space or index.
    /// Arguments belong in the passed text: V("SetTurretRotation(0)") gives
    /// "view.SetTurretRotation(0)".
    /// </summary>
    private static string V(string op) => "view." + op;

    /// <summary>
    /// Every set slot: what the event reaches, and the behaviour state the view holds afterwards.
    /// Keyed by number, not by <see cref="EngineEventCode"/>: this table is what pins that numbering.
    /// </summary>
    private static readonly Dictionary<int, (string[] Calls, int Fsm)> Set = new()
    {
        [5] = ([], Kept), [6] = ([], Kept), [7] = ([], Kept), [8] = ([], Kept), [9] = ([], Kept),
        [10] = ([H("Event_CompleteChangeBuildingProperty")], Kept),
        [11] = (["OutputMessage(Not Exist Building)"], Kept),
        [12] = ([], Kept),
        [13] = ([H("Event_CompleteChangeBuildingWeaponProperty")], Kept),
        [14] = ([], Kept),
        [15] = ([H("Event_Shoot")], Kept),
        [16] = ([H("Event_ShootImmediately")], Kept),
        [17] = ([H("Event_ShootImmediatelyFail")], Kept),
        [18] = ([H("Event_ShootSecondary")], Kept),
        [19] = ([H("Event_ShootTurret")], Kept),
        [20] = ([V("PlaySoundEffectShootFirst")], Kept),
        [21] = ([V("PlaySoundEffectShoot")], Kept),
        [22] = ([H("Event_LaunchWeapon")], Kept),
        [23] = ([H("Event_LaunchWeaponSecondary")], Kept),
        [24] = ([H("Event_LaunchWeaponTurret")], Kept),
        [25] = ([H("Event_BeHitted")], Kept),
        [26] = ([H("Event_ChangeHP")], Kept),
        [27] = ([H("Event_HealingHP")], Kept),
        [28] = ([H("Event_SubProtection")], Kept),
        [29] = ([H("Event_onUpdateBullet")], Kept),
        [30] = ([H("Event_onExitBullet")], Kept),
        [31] = ([H("Event_StartPoisonInfection")], Kept),
        [32] = ([H("Event_FinishPoisonInfection")], Kept),
        [33] = ([H("Event_StartBurning")], Kept),
        [34] = ([H("Event_FinishBurning")], Kept),
        [35] = ([H("Event_StartExhaustion")], Kept),
        [36] = ([H("Event_FinishExhaustion")], Kept),
        [37] = ([H("Event_StartAddOffence")], Kept),
        [38] = ([H("Event_FinishAddOffence")], Kept),
        [39] = ([H("Event_StartProtection")], Kept),
        [40] = ([H("Event_FinishProtection")], Kept),
        [41] = ([V("StartCloaking")], Kept),
        [42] = ([V("FinishCloaking")], Kept),
        [43] = ([V("DetectedCloaking")], Kept),
        [44] = ([], (int)S.None),
        [47] = ([], (int)S.Unknown),
        [50] = (["GetUnitSpawnEffect(0)"], (int)S.Spawn),
        [52] = ([H("Event_onExitSpawn")], Kept),
        [53] = ([], (int)S.SpawnFail),
        [56] = ([H("Event_onEntryStand")], (int)S.Stand),
        [57] = ([], Kept),
        [59] = ([H("Event_onEntryMove")], (int)S.Move),
        [60] = ([], Kept),
        [62] = ([V("SetStateMove")], Kept),
        [63] = ([V("SetStateIdle")], Kept),
        [64] = ([H("Event_onEntryStand")], (int)S.Wait),
        [65] = ([], Kept),
        [67] = ([H("Event_onEntryBuild")], (int)S.Build),
        [70] = (["OutputMessage(Construction failure)", H("Event_onEntryBuildFail")], (int)S.BuildFail),
        [73] = ([], (int)S.ProduceUnit),
        [76] = ([H("Event_onEntryMove")], (int)S.AttackMove),
        [77] = ([H("Event_onUpdateMove")], Kept),
        [79] = ([H("Event_onEntryMove")], (int)S.TraceEnemy),
        [80] = ([H("Event_onUpdateMove")], Kept),
        [82] = ([H("Event_onEntryStand")], (int)S.TurnToEnemy),
        [83] = ([H("Event_onUpdateMove")], Kept),
        [84] = ([H("Event_onUpdateMove")], Kept),
        [85] = ([H("Event_onEntryStand")], (int)S.Reload),
        [86] = ([], Kept),
        [88] = ([V("SetStateAttack")], (int)S.Attack),
        [89] = ([], Kept),
        [90] = ([V("StopAttack")], Kept),
        [91] = ([H("Event_onEntryMove")], (int)S.Retreat),
        [92] = ([H("Event_onUpdateMove")], Kept),
        [94] = ([H("Event_onEntryDie")], (int)S.Die),
        [96] = ([H("Event_onExitDie")], Kept),
        [97] = ([H("Event_onEntryCollapse")], (int)S.Collapse),
        [99] = ([H("Event_onExitCollapse")], Kept),
        [100] = ([], (int)S.ObservationMode),
        [103] = ([], (int)S.TurnTurret),
        [104] = ([V("SetTurretRotation(0)")], Kept),
        [106] = ([], (int)S.ReloadTurret),
        [109] = ([V("StartTurretLaunch")], (int)S.LaunchTurret),
        [111] = ([V("FinishTurretLaunch")], Kept),
        [112] = ([], (int)S.RemoveUnit),
        [114] = ([H("Event_onExitRemoveUnit")], Kept),
        [115] = ([], (int)S.Freezing),
        [118] = ([V("StartElectricShock")], (int)S.ElectricShock),
        [120] = ([V("FinishElectricShock")], Kept),
        [121] = ([], (int)S.Faint),
        [124] = ([H("Event_onEntryStand")], (int)S.CoolTime),
        [125] = ([], Kept),
        [127] = ([], Kept),
    };

    /// <summary>The handler in each set slot, as class.method.</summary>
    private static readonly Dictionary<int, string> Handlers = new()
    {
        [5] = "MainGameEvents.Event_OverCountProduceUnit",
        [6] = "MainGameEvents.Event_CanNotProduceUnit",
        [7] = "MainGameEvents.Event_StartProductionUnit",
        [8] = "MainGameEvents.Event_FinishProductionUnit",
        [9] = "MainGameEvents.Event_CreatedProductionUnit",
        [10] = "MainGameEvents_BuldingResults.Event_CompleteChangeBuildingProperty",
        [11] = "MainGameEvents_BuldingResults.Event_NotExistBuilding",
        [12] = "MainGameEvents_BuldingResults.Event_ErrorChangeBuildingProperty",
        [13] = "MainGameEvents_BuldingResults.Event_CompleteChangeBuildingWeaponProperty",
        [14] = "MainGameEvents_BuldingResults.Event_ErrorChangeBuildingWeaponProperty",
        [15] = "MainGameEvents_WeaponOperation.Event_Shoot",
        [16] = "MainGameEvents_WeaponOperation.Event_ShootImmediately",
        [17] = "MainGameEvents_WeaponOperation.Event_ShootImmediatelyFail",
        [18] = "MainGameEvents_WeaponOperation.Event_ShootSecondary",
        [19] = "MainGameEvents_WeaponOperation.Event_ShootTurret",
        [20] = "MainGameEvents_UnitControls.Event_PlaySoundEffectShootFirst",
        [21] = "MainGameEvents_UnitControls.Event_PlaySoundEffectShoot",
        [22] = "MainGameEvents_WeaponOperation.Event_LaunchWeapon",
        [23] = "MainGameEvents_WeaponOperation.Event_LaunchWeaponSecondary",
        [24] = "MainGameEvents_WeaponOperation.Event_LaunchWeaponTurret",
        [25] = "MainGameEvents_WeaponOperation.Event_BeHitted",
        [26] = "MainGameEvents_WeaponOperation.Event_ChangeHP",
        [27] = "MainGameEvents_WeaponOperation.Event_HealingHP",
        [28] = "MainGameEvents_WeaponOperation.Event_SubProtection",
        [29] = "MainGameEvents_WeaponOperation.Event_onUpdateBullet",
        [30] = "MainGameEvents_WeaponOperation.Event_onExitBullet",
        [31] = "MainGameEvents_BulletEffects.Event_StartPoisonInfection",
        [32] = "MainGameEvents_BulletEffects.Event_FinishPoisonInfection",
        [33] = "MainGameEvents_BulletEffects.Event_StartBurning",
        [34] = "MainGameEvents_BulletEffects.Event_FinishBurning",
        [35] = "MainGameEvents_BulletEffects.Event_StartExhaustion",
        [36] = "MainGameEvents_BulletEffects.Event_FinishExhaustion",
        [37] = "MainGameEvents_BulletEffects.Event_StartAddOffence",
        [38] = "MainGameEvents_BulletEffects.Event_FinishAddOffence",
        [39] = "MainGameEvents_BulletEffects.Event_StartProtection",
        [40] = "MainGameEvents_BulletEffects.Event_FinishProtection",
        [41] = "MainGameEvents_UnitControls.Event_StartCloakingMode",
        [42] = "MainGameEvents_UnitControls.Event_FinishCloakingMode",
        [43] = "MainGameEvents_UnitControls.Event_DetectedCloakingMode",
        [44] = "MainGameEvents_UnitControls.Event_onEntryNone",
        [47] = "MainGameEvents_UnitControls.Event_onEntryUnknown",
        [50] = "MainGameEvents_UnitControls.Event_onEntrySpawn",
        [52] = "MainGameEvents_UnitControls.Event_onExitSpawn",
        [53] = "MainGameEvents_UnitControls.Event_onEntrySpawnFail",
        [56] = "MainGameEvents_UnitControls.Event_onEntryStand",
        [57] = "MainGameEvents_UnitControls.Event_onUpdateStand",
        [59] = "MainGameEvents_UnitControls.Event_onEntryMove",
        [60] = "MainGameEvents_UnitControls.Event_onUpdateMove",
        [62] = "MainGameEvents_UnitControls.Event_startMoving",
        [63] = "MainGameEvents_UnitControls.Event_stopMoving",
        [64] = "MainGameEvents_UnitControls.Event_onEntryWait",
        [65] = "MainGameEvents_UnitControls.Event_onUpdateStand",
        [67] = "MainGameEvents_UnitControls.Event_onEntryBuild",
        [70] = "MainGameEvents_UnitControls.Event_onEntryBuildFail",
        [73] = "MainGameEvents_UnitControls.Event_onEntryProduceUnit",
        [76] = "MainGameEvents_UnitControls.Event_onEntryAttackMove",
        [77] = "MainGameEvents_UnitControls.Event_onUpdateAttackMove",
        [79] = "MainGameEvents_UnitControls.Event_onEntryTraceEnemy",
        [80] = "MainGameEvents_UnitControls.Event_onUpdateTraceEnemy",
        [82] = "MainGameEvents_UnitControls.Event_onEntryTurnToEnemy",
        [83] = "MainGameEvents_UnitControls.Event_onUpdateTurnToEnemy",
        [84] = "MainGameEvents_UnitControls.Event_onExitTurnToEnemy",
        [85] = "MainGameEvents_UnitControls.Event_onEntryReload",
        [86] = "MainGameEvents_UnitControls.Event_onUpdateReload",
        [88] = "MainGameEvents_UnitControls.Event_onEntryAttack",
        [89] = "MainGameEvents_UnitControls.Event_onUpdateAttack",
        [90] = "MainGameEvents_UnitControls.Event_onExitAttack",
        [91] = "MainGameEvents_UnitControls.Event_onEntryRetreat",
        [92] = "MainGameEvents_UnitControls.Event_onUpdateRetreat",
        [94] = "MainGameEvents_UnitControls.Event_onEntryDie",
        [96] = "MainGameEvents_UnitControls.Event_onExitDie",
        [97] = "MainGameEvents_UnitControls.Event_onEntryCollapse",
        [99] = "MainGameEvents_UnitControls.Event_onExitCollapse",
        [100] = "MainGameEvents_UnitControls.Event_onEntryObservationMode",
        [103] = "MainGameEvents_UnitControls.Event_onEntryTurnTurret",
        [104] = "MainGameEvents_UnitControls.Event_onUpdateTurnTurret",
        [106] = "MainGameEvents_UnitControls.Event_onEntryReloadTurret",
        [109] = "MainGameEvents_UnitControls.Event_onEntryTurretLaunch",
        [111] = "MainGameEvents_UnitControls.Event_onExitTurretLaunch",
        [112] = "MainGameEvents_UnitControls.Event_onEntryRemoveUnit",
        [114] = "MainGameEvents_UnitControls.Event_onExitRemoveUnit",
        [115] = "MainGameEvents_UnitControls.Event_onEntryFreezing",
        [118] = "MainGameEvents_UnitControls.Event_onEntryElectricShock",
        [120] = "MainGameEvents_UnitControls.Event_onExitElectricShock",
        [121] = "MainGameEvents_UnitControls.Event_onEntryFaint",
        [124] = "MainGameEvents_UnitControls.Event_onEntryCoolTime",
        [125] = "MainGameEvents_UnitControls.Event_onUpdateCoolTime",
        [127] = "MainGameEvents.Event_onDebug",
    };

    /// <summary>
    /// Yields 132 cases for both theories: the 130 numbers from -1 to 128, then the two int
    /// extremes.
    /// </summary>
    public static TheoryData<int> Codes()
    {
        var codes = new TheoryData<int>();
        // The run starts just below the first slot and ends just above 127, the highest number in
        // Set, so both ends of the filled range are crossed.
        for (int code = -1; code <= 128; code++)
        {
            codes.Add(code);
        }
        // The extremes catch a bounds check that adds or subtracts before it compares, since such
        // arithmetic can wrap around here.
        codes.Add(int.MinValue);
        codes.Add(int.MaxValue);
        return codes;
    }

    /// <summary>
    /// A number missing from Set, inside the table or not, must reach nothing, leave the state at
    /// Kept and raise no exception. For example, 59 must record Event_onEntryMove(1,3) alone and
    /// set Move, while 60 has a handler but must record nothing and keep the sentinel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_code_reaches_its_hook_or_view_operation_and_records_entry_states_only(int code)
    {
        using var fixture = new DispatchFixture();
        RecordingView view = fixture.AddView(Space, Index);

        MainGameEvents.asyncMainCallback(code, Space, Index);

        (string[] calls, int fsm) = Set.TryGetValue(code, out var expected) ? expected : ([], Kept);
        // Compares order as well as content: 70 must record its OutputMessage before the
        // Event_onEntryBuildFail hook.
        Assert.Equal(calls, fixture.Calls);
        Assert.Equal(fsm, view.fsmState);
        // Checked separately, because a handler that failed before recording anything would
        // otherwise look like a slot that does nothing.
        Assert.Empty(fixture.Exceptions);
        // Guards both reads of the table below. Numbers such as -1 and int.MaxValue short-circuit
        // to "no handler" instead of being used as an index.
        bool inTable = code is >= 0 and < EngineEventCode.Count;
        // Slots 5 to 9 record no call and change no state, so the checks above cannot tell them
        // from empty slots. This one and the name check can.
        Assert.Equal(Set.ContainsKey(code), inTable && MainGameEvents.eventCallbacks[code] is not null);
        var handler = inTable ? MainGameEvents.eventCallbacks[code]?.Method : null;
        // GetValueOrDefault gives null for a missing number, which matches the null of an empty
        // slot. Slots must hold named methods: a lambda's Method has a generated name and would
        // not match. DeclaringType.Name leaves out the namespace, as the entries in Handlers do.
        Assert.Equal(Handlers.GetValueOrDefault(code), handler is null ? null : handler.DeclaringType!.Name + "." + handler.Name);
    }

    /// <summary>
    /// Invokes the delegate without asyncMainCallback in between, so the handler alone is held to
    /// the same row of Set as the dispatched event. Numbers without a handler return early and pass
    /// here; the theory above is what covers them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_public_handler_called_directly_does_what_its_dispatched_slot_does(int code)
    {
        // The range test has to come first: it short-circuits before the slot is indexed, so the
        // out-of-range cases from Codes do not throw.
        if (code is < 0 or >= EngineEventCode.Count || MainGameEvents.eventCallbacks[code] is not { } handler)
        {
            return;
        }
        using var fixture = new DispatchFixture();
        RecordingView view = fixture.AddView(Space, Index);

        handler(fixture.Controller, Space, Index);

        (string[] calls, int fsm) = Set[code];
        Assert.Equal(calls, fixture.Calls);
        Assert.Equal(fsm, view.fsmState);
    }

    /// <summary>
    /// The literal 88 is compared with Set and with the live table separately, so adding a slot to
    /// both still fails until the number is changed as well.
    /// </summary>
    [Fact]
    public void The_table_sets_88_slots_and_65_shares_the_stand_update_handler()
    {
        Assert.Equal(EngineEventCode.Count, MainGameEvents.eventCallbacks.Length);
        Assert.Equal(88, Set.Count);
        // Sorting both key sets makes the order in which the entries are written irrelevant; only
        // a number present in one map and absent from the other fails.
        Assert.Equal(Set.Keys.Order(), Handlers.Keys.Order());
        Assert.Equal(88, MainGameEvents.eventCallbacks.Count(h => h is not null));
        // Delegates are equal when target and method match, so this holds even for two separately
        // created delegates. Slot 57 updates Stand and 65 updates Wait.
        Assert.Equal(MainGameEvents.eventCallbacks[57], MainGameEvents.eventCallbacks[65]);
        // A sample of empty slots. By the entry, update, exit rule, 45 and 46 are the update and
        // exit of None, 61 is the exit of Move and 126 the exit of CoolTime.
        foreach (int empty in new[] { 0, 1, 2, 3, 4, 45, 46, 61, 126 })
        {
            Assert.Null(MainGameEvents.eventCallbacks[empty]);
        }
    }

    /// <summary>
    /// A skipped code must be one for which Set expects no call and no state change, or skipping it
    /// would lose behaviour. A code with a handler may be skipped if that handler does nothing
    /// visible, as 57 does. The reverse is not asserted: a wanted code may still do nothing.
    /// </summary>
    [Fact]
    public void The_receiver_skips_only_codes_whose_dispatch_does_nothing_and_a_sink_takes_every_code()
    {
        EventRoute route = EventRoute.Current;
        // Precondition for what follows: with a sink in place the filter accepts all codes, so the
        // list of skipped ones would be empty and the loop would check nothing.
        Assert.Null(route.Sink);
        // ToList fixes the result now. A lazy query would be evaluated again after the recorder
        // has come and gone, and the last assertion would then compare the filter with itself.
        var skipped = Enumerable.Range(0, EngineEventCode.Count).Where(code => !route.Interest.Wants(code)).ToList();
        foreach (int code in skipped)
        {
            Assert.Equal(([], Kept), Set.TryGetValue(code, out var expected) ? (expected.Calls, expected.Fsm) : ([], Kept));
        }
        // The exits of the full-load cycle are among them.
        Assert.Contains(EngineEventCode.Exit(S.Reload), skipped);
        Assert.Contains(EngineEventCode.Exit(S.TurnTurret), skipped);
        Assert.Contains(EngineEventCode.Exit(S.ReloadTurret), skipped);
        // Entry(Reload) is 85, which calls the Event_onEntryStand hook and sets Reload, so unlike
        // the exit of that state it must pass the filter.
        Assert.True(route.Interest.Wants(EngineEventCode.Entry(S.Reload)));

        // The recorder acts as the sink until it is disposed. The same route object is read
        // before, during and after, so the test covers both the opening of the filter and its
        // return to the earlier list.
        using (new EngineRecorder())
        {
            Assert.All(Enumerable.Range(0, EngineEventCode.Count), code => Assert.True(route.Interest.Wants(code)));
        }
        Assert.Equal(skipped, Enumerable.Range(0, EngineEventCode.Count).Where(code => !route.Interest.Wants(code)));
    }

    /// <summary>
    /// Each state owns three consecutive codes: entry, update, exit. TurnToEnemy enters at 82, so
    /// its exit is 84; TurnTurret enters at 103, so its update is 104. Move holds 59 to 61, but
    /// Wait starts at 64 rather than 62, because 62 and 63 are the start and stop of moving. A
    /// formula without that shift of two would be wrong from Wait onwards.
    /// </summary>
    [Fact]
    public void State_codes_follow_the_entry_update_exit_rule()
    {
        Assert.Equal(44, EngineEventCode.Entry(S.None));
        Assert.Equal(59, EngineEventCode.Entry(S.Move));
        Assert.Equal(64, EngineEventCode.Entry(S.Wait));
        Assert.Equal(84, EngineEventCode.Exit(S.TurnToEnemy));
        Assert.Equal(104, EngineEventCode.Update(S.TurnTurret));
        Assert.Equal(124, EngineEventCode.Entry(S.CoolTime));
        Assert.Equal(126, EngineEventCode.Exit(S.CoolTime));
    }
}
