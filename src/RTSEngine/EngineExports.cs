/*
 * Bridges C-style calls to the managed simulation: an entry turns pointers into strings, spans or
 * arrays, passes the call to the simulation held for the calling thread, and turns a missing
 * simulation into a neutral answer such as 0, -1 or no action. CreateRTSEngineControllerClass has
 * to come first on a thread, since receivers, properties and map are all reached through the
 * object it makes. After that TickPlay advances the simulation, which reports back through the
 * receivers stored here, and DestroyAll lets it go. The text buffer and the seed are kept apart
 * from the simulation, so they outlive it.
 */
using System.Runtime.InteropServices;
using System.Text;
using RTSEngine.Simulation;

namespace RTSEngine;

/// <summary>
/// The library's flat surface: 68 entries under their exported names, with the native ABI's shapes
/// (int, float, NUL-terminated UTF-8 texts as byte*, int arrays and records by pointer, receivers as
/// unmanaged function pointers). The managed backend calls these directly; a native build exports the
/// same signatures.
/// </summary>
/// <remarks>
/// One simulation per driving thread: the client drives it from its main thread only, and tests that
/// run in parallel each get their own.
/// </remarks>
public static unsafe class EngineExports
{
    /// <summary>
    /// Thread-static fields start as null or 0 on every thread, so a call from a thread that has
    /// not created a simulation finds none, even while another thread is running one. An
    /// initializer here would run for one thread only.
    /// </summary>
    [ThreadStatic] private static Sim? t_sim;
    /// <summary>
    /// Unmanaged memory owned by ReturnText, which alone allocates, grows and frees it. DestroyAll
    /// leaves it alone, so a returned text can still be read after the simulation is gone.
    /// </summary>
    [ThreadStatic] private static byte* t_text;
    /// <summary>
    /// Size of t_text in bytes, terminator included; 0 until the first text result. It must change
    /// together with t_text, because ReturnText trusts it as the length of the writable span.
    /// </summary>
    [ThreadStatic] private static int t_textCapacity;
    /// <summary>
    /// Read only when a simulation is created, and not reset by that, so later simulations on this
    /// thread start from the same seed until SetRandomSeed changes it.
    /// </summary>
    [ThreadStatic] private static uint t_seed;

    /// <summary>The current simulation of this thread (null before Create and after DestroyAll).</summary>
    public static Sim? Current => t_sim;

    /// <summary>Seed of the next simulation created on this thread (0 = the default seed).</summary>
    public static void SetRandomSeed(uint seed) => t_seed = seed;

    /// <summary>Hash of the current simulation's state; 0 when there is none.</summary>
    public static ulong StateHash() => t_sim?.StateHash() ?? 0;

    // ---------------------------------------------------------------- life cycle

    public static int CreateRTSEngineControllerClass()
    {
        // A receiver runs on the stack of the simulation that called it, so replacing the current
        // simulation there would let the rest of the tick or dispatch go on with an object this
        // class no longer serves. With no simulation yet, the pattern fails and creation goes
        // ahead.
        if (t_sim is { } s && (s.InTick || s.InCallback))
        {
            // The refusal is reported through the existing simulation, which stays current and
            // unchanged.
            s.LogText("CreateRTSEngineControllerClass called from inside a receiver; refused", error: true);
            return 0;
        }
        // Also replaces an existing simulation without a DestroyAll in between. Receivers and
        // properties are reached through the simulation, so the caller registers them after this
        // call.
        t_sim = new Sim(t_seed != 0 ? t_seed : Sim.DefaultSeed);
        return 1;
    }

    /// <summary>
    /// The comparison with true folds two failures into 0: no simulation (null) and an InitMap that
    /// returned false.
    /// </summary>
    public static int InitRTSEngine(int teamCount, int mapStaticWidth, int mapStaticHeight, int mapDynamicTileWidth, int mapDynamicTileHeight) =>
        t_sim?.InitMap(teamCount, mapStaticWidth, mapStaticHeight, mapDynamicTileWidth, mapDynamicTileHeight) == true ? 1 : 0;

