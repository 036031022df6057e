using Gravelmoor.Data;
using Platform;

namespace Main.TouchEvent;

/// <summary>
/// Aiming and firing a skill weapon (mode 17): the marker follows the finger and the release fires
/// the weapon at it, start and target on the same map point. The battle controller fills the five
/// fields and calls <see cref="initTargetToPlace"/>.
/// </summary>
public class MainTouchEventProcessWeaponLaunch : MainTouchEventProcess
{
    private const float MarkerScalePerRange = 0.0625f;

    /// <summary>The target marker.</summary>
    public SceneObject? targetToPlace;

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
        RemoveTarget();
        targetToPlace = CopyInterfaceTemplate(InterfaceTemplates?.targetToPlace, "targetToPlace", Vector3.Zero);
        if (targetToPlace is null)
        {
            return;
        }

        float s = (skillBulletProperty?.splashDamageRange ?? 0) * MarkerScalePerRange;
        targetToPlace.Transform.LocalScale = new Vector3(s, s, s);
        targetToPlace.Transform.Position = Hit(gameTouchEventController.ScreenCentre());
    }

    public override void onTouchBegan(Vector2 position) => MoveTarget(position);

    public override void onTouchMoved(Vector2 position) => MoveTarget(position);

    public override void onTouchEnded(Vector2 position)
    {
        Vector3 p = targetToPlace.IsAlive() ? targetToPlace!.Transform.Position : Hit(gameTouchEventController.ScreenCentre());
        RemoveTarget();
        changeMode(MainTouchEventController.Mode.Main);
        if (skillWeaponProperty is not { weaponName: { } weaponName })
        {
            Debug.LogError("A skill was aimed without a weapon; nothing is fired.");
            return;
        }

        Vector3 m = ToMap(p);
        int sx = (int)m.X;
        int sy = (int)m.Z;
        MainGameEngine.ShootBulletToTargetPosition(weaponName, teamID, shooterUnitID, 0, sx, sy, sx, sy);
    }

    /// <summary>Left for any mode without firing (a result screen, a stage change), the marker goes.</summary>
    public override void onExit() => RemoveTarget();

    internal void RemoveTarget()
    {
        if (targetToPlace is not null)
        {
            EngineObject.Destroy(targetToPlace);
            targetToPlace = null;
        }
    }

    private void MoveTarget(Vector2 position)
    {
        Vector3 h = Hit(position);
        if (h != Vector3.Zero && targetToPlace.IsAlive())
        {
            targetToPlace!.Transform.Position = h;
        }
    }
}
