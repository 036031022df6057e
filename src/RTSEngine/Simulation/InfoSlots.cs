namespace RTSEngine.Simulation;

// The positions of the records the queries fill; the client's record views read them by these names.
// A slot not listed here is left 0.

/// <summary>The record <c>GetUnitInfo</c> fills.</summary>
public static class UnitInfoSlot
{
    public const int Property = 0;
    public const int Rotation = 1;
    public const int TurretRotation = 2;
    public const int X = 3;
    public const int Y = 4;
    public const int Height = 5;
    public const int Team = 6;
    public const int Id = 7;
    public const int HP = 8;
    public const int User0 = 9;
    public const int User1 = 10;
}

/// <summary>The record <c>GetBuildingInfo</c> fills; the aim and target points only for a building with a weapon.</summary>
public static class BuildingInfoSlot
{
    public const int Property = 0;
    public const int Rotation = 1;
    public const int X = 2;
    public const int Y = 3;
    public const int TurretRotation = 4;
    public const int Team = 5;
    public const int Id = 6;
    public const int HP = 7;
    public const int Weapon = 8;
    public const int AimX = 9;
    public const int AimY = 10;
    public const int AimHeight = 11;
    public const int TargetX = 12;
    public const int TargetY = 13;
    public const int TargetHeight = 14;
}

/// <summary>The record <c>GetBulletInfo</c> fills.</summary>
public static class BulletInfoSlot
{
    public const int Property = 0;
    public const int Angle = 1;
    public const int Gradient = 2;
    public const int X = 3;
    public const int Y = 4;
    public const int Height = 5;
    public const int FinishX = 6;
    public const int FinishY = 7;
    public const int FinishHeight = 8;
    public const int Team = 9;
}

/// <summary>The record <c>GetUnitStatus</c> fills.</summary>
public static class UnitStatusSlot
{
    public const int MaxHP = 0;
    public const int HP = 1;
}
