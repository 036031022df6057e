/*
 * Describes how a weapon aims and fires, and writes that as the engine's weapon record. A balance
 * row reaches it from the owning unit's setLevelData and is passed on to the bullet, while
 * regWeaponProperty links weapon and bullet in the record by an index from the caller. Copy shares
 * the bullet object, so leveling a copied weapon also changes the source's bullet unless the copy
 * was first given its own.
 */
using Platform;
using Platform.Rendering;

namespace Gravelmoor.Data;

/// <summary>A weapon definition; the bullet it fires is a shared reference.</summary>
public class WeaponProperty
{
    public string? weaponName;
    /// <summary>
    /// May be null, and leveling then stops at the weapon. When several weapons share one bullet,
    /// the row applied last determines its splash range.
    /// </summary>
    public BulletProperty? bulletProperty;
    /// <summary>
    /// Kept apart from the bullet's fields of the same name: the weapon record sends these, the
    /// bullet record sends the bullet's, and nothing here brings the two into line.
    /// </summary>
    public BulletProperty.EIdentifyType identifyType;
    public BulletProperty.ETargetType targetType;
    public BulletProperty.ELaunchType launchType;
    public UnitBaseProperty.EStateDisplayType stateDisplayType;
    public int sightRange = 96;
    public int attackRangeMin;
    public int attackRangeMax;
    public int attackSpeed;
    public int reloadSpeed;
    public int shootTime;
    public int startHeight;
    public int finishHeight;
    public int bulletCount = 1;
    public int maxShootCount;
    public int coolTime;
    /// <summary>
    /// Survives Copy but never enters the weapon record, so changing it has no effect on what
    /// regWeaponProperty sends.
    /// </summary>
    public bool isStaticTurret;
    public int targetRandomRange;
    public int directionDistance = 64;
    public int directionAngle = 40;
    public int cost = 10;
    /// <summary>
    /// Unlike the unit's level factors, these are carried over by Copy. setLevelData does not read
    /// them, because the balance row already holds the finished numbers.
    /// </summary>
    public float Level_Percentage_sightRange;
    public float Level_Percentage_attackRangeMax;
    public float Level_Percentage_attackRangeMin;
    public float Level_Percentage_attackSpeed;
    public float Level_Percentage_reloadSpeed;
    public float Level_Percentage_shootTime;
    public float Level_Percentage_maxShootCount;
    public float Level_Percentage_coolTime;
    public float Level_Percentage_targetRandomRange;
    public SceneObject? turretGameObject;
    public SceneObject? shootEffect;
    public SceneObject? turretLaunchEffect;
    public Sprite? weaponThumbnail;

    /// <summary>Fills the weapon record (int[20]); the static-turret flag and display type are not sent.</summary>
    public virtual void regWeaponProperty(int[] value, int bulletPropertyIndex)
    {
        // The index is stored unchecked and is not derived from bulletProperty, so the caller must
        // pass the position under which this weapon's bullet is known. Positions 0 to 18 are
        // written; the last of the 20 ints keeps the caller's value.
        value[WeaponRecordSlot.Bullet] = bulletPropertyIndex;
        value[WeaponRecordSlot.IdentifyType] = (int)identifyType;
        value[WeaponRecordSlot.TargetType] = (int)targetType;
        value[WeaponRecordSlot.LaunchType] = (int)launchType;
        value[WeaponRecordSlot.RangeMin] = attackRangeMin;
        value[WeaponRecordSlot.RangeMax] = attackRangeMax;
        value[WeaponRecordSlot.AttackSpeed] = attackSpeed;
        value[WeaponRecordSlot.ReloadSpeed] = reloadSpeed;
        value[WeaponRecordSlot.ShootTime] = shootTime;
        value[WeaponRecordSlot.StartHeight] = startHeight;
        value[WeaponRecordSlot.FinishHeight] = finishHeight;
        value[WeaponRecordSlot.SightRange] = sightRange;
        value[WeaponRecordSlot.BulletCount] = bulletCount;
        value[WeaponRecordSlot.MaxShootCount] = maxShootCount;
        value[WeaponRecordSlot.CoolTime] = coolTime;
        value[WeaponRecordSlot.TargetRandomRange] = targetRandomRange;
        value[WeaponRecordSlot.DirectionDistance] = directionDistance;
        value[WeaponRecordSlot.DirectionAngle] = directionAngle;
        value[WeaponRecordSlot.Cost] = cost;
    }

