/*
 * Sends the game's commands to the simulation: placing and changing units and buildings, giving
 * movement and attack orders, and firing bullets. Each method ends in the Backend member of the
 * same name and returns nothing, so an effect has to be read back through the queries. Names pass
 * through Utf8 and int arrays through RefuseShort, and both stay pinned during the call; plain
 * numbers are forwarded unchanged. No state is kept here, and the orders for selected units rely
 * on a selection made beforehand.
 */
namespace Main;

// Placement, production and orders: the operations that change the battle.
public static unsafe partial class MainGameEngine
{
    // ---------------------------------------------------------------- placement and production

    public static void SpawnSquad(int teamID, int positionx, int positiony, int direction, int[] userDatas5, int[] propertyIndises30)
    {
        // Both checks run before anything is pinned or spawned, so 29 members throw an
        // ArgumentException and leave the battle untouched. A longer array passes, and a null one
        // passes too and crosses as a null pointer.
        RefuseShort(userDatas5, 5, nameof(userDatas5));
        RefuseShort(propertyIndises30, 30, nameof(propertyIndises30));
        // Pinning stops the garbage collector from moving the arrays while the backend uses them.
        // The pointers hold only until the block ends, so a backend must copy whatever it keeps.
        fixed (int* user = userDatas5)
        fixed (int* members = propertyIndises30)
        {
            Backend.SpawnSquad(teamID, positionx, positiony, direction, user, members);
        }
    }

    public static void SpawnUnit(int teamID, string name, int positionx, int positiony, int direction)
    {
        // Utf8 adds the closing zero that marks the end of the text: "ab" crosses as 97, 98, 0. An
        // empty name is therefore a valid pointer to a single zero byte, distinct from the null
        // pointer sent for a null name.
        fixed (byte* p = Utf8(name))
        {
            Backend.SpawnUnit(teamID, p, positionx, positiony, direction);
        }
    }

    public static void BuildBuilding(int teamID, string name, string weaponName, int positionx, int positiony, int direction)
    {
        // The two names are separate buffers and both must stay pinned until the call returns. A
        // null weaponName crosses as a null pointer without affecting the building name.
        fixed (byte* n = Utf8(name))
        fixed (byte* w = Utf8(weaponName))
        {
            Backend.BuildBuilding(teamID, n, w, positionx, positiony, direction);
        }
    }

    /// <summary>
    /// The producing building is given by container index, the number GetBuildingInfo takes, and
    /// not by the UnitID in its record.
    /// </summary>
    public static void ProductUnit(int teamID, int tickTime, int buildingContainerIndex, string unitName, int direction)
    {
        fixed (byte* n = Utf8(unitName))
        {
            Backend.ProductUnit(teamID, tickTime, buildingContainerIndex, n, direction);
        }
    }

    public static void ChangeBuildingWeaponProperty(int teamID, int buildingContainerIndex, string turretName)
    {
        fixed (byte* n = Utf8(turretName))
        {
            Backend.ChangeBuildingWeaponProperty(teamID, buildingContainerIndex, n);
        }
    }

    public static void ChangeBuildingProperty(int teamID, int buildingContainerIndex, string buildingName)
    {
        fixed (byte* n = Utf8(buildingName))
        {
            Backend.ChangeBuildingProperty(teamID, buildingContainerIndex, n);
        }
    }

    /// <summary>
    /// Both the hp amount and the percentage are forwarded; how they combine is decided in the
    /// backend.
    /// </summary>
    public static void HealingHP(int teamID, int space, int containerIndex, int hp, int hpPercent) =>
        Backend.HealingHP(teamID, space, containerIndex, hp, hpPercent);

    public static void RemoveUnit(int teamID, int space, int containerIndex) => Backend.RemoveUnit(teamID, space, containerIndex);

    public static void SetTeamMoraleBoosting(int teamID, float moraleBoosting) => Backend.SetTeamMoraleBoosting(teamID, moraleBoosting);

    // ---------------------------------------------------------------- orders

    public static void MoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) =>
        Backend.MoveSelectedUnits(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    /// <summary>
    /// No unit list is passed: the order applies to the selection the backend holds, so the
    /// selection call must come first.
    /// </summary>
    public static void AttackMoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) =>
        Backend.AttackMoveSelectedUnits(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public static void AttackMoveSelectedUnitsToTarget(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY, int TargetUnitID) =>
        Backend.AttackMoveSelectedUnitsToTarget(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY, TargetUnitID);

    public static void AttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) =>
        Backend.AttackMoveUnit(teamID, unitID, destMapPositionX, destMapPositionY);

    /// <summary>
    /// The signature matches AttackMoveUnit and MoveUnit, so the compiler will not notice if one is
    /// called in place of another.
    /// </summary>
    public static void AppendAttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) =>
        Backend.AppendAttackMoveUnit(teamID, unitID, destMapPositionX, destMapPositionY);

    public static void MoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) =>
        Backend.MoveUnit(teamID, unitID, destMapPositionX, destMapPositionY);

    public static void MoveUnitList(int[] unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY)
    {
        // The check uses the caller's count, not the array's full length, so a larger reusable
        // array is fine: 64 slots with a count of 10 pass, while a count of 65 throws.
        RefuseShort(unitIDs, unitIDCount, nameof(unitIDs));
        // An empty array pins as a null pointer, so a count of 0 can reach the backend together
        // with null.
        fixed (int* ids = unitIDs)
        {
            Backend.MoveUnitList(ids, unitIDCount, teamID, startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);
        }
    }

    public static void AttackMoveUnitList(int[] unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY)
    {
        // Refused before the call, since the backend gets only a pointer and this count and cannot
        // see where the array ends.
        RefuseShort(unitIDs, unitIDCount, nameof(unitIDs));
        fixed (int* ids = unitIDs)
        {
            Backend.AttackMoveUnitList(ids, unitIDCount, teamID, startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);
        }
    }

    /// <summary>
    /// The target's ID comes last, after the destination; both are sent, and the order names one
    /// unit instead of using the selection.
    /// </summary>
    public static void AttackMoveToTarget(int teamID, int unitID, int destMapPositionX, int destMapPositionY, int targetedUnitID) =>
        Backend.AttackMoveToTarget(teamID, unitID, destMapPositionX, destMapPositionY, targetedUnitID);

    public static void ShootBulletToTargetPosition(string weaponName, int teamID, int shooterUnitID, int angle, int startPosistionX, int startPosistionY, int targetPosistionX, int targetPosistionY)
    {
        // The shot is described by an angle and two points, start and target, so no target unit is
        // named.
        fixed (byte* n = Utf8(weaponName))
        {
            Backend.ShootBulletToTargetPosition(n, teamID, shooterUnitID, angle, startPosistionX, startPosistionY, targetPosistionX, targetPosistionY);
        }
    }

    public static void ShootBullet(string weaponName, int teamID, int shooterUnitID, int targetUnitID)
    {
        // Here the shot is given by two unit IDs, shooter first and target second; swapping them
        // still compiles.
        fixed (byte* n = Utf8(weaponName))
        {
            Backend.ShootBullet(n, teamID, shooterUnitID, targetUnitID);
        }
    }
}
