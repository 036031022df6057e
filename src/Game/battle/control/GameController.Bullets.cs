/*
 * Shows the engine's bullets as scene objects, along with muzzle and hit effects. A shot event
 * reads the bullet's record into the shared buffer int10, instantiates the definition's template
 * and stores it in bulletContainer under the bullet's index. Updates find the view by that index
 * and move it, either from a fresh record or from values passed as arguments, and the exit event
 * destroys the object and empties the slot. Weapon launch effects hang on the firing unit's view,
 * while hit effects need only the bullet's record.
 */
using Gravelmoor.Data;
using Main.Unit;
using Platform;
using BulletView = Main.Bullet.Bullet;

namespace Main;

// Bullet views: shots, flight, hits and their effects.
public partial class GameController
{
    // ---------------------------------------------------------------- bullets and weapons

    /// <summary>A bullet was fired: its view under "Bullets", half an engine unit below the record's height.</summary>
    public virtual void Event_Shoot(int space, int containerIndex)
    {
        // Without loaded bullet definitions or with an index outside the container, the event is
        // dropped before the engine is queried.
        if (currBulletProperties?.list is null || OutsideBullets(containerIndex))
        {
            return;
        }
        MainGameEngine.FillBulletInfo(containerIndex, ref int10);
        BulletRecord record = int10.Bullet;
        int propertyIndex = record.PropertyIndex;
        int angle = record.Angle;
        int gradient = record.Gradient;
        int team = record.Team;
        float scale = scaleRTSEngineCoordToWorld;
        // The half unit is taken off before scaling, so a record height of 4 is placed at 3.5
        // times the scale. The record's Y becomes world z.
        var position = new Vector3(record.X * scale, (record.Height - 0.5f) * scale, record.Y * scale);
        if (BulletDefinition(propertyIndex) is not { } definition || definition.bulletGameObject is not { } template || !template.IsAlive())
        {
            return;
        }

        SceneObject obj = EngineObject.InstantiatePooled(template, position, Quaternion.Identity, bullets.IsAlive() ? bullets.Transform : null);
        // Only a slot without a live object takes the new one. It is stored before the view check,
        // so Event_onExitBullet can also remove an object that has no view.
        if (!bulletContainer[containerIndex].IsAlive())
        {
            bulletContainer[containerIndex] = obj;
        }
        if (obj.GetComponent<BulletView>() is not { } view)
        {
            Debug.LogError($"The template of bullet {definition.bulletName} has no bullet view; its object shows but does not follow the engine.");
            return;
        }

        view.propertyIndex = propertyIndex;
        view.containerIndex = containerIndex;
        // EventDirect_onUpdateBullet reads the launch type from here, so it needs neither a query
        // nor a definition lookup.
        view.bulletProperty = definition;
        view.teamID = team;
        // Linear bullets get no turn here; ShowBullet aims them at their finish point on the first
        // update. A ballistic missile is turned now and aimed later.
        if (TurnsAtLaunch(definition.launchType))
        {
            view.SetRotation(angle, gradient);
        }
    }

    /// <summary>Whether a new bullet view takes the record's turn: every launch type but Linear.</summary>
    protected virtual bool TurnsAtLaunch(BulletProperty.ELaunchType launchType) => launchType != BulletProperty.ELaunchType.Linear;

    /// <summary>
    /// The immediate, secondary and turret shots differ only in the event's name; their bullets are
    /// created exactly as in Event_Shoot.
    /// </summary>
    public virtual void Event_ShootImmediately(int space, int containerIndex) => Event_Shoot(space, containerIndex);

    /// <summary>An immediate shot failed; <paramref name="space"/> carries the reason. Nothing to show.</summary>
    public virtual void Event_ShootImmediatelyFail(int space, int containerIndex)
    {
    }

    public virtual void Event_ShootSecondary(int space, int containerIndex) => Event_Shoot(space, containerIndex);

    public virtual void Event_ShootTurret(int space, int containerIndex) => Event_Shoot(space, containerIndex);

    public virtual void Event_onUpdateBullet(int space, int containerIndex)
    {
        if (currBulletProperties?.list is null || OutsideBullets(containerIndex))
        {
            return;
        }
        MainGameEngine.FillBulletInfo(containerIndex, ref int10);
        BulletRecord r = int10.Bullet;
        // The definition is taken from the record here, not from the view, and a bullet whose
        // template is gone is no longer moved.
        if (BulletDefinition(r.PropertyIndex) is not { } definition || !definition.bulletGameObject.IsAlive() || BulletAt(containerIndex) is not { } view)
        {
            return;
        }
        ShowBullet(view, definition, r.Angle, r.Gradient, r.X, r.Y, r.Height, r.FinishX, r.FinishY, r.FinishHeight);
    }

    public virtual void EventDirect_onUpdateBullet(int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight)
    {
        // The index gets no check of its own here, so this relies on BulletAt giving null where
        // there is no view.
        if (BulletAt(containerIndex) is { } view)
        {
            ShowBullet(view, view.bulletProperty, angle, gradient, positionX, positionY, height, finishPositionX, finishPositionY, finishHeight);
        }
    }