    public static int TickPlay(float deltaTime) => t_sim?.TickPlay(deltaTime) ?? 0;

    public static int DestroyAll()
    {
        // Same guard as in creation: the simulation may not be dropped while its own tick or
        // callback is still running. Without a simulation the call succeeds and returns 1, so
        // repeating it does no harm.
        if (t_sim is { } s && (s.InTick || s.InCallback))
        {
            s.LogText("DestroyAll called from inside a receiver; refused", error: true);
            return 0;
        }
        t_sim = null;
        return 1;
    }

    public static void DebugUnit(int containerIndex) => t_sim?.DebugUnit(containerIndex);

    /// <summary>
    /// Shares the guard of DestroyAll, so it also returns 0 when called from inside a receiver.
    /// </summary>
    public static int DisposeRTSEngineControllerClass() => DestroyAll();

    /// <summary>
    /// The unsigned cast checks both bounds at once: -1 becomes 4294967295 and fails the
    /// comparison, while 0 to MaxTeams - 1 pass.
    /// </summary>
    public static int SetManualTeamIndex(int teamIndex) => (uint)teamIndex < Sim.MaxTeams ? 1 : 0;

    public static int testFunc(int val) => val;

    // ---------------------------------------------------------------- receivers

    public static int setCallback(delegate* unmanaged[Cdecl]<int, int, int, void> fp) => Store(fp != null, r => r.Main = fp);

    /// <summary>
    /// The receiver gets the tick and a NUL-terminated text. The error receiver below has the same
    /// shape but its own slot, so setting one leaves the other as it was.
    /// </summary>
    public static int SetCallbackLogString(delegate* unmanaged[Cdecl]<int, byte*, void> fp) => Store(fp != null, r => r.Log = fp);

    public static int SetCallbackErrorString(delegate* unmanaged[Cdecl]<int, byte*, void> fp) => Store(fp != null, r => r.Error = fp);

    public static int SetCallbackTick(delegate* unmanaged[Cdecl]<int, void> fp) => Store(fp != null, r => r.Tick = fp);

    /// <summary>
    /// The ten onUpdate entries from Move to Retreat share one signature of eight ints (space,
    /// container index, hp, x, y, height, rotation, turret rotation) and differ only in the
    /// DirectReceiver slot. The compiler can't catch a mixed-up slot, so check the name against the
    /// enum value when editing.
    /// </summary>
    public static int SetEventDirectCallback_onUpdateMove(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.SetDirect(DirectReceiver.Move, fp));

    public static int SetEventDirectCallback_onUpdateStand(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.SetDirect(DirectReceiver.Stand, fp));

    public static int SetEventDirectCallback_onUpdateReload(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.SetDirect(DirectReceiver.Reload, fp));

    public static int SetEventDirectCallback_onUpdateAttack(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.SetDirect(DirectReceiver.Attack, fp));

    public static int SetEventDirectCallback_onUpdateCoolTime(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.SetDirect(DirectReceiver.CoolTime, fp));

    public static int SetEventDirectCallback_onUpdateWait(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.SetDirect(DirectReceiver.Wait, fp));

    public static int SetEventDirectCallback_onUpdateAttackMove(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.SetDirect(DirectReceiver.AttackMove, fp));

    public static int SetEventDirectCallback_onUpdateTraceEnemy(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.SetDirect(DirectReceiver.TraceEnemy, fp));

    public static int SetEventDirectCallback_onUpdateTurnToEnemy(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.SetDirect(DirectReceiver.TurnToEnemy, fp));

    public static int SetEventDirectCallback_onUpdateRetreat(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.SetDirect(DirectReceiver.Retreat, fp));

    /// <summary>
    /// Bullets have a single slot, not one per state, and nine ints: container index, angle,
    /// gradient, then position and finish point as x, y, height.
    /// </summary>
    public static int SetEventDirectCallback_onUpdateBullet(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> fp) => Store(fp != null, r => r.Bullet = fp);

