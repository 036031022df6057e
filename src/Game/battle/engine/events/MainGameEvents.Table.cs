using S = Main.Unit.UnitBase.FSMState;

namespace Main;

public static partial class MainGameEvents
{
    /// <summary>Handler of one numbered event, with the object it names.</summary>
    public delegate void EventCallBack(int space, int containerIndex);

    /// <summary>The current battle controller; set by the controller when it is created, never cleared.</summary>
#pragma warning disable CA2211 // The game names this static: the controller the event dispatch forwards to, one per driving thread.
    [ThreadStatic] public static GameController? gameController;
#pragma warning restore CA2211

    /// <summary>128 slots indexed by event code; an empty slot is null. Built once, never changed.</summary>
    internal static readonly EventCallBack?[] eventCallbacks = BuildTable();

    private static EventCallBack?[] BuildTable()
    {
        var t = new EventCallBack?[EngineEventCode.Count];

        t[5] = Event_OverCountProduceUnit;
        t[6] = Event_CanNotProduceUnit;
        t[7] = Event_StartProductionUnit;
        t[8] = Event_FinishProductionUnit;
        t[9] = Event_CreatedProductionUnit;

        t[10] = MainGameEvents_BuldingResults.Event_CompleteChangeBuildingProperty;
        t[11] = MainGameEvents_BuldingResults.Event_NotExistBuilding;
        t[12] = MainGameEvents_BuldingResults.Event_ErrorChangeBuildingProperty;
        t[13] = MainGameEvents_BuldingResults.Event_CompleteChangeBuildingWeaponProperty;
        t[14] = MainGameEvents_BuldingResults.Event_ErrorChangeBuildingWeaponProperty;

        t[15] = MainGameEvents_WeaponOperation.Event_Shoot;
        t[16] = MainGameEvents_WeaponOperation.Event_ShootImmediately;
        t[17] = MainGameEvents_WeaponOperation.Event_ShootImmediatelyFail;
        t[18] = MainGameEvents_WeaponOperation.Event_ShootSecondary;
        t[19] = MainGameEvents_WeaponOperation.Event_ShootTurret;
        t[20] = MainGameEvents_UnitControls.Event_PlaySoundEffectShootFirst;
        t[21] = MainGameEvents_UnitControls.Event_PlaySoundEffectShoot;
        t[22] = MainGameEvents_WeaponOperation.Event_LaunchWeapon;
        t[23] = MainGameEvents_WeaponOperation.Event_LaunchWeaponSecondary;
        t[24] = MainGameEvents_WeaponOperation.Event_LaunchWeaponTurret;
        t[25] = MainGameEvents_WeaponOperation.Event_BeHitted;
        t[26] = MainGameEvents_WeaponOperation.Event_ChangeHP;
        t[27] = MainGameEvents_WeaponOperation.Event_HealingHP;
        t[28] = MainGameEvents_WeaponOperation.Event_SubProtection;
        t[29] = MainGameEvents_WeaponOperation.Event_onUpdateBullet;
        t[30] = MainGameEvents_WeaponOperation.Event_onExitBullet;

        t[31] = MainGameEvents_BulletEffects.Event_StartPoisonInfection;
        t[32] = MainGameEvents_BulletEffects.Event_FinishPoisonInfection;
        t[33] = MainGameEvents_BulletEffects.Event_StartBurning;
        t[34] = MainGameEvents_BulletEffects.Event_FinishBurning;
        t[35] = MainGameEvents_BulletEffects.Event_StartExhaustion;
        t[36] = MainGameEvents_BulletEffects.Event_FinishExhaustion;
        t[37] = MainGameEvents_BulletEffects.Event_StartAddOffence;
        t[38] = MainGameEvents_BulletEffects.Event_FinishAddOffence;
        t[39] = MainGameEvents_BulletEffects.Event_StartProtection;
        t[40] = MainGameEvents_BulletEffects.Event_FinishProtection;

        t[41] = MainGameEvents_UnitControls.Event_StartCloakingMode;
        t[42] = MainGameEvents_UnitControls.Event_FinishCloakingMode;
        t[43] = MainGameEvents_UnitControls.Event_DetectedCloakingMode;

        SetStates(t);

        t[EngineEventCode.StartMoving] = MainGameEvents_UnitControls.Event_startMoving;
        t[EngineEventCode.StopMoving] = MainGameEvents_UnitControls.Event_stopMoving;
        t[EngineEventCode.OnDebug] = Event_onDebug;
        return t;
    }