    /// <summary>Fixed-point bullets (Linear, ballistic missiles) aim at their finish point; the others turn.</summary>
    private void ShowBullet(BulletView view, BulletProperty? definition, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight)
    {
        view.SetLocation(World(x, height, y));
        // A null definition matches neither launch type, so such a bullet is turned by angle and
        // gradient.
        if (definition?.launchType is BulletProperty.ELaunchType.Linear or BulletProperty.ELaunchType.BallisticMissile)
        {
            view.SetFinishLocation(World(finishX, finishHeight, finishY));
        }
        else
        {
            view.SetRotation(angle, gradient);
        }
    }

    public virtual void Event_onExitBullet(int space, int containerIndex)
    {
        if (currBulletProperties?.list is null || OutsideBullets(containerIndex))
        {
            return;
        }
        MainGameEngine.FillBulletInfo(containerIndex, ref int10);
        // The engine must still hold the bullet's record at this point, because its property index
        // decides whether the removal goes on.
        if (BulletDefinition(int10.Bullet.PropertyIndex) is not { } definition || !definition.bulletGameObject.IsAlive())
        {
            return;
        }
        if (bulletContainer[containerIndex] is { } obj)
        {
            EngineObject.Destroy(obj);
            // Emptying the slot keeps later updates from reaching the destroyed object and frees
            // the index for the next bullet.
            bulletContainer[containerIndex] = null;
        }
    }

    public virtual void Event_LaunchWeapon(int space, int containerIndex) => launchWeapon(space, containerIndex, false);

    public virtual void Event_LaunchWeaponSecondary(int space, int containerIndex) => launchWeapon(space, containerIndex, true);

    /// <summary>The shoot effect of a unit's first or second weapon, under the view's muzzle.</summary>
    public void launchWeapon(int space, int containerIndex, bool isSecondary)
    {
        if (ViewAt(space, containerIndex) is not { } view || UnitDefinition(view.propertyIndex) is not { } definition)
        {
            return;
        }
        // The definition's weapon is used here, whereas the turret launch below goes by the weapon
        // the building view currently holds.
        WeaponProperty? weapon = isSecondary ? definition.secondaryWeaponProperty : definition.weaponProperty;
        if (weapon?.shootEffect is not { } effect || !effect.IsAlive() || !view.muzzleObject.IsAlive())
        {
            return;
        }
        SceneObject copy = EngineObject.InstantiatePooled(effect, view.muzzleObject.Transform);
        // The copy is a child of the muzzle and moves with it; resetting the local values puts it
        // exactly there, whatever transform it came with.
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
    }

    public virtual void Event_LaunchWeaponTurret(int space, int containerIndex)
    {
        // Only building views have a turret weapon here, and an index of -1 means none is fitted,
        // so both cases end before the definition lookup matters.
        if (space != (int)UnitBaseProperty.ESpace.Building || ViewAt(space, containerIndex) is not Building view
            || view.currentWepaonPropertyIndex == -1 || WeaponDefinition(view.currentWepaonPropertyIndex) is not { } weapon)
        {
            return;
        }
        if (weapon.shootEffect is { } effect && effect.IsAlive())
        {
            // The effect is made at the world origin and handed to the view, which takes over from
            // there.
            view.AttackMuzzleEffect(EngineObject.InstantiatePooled(effect, Vector3.Zero, Quaternion.Identity));
        }
    }

    /// <summary>The bullet's hit effect at its finish point, turned by its angle, under "Bullets".</summary>
    public virtual void Event_BeHitted(int space, int containerIndex)
    {
        if (currBulletProperties?.list is null || OutsideBullets(containerIndex))
        {
            return;
        }
        MainGameEngine.FillBulletInfo(containerIndex, ref int10);
        BulletRecord r = int10.Bullet;
        // The bullet's view is not consulted, so the hit shows even when the bullet never had one.
        if (BulletDefinition(r.PropertyIndex)?.beHittedEffect is not { } effect || !effect.IsAlive())
        {
            return;
        }
        EngineObject.InstantiatePooled(effect, World(r.FinishX, r.FinishHeight, r.FinishY), HitYaw(r.Angle), bullets.IsAlive() ? bullets.Transform : null);
    }

    // The hit effects' turns for the engine's angles of one turn, made once.
    private static readonly Quaternion[] HitYaws = Enumerable.Range(0, 256).Select(MakeHitYaw).ToArray();

    /// <summary>
    /// The unsigned cast turns a negative angle into a huge number, so one test sends both negative
    /// angles and those of 256 or more to the direct computation.
    /// </summary>
    internal static Quaternion HitYaw(int angle) => (uint)angle < (uint)HitYaws.Length ? HitYaws[angle] : MakeHitYaw(angle);

    /// <summary>
    /// A full turn is 256 steps, so angle 64 gives 90 degrees and 128 gives 180.
    /// </summary>
    private static Quaternion MakeHitYaw(int angle) => Quaternion.Euler(0f, angle * 360f / 256f, 0f);
}
