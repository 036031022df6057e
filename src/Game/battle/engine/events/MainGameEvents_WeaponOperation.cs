namespace Main;

/// <summary>Handlers of shots, weapon launches, hits, HP changes and bullet updates (15 to 30): each forwards to its hook.</summary>
public static class MainGameEvents_WeaponOperation
{
#pragma warning disable CA2211 // The game names this static: the controller the event dispatch forwards to, one per driving thread.
    [ThreadStatic] public static GameController? gameController;
#pragma warning restore CA2211

    public static void Event_Shoot(int space, int containerIndex) => gameController?.Event_Shoot(space, containerIndex);

    public static void Event_ShootImmediately(int space, int containerIndex) => gameController?.Event_ShootImmediately(space, containerIndex);

    /// <summary>A refused immediate shot; <paramref name="space"/> carries the reason.</summary>
    public static void Event_ShootImmediatelyFail(int space, int containerIndex) => gameController?.Event_ShootImmediatelyFail(space, containerIndex);

    public static void Event_ShootSecondary(int space, int containerIndex) => gameController?.Event_ShootSecondary(space, containerIndex);

    public static void Event_ShootTurret(int space, int containerIndex) => gameController?.Event_ShootTurret(space, containerIndex);

    public static void Event_LaunchWeapon(int space, int containerIndex) => gameController?.Event_LaunchWeapon(space, containerIndex);

    public static void Event_LaunchWeaponSecondary(int space, int containerIndex) => gameController?.Event_LaunchWeaponSecondary(space, containerIndex);

    public static void Event_LaunchWeaponTurret(int space, int containerIndex) => gameController?.Event_LaunchWeaponTurret(space, containerIndex);

    public static void Event_BeHitted(int space, int containerIndex) => gameController?.Event_BeHitted(space, containerIndex);

    public static void Event_ChangeHP(int space, int containerIndex) => gameController?.Event_ChangeHP(space, containerIndex);

    public static void Event_HealingHP(int space, int containerIndex) => gameController?.Event_HealingHP(space, containerIndex);

    public static void Event_SubProtection(int space, int containerIndex) => gameController?.Event_SubProtection(space, containerIndex);

    public static void Event_onUpdateBullet(int space, int containerIndex) => gameController?.Event_onUpdateBullet(space, containerIndex);

    public static void Event_onExitBullet(int space, int containerIndex) => gameController?.Event_onExitBullet(space, containerIndex);
}
