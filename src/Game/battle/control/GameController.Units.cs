/*
 * Keeps unit objects in step with the engine from spawn to removal. The spawn event reads the
 * unit's record, instantiates its team's template, stores the object by space and index, and
 * attaches markers, HP display and fog revealer. Later events find the view through that slot and
 * change its position, HP or state. Death takes two steps: the entry event starts the death
 * display and leaves the slot filled, and the exit event destroys the object and clears it.
 * Queries refill the shared buffers int20 and int10, so results must be used before the next
 * query.
 */
using Gravelmoor.Data;
using Main.Unit;
using Platform;
using Platform.Fog;
using BulletView = Main.Bullet.Bullet;

namespace Main;

// Unit views: spawn, removal, movement, HP and the per-tick direct report.
public partial class GameController
{
    // ---------------------------------------------------------------- units

    /// <summary>A unit left its spawn state: its view, markers, HP display and fog revealer.</summary>
    public virtual void Event_onExitSpawn(int space, int containerIndex)
    {
        if (OutsideContainer(space, containerIndex))
        {
            return;
        }
        MainGameEngine.GetUnitInfo(space, containerIndex, ref int20);
        // The fields go into locals at once, as int20 is also used by the building and selection
        // code.
        UnitRecord record = int20.Unit;
        int propertyIndex = record.PropertyIndex;
        int rotation = record.Rotation;
        int turretRotation = record.TurretRotation;
        Vector3 position = World(record.X, record.Height, record.Y);
        int team = record.Team;
        int unitID = record.UnitID;
        int hp = record.HP;
        int pathIndex = record.PathIndex;
        if (UnitDefinition(propertyIndex) is not { } definition || TeamTemplate(definition, team) is not { } template || !template.IsAlive())
        {
            return;
        }

        SceneObject obj = EngineObject.InstantiatePooled(template, position, Quaternion.Identity);
        addSpwanUnit(team, obj);
        // The return value is ignored: when the slot already holds a live object, that one stays
        // the object later events reach.
        SetUnitContainer(obj, space, containerIndex);
        SceneObject? select = AttachSelectImage(obj, position, space, definition.unitSize);
        SceneObject? target = AttachTargetImage(obj, position, space, definition.unitSize);
        if (obj.GetComponent<UnitBase>() is not { } view)
        {
            Debug.LogError($"The template of {definition.unitName} has no unit view; its object shows but does not follow the engine.");
            return;
        }

        view.containerIndex = containerIndex;
        view.unitName = definition.unitName;
        view.propertyIndex = propertyIndex;
        view.TeamID = team;
        view.UnitID = unitID;
        view.currentHP = hp;
        view.maxHP = definition.maxHP;
        view.SetStateIdle();
        view.SetLocationRotation(position, rotation);
        view.SetTurretRotation(turretRotation);
        // Every view keeps its target marker, but only a Unit.Unit has a place for the selection
        // marker.
        view.unitTarget = target;
        if (view is Unit.Unit unit)
        {
            unit.unitSelect = select;
        }
        // The marker is created visible, so it is hidden until the unit is targeted.
        target?.SetActive(false);
        // Air units take the ground unit's HP display.
        view.AttachHPDisplay((int)definition.unitSize, (int)UnitBaseProperty.ESpace.Ground);
        view.unitBaseProperty = definition;
        view.pathIndex = pathIndex;
        view.Unselect();
        // A unit without a weapon gets a radius of 0, unlike a building, whose default is 5.
        setFogOfWarSetting(view.TeamID, 0f, definition.weaponProperty, view);
    }

    /// <summary>
    /// Records a unit view: ground and air into an empty slot (true), an occupied or out-of-range
    /// slot keeps its state (false); buildings are not stored here (false); other spaces true.
    /// </summary>
    public bool SetUnitContainer(SceneObject unit, int space, int containerIndex)
    {
        // Space 0 is air and 1 is ground, the same numbering the lookups and RemoveView use.
        SceneObject?[]? container = space switch
        {
            0 => airUnitContainer,
            1 => unitContainer,
            _ => null,
        };
        if (container is null)
        {
            return space != 2;
        }
        // The cast makes a negative index fail the length test as well: -1 becomes 4294967295.
        if ((uint)containerIndex >= (uint)container.Length || container[containerIndex].IsAlive())
        {
            return false;
        }
        container[containerIndex] = unit;
        return true;
    }

