/*
 * Carries battle engine calls to the in-process RTSEngine library, one plain forward per entry,
 * with no checks or state of its own. MainGameEngine falls back to the shared instance when the
 * current host supplies no engine and no native library is configured, and from then on reaches it
 * through IEngineBackend. The entries are virtual, so a subclass can replace some and inherit the
 * rest. MainGameEngine.InitCallback tests for this type, which a subclass also passes, and then
 * registers one managed receiver through SetManagedReceiver instead of calling the fifteen
 * function pointer setters.
 */
using RTSEngine;

namespace Main;

/// <summary>Forwards every entry to the managed stand-in library in this process.</summary>
internal unsafe class ManagedEngineBackend : IEngineBackend
{
    /// <summary>
    /// One instance can serve all callers because the class has no instance fields. ChooseBackend
    /// stores it under its lock, after which UseNativeLibrary throws, so a process that starts on
    /// this backend keeps it as its default.
    /// </summary>
    public static readonly ManagedEngineBackend Instance = new();

    /// <summary>
    /// The int results of this and the other life cycle entries act as flags: MainGameEngine turns
    /// 0 into false and any other value into true.
    /// </summary>
    public virtual int CreateRTSEngineControllerClass() => EngineExports.CreateRTSEngineControllerClass();

    public virtual int InitRTSEngine(int teamCount, int mapStaticWidth, int mapStaticHeight, int mapDynamicTileWidth, int mapDynamicTileHeight) => EngineExports.InitRTSEngine(teamCount, mapStaticWidth, mapStaticHeight, mapDynamicTileWidth, mapDynamicTileHeight);

    /// <summary>
    /// Receivers and the hooks they reach run inside this call, on the calling thread.
    /// MainGameEngine.TickPlay therefore records the backend for the thread first and restores the
    /// previous value in a finally block, so queries made by a hook come back to the same engine
    /// even when ticks nest.
    /// </summary>
    public virtual int TickPlay(float deltaTime) => EngineExports.TickPlay(deltaTime);

    public virtual int DestroyAll() => EngineExports.DestroyAll();

    public virtual void DebugUnit(int containerIndex) => EngineExports.DebugUnit(containerIndex);

    /// <summary>
    /// The pointer does not keep its target alive. When it comes from a delegate,
    /// MainGameEngine.Keep holds that delegate in slot 0 of its array, since a collected delegate
    /// would leave the library calling a dead address. A null delegate arrives here as a null
    /// pointer.
    /// </summary>
    public virtual int setCallback(delegate* unmanaged[Cdecl]<int, int, int, void> fp) => EngineExports.setCallback(fp);

    /// <summary>
    /// The text reaches the receiver as a byte pointer, not a string, so the receiving side has to
    /// decode it. The int before it is the tick that MainGameEvents puts in front of the logged
    /// line.
    /// </summary>
    public virtual int SetCallbackLogString(delegate* unmanaged[Cdecl]<int, byte*, void> fp) => EngineExports.SetCallbackLogString(fp);

    public virtual int SetCallbackErrorString(delegate* unmanaged[Cdecl]<int, byte*, void> fp) => EngineExports.SetCallbackErrorString(fp);

    public virtual int SetCallbackTick(delegate* unmanaged[Cdecl]<int, void> fp) => EngineExports.SetCallbackTick(fp);

