/*
 * Fills a bundle type registry with the fixed set of classes that bundle content may be built
 * from. The set lives in one private array and the registry belongs to the caller, so this class
 * keeps no state that changes.
 */
using Gravelmoor.Data;
using Platform.Content;

/// <summary>The content types of the game's bundles: what a bundle's "$type" may name.</summary>
public static class ContentTypes
{
    /// <summary>Every content type a bundle's "$type" may name; nothing else can be created from a bundle.</summary>
    private static readonly Type[] Types =
    [
        typeof(ChapterData), typeof(MapSet), typeof(StageUIData), typeof(PopupUIData), typeof(CardUIData), typeof(TilePalett),
        typeof(MeshUV), typeof(MapTileData), typeof(StageReward), typeof(StageRewardDataList), typeof(UnitGradeBaseProperty),
        typeof(UnitLevelProperty),
        typeof(UnitProperty), typeof(Unit2DGroundProperty), typeof(Unit3DAirProperty), typeof(Unit3DGroundProperty),
        typeof(BuildingProperty), typeof(Building3DProperty), typeof(BuildingDummy3DProperty), typeof(TowerSpawnProperty),
        typeof(TowerTurretProperty), typeof(SkillProperty), typeof(UnitBaseProperty), typeof(WeaponProperty),
        typeof(BulletProperty), typeof(BulletPropertyPhysicalDamage), typeof(BulletPropertyPoisonInfection),
        typeof(BulletPropertyBurning), typeof(BulletPropertyExhaustion), typeof(BulletPropertyElectricShock),
        typeof(BulletPropertyProtection), typeof(BulletPropertyAddOffence), typeof(BulletPropertyHealing),
        typeof(BulletPropertySummonUnit), typeof(BulletPropertyCloakingDetected),
    ];

    /// <summary>
    /// Run this on a registry before reading bundles with it. A new content class becomes loadable
    /// by name only once it is added to the array above.
    /// </summary>
    public static void Register(BundleTypeRegistry types)
    {
        // Checked ahead of the loop so that a null registry is reported by parameter name.
        ArgumentNullException.ThrowIfNull(types);
        foreach (Type type in Types)
        {
            types.Register(type);
        }
    }
}
