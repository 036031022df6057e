/*
 * Draws the line between the managed battle code and a simulation backend, passing only raw
 * numbers and pointers across it. MainGameEngine calls it through Backend: its public methods turn
 * strings into NUL-terminated UTF-8, check and pin arrays, then call the member of the same name
 * here. Most buffers cross without a length, so caller and implementation must agree on the size;
 * a change to one of those sizes has to be made on both sides. The callback setters work in the
 * other direction, handing the backend function pointers through which it calls into the game.
 */
namespace Main;

/// <summary>The 68 library entries with their ABI shapes; one implementation per backend.</summary>
internal unsafe interface IEngineBackend
{
    int CreateRTSEngineControllerClass();

    int InitRTSEngine(int teamCount, int mapStaticWidth, int mapStaticHeight, int mapDynamicTileWidth, int mapDynamicTileHeight);

    int TickPlay(float deltaTime);

    int DestroyAll();

    void DebugUnit(int containerIndex);

    /// <summary>
    /// An unmanaged function pointer is a bare address with no delegate object behind it, so a
    /// managed handler has to be a static UnmanagedCallersOnly method with the Cdecl convention,
    /// and no exception may escape from it.
    /// </summary>
    int setCallback(delegate* unmanaged[Cdecl]<int, int, int, void> fp);

    /// <summary>
    /// The text reaches the handler as a byte pointer, not a string, so the handler has to decode
    /// it itself.
    /// </summary>
    int SetCallbackLogString(delegate* unmanaged[Cdecl]<int, byte*, void> fp);

    int SetCallbackErrorString(delegate* unmanaged[Cdecl]<int, byte*, void> fp);

    int SetCallbackTick(delegate* unmanaged[Cdecl]<int, void> fp);

    int SetEventDirectCallback_onUpdateMove(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp);

    int SetEventDirectCallback_onUpdateStand(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp);

    int SetEventDirectCallback_onUpdateReload(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp);

    int SetEventDirectCallback_onUpdateAttack(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp);

    int SetEventDirectCallback_onUpdateCoolTime(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp);

    int SetEventDirectCallback_onUpdateWait(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp);

    int SetEventDirectCallback_onUpdateAttackMove(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp);

    int SetEventDirectCallback_onUpdateTraceEnemy(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp);

    int SetEventDirectCallback_onUpdateTurnToEnemy(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp);

    int SetEventDirectCallback_onUpdateRetreat(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp);

    /// <summary>
    /// This handler takes nine ints where the other onUpdate handlers take eight, so one function
    /// cannot serve both shapes.
    /// </summary>
    int SetEventDirectCallback_onUpdateBullet(delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> fp);

    int GetBulletPropertyIndex(byte* bulletName);

    int GetWeaponPropertyIndex(byte* weaponName);

    int GetUnitPropertyIndex(byte* unitName);

    int RegisterBulletProperty(byte* bulletName, int* ins, byte* summonUnitName);

    int RegisterWeaponProperty(byte* weaponName, int* ins);

    int RegisterUnitProperty(byte* unitName, int* ins, int* insDamageWeight);

    /// <summary>
    /// userDatas5 must point to 5 ints and propertyIndises30 to 30, or be null;
    /// MainGameEngine.SpawnSquad refuses shorter arrays because no length crosses here.
    /// </summary>
    void SpawnSquad(int teamID, int positionx, int positiony, int direction, int* userDatas5, int* propertyIndises30);

    void BuildBuilding(int teamID, byte* name, byte* weaponName, int positionx, int positiony, int direction);

    void ProductUnit(int teamID, int tickTime, int buildingContainerIndex, byte* unitName, int direction);

    void ChangeBuildingWeaponProperty(int teamID, int buildingContainerIndex, byte* turretName);

    void HealingHP(int teamID, int space, int containerIndex, int hp, int hpPercent);

    /// <summary>
    /// The unit is addressed by space and container index, while the move orders use a unit ID.
    /// GetUnitInfo takes the same pair, and the record it fills gives the ID as UnitRecord.UnitID.
    /// </summary>
    void RemoveUnit(int teamID, int space, int containerIndex);

    void MoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY);

    void AttackMoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY);

    void AttackMoveSelectedUnitsToTarget(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY, int TargetUnitID);

    void AttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY);

    void AppendAttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY);

    void ShootBulletToTargetPosition(byte* weaponName, int teamID, int shooterUnitID, int angle, int startPosistionX, int startPosistionY, int targetPosistionX, int targetPosistionY);

    int IsAvailableBuild(int positionX, int positionY, int propertyIndex);

    int GetSelectedUnitsFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect, int checkDistance, int isDestination);

    /// <summary>
    /// Writes into a buffer of 20 ints; the returned int travels separately, and GetSelection hands
    /// both back to its caller.
    /// </summary>
    int GetSelectedGroundUnitContainerIndiese(int teamID, int* value);

    int GetSelectedAirUnitContainerIndiese(int teamID, int* value);

    int GetSelectedBuildingFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect);

    /// <summary>
    /// Fills 20 ints, later read by slot through UnitRecord. Nothing is returned to report success,
    /// and the buffer arrives holding the caller's earlier values or zeros, so a slot left
    /// unwritten keeps them.
    /// </summary>
    void GetUnitInfo(int space, int containerIndex, int* value);

    void GetBuildingInfo(int containerIndex, int* value);

    /// <summary>
    /// The buffer holds only 10 ints here and in GetUnitStatus, half the size of the unit and
    /// building records.
    /// </summary>
    void GetBulletInfo(int containerIndex, int* value);

    void GetUnitStatus(int space, int containerIndex, int* value);

    void MapOnWeight(int x, int y);

    void MapMakeStaticPathNode();

    void SetStaticTileWeight(int x, int y, byte weight);

    /// <summary>
    /// Fills 4096 bytes, one per tile of a 64 by 64 grid; tile x 3, y 2 is byte 3 + 64 * 2 = 131.
    /// </summary>
    void GetStaticTileWeight(byte* value);

    /// <summary>
    /// The returned pointer stays the backend's: CopyText copies the text into a string at once,
    /// while the input is still pinned, and turns a null pointer into NullTextResult.
    /// </summary>
    byte* Encrypt(byte* orijinalText);

    byte* Decrypt(byte* orijinalText);

    int DisposeRTSEngineControllerClass();

    int SetManualTeamIndex(int teamIndex);

    int testFunc(int val);

    void SpawnUnit(int teamID, byte* name, int positionx, int positiony, int direction);

    void MoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY);

    /// <summary>
    /// The ID count crosses beside the pointer, so this list has no fixed length, unlike the
    /// buffers of SpawnSquad.
    /// </summary>
    void MoveUnitList(int* unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY);

    void AttackMoveUnitList(int* unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY);

    void AttackMoveToTarget(int teamID, int unitID, int destMapPositionX, int destMapPositionY, int targetedUnitID);

    /// <summary>
    /// Takes one block of 300 ints holding three arrays of 100: result, then space, then
    /// containerIndex. Element 7 of each sits at 7, 107 and 207.
    /// </summary>
    int GetCallbackDatas(int* callbackData);

    void FillUnavailableBuildArea();

    int GetWeight(int x, int y);

    void SaveProperty();

    void ChangeBuildingProperty(int teamID, int buildingContainerIndex, byte* buildingName);

    void SetTeamMoraleBoosting(int teamID, float moraleBoosting);

    void ShootBullet(byte* weaponName, int teamID, int shooterUnitID, int targetUnitID);
}
