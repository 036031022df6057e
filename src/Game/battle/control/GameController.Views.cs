using Gravelmoor.Data;
using Main.Unit;
using Platform;
using BulletView = Main.Bullet.Bullet;

namespace Main;

// Engine events to scene objects: the views of units, buildings and bullets are made from their
// definitions' templates, kept in the container slot of their engine index, updated from the
// engine's records and destroyed when the engine lets the object go. An occupied slot is never
// overwritten, and a hook whose slot holds no view does nothing. The hooks that run every tick
// (updates, shots, hits, HP) fill their scratch record in place and read what they use before
// calling anything else, so a later query into the same record cannot change a value they still need;
// a bullet hook of a controller that registered no bullet definitions has nothing to show and
// queries nothing. A container index outside its container names no slot: the hook skips the event
// and logs the index once (the first lookup of a hook logs, the lookups after it stay silent).
public partial class GameController
{
    /// <summary>Height, in world units, a death or collapse effect stands below its view.</summary>
    private const float DeathEffectDrop = 0.5f;

    // ---------------------------------------------------------------- definitions by engine index

    /// <summary>The unit or building definition at an engine property index; none (logged) outside this battle's list.</summary>
    protected UnitBaseProperty? UnitDefinition(int propertyIndex) => Definition(currUnitProperties?.list, propertyIndex, "unit");

    protected WeaponProperty? WeaponDefinition(int propertyIndex) => Definition(currWeaponProperties?.list, propertyIndex, "weapon");

    protected BulletProperty? BulletDefinition(int propertyIndex) => Definition(currBulletProperties?.list, propertyIndex, "bullet");

    private static T? Definition<T>(List<T>? list, int index, string kind) where T : class
    {
        // Without registries this controller registered nothing, so the engine's objects are not its battle's.
        if (list is null)
        {
            return null;
        }
        if ((uint)index < (uint)list.Count)
        {
            return list[index];
        }
        Debug.LogError($"The engine reported {kind} property index {index}, outside this battle's {list.Count} {kind} definitions; the event is skipped.");
        return null;
    }

    /// <summary>
    /// Spawn-effect template of the unit definition at a property index of this battle's unit
    /// list, or none (also for an index outside the list).
    /// </summary>
    public virtual SceneObject? GetUnitSpawnEffect(int unitPropertyIndex)
    {
        List<UnitBaseProperty>? list = currUnitProperties?.list;
        return list is not null && (uint)unitPropertyIndex < (uint)list.Count ? list[unitPropertyIndex].effectSpawn : null;
    }

    /// <summary>The template in the team's colour; the plain one for a colour without its own.</summary>
    protected SceneObject? TeamTemplate(UnitBaseProperty definition, int teamID)
    {
        TeamColor color = (uint)teamID < (uint)teamColorIndex.Length ? teamColorIndex[teamID] : TeamColor.Max;
        SceneObject? coloured = color switch
        {
            TeamColor.Blue => definition.unitGameObjectBlue,
            TeamColor.Red => definition.unitGameObjectRed,
            TeamColor.Green => definition.unitGameObjectGreen,
            TeamColor.Yellow => definition.unitGameObjectYellow,
            _ => null,
        };
        return coloured ?? definition.unitGameObject;
    }

    private Vector3 World(int x, int height, int y) =>
        new(x * scaleRTSEngineCoordToWorld, height * scaleRTSEngineCoordToWorld, y * scaleRTSEngineCoordToWorld);

    protected UnitBase? ViewAt(int space, int containerIndex) => SlotObject(space, containerIndex)?.GetComponent<UnitBase>();

    /// <summary>The object in an event's slot, as <see cref="GetUnitFromContainer"/>; an index outside its container is logged.</summary>
    protected SceneObject? SlotObject(int space, int containerIndex)
    {
        // One container lookup for the common case; the range check that logs runs only for an index past the end.
        if (UnitContainer(space) is not { } container)
        {
            return null;
        }
        if ((uint)containerIndex < (uint)container.Length)
        {
            SceneObject? obj = container[containerIndex];
            return obj.IsAlive() ? obj : null;
        }
        _ = OutsideContainer(space, containerIndex);
        return null;
    }

    private BulletView? BulletAt(int containerIndex) =>
        !OutsideBullets(containerIndex) && bulletContainer[containerIndex] is { } obj && obj.IsAlive()
            ? obj.GetComponent<BulletView>()
            : null;

    /// <summary>
    /// Whether an event's index lies outside the container of its space (0 air, 1 ground, 2 building);
    /// true means the event is skipped, with one log line naming the index. A space outside 0 to 2 has
    /// no container and is left to each hook's space rule (false).
    /// </summary>
    public bool OutsideContainer(int space, int containerIndex) => space switch
    {
        0 => Outside(containerIndex, airUnitContainer.Length, "air unit"),
        1 => Outside(containerIndex, unitContainer.Length, "ground unit"),
        2 => Outside(containerIndex, buildingContainer.Length, "building"),
        _ => false,
    };

    /// <summary>Whether a bullet event's index lies outside the bullet container (then logged, and the event skipped).</summary>
    public bool OutsideBullets(int containerIndex) => Outside(containerIndex, bulletContainer.Length, "bullet");

    private static bool Outside(int containerIndex, int slots, string kind)
    {
        if ((uint)containerIndex < (uint)slots)
        {
            return false;
        }
        Debug.LogError($"The engine reported {kind} container index {containerIndex}, outside this battle's {slots} slots; the event is skipped.");
        return true;
    }
}
