/*
 * Passes weapon, damage and bullet events to the battle controller. Each handler makes one call to
 * the controller hook of the same name with both event numbers unchanged, so what a shot or hit
 * does is decided in the controller. The two shot sounds are not handled here but in the
 * unit-control handlers, which call the view.
 */
namespace Main;

/// <summary>Handlers of shots, weapon launches, hits, HP changes and bullet updates (<see cref="EngineEventCode.Shoot"/> to <see cref="EngineEventCode.OnExitBullet"/>): each calls its hook.</summary>
public static class MainGameEvents_WeaponOperation
{
    public static GameController? gameController
    {
        // Routed under HookOwner.WeaponOperation; the handlers themselves use the controller they
        // are handed.
        get => EventRoute.ControllerOf(HookOwner.WeaponOperation);
        set => EventRoute.SetController(HookOwner.WeaponOperation, value);
    }

    /// <summary>
    /// Primary, secondary and turret shots have separate hooks, and so do the three launches below,
    /// so a change to one kind does not reach the others by itself.
    /// </summary>
    public static void Event_Shoot(GameController controller, int space, int containerIndex) =>
        controller.Event_Shoot(space, containerIndex);

    public static void Event_ShootImmediately(GameController controller, int space, int containerIndex) =>
        controller.Event_ShootImmediately(space, containerIndex);

    /// <summary>A refused immediate shot; <paramref name="space"/> carries the reason.</summary>
    public static void Event_ShootImmediatelyFail(GameController controller, int space, int containerIndex) =>
        controller.Event_ShootImmediatelyFail(space, containerIndex);

    public static void Event_ShootSecondary(GameController controller, int space, int containerIndex) =>
        controller.Event_ShootSecondary(space, containerIndex);

    public static void Event_ShootTurret(GameController controller, int space, int containerIndex) =>
        controller.Event_ShootTurret(space, containerIndex);

    public static void Event_LaunchWeapon(GameController controller, int space, int containerIndex) =>
        controller.Event_LaunchWeapon(space, containerIndex);

    public static void Event_LaunchWeaponSecondary(GameController controller, int space, int containerIndex) =>
        controller.Event_LaunchWeaponSecondary(space, containerIndex);

    public static void Event_LaunchWeaponTurret(GameController controller, int space, int containerIndex) =>
        controller.Event_LaunchWeaponTurret(space, containerIndex);

    /// <summary>
    /// A hit and a change of HP are separate events with separate hooks; neither handler calls the
    /// other.
    /// </summary>
    public static void Event_BeHitted(GameController controller, int space, int containerIndex) =>
        controller.Event_BeHitted(space, containerIndex);

    public static void Event_ChangeHP(GameController controller, int space, int containerIndex) =>
        controller.Event_ChangeHP(space, containerIndex);

    /// <summary>
    /// Healing has its own hook and does not go through Event_ChangeHP here.
    /// </summary>
    public static void Event_HealingHP(GameController controller, int space, int containerIndex) =>
        controller.Event_HealingHP(space, containerIndex);

    public static void Event_SubProtection(GameController controller, int space, int containerIndex) =>
        controller.Event_SubProtection(space, containerIndex);

    /// <summary>
    /// Bullets get update and exit handlers only; the table registers no bullet entry.
    /// </summary>
    public static void Event_onUpdateBullet(GameController controller, int space, int containerIndex) =>
        controller.Event_onUpdateBullet(space, containerIndex);

    /// <summary>
    /// Only forwards the exit, so any clean-up of the bullet's view has to happen in the
    /// controller's hook.
    /// </summary>
    public static void Event_onExitBullet(GameController controller, int space, int containerIndex) =>
        controller.Event_onExitBullet(space, containerIndex);
}