    /// <summary>Copies every field; the bullet, templates and sprite stay shared.</summary>
    public virtual void Copy(WeaponProperty src)
    {
        // Fields are copied by hand, so a new field needs its own line here or a per-level copy
        // silently falls back to the default.
        weaponName = src.weaponName;
        // Copies the reference only; a null in the source leaves this weapon without a bullet.
        bulletProperty = src.bulletProperty;
        identifyType = src.identifyType;
        targetType = src.targetType;
        launchType = src.launchType;
        stateDisplayType = src.stateDisplayType;
        sightRange = src.sightRange;
        attackRangeMin = src.attackRangeMin;
        attackRangeMax = src.attackRangeMax;
        attackSpeed = src.attackSpeed;
        reloadSpeed = src.reloadSpeed;
        shootTime = src.shootTime;
        startHeight = src.startHeight;
        finishHeight = src.finishHeight;
        bulletCount = src.bulletCount;
        maxShootCount = src.maxShootCount;
        coolTime = src.coolTime;
        isStaticTurret = src.isStaticTurret;
        targetRandomRange = src.targetRandomRange;
        directionDistance = src.directionDistance;
        directionAngle = src.directionAngle;
        cost = src.cost;
        Level_Percentage_sightRange = src.Level_Percentage_sightRange;
        Level_Percentage_attackRangeMax = src.Level_Percentage_attackRangeMax;
        Level_Percentage_attackRangeMin = src.Level_Percentage_attackRangeMin;
        Level_Percentage_attackSpeed = src.Level_Percentage_attackSpeed;
        Level_Percentage_reloadSpeed = src.Level_Percentage_reloadSpeed;
        Level_Percentage_shootTime = src.Level_Percentage_shootTime;
        Level_Percentage_maxShootCount = src.Level_Percentage_maxShootCount;
        Level_Percentage_coolTime = src.Level_Percentage_coolTime;
        Level_Percentage_targetRandomRange = src.Level_Percentage_targetRandomRange;
        turretGameObject = src.turretGameObject;
        shootEffect = src.shootEffect;
        turretLaunchEffect = src.turretLaunchEffect;
        weaponThumbnail = src.weaponThumbnail;
    }

    /// <summary>
    /// Writes the weapon columns of a balance row, then levels the bullet with the same row.
    /// The random target range stays the definition's own at every level.
    /// </summary>
    public void setLevelData(UnitGradeBaseData levelData)
    {
        // These are absolute values that overwrite the definition's own, so a column left at 0 in
        // the row sets the field to 0. Heights, bullet count, direction settings and targeting
        // types are not touched and stay the same at every level.
        sightRange = levelData.Weapon_sightRange;
        attackRangeMax = levelData.Weapon_attackRangeMax;
        attackRangeMin = levelData.Weapon_attackRangeMin;
        attackSpeed = levelData.Weapon_attackSpeed;
        reloadSpeed = levelData.Weapon_reloadSpeed;
        shootTime = levelData.Weapon_shootTime;
        maxShootCount = levelData.Weapon_maxShootCount;
        coolTime = levelData.Weapon_coolTime;
        // Comes from the weapon's own cost column, separate from the unit cost that the owning
        // definition takes from the same row.
        cost = levelData.Weapon_cost;
        // Passes the same row down so the bullet can take its splash range and, if its class has
        // an effect, the effect's parameters.
        bulletProperty?.setLevelData(levelData);
    }
}