    /// <summary>
    /// In-process alternative to the 15 pointer entries: serves every receiver slot from
    /// <paramref name="receiver"/> as plain managed calls, until a slot is registered again by pointer.
    /// </summary>
    public static int SetManagedReceiver(IEngineReceiver receiver) => Store(receiver != null, r => r.SetManaged(receiver!));

    /// <summary>
    /// Common path of the receiver entries. The presence flag is passed separately because a
    /// function pointer can't be a generic or object argument; the lambda captures the pointer and
    /// runs before this method returns.
    /// </summary>
    private static int Store(bool present, Action<Receivers> set)
    {
        // A null receiver is turned down before the setter runs, so passing null does not clear a
        // slot: the earlier receiver stays and the caller gets 0.
        if (!present || t_sim == null)
        {
            return 0;
        }
        set(t_sim.Receivers);
        return 1;
    }

    // ---------------------------------------------------------------- registration

    public static int GetBulletPropertyIndex(byte* bulletName) => t_sim != null && Text(bulletName) is { } n ? t_sim.BulletProperties.IndexOf(n) : -1;

    public static int GetWeaponPropertyIndex(byte* weaponName) => t_sim != null && Text(weaponName) is { } n ? t_sim.WeaponProperties.IndexOf(n) : -1;

    public static int GetUnitPropertyIndex(byte* unitName) => t_sim != null && Text(unitName) is { } n ? t_sim.UnitProperties.IndexOf(n) : -1;

    /// <summary>
    /// Returns -1 without a simulation or a name. A null summon name is allowed and becomes an
    /// empty string, and a null record becomes all zeros through Copy.
    /// </summary>
    public static int RegisterBulletProperty(byte* bulletName, int* ins, byte* summonUnitName)
    {
        if (t_sim == null || Text(bulletName) is not { } name)
        {
            return -1;
        }
        // The caller's array must hold at least RecordLength ints. They are copied, so the caller
        // may reuse or free its memory once the call returns.
        return t_sim.RegisterBullet(name, Copy(ins, BulletProperty.RecordLength), Text(summonUnitName) ?? "");
    }

    public static int RegisterWeaponProperty(byte* weaponName, int* ins)
    {
        if (t_sim == null || Text(weaponName) is not { } name)
        {
            return -1;
        }
        return t_sim.RegisterWeapon(name, Copy(ins, WeaponProperty.RecordLength));
    }

    public static int RegisterUnitProperty(byte* unitName, int* ins, int* insDamageWeight)
    {
        if (t_sim == null || Text(unitName) is not { } name)
        {
            return -1;
        }
        // The two arrays are copied separately, each with its own length, so a null damage weight
        // table gives zeros without affecting the main record.
        return t_sim.RegisterUnit(name, Copy(ins, UnitProperty.RecordLength), Copy(insDamageWeight, UnitProperty.DamageWeightLength));
    }

    public static void SaveProperty()
    {
    }

    // ---------------------------------------------------------------- placement and production

    public static void SpawnSquad(int teamID, int positionx, int positiony, int direction, int* userDatas5, int* propertyIndises30)
    {
        // The property list is required, while the user data is optional and falls back to zeros
        // below.
        if (t_sim == null || propertyIndises30 == null)
        {
            return;
        }
        // Only the first two ints of the user data are read.
        int user0 = userDatas5 != null ? userDatas5[0] : 0;
        int user1 = userDatas5 != null ? userDatas5[1] : 0;
        // The span looks straight at the caller's memory without a copy, so 30 ints must be
        // readable there for the length of the call.
        t_sim.SpawnSquad(teamID, positionx, positiony, direction, user0, user1, new ReadOnlySpan<int>(propertyIndises30, 30));
    }

