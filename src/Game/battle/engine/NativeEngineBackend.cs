/*
 * Carries battle engine calls out of managed code into a loaded C library. Load obtains the
 * library handle and wraps it; from then on each forwarding method asks Entry for an address,
 * casts it to a cdecl function pointer of its own signature and calls through it. Arguments and
 * results cross as raw numbers and pointers, so buffer sizes, text encoding and memory lifetime
 * are the caller's business. The state held here is the handle and the address table, in which a
 * slot number belongs to one export name. An export that is absent shows up at the first call that
 * needs it, not at load time.
 */
using System.Runtime.InteropServices;

namespace Main;

/// <summary>
/// Forwards to a native library: each export is looked up by its exact name on first use and the
/// address kept for the rest of the run.
/// </summary>
internal sealed unsafe class NativeEngineBackend : IEngineBackend
{
    /// <summary>
    /// The handle is stored once and not released by this class. Addresses in the table point into
    /// this library, so they hold only as long as it stays loaded.
    /// </summary>
    private readonly IntPtr _library;
    /// <summary>
    /// One element per export, slots 0 to 67, hence 68. IntPtr.Zero marks a slot not resolved yet.
    /// A new export needs the next free slot and a longer array, or Entry fails with an index out
    /// of range.
    /// </summary>
    private readonly IntPtr[] _entries = new IntPtr[68];

    /// <summary>
    /// Takes the handle without testing it or resolving anything, so construction succeeds even for
    /// a library that lacks some exports.
    /// </summary>
    public NativeEngineBackend(IntPtr library) => _library = library;

    /// <summary>Loads a library by path or by name (the platform adds its prefix and suffix).</summary>
    public static NativeEngineBackend Load(string pathOrName)
    {
        // The first attempt hands the string to the operating system's loader, which suits a full
        // path. Only if that fails does the second run, which uses the runtime's search for this
        // assembly and tries name variations, for example "engine" as "libengine.so" on Linux. The
        // null search path leaves the probing order to the runtime's defaults. Both attempts write
        // the same handle variable, so the body need not know which one succeeded.
        if (NativeLibrary.TryLoad(pathOrName, out IntPtr handle) ||
            NativeLibrary.TryLoad(pathOrName, typeof(NativeEngineBackend).Assembly, null, out handle))
        {
            // Reached only with a handle from a successful load, which is the precondition the
            // constructor relies on.
            return new NativeEngineBackend(handle);
        }
        // TryLoad reports failure as false, so the failure is turned here into the same exception
        // type a normal platform invoke would raise, with the requested name in the message.
        throw new DllNotFoundException($"The battle engine library \"{pathOrName}\" could not be loaded.");
    }

    /// <summary>
    /// Returns the address for a slot, resolving it on a miss. The slot alone decides what comes
    /// back once it is filled: the name is then ignored, so two methods sharing a slot would
    /// silently call whichever export was resolved first. For example, the first TickPlay finds
    /// slot 2 zero, looks up the name and stores the address; the second returns the stored value
    /// without a lookup.
    /// </summary>
    private IntPtr Entry(int slot, string name)
    {
        IntPtr p = _entries[slot];
        if (p == IntPtr.Zero)
        {
            // The lookup is by exact, case-sensitive text, and false means the name is not
            // exported.
            if (!NativeLibrary.TryGetExport(_library, name, out p))
            {
                // Thrown before anything is stored, so the slot stays zero and a later call looks
                // the name up again. This happens in managed code, before the native call starts,
                // so callers can catch it as usual.
                throw new EntryPointNotFoundException($"The battle engine library has no export \"{name}\".");
            }
            // Written only after a successful lookup, which keeps the rule that a nonzero slot is
            // callable. Threads that resolve the same slot together store the same address.
            _entries[slot] = p;
        }
        return p;
    }

    /// <summary>
    /// The pattern for all forwarders: the last type in the angle brackets is the return type,
    /// those before it are the parameters in order. The compiler cannot compare this list with the
    /// library, so a wrong type or count corrupts the call instead of failing to build.
    /// </summary>
    public int CreateRTSEngineControllerClass() => ((delegate* unmanaged[Cdecl]<int>)Entry(0, "CreateRTSEngineControllerClass"))();

