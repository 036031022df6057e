using Gravelmoor.Data;

namespace Main.TouchEvent;

/// <summary>Aiming and firing a skill weapon (mode 17); the battle controller fills the five fields.</summary>
public class MainTouchEventProcessWeaponLaunch : MainTouchEventProcess
{
    /// <summary>The skill card being aimed.</summary>
    public Card? nuclearCard;

    /// <summary>The weapon fired on release.</summary>
    public WeaponProperty? skillWeaponProperty;

    /// <summary>The bullet whose splash range sizes the marker.</summary>
    public BulletProperty? skillBulletProperty;

    public int teamID;

    /// <summary>-1 for a skill.</summary>
    public int shooterUnitID;

    /// <summary>Places the aiming marker at the floor point under the screen centre.</summary>
    public void initTargetToPlace()
    {
    }
}
