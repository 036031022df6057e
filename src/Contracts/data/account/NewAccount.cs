namespace Gravelmoor.Data;

/// <summary>
/// What a new player's account starts with before any server reply: the client's built-in account
/// holds the same, and the stand-in server gives every account this tower card.
/// </summary>
public static class NewAccount
{
    /// <summary>The turret-tower card's name: the content pack's tower, whose "Turret1_" takes the turret level rows.</summary>
    public const string TurretTowerName = "Turret1_Tower";

    public const int SpawnTowerLevel = 1;
    public const int TurretTowerLevel = 1;

    public static TowerLevels Towers => new(SpawnTowerLevel, TurretTowerLevel);
}