    public static void SpawnUnit(int teamID, byte* name, int positionx, int positiony, int direction)
    {
        if (t_sim == null || Text(name) is not { } n)
        {
            return;
        }
        int p = t_sim.UnitProperties.IndexOf(n);
        // A single unit is placed as a squad with a one-entry property list, with 1 and 0 as the
        // user values. SpawnSquad therefore has to accept lists of differing length: 1 from here,
        // 30 from the entry above.
        t_sim.SpawnSquad(teamID, positionx, positiony, direction, 1, 0, [p]);
    }

    /// <summary>
    /// Null names are passed on as null rather than stopped here, so BuildBuilding itself has to
    /// deal with a missing building or weapon name. The production and property change entries
    /// below work the same way.
    /// </summary>
    public static void BuildBuilding(int teamID, byte* name, byte* weaponName, int positionx, int positiony, int direction) =>
        t_sim?.BuildBuilding(teamID, Text(name), Text(weaponName), positionx, positiony, direction);

    public static void ProductUnit(int teamID, int tickTime, int buildingContainerIndex, byte* unitName, int direction) =>
        t_sim?.ProductUnit(teamID, tickTime, buildingContainerIndex, Text(unitName), direction);

    public static void ChangeBuildingWeaponProperty(int teamID, int buildingContainerIndex, byte* turretName) =>
        t_sim?.ChangeBuildingWeaponProperty(teamID, buildingContainerIndex, Text(turretName));

    public static void ChangeBuildingProperty(int teamID, int buildingContainerIndex, byte* buildingName) =>
        t_sim?.ChangeBuildingProperty(teamID, buildingContainerIndex, Text(buildingName));

    public static void HealingHP(int teamID, int space, int containerIndex, int hp, int hpPercent) =>
        t_sim?.HealingHP(teamID, space, containerIndex, hp, hpPercent);

    public static void RemoveUnit(int teamID, int space, int containerIndex) => t_sim?.RemoveUnit(teamID, space, containerIndex);

    public static void SetTeamMoraleBoosting(int teamID, float moraleBoosting)
    {
    }

    // ---------------------------------------------------------------- orders