    private static void SetStates(EventCallBack?[] t)
    {
        static void Entry(EventCallBack?[] t, S s, EventCallBack h) => t[EngineEventCode.Entry(s)] = h;
        static void Update(EventCallBack?[] t, S s, EventCallBack h) => t[EngineEventCode.Update(s)] = h;
        static void Exit(EventCallBack?[] t, S s, EventCallBack h) => t[EngineEventCode.Exit(s)] = h;

        Entry(t, S.None, MainGameEvents_UnitControls.Event_onEntryNone);
        Entry(t, S.Unknown, MainGameEvents_UnitControls.Event_onEntryUnknown);
        Entry(t, S.Spawn, MainGameEvents_UnitControls.Event_onEntrySpawn);
        Exit(t, S.Spawn, MainGameEvents_UnitControls.Event_onExitSpawn);
        Entry(t, S.SpawnFail, MainGameEvents_UnitControls.Event_onEntrySpawnFail);
        Entry(t, S.Stand, MainGameEvents_UnitControls.Event_onEntryStand);
        Update(t, S.Stand, MainGameEvents_UnitControls.Event_onUpdateStand);
        Entry(t, S.Move, MainGameEvents_UnitControls.Event_onEntryMove);
        Update(t, S.Move, MainGameEvents_UnitControls.Event_onUpdateMove);
        Entry(t, S.Wait, MainGameEvents_UnitControls.Event_onEntryWait);
        Update(t, S.Wait, MainGameEvents_UnitControls.Event_onUpdateStand);
        Entry(t, S.Build, MainGameEvents_UnitControls.Event_onEntryBuild);
        Entry(t, S.BuildFail, MainGameEvents_UnitControls.Event_onEntryBuildFail);
        Entry(t, S.ProduceUnit, MainGameEvents_UnitControls.Event_onEntryProduceUnit);
        Entry(t, S.AttackMove, MainGameEvents_UnitControls.Event_onEntryAttackMove);
        Update(t, S.AttackMove, MainGameEvents_UnitControls.Event_onUpdateAttackMove);
        Entry(t, S.TraceEnemy, MainGameEvents_UnitControls.Event_onEntryTraceEnemy);
        Update(t, S.TraceEnemy, MainGameEvents_UnitControls.Event_onUpdateTraceEnemy);
        Entry(t, S.TurnToEnemy, MainGameEvents_UnitControls.Event_onEntryTurnToEnemy);
        Update(t, S.TurnToEnemy, MainGameEvents_UnitControls.Event_onUpdateTurnToEnemy);
        Exit(t, S.TurnToEnemy, MainGameEvents_UnitControls.Event_onExitTurnToEnemy);
        Entry(t, S.Reload, MainGameEvents_UnitControls.Event_onEntryReload);
        Update(t, S.Reload, MainGameEvents_UnitControls.Event_onUpdateReload);
        Entry(t, S.Attack, MainGameEvents_UnitControls.Event_onEntryAttack);
        Update(t, S.Attack, MainGameEvents_UnitControls.Event_onUpdateAttack);
        Exit(t, S.Attack, MainGameEvents_UnitControls.Event_onExitAttack);
        Entry(t, S.Retreat, MainGameEvents_UnitControls.Event_onEntryRetreat);
        Update(t, S.Retreat, MainGameEvents_UnitControls.Event_onUpdateRetreat);
        Entry(t, S.Die, MainGameEvents_UnitControls.Event_onEntryDie);
        Exit(t, S.Die, MainGameEvents_UnitControls.Event_onExitDie);
        Entry(t, S.Collapse, MainGameEvents_UnitControls.Event_onEntryCollapse);
        Exit(t, S.Collapse, MainGameEvents_UnitControls.Event_onExitCollapse);
        Entry(t, S.ObservationMode, MainGameEvents_UnitControls.Event_onEntryObservationMode);
        Entry(t, S.TurnTurret, MainGameEvents_UnitControls.Event_onEntryTurnTurret);
        Update(t, S.TurnTurret, MainGameEvents_UnitControls.Event_onUpdateTurnTurret);
        Entry(t, S.ReloadTurret, MainGameEvents_UnitControls.Event_onEntryReloadTurret);
        Entry(t, S.LaunchTurret, MainGameEvents_UnitControls.Event_onEntryTurretLaunch);
        Exit(t, S.LaunchTurret, MainGameEvents_UnitControls.Event_onExitTurretLaunch);
        Entry(t, S.RemoveUnit, MainGameEvents_UnitControls.Event_onEntryRemoveUnit);
        Exit(t, S.RemoveUnit, MainGameEvents_UnitControls.Event_onExitRemoveUnit);
        Entry(t, S.Freezing, MainGameEvents_UnitControls.Event_onEntryFreezing);
        Entry(t, S.ElectricShock, MainGameEvents_UnitControls.Event_onEntryElectricShock);
        Exit(t, S.ElectricShock, MainGameEvents_UnitControls.Event_onExitElectricShock);
        Entry(t, S.Faint, MainGameEvents_UnitControls.Event_onEntryFaint);
        Entry(t, S.CoolTime, MainGameEvents_UnitControls.Event_onEntryCoolTime);
        Update(t, S.CoolTime, MainGameEvents_UnitControls.Event_onUpdateCoolTime);
    }

    // Production events and the debug event need nothing from the client.
    public static void Event_None(int space, int containerIndex)
    {
    }

    public static void Event_OverCountProduceUnit(int space, int containerIndex)
    {
    }

    public static void Event_CanNotProduceUnit(int space, int containerIndex)
    {
    }

    public static void Event_StartProductionUnit(int space, int containerIndex)
    {
    }

    public static void Event_FinishProductionUnit(int space, int containerIndex)
    {
    }

    public static void Event_CreatedProductionUnit(int space, int containerIndex)
    {
    }

    public static void Event_onDebug(int space, int containerIndex)
    {
    }
}