    /// <summary>Makes the object a child of its team's parent "PlacementUnit{team}", made when missing.</summary>
    public void addSpwanUnit(int teamID, SceneObject obj)
    {
        // Known teams take their parent's name from a table, so no string is built for each spawn.
        bool known = (uint)teamID < (uint)PlacementParentNames.Length;
        SceneObject? parent = known ? SceneObject.FindInScene(PlacementParentNames[teamID], Host) : null;
        parent ??= new SceneObject(known ? PlacementParentNames[teamID] : "PlacementUnit" + teamID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The object already stands at its world position, and keeping it prevents the parent's
        // own transform from shifting it.
        obj.SetParent(parent, keepWorld: true);
    }

    public SceneObject? AttachSelectImage(SceneObject unit, Vector3 pos, int space, UnitBaseProperty.EUnitSize unitSize)
    {
        // The controller's own game data is preferred over the global instance. If no stage UI
        // data is loaded, or the size is none of the three, the template is null and no marker is
        // made.
        StageUIData? ui = (gameData ?? GameData.getInstance()).stageUIData;
        return AttachMarker(unit, pos, space, unitSize switch
        {
            UnitBaseProperty.EUnitSize.Small => ui?.unitSelectSmall,
            UnitBaseProperty.EUnitSize.Medium => ui?.unitSelectMedium,
            UnitBaseProperty.EUnitSize.Large => ui?.unitSelectLarge,
            _ => null,
        });
    }

    public SceneObject? AttachTargetImage(SceneObject unit, Vector3 pos, int space, UnitBaseProperty.EUnitSize unitSize)
    {
        StageUIData? ui = (gameData ?? GameData.getInstance()).stageUIData;
        return AttachMarker(unit, pos, space, unitSize switch
        {
            UnitBaseProperty.EUnitSize.Small => ui?.unitTargetSmall,
            UnitBaseProperty.EUnitSize.Medium => ui?.unitTargetMedium,
            UnitBaseProperty.EUnitSize.Large => ui?.unitTargetLarge,
            _ => null,
        });
    }

    /// <summary>Markers exist for ground and air units only.</summary>
    private static SceneObject? AttachMarker(SceneObject unit, Vector3 pos, int space, SceneObject? template)
    {
        // Other spaces and missing templates end here with null, which the spawn code accepts for
        // both markers.
        if (space is not (0 or 1) || !template.IsAlive())
        {
            return null;
        }
        SceneObject marker = EngineObject.InstantiatePooled(template, pos, Quaternion.Identity);
        // The marker is placed in world space first and then parented, so it keeps its spot under
        // the unit and moves along with it.
        marker.SetParent(unit, keepWorld: true);
        return marker;
    }

    /// <summary>The view's fog revealer (added when missing): a weapon's sight range / 10, else the default radius.</summary>
    public void setFogOfWarSetting(int teamID, float defaultRadius, WeaponProperty? weaponProperty, UnitBase unit)
    {
        // Any weapon overrides the default, even one whose sight range is 0. A range of 45 gives a
        // radius of 4.5.
        float radius = weaponProperty is not null ? weaponProperty.sightRange / 10f : defaultRadius;
        // A revealer already on the object is reused, so a repeated call updates team and radius
        // without adding a second one.
        FogOfWarRevealer revealer = unit.SceneObject.GetComponent<FogOfWarRevealer>() ?? unit.SceneObject.AddComponent<FogOfWarRevealer>();
        revealer.Team = teamID;
        revealer.Radius = radius;
    }

    public virtual void Event_onUpdateMove(int space, int containerIndex)
    {
        // This event carries only the index, so the values are queried; the direct reports below
        // bring them along and skip the query.
        MainGameEngine.FillUnitInfo(space, containerIndex, ref int20);
        UnitRecord record = int20.Unit;
        ShowPosition(space, containerIndex, record.HP, record.X, record.Y, record.Height, record.Rotation, record.TurretRotation);
    }

    // The per-step reports: values come as arguments, the view by its index; nothing is queried or allocated.
    public virtual void EventDirect_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        ShowPosition(space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public virtual void EventDirect_onUpdatePosition(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        ShowPosition(space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    private void ShowPosition(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
        if (ViewAt(space, containerIndex) is { } view)
        {
            // The HP is only stored here; Event_ChangeHP goes through SetHP, which also receives
            // the maximum.
            view.currentHP = hp;
            view.ShowReportedPlace(World(positionX, height, positionY), rotation);
            view.SetTurretRotation(turretRotation);
        }
    }

    public virtual void Event_onEntryStand(int space, int containerIndex) => ViewAt(space, containerIndex)?.SetStateIdle();

    public virtual void Event_onEntryMove(int space, int containerIndex)
    {
        if (ViewAt(space, containerIndex) is { } view)
        {
            view.SetStateMove();
            view.SlowState(true);
        }
    }

    public virtual void Event_ChangeHP(int space, int containerIndex)
    {
        // The view is looked up first, so no status is queried for a unit that is not shown.
        if (ViewAt(space, containerIndex) is not { } view)
        {
            return;
        }
        MainGameEngine.FillUnitStatus(space, containerIndex, ref int10);
        StatusRecord status = int10.Status;
        // The maximum comes from the engine here, while at spawn it was taken from the definition.
        view.SetHP(status.MaxHP, status.CurrentHP);
    }

    public virtual void Event_onEntryDie(int space, int containerIndex)
    {
        if (ViewAt(space, containerIndex) is not { } view)
        {
            return;
        }
        view.SetStateDeath();
        view.PlaySoundEffectDie();
        // The view stays in its slot after this, so it can show its death until Event_onExitDie
        // removes it.
        DeathEffect(view, UnitDefinition(view.propertyIndex));
    }

    public virtual void Event_onEntryCollapse(int space, int containerIndex)
    {
        if (space == (int)UnitBaseProperty.ESpace.Building && ViewAt(space, containerIndex) is { } view)
        {
            // The cast gives null for a definition that is not a building's, and DeathEffect then
            // shows nothing. A collapse sets no death state and plays no sound.
            DeathEffect(view, UnitDefinition(view.propertyIndex) as BuildingProperty);
        }
    }

    private static void DeathEffect(UnitBase view, UnitBaseProperty? definition)
    {
        if (definition?.effectDie is { } effect && effect.IsAlive())
        {
            Vector3 at = view.Transform.Position;
            // The effect gets no parent, so destroying the view later does not take it along. It
            // starts below the view's position by DeathEffectDrop.
            EngineObject.InstantiatePooled(effect, new Vector3(at.X, at.Y - DeathEffectDrop, at.Z), Quaternion.Identity);
        }
    }

    public virtual void Event_onExitDie(int space, int containerIndex) => RemoveView(space, containerIndex);

    public virtual void Event_onExitCollapse(int space, int containerIndex) => RemoveView(space, containerIndex);

    /// <summary>An object taken off the map: air, ground and building views go; any other space changes nothing.</summary>
    public virtual void Event_onExitRemoveUnit(int space, int containerIndex) => RemoveView(space, containerIndex);

    private void RemoveView(int space, int containerIndex)
    {
        // SlotObject has to give null for unknown spaces and bad indexes, because the switch below
        // treats every space other than 0 and 1 as buildings and the index is used unchecked.
        if (SlotObject(space, containerIndex) is not { } obj)
        {
            return;
        }
        EngineObject.Destroy(obj);
        SceneObject?[] container = space switch
        {
            0 => airUnitContainer,
            1 => unitContainer,
            _ => buildingContainer,
        };
        // Clearing the slot stops later events from finding the destroyed object and leaves the
        // index free for a new one.
        container[containerIndex] = null;
    }
}