    /// <summary>
    /// The eight ints match the parameters of the MainGameEvents receivers: space, container index,
    /// hp, x, y, height, rotation, turret rotation. MainGameEngine casts an untyped pointer to this
    /// signature, so the compiler does not compare it with the delegate's parameters; change both
    /// together.
    /// </summary>
    public virtual int SetEventDirectCallback_onUpdateMove(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateMove(fp);

    public virtual int SetEventDirectCallback_onUpdateStand(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateStand(fp);

    public virtual int SetEventDirectCallback_onUpdateReload(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateReload(fp);

    public virtual int SetEventDirectCallback_onUpdateAttack(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateAttack(fp);

    public virtual int SetEventDirectCallback_onUpdateCoolTime(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateCoolTime(fp);

    public virtual int SetEventDirectCallback_onUpdateWait(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateWait(fp);

    public virtual int SetEventDirectCallback_onUpdateAttackMove(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateAttackMove(fp);

    public virtual int SetEventDirectCallback_onUpdateTraceEnemy(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateTraceEnemy(fp);

    public virtual int SetEventDirectCallback_onUpdateTurnToEnemy(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateTurnToEnemy(fp);

    public virtual int SetEventDirectCallback_onUpdateRetreat(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateRetreat(fp);

    /// <summary>
    /// Takes nine ints where the unit reports take eight, and starts with the container index, with
    /// no space before it. A receiver written for a unit report therefore cannot be registered
    /// here.
    /// </summary>
    public virtual int SetEventDirectCallback_onUpdateBullet(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> fp) => EngineExports.SetEventDirectCallback_onUpdateBullet(fp);

    /// <summary>Serves all 15 receiver slots from a managed receiver, with no unmanaged transition per report.</summary>
    public virtual int SetManagedReceiver(IEngineReceiver receiver) => EngineExports.SetManagedReceiver(receiver);

    /// <summary>
    /// MainGameEngine passes a NUL-terminated UTF-8 copy that is pinned only while the call runs,
    /// so the pointer must not be used after it returns. The same holds for the names in the other
    /// lookup and registration entries.
    /// </summary>
    public virtual int GetBulletPropertyIndex(byte* bulletName) => EngineExports.GetBulletPropertyIndex(bulletName);

    public virtual int GetWeaponPropertyIndex(byte* weaponName) => EngineExports.GetWeaponPropertyIndex(weaponName);

    public virtual int GetUnitPropertyIndex(byte* unitName) => EngineExports.GetUnitPropertyIndex(unitName);

    /// <summary>
    /// No length goes with ins. MainGameEngine checks it against 40 values before pinning it, and a
    /// direct caller of this entry has to keep that minimum itself.
    /// </summary>
    public virtual int RegisterBulletProperty(byte* bulletName, int* ins, byte* summonUnitName) => EngineExports.RegisterBulletProperty(bulletName, ins, summonUnitName);

    /// <summary>
    /// The minimum MainGameEngine checks for here is 20 values, half of what a bullet needs, so the
    /// arrays of the two entries are not interchangeable.
    /// </summary>
    public virtual int RegisterWeaponProperty(byte* weaponName, int* ins) => EngineExports.RegisterWeaponProperty(weaponName, ins);

    /// <summary>
    /// Two arrays with different minimums: 30 values for ins and 20 for insDamageWeight. Both are
    /// int pointers, so swapping them would compile and hand over the shorter one where 30 values
    /// are expected.
    /// </summary>
    public virtual int RegisterUnitProperty(byte* unitName, int* ins, int* insDamageWeight) => EngineExports.RegisterUnitProperty(unitName, ins, insDamageWeight);

    /// <summary>
    /// Neither array carries its length, so the caller must supply as many values as the library
    /// reads.
    /// </summary>
    public virtual void SpawnSquad(int teamID, int positionx, int positiony, int direction, int* userDatas5, int* propertyIndises30) => EngineExports.SpawnSquad(teamID, positionx, positiony, direction, userDatas5, propertyIndises30);

    /// <summary>
    /// Both texts are byte pointers side by side, so exchanging the building and weapon names would
    /// compile without a warning.
    /// </summary>
    public virtual void BuildBuilding(int teamID, byte* name, byte* weaponName, int positionx, int positiony, int direction) => EngineExports.BuildBuilding(teamID, name, weaponName, positionx, positiony, direction);

    public virtual void ProductUnit(int teamID, int tickTime, int buildingContainerIndex, byte* unitName, int direction) => EngineExports.ProductUnit(teamID, tickTime, buildingContainerIndex, unitName, direction);

    public virtual void ChangeBuildingWeaponProperty(int teamID, int buildingContainerIndex, byte* turretName) => EngineExports.ChangeBuildingWeaponProperty(teamID, buildingContainerIndex, turretName);

    public virtual void HealingHP(int teamID, int space, int containerIndex, int hp, int hpPercent) => EngineExports.HealingHP(teamID, space, containerIndex, hp, hpPercent);

    public virtual void RemoveUnit(int teamID, int space, int containerIndex) => EngineExports.RemoveUnit(teamID, space, containerIndex);

    /// <summary>
    /// No team or unit IDs are passed, so the units that move depend on the selection the library
    /// holds at the time of the call. MoveUnitList is the variant that names its units.
    /// </summary>
    public virtual void MoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) => EngineExports.MoveSelectedUnits(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public virtual void AttackMoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) => EngineExports.AttackMoveSelectedUnits(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public virtual void AttackMoveSelectedUnitsToTarget(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY, int TargetUnitID) => EngineExports.AttackMoveSelectedUnitsToTarget(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY, TargetUnitID);

    public virtual void AttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) => EngineExports.AttackMoveUnit(teamID, unitID, destMapPositionX, destMapPositionY);

    public virtual void AppendAttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) => EngineExports.AppendAttackMoveUnit(teamID, unitID, destMapPositionX, destMapPositionY);

    public virtual void ShootBulletToTargetPosition(byte* weaponName, int teamID, int shooterUnitID, int angle, int startPosistionX, int startPosistionY, int targetPosistionX, int targetPosistionY) => EngineExports.ShootBulletToTargetPosition(weaponName, teamID, shooterUnitID, angle, startPosistionX, startPosistionY, targetPosistionX, targetPosistionY);

    public virtual int IsAvailableBuild(int positionX, int positionY, int propertyIndex) => EngineExports.IsAvailableBuild(positionX, positionY, propertyIndex);

    public virtual int GetSelectedUnitsFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect, int checkDistance, int isDestination) => EngineExports.GetSelectedUnitsFromGameControlIer(ClickedMapX, ClickedMapY, checkTeamID, checkSelect, checkDistance, isDestination);

    /// <summary>
    /// Hands back two things: an int result, and the indices written through value. The buffer's
    /// size is not passed, so the caller must provide enough room beforehand.
    /// </summary>
    public virtual int GetSelectedGroundUnitContainerIndiese(int teamID, int* value) => EngineExports.GetSelectedGroundUnitContainerIndiese(teamID, value);

    public virtual int GetSelectedAirUnitContainerIndiese(int teamID, int* value) => EngineExports.GetSelectedAirUnitContainerIndiese(teamID, value);

    public virtual int GetSelectedBuildingFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect) => EngineExports.GetSelectedBuildingFromGameControlIer(ClickedMapX, ClickedMapY, checkTeamID, checkSelect);

    /// <summary>
    /// A unit is addressed by space and container index together, while buildings and bullets need
    /// the container index alone. The answer is written through value, and its size is not passed.
    /// </summary>
    public virtual void GetUnitInfo(int space, int containerIndex, int* value) => EngineExports.GetUnitInfo(space, containerIndex, value);

    public virtual void GetBuildingInfo(int containerIndex, int* value) => EngineExports.GetBuildingInfo(containerIndex, value);

    public virtual void GetBulletInfo(int containerIndex, int* value) => EngineExports.GetBulletInfo(containerIndex, value);

    public virtual void GetUnitStatus(int space, int containerIndex, int* value) => EngineExports.GetUnitStatus(space, containerIndex, value);

    public virtual void MapOnWeight(int x, int y) => EngineExports.MapOnWeight(x, y);

    public virtual void MapMakeStaticPathNode() => EngineExports.MapMakeStaticPathNode();

    /// <summary>
    /// The weight is a byte, so it can only be 0 to 255; a caller holding an int has to narrow it
    /// first, and an unchecked cast would turn 256 into 0.
    /// </summary>
    public virtual void SetStaticTileWeight(int x, int y, byte weight) => EngineExports.SetStaticTileWeight(x, y, weight);

    public virtual void GetStaticTileWeight(byte* value) => EngineExports.GetStaticTileWeight(value);

    /// <summary>
    /// Failure can come back as an ordinary text with a marker, not as an exception.
    /// MainGameEngine.StringEncrypt therefore tests the resulting text with IsCipherFailure and
    /// logs it.
    /// </summary>
    public virtual byte* Encrypt(byte* orijinalText) => EngineExports.Encrypt(orijinalText);

    public virtual byte* Decrypt(byte* orijinalText) => EngineExports.Decrypt(orijinalText);

    public virtual int DisposeRTSEngineControllerClass() => EngineExports.DisposeRTSEngineControllerClass();

    public virtual int SetManualTeamIndex(int teamIndex) => EngineExports.SetManualTeamIndex(teamIndex);

    public virtual int testFunc(int val) => EngineExports.testFunc(val);

    public virtual void SpawnUnit(int teamID, byte* name, int positionx, int positiony, int direction) => EngineExports.SpawnUnit(teamID, name, positionx, positiony, direction);

    public virtual void MoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) => EngineExports.MoveUnit(teamID, unitID, destMapPositionX, destMapPositionY);

    /// <summary>
    /// The count must not exceed the number of IDs behind the pointer, because the pointer itself
    /// gives the library no way to find the end.
    /// </summary>
    public virtual void MoveUnitList(int* unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) => EngineExports.MoveUnitList(unitIDs, unitIDCount, teamID, startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public virtual void AttackMoveUnitList(int* unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) => EngineExports.AttackMoveUnitList(unitIDs, unitIDCount, teamID, startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public virtual void AttackMoveToTarget(int teamID, int unitID, int destMapPositionX, int destMapPositionY, int targetedUnitID) => EngineExports.AttackMoveToTarget(teamID, unitID, destMapPositionX, destMapPositionY, targetedUnitID);

    public virtual int GetCallbackDatas(int* callbackData) => EngineExports.GetCallbackDatas(callbackData);

    public virtual void FillUnavailableBuildArea() => EngineExports.FillUnavailableBuildArea();

    public virtual int GetWeight(int x, int y) => EngineExports.GetWeight(x, y);

    /// <summary>
    /// Returns nothing, so a caller cannot learn from this entry whether the save succeeded.
    /// </summary>
    public virtual void SaveProperty() => EngineExports.SaveProperty();

    public virtual void ChangeBuildingProperty(int teamID, int buildingContainerIndex, byte* buildingName) => EngineExports.ChangeBuildingProperty(teamID, buildingContainerIndex, buildingName);

    /// <summary>
    /// The boost travels as a float, as the tick's delta time does, while the other numeric
    /// arguments of this class are integers.
    /// </summary>
    public virtual void SetTeamMoraleBoosting(int teamID, float moraleBoosting) => EngineExports.SetTeamMoraleBoosting(teamID, moraleBoosting);

    public virtual void ShootBullet(byte* weaponName, int teamID, int shooterUnitID, int targetUnitID) => EngineExports.ShootBullet(weaponName, teamID, shooterUnitID, targetUnitID);
}