    public static void MoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) =>
        t_sim?.OrderSelection(0, RouteMode.Move, destMapPositionX, destMapPositionY, 0);

    /// <summary>
    /// The order goes to the current selection and is built from the destination. The last 0 stands
    /// where AttackMoveSelectedUnitsToTarget passes its target unit.
    /// </summary>
    public static void AttackMoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) =>
        t_sim?.OrderSelection(0, RouteMode.AttackMove, destMapPositionX, destMapPositionY, 0);

    public static void AttackMoveSelectedUnitsToTarget(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY, int TargetUnitID) =>
        t_sim?.OrderSelection(0, RouteMode.AttackMove, destMapPositionX, destMapPositionY, TargetUnitID);

    public static void AttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) =>
        t_sim?.OrderById(teamID, unitID, RouteMode.AttackMove, destMapPositionX, destMapPositionY, append: false);

    /// <summary>
    /// Differs from AttackMoveUnit only in append: true; the other single-unit orders pass false.
    /// </summary>
    public static void AppendAttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) =>
        t_sim?.OrderById(teamID, unitID, RouteMode.AttackMove, destMapPositionX, destMapPositionY, append: true);

    public static void MoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) =>
        t_sim?.OrderById(teamID, unitID, RouteMode.Move, destMapPositionX, destMapPositionY, append: false);

    /// <summary>
    /// The only OrderById call that gives a target; the others leave that optional argument at its
    /// default.
    /// </summary>
    public static void AttackMoveToTarget(int teamID, int unitID, int destMapPositionX, int destMapPositionY, int targetedUnitID) =>
        t_sim?.OrderById(teamID, unitID, RouteMode.AttackMove, destMapPositionX, destMapPositionY, append: false, targetedUnitID);

    public static void MoveUnitList(int* unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY)
    {
        // A count of 0 has nothing to order, and a negative one would make the span constructor
        // throw, so both are dropped here along with a null list.
        if (unitIDs != null && unitIDCount > 0)
        {
            t_sim?.OrderGroup(new ReadOnlySpan<int>(unitIDs, unitIDCount), teamID, RouteMode.Move, destMapPositionX, destMapPositionY, 0);
        }
    }

    public static void AttackMoveUnitList(int* unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY)
    {
        if (unitIDs != null && unitIDCount > 0)
        {
            t_sim?.OrderGroup(new ReadOnlySpan<int>(unitIDs, unitIDCount), teamID, RouteMode.AttackMove, destMapPositionX, destMapPositionY, 0);
        }
    }

    public static void ShootBulletToTargetPosition(byte* weaponName, int teamID, int shooterUnitID, int angle, int startPosistionX, int startPosistionY, int targetPosistionX, int targetPosistionY) =>
        t_sim?.ShootBulletToTargetPosition(Text(weaponName), teamID, shooterUnitID, startPosistionX, startPosistionY, targetPosistionX, targetPosistionY);

    public static void ShootBullet(byte* weaponName, int teamID, int shooterUnitID, int targetUnitID) =>
        t_sim?.ShootBullet(Text(weaponName), teamID, shooterUnitID, targetUnitID);

    // ---------------------------------------------------------------- selection and queries

    public static int IsAvailableBuild(int positionX, int positionY, int propertyIndex) => t_sim?.IsAvailableBuild(positionX, positionY, propertyIndex) ?? 0;

    public static int GetSelectedUnitsFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect, int checkDistance, int isDestination) =>
        t_sim?.SelectUnits(ClickedMapX, ClickedMapY, checkTeamID, checkSelect, checkDistance) ?? 0;

    public static int GetSelectedGroundUnitContainerIndiese(int teamID, int* value20) => Selection(teamID, Spaces.Ground, value20);

    public static int GetSelectedAirUnitContainerIndiese(int teamID, int* value20) => Selection(teamID, Spaces.Air, value20);

    /// <summary>
    /// Shared by the ground and air entries, which differ only in the space. The caller's buffer
    /// must hold 20 ints.
    /// </summary>
    private static int Selection(int teamID, int space, int* value20)
    {
        if (value20 == null)
        {
            return 0;
        }
        var span = new Span<int>(value20, 20);
        // Clearing comes before the query, so slots that GetSelection does not write read as 0,
        // and the buffer holds zeros when there is no simulation.
        span.Clear();
        return t_sim?.GetSelection(teamID, space, span) ?? 0;
    }

    /// <summary>
    /// Without a simulation the answer is -1, unlike the 0 of the unit selection entry.
    /// </summary>
    public static int GetSelectedBuildingFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect) =>
        t_sim?.SelectBuilding(ClickedMapX, ClickedMapY, checkTeamID, checkSelect) ?? -1;

    public static void GetUnitInfo(int space, int containerIndex, int* value20)
    {
        if (value20 != null)
        {
            Span<int> v = new(value20, 20);
            // One branch or the other handles the buffer: the simulation fills it, or it is zeroed
            // so the caller doesn't read leftovers from an earlier query. The building, bullet and
            // status queries follow the same pattern.
            if (t_sim != null) t_sim.GetUnitInfo(space, containerIndex, v); else v.Clear();
        }
    }

    public static void GetBuildingInfo(int containerIndex, int* value20)
    {
        if (value20 != null)
        {
            Span<int> v = new(value20, 20);
            if (t_sim != null) t_sim.GetBuildingInfo(containerIndex, v); else v.Clear();
        }
    }

    public static void GetBulletInfo(int containerIndex, int* value10)
    {
        if (value10 != null)
        {
            // Bullet info and unit status use 10 ints, where unit and building info use 20; the
            // span length must match what the caller allocated.
            Span<int> v = new(value10, 10);
            if (t_sim != null) t_sim.GetBulletInfo(containerIndex, v); else v.Clear();
        }
    }

    public static void GetUnitStatus(int space, int containerIndex, int* value10)
    {
        if (value10 != null)
        {
            Span<int> v = new(value10, 10);
            if (t_sim != null) t_sim.GetUnitStatus(space, containerIndex, v); else v.Clear();
        }
    }

    /// <summary>Nothing is collected into this record; it reports 0 entries and leaves zeros.</summary>
    public static int GetCallbackDatas(int* callbackData300)
    {
        if (callbackData300 != null)
        {
            new Span<int>(callbackData300, 300).Clear();
        }
        return 0;
    }

    // ---------------------------------------------------------------- map

    public static void MapOnWeight(int x, int y) => t_sim?.MapOnWeight(x, y);

    public static void MapMakeStaticPathNode() => t_sim?.MapMakeStaticPathNode();

    public static void SetStaticTileWeight(int x, int y, byte weight) => t_sim?.SetStaticTileWeight(x, y, weight);

    /// <summary>
    /// Writes into the caller's buffer, which must hold 4096 bytes; it is zeroed when there is no
    /// simulation.
    /// </summary>
    public static void GetStaticTileWeight(byte* value4096)
    {
        if (value4096 == null)
        {
            return;
        }
        var span = new Span<byte>(value4096, 4096);
        if (t_sim == null)
        {
            span.Clear();
            return;
        }
        t_sim.GetStaticTileWeight(span);
    }

    public static int GetWeight(int x, int y) => t_sim?.GetWeight(x, y) ?? 0;

    /// <summary>Nothing to do: building-area weights come only from SetStaticTileWeight.</summary>
    public static void FillUnavailableBuildArea()
    {
    }

    // ---------------------------------------------------------------- cipher

    public static byte* Encrypt(byte* orijinalText) => ReturnText(StringCipher.Encrypt(Text(orijinalText)));

    /// <summary>
    /// Shares one buffer with Encrypt, so each result overwrites the one before. Passing a pointer
    /// returned by Encrypt straight in still works, because Text copies it into a managed string
    /// before ReturnText writes to or frees the buffer.
    /// </summary>
    public static byte* Decrypt(byte* orijinalText) => ReturnText(StringCipher.Decrypt(Text(orijinalText)));

    // ---------------------------------------------------------------- helpers

    private static string? Text(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);

    /// <summary>
    /// Always returns a new array of exactly n ints; a null pointer leaves it all zeros, which lets
    /// callers omit a record.
    /// </summary>
    private static int[] Copy(int* p, int n)
    {
        var a = new int[n];
        if (p != null)
        {
            new ReadOnlySpan<int>(p, n).CopyTo(a);
        }
        return a;
    }

    /// <summary>Copies a result text into this thread's library-owned buffer, valid until the next text result.</summary>
    private static byte* ReturnText(string text)
    {
        // Counts UTF-8 bytes, not characters, plus one for the terminator: "é" needs 2 + 1 = 3.
        int n = Encoding.UTF8.GetByteCount(text) + 1;
        // The buffer only grows. A first text needing 10 bytes allocates 256, one needing 300
        // replaces that with 300, and a later one needing 20 reuses the 300. Since n is at least 1
        // and the capacity starts at 0, the first call always allocates.
        if (n > t_textCapacity)
        {
            // Freeing null does nothing, which covers the first call. The old content isn't
            // carried over, and growing makes pointers returned earlier invalid.
            NativeMemory.Free(t_text);
            t_textCapacity = Math.Max(n, 256);
            t_text = (byte*)NativeMemory.Alloc((nuint)t_textCapacity);
        }
        int len = Encoding.UTF8.GetBytes(text, new Span<byte>(t_text, t_textCapacity));
        // GetBytes writes no terminator. Here len is n - 1, below the capacity, so this write
        // stays inside the buffer, and it also cuts off any longer text left from before.
        t_text[len] = 0;
        return t_text;
    }
}
