/*
 * Builds the scene object for a building the engine has placed and sets the model shown for a
 * turret tower's level. The entry event calls processOnEntryBuild, which reads the building's
 * record, instantiates its team's template, stores the object in buildingContainer and sets up its
 * view. The event then looks the view up again and plays the spawn effect at the building's
 * position. Records arrive in int20, a buffer other handlers refill too, so the values are read
 * straight after each query.
 */
using Gravelmoor.Data;
using Main.Unit;
using Platform;
using Platform.Fog;
using BulletView = Main.Bullet.Bullet;

namespace Main;

// Building views: entry, turret aim, removal and the building area.
public partial class GameController
{
    // ---------------------------------------------------------------- buildings

    /// <summary>A building entered its build state: its view, then its definition's spawn effect.</summary>
    public virtual void Event_onEntryBuild(int space, int containerIndex)
    {
        if (OutsideContainer(2, containerIndex))
        {
            return;
        }
        processOnEntryBuild(space, containerIndex);
        // Creation reports no result, so the slot tells whether a view exists; without one there
        // is no spawn effect either.
        if (ViewAt(2, containerIndex) is not { } view || UnitDefinition(view.propertyIndex) is not { } definition)
        {
            return;
        }
        MainGameEngine.GetBuildingInfo(containerIndex, ref int20);
        BuildingRecord record = int20.Building;
        if (definition.effectSpawn is { } effect && effect.IsAlive())
        {
            EngineObject.InstantiatePooled(effect, World(record.X, 0, record.Y), Quaternion.Identity);
        }
    }

    /// <summary>The building's view in its team's colour, its HP display, turret model and fog revealer.</summary>
    public virtual void processOnEntryBuild(int space, int containerIndex)
    {
        // The building record is read by its index alone, whatever the space.
        if (OutsideContainer(2, containerIndex))
        {
            return;
        }
        MainGameEngine.GetBuildingInfo(containerIndex, ref int20);
        BuildingRecord record = int20.Building;
        int propertyIndex = record.PropertyIndex;
        int rotation = record.Rotation;
        // The engine's Y is the ground axis that becomes world z; the middle argument is height,
        // zero for buildings.
        Vector3 position = World(record.X, 0, record.Y);
        int turretRotation = record.TurretRotation;
        int team = record.Team;
        int unitID = record.UnitID;
        int weaponIndex = record.WeaponPropertyIndex;
        if (UnitDefinition(propertyIndex) is not { } definition || TeamTemplate(definition, team) is not { } template || !template.IsAlive())
        {
            return;
        }

        SceneObject obj = EngineObject.InstantiatePooled(template, position, Quaternion.Identity);
        addSpwanUnit(team, obj);
        // The slot is filled before the view check below, so an object without a view can still be
        // removed through its index. A slot holding a live object keeps it.
        if (space == (int)UnitBaseProperty.ESpace.Building && (uint)containerIndex < (uint)buildingContainer.Length
            && !buildingContainer[containerIndex].IsAlive())
        {
            buildingContainer[containerIndex] = obj;
        }
        if (obj.GetComponent<Building>() is not { } view)
        {
            Debug.LogError($"The template of {definition.unitName} has no building view; its object shows but does not follow the engine.");
            return;
        }

        view.TeamID = team;
        view.UnitID = unitID;
        view.propertyIndex = propertyIndex;
        view.containerIndex = containerIndex;
        // The match is case-sensitive, and a definition without a name counts as no spawn tower.
        view.isSpawnTower = definition.unitName?.Contains("SpawnTower", StringComparison.Ordinal) == true;
        view.SetStateIdle();
        // Both values come from the definition, so a building starts with full HP.
        view.maxHP = definition.maxHP;
        view.currentHP = definition.maxHP;
        view.AttachHPDisplay((int)UnitBaseProperty.EUnitSize.Large, (int)UnitBaseProperty.ESpace.Building);
        view.unitBaseProperty = definition;
        view.currentWepaonPropertyIndex = weaponIndex;
        // An index of -1 means no weapon; the turret is then null too, and ChangeTurret still
        // receives that null.
        view.currentWepaonProperty = weaponIndex == -1 ? null : WeaponDefinition(weaponIndex);
        SceneObject? turret = view.currentWepaonProperty?.turretGameObject is { } turretTemplate && turretTemplate.IsAlive()
            ? EngineObject.InstantiatePooled(turretTemplate, Vector3.Zero, Quaternion.Identity)
            : null;
        view.ChangeTurret(turret);
        view.SetLocationRotation(position, rotation);
        view.SetTurretRotation(turretRotation);
        // The radius 5 counts only for a building without a weapon definition; otherwise the
        // weapon's sight range decides.
        setFogOfWarSetting(view.TeamID, 5f, view.currentWepaonProperty, view);
    }

    /// <summary>Shows, under every direct child "Control", only the models whose names hold the level (1..20) in two digits.</summary>
    public void setTurretTowerLevel(SceneObject building, int level)
    {
        // Level 7 looks for "07"; levels 0 and 25 are clamped to "01" and "20".
        string digits = TwoDigits(Math.Clamp(level, 1, 20));
        for (int i = 0; i < building.ChildCount; i++)
        {
            SceneObject control = building.GetChild(i);
            if (!string.Equals(control.Name, "Control", StringComparison.Ordinal))
            {
                continue;
            }
            for (int j = 0; j < control.ChildCount; j++)
            {
                SceneObject model = control.GetChild(j);
                // Each model is hidden first, so one left showing from an earlier level goes away
                // unless its name matches.
                model.SetActive(false);
                if (model.Name.Contains(digits, StringComparison.Ordinal))
                {
                    model.SetActive(true);
                }
            }
        }
    }

    public void setSpawnTowerLevel(SceneObject building, int level)
    {
    }
}