    /// <summary>
    /// Five int parameters plus the int result give the six types in the cast.
    /// </summary>
    public int InitRTSEngine(int teamCount, int mapStaticWidth, int mapStaticHeight, int mapDynamicTileWidth, int mapDynamicTileHeight) => ((delegate* unmanaged[Cdecl]<int, int, int, int, int, int>)Entry(1, "InitRTSEngine"))(teamCount, mapStaticWidth, mapStaticHeight, mapDynamicTileWidth, mapDynamicTileHeight);

    public int TickPlay(float deltaTime) => ((delegate* unmanaged[Cdecl]<float, int>)Entry(2, "TickPlay"))(deltaTime);

    public int DestroyAll() => ((delegate* unmanaged[Cdecl]<int>)Entry(3, "DestroyAll"))();

    public void DebugUnit(int containerIndex) => ((delegate* unmanaged[Cdecl]<int, void>)Entry(4, "DebugUnit"))(containerIndex);

    /// <summary>
    /// The callback travels as a bare cdecl code pointer, with no delegate that has to be kept
    /// alive against garbage collection. Its target must take exactly three ints and use cdecl too.
    /// </summary>
    public int setCallback(delegate* unmanaged[Cdecl]<int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, void>, int>)Entry(5, "setCallback"))(fp);

    /// <summary>
    /// The text reaches the callback as a pointer without a length, so the receiver has to find its
    /// end itself.
    /// </summary>
    public int SetCallbackLogString(delegate* unmanaged[Cdecl]<int, byte*, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, byte*, void>, int>)Entry(6, "SetCallbackLogString"))(fp);

    public int SetCallbackErrorString(delegate* unmanaged[Cdecl]<int, byte*, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, byte*, void>, int>)Entry(7, "SetCallbackErrorString"))(fp);

    public int SetCallbackTick(delegate* unmanaged[Cdecl]<int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, void>, int>)Entry(8, "SetCallbackTick"))(fp);

    /// <summary>
    /// This setter and the nine after it, slots 9 to 18, share one callback shape of eight ints.
    /// Because the types are identical, a mixed-up slot or name among them compiles without
    /// complaint.
    /// </summary>
    public int SetEventDirectCallback_onUpdateMove(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>, int>)Entry(9, "SetEventDirectCallback_onUpdateMove"))(fp);

    public int SetEventDirectCallback_onUpdateStand(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>, int>)Entry(10, "SetEventDirectCallback_onUpdateStand"))(fp);

    public int SetEventDirectCallback_onUpdateReload(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>, int>)Entry(11, "SetEventDirectCallback_onUpdateReload"))(fp);

    public int SetEventDirectCallback_onUpdateAttack(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>, int>)Entry(12, "SetEventDirectCallback_onUpdateAttack"))(fp);

    public int SetEventDirectCallback_onUpdateCoolTime(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>, int>)Entry(13, "SetEventDirectCallback_onUpdateCoolTime"))(fp);

    public int SetEventDirectCallback_onUpdateWait(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>, int>)Entry(14, "SetEventDirectCallback_onUpdateWait"))(fp);

    public int SetEventDirectCallback_onUpdateAttackMove(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>, int>)Entry(15, "SetEventDirectCallback_onUpdateAttackMove"))(fp);

    public int SetEventDirectCallback_onUpdateTraceEnemy(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>, int>)Entry(16, "SetEventDirectCallback_onUpdateTraceEnemy"))(fp);

    public int SetEventDirectCallback_onUpdateTurnToEnemy(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>, int>)Entry(17, "SetEventDirectCallback_onUpdateTurnToEnemy"))(fp);

    public int SetEventDirectCallback_onUpdateRetreat(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>, int>)Entry(18, "SetEventDirectCallback_onUpdateRetreat"))(fp);

    /// <summary>
    /// Takes nine ints, one more than the unit state callbacks before it, so their receivers cannot
    /// be reused here.
    /// </summary>
    public int SetEventDirectCallback_onUpdateBullet(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> fp) => ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>, int>)Entry(19, "SetEventDirectCallback_onUpdateBullet"))(fp);

    /// <summary>
    /// Names cross as byte pointers with no conversion. The caller encodes the text and must keep
    /// the memory fixed for the duration of the call.
    /// </summary>
    public int GetBulletPropertyIndex(byte* bulletName) => ((delegate* unmanaged[Cdecl]<byte*, int>)Entry(20, "GetBulletPropertyIndex"))(bulletName);

    public int GetWeaponPropertyIndex(byte* weaponName) => ((delegate* unmanaged[Cdecl]<byte*, int>)Entry(21, "GetWeaponPropertyIndex"))(weaponName);

    public int GetUnitPropertyIndex(byte* unitName) => ((delegate* unmanaged[Cdecl]<byte*, int>)Entry(22, "GetUnitPropertyIndex"))(unitName);

    public int RegisterBulletProperty(byte* bulletName, int* ins, byte* summonUnitName) => ((delegate* unmanaged[Cdecl]<byte*, int*, byte*, int>)Entry(23, "RegisterBulletProperty"))(bulletName, ins, summonUnitName);

    public int RegisterWeaponProperty(byte* weaponName, int* ins) => ((delegate* unmanaged[Cdecl]<byte*, int*, int>)Entry(24, "RegisterWeaponProperty"))(weaponName, ins);

    public int RegisterUnitProperty(byte* unitName, int* ins, int* insDamageWeight) => ((delegate* unmanaged[Cdecl]<byte*, int*, int*, int>)Entry(25, "RegisterUnitProperty"))(unitName, ins, insDamageWeight);

    /// <summary>
    /// The 5 and 30 in the parameter names are the only sign of expected lengths; no size is passed
    /// or checked.
    /// </summary>
    public void SpawnSquad(int teamID, int positionx, int positiony, int direction, int* userDatas5, int* propertyIndises30) => ((delegate* unmanaged[Cdecl]<int, int, int, int, int*, int*, void>)Entry(26, "SpawnSquad"))(teamID, positionx, positiony, direction, userDatas5, propertyIndises30);

    public void BuildBuilding(int teamID, byte* name, byte* weaponName, int positionx, int positiony, int direction) => ((delegate* unmanaged[Cdecl]<int, byte*, byte*, int, int, int, void>)Entry(27, "BuildBuilding"))(teamID, name, weaponName, positionx, positiony, direction);

    public void ProductUnit(int teamID, int tickTime, int buildingContainerIndex, byte* unitName, int direction) => ((delegate* unmanaged[Cdecl]<int, int, int, byte*, int, void>)Entry(28, "ProductUnit"))(teamID, tickTime, buildingContainerIndex, unitName, direction);

    public void ChangeBuildingWeaponProperty(int teamID, int buildingContainerIndex, byte* turretName) => ((delegate* unmanaged[Cdecl]<int, int, byte*, void>)Entry(29, "ChangeBuildingWeaponProperty"))(teamID, buildingContainerIndex, turretName);

    public void HealingHP(int teamID, int space, int containerIndex, int hp, int hpPercent) => ((delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)Entry(30, "HealingHP"))(teamID, space, containerIndex, hp, hpPercent);

    public void RemoveUnit(int teamID, int space, int containerIndex) => ((delegate* unmanaged[Cdecl]<int, int, int, void>)Entry(31, "RemoveUnit"))(teamID, space, containerIndex);

    public void MoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) => ((delegate* unmanaged[Cdecl]<int, int, int, int, void>)Entry(32, "MoveSelectedUnits"))(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public void AttackMoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) => ((delegate* unmanaged[Cdecl]<int, int, int, int, void>)Entry(33, "AttackMoveSelectedUnits"))(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public void AttackMoveSelectedUnitsToTarget(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY, int TargetUnitID) => ((delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)Entry(34, "AttackMoveSelectedUnitsToTarget"))(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY, TargetUnitID);

    public void AttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) => ((delegate* unmanaged[Cdecl]<int, int, int, int, void>)Entry(35, "AttackMoveUnit"))(teamID, unitID, destMapPositionX, destMapPositionY);

    public void AppendAttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) => ((delegate* unmanaged[Cdecl]<int, int, int, int, void>)Entry(36, "AppendAttackMoveUnit"))(teamID, unitID, destMapPositionX, destMapPositionY);

    public void ShootBulletToTargetPosition(byte* weaponName, int teamID, int shooterUnitID, int angle, int startPosistionX, int startPosistionY, int targetPosistionX, int targetPosistionY) => ((delegate* unmanaged[Cdecl]<byte*, int, int, int, int, int, int, int, void>)Entry(37, "ShootBulletToTargetPosition"))(weaponName, teamID, shooterUnitID, angle, startPosistionX, startPosistionY, targetPosistionX, targetPosistionY);

    public int IsAvailableBuild(int positionX, int positionY, int propertyIndex) => ((delegate* unmanaged[Cdecl]<int, int, int, int>)Entry(38, "IsAvailableBuild"))(positionX, positionY, propertyIndex);

    public int GetSelectedUnitsFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect, int checkDistance, int isDestination) => ((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int>)Entry(39, "GetSelectedUnitsFromGameControlIer"))(ClickedMapX, ClickedMapY, checkTeamID, checkSelect, checkDistance, isDestination);

    /// <summary>
    /// The buffer comes without a capacity, so the caller must size it in advance.
    /// </summary>
    public int GetSelectedGroundUnitContainerIndiese(int teamID, int* value) => ((delegate* unmanaged[Cdecl]<int, int*, int>)Entry(40, "GetSelectedGroundUnitContainerIndiese"))(teamID, value);

    public int GetSelectedAirUnitContainerIndiese(int teamID, int* value) => ((delegate* unmanaged[Cdecl]<int, int*, int>)Entry(41, "GetSelectedAirUnitContainerIndiese"))(teamID, value);

    public int GetSelectedBuildingFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect) => ((delegate* unmanaged[Cdecl]<int, int, int, int, int>)Entry(42, "GetSelectedBuildingFromGameControlIer"))(ClickedMapX, ClickedMapY, checkTeamID, checkSelect);

    /// <summary>
    /// Returns void, so data can come back only through the value pointer.
    /// </summary>
    public void GetUnitInfo(int space, int containerIndex, int* value) => ((delegate* unmanaged[Cdecl]<int, int, int*, void>)Entry(43, "GetUnitInfo"))(space, containerIndex, value);

    public void GetBuildingInfo(int containerIndex, int* value) => ((delegate* unmanaged[Cdecl]<int, int*, void>)Entry(44, "GetBuildingInfo"))(containerIndex, value);

    public void GetBulletInfo(int containerIndex, int* value) => ((delegate* unmanaged[Cdecl]<int, int*, void>)Entry(45, "GetBulletInfo"))(containerIndex, value);

    public void GetUnitStatus(int space, int containerIndex, int* value) => ((delegate* unmanaged[Cdecl]<int, int, int*, void>)Entry(46, "GetUnitStatus"))(space, containerIndex, value);

    public void MapOnWeight(int x, int y) => ((delegate* unmanaged[Cdecl]<int, int, void>)Entry(47, "MapOnWeight"))(x, y);

    public void MapMakeStaticPathNode() => ((delegate* unmanaged[Cdecl]<void>)Entry(48, "MapMakeStaticPathNode"))();

    public void SetStaticTileWeight(int x, int y, byte weight) => ((delegate* unmanaged[Cdecl]<int, int, byte, void>)Entry(49, "SetStaticTileWeight"))(x, y, weight);

    public void GetStaticTileWeight(byte* value) => ((delegate* unmanaged[Cdecl]<byte*, void>)Entry(50, "GetStaticTileWeight"))(value);

    /// <summary>
    /// The returned pointer is handed on as it is, neither copied nor freed here.
    /// </summary>
    public byte* Encrypt(byte* orijinalText) => ((delegate* unmanaged[Cdecl]<byte*, byte*>)Entry(51, "Encrypt"))(orijinalText);

    public byte* Decrypt(byte* orijinalText) => ((delegate* unmanaged[Cdecl]<byte*, byte*>)Entry(52, "Decrypt"))(orijinalText);

    /// <summary>
    /// Leaves the address table and the library handle untouched, so resolved slots remain usable
    /// for later calls.
    /// </summary>
    public int DisposeRTSEngineControllerClass() => ((delegate* unmanaged[Cdecl]<int>)Entry(53, "DisposeRTSEngineControllerClass"))();

    public int SetManualTeamIndex(int teamIndex) => ((delegate* unmanaged[Cdecl]<int, int>)Entry(54, "SetManualTeamIndex"))(teamIndex);

    public int testFunc(int val) => ((delegate* unmanaged[Cdecl]<int, int>)Entry(55, "testFunc"))(val);

    /// <summary>
    /// Slot numbers are private to this class and mean nothing to the library, which is searched by
    /// name.
    /// </summary>
    public void SpawnUnit(int teamID, byte* name, int positionx, int positiony, int direction) => ((delegate* unmanaged[Cdecl]<int, byte*, int, int, int, void>)Entry(56, "SpawnUnit"))(teamID, name, positionx, positiony, direction);

    public void MoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) => ((delegate* unmanaged[Cdecl]<int, int, int, int, void>)Entry(57, "MoveUnit"))(teamID, unitID, destMapPositionX, destMapPositionY);

    /// <summary>
    /// The count travels beside the pointer because a raw pointer carries no length; the two must
    /// agree.
    /// </summary>
    public void MoveUnitList(int* unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) => ((delegate* unmanaged[Cdecl]<int*, int, int, int, int, int, int, void>)Entry(58, "MoveUnitList"))(unitIDs, unitIDCount, teamID, startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public void AttackMoveUnitList(int* unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) => ((delegate* unmanaged[Cdecl]<int*, int, int, int, int, int, int, void>)Entry(59, "AttackMoveUnitList"))(unitIDs, unitIDCount, teamID, startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public void AttackMoveToTarget(int teamID, int unitID, int destMapPositionX, int destMapPositionY, int targetedUnitID) => ((delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)Entry(60, "AttackMoveToTarget"))(teamID, unitID, destMapPositionX, destMapPositionY, targetedUnitID);

    public int GetCallbackDatas(int* callbackData) => ((delegate* unmanaged[Cdecl]<int*, int>)Entry(61, "GetCallbackDatas"))(callbackData);

    public void FillUnavailableBuildArea() => ((delegate* unmanaged[Cdecl]<void>)Entry(62, "FillUnavailableBuildArea"))();

    public int GetWeight(int x, int y) => ((delegate* unmanaged[Cdecl]<int, int, int>)Entry(63, "GetWeight"))(x, y);

    public void SaveProperty() => ((delegate* unmanaged[Cdecl]<void>)Entry(64, "SaveProperty"))();

    public void ChangeBuildingProperty(int teamID, int buildingContainerIndex, byte* buildingName) => ((delegate* unmanaged[Cdecl]<int, int, byte*, void>)Entry(65, "ChangeBuildingProperty"))(teamID, buildingContainerIndex, buildingName);

    /// <summary>
    /// The float must stay float in the cast, since common calling conventions pass floats and ints
    /// in different registers.
    /// </summary>
    public void SetTeamMoraleBoosting(int teamID, float moraleBoosting) => ((delegate* unmanaged[Cdecl]<int, float, void>)Entry(66, "SetTeamMoraleBoosting"))(teamID, moraleBoosting);

    /// <summary>
    /// Uses slot 67, the last element of the table.
    /// </summary>
    public void ShootBullet(byte* weaponName, int teamID, int shooterUnitID, int targetUnitID) => ((delegate* unmanaged[Cdecl]<byte*, int, int, int, void>)Entry(67, "ShootBullet"))(weaponName, teamID, shooterUnitID, targetUnitID);
}
