using Gravelmoor.Data;
using Main.Unit;
using Platform;
using Platform.Fog;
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
        SceneObject? obj = GetUnitFromContainer(space, containerIndex);
        if (obj is null)
        {
            _ = OutsideContainer(space, containerIndex);
        }
        return obj;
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

    // ---------------------------------------------------------------- units

    /// <summary>A unit left its spawn state: its view, markers, HP display and fog revealer.</summary>
    public virtual void Event_onExitSpawn(int space, int containerIndex)
    {
        if (OutsideContainer(space, containerIndex))
        {
            return;
        }
        MainGameEngine.GetUnitInfo(space, containerIndex, ref int20);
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
        view.unitTarget = target;
        if (view is Unit.Unit unit)
        {
            unit.unitSelect = select;
        }
        target?.SetActive(false);
        // Air units take the ground unit's HP display.
        view.AttachHPDisplay((int)definition.unitSize, (int)UnitBaseProperty.ESpace.Ground);
        view.unitBaseProperty = definition;
        view.pathIndex = pathIndex;
        view.Unselect();
        setFogOfWarSetting(view.TeamID, 0f, definition.weaponProperty, view);
    }

    /// <summary>
    /// Records a unit view: ground and air into an empty slot (true), an occupied or out-of-range
    /// slot keeps its state (false); buildings are not stored here (false); other spaces true.
    /// </summary>
    public bool SetUnitContainer(SceneObject unit, int space, int containerIndex)
    {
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
        bool known = (uint)teamID < (uint)PlacementParentNames.Length;
        SceneObject? parent = known ? SceneObject.FindInScene(PlacementParentNames[teamID], Host) : null;
        parent ??= new SceneObject(known ? PlacementParentNames[teamID] : "PlacementUnit" + teamID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        obj.SetParent(parent, keepWorld: true);
    }

    public SceneObject? AttachSelectImage(SceneObject unit, Vector3 pos, int space, UnitBaseProperty.EUnitSize unitSize)
    {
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
        if (space is not (0 or 1) || !template.IsAlive())
        {
            return null;
        }
        SceneObject marker = EngineObject.InstantiatePooled(template, pos, Quaternion.Identity);
        marker.SetParent(unit, keepWorld: true);
        return marker;
    }

    /// <summary>The view's fog revealer (added when missing): a weapon's sight range / 10, else the default radius.</summary>
    public void setFogOfWarSetting(int teamID, float defaultRadius, WeaponProperty? weaponProperty, UnitBase unit)
    {
        float radius = weaponProperty is not null ? weaponProperty.sightRange / 10f : defaultRadius;
        FogOfWarRevealer revealer = unit.SceneObject.GetComponent<FogOfWarRevealer>() ?? unit.SceneObject.AddComponent<FogOfWarRevealer>();
        revealer.Team = teamID;
        revealer.Radius = radius;
    }

    public virtual void Event_onUpdateMove(int space, int containerIndex)
    {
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
            view.currentHP = hp;
            view.SetLocationRotation(World(positionX, height, positionY), rotation);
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
        if (ViewAt(space, containerIndex) is not { } view)
        {
            return;
        }
        MainGameEngine.FillUnitStatus(space, containerIndex, ref int10);
        StatusRecord status = int10.Status;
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
        DeathEffect(view, UnitDefinition(view.propertyIndex));
    }

    public virtual void Event_onEntryCollapse(int space, int containerIndex)
    {
        if (space == (int)UnitBaseProperty.ESpace.Building && ViewAt(space, containerIndex) is { } view)
        {
            DeathEffect(view, UnitDefinition(view.propertyIndex) as BuildingProperty);
        }
    }

    private static void DeathEffect(UnitBase view, UnitBaseProperty? definition)
    {
        if (definition?.effectDie is { } effect && effect.IsAlive())
        {
            Vector3 at = view.Transform.Position;
            EngineObject.InstantiatePooled(effect, new Vector3(at.X, at.Y - DeathEffectDrop, at.Z), Quaternion.Identity);
        }
    }

    public virtual void Event_onExitDie(int space, int containerIndex) => RemoveView(space, containerIndex);

    public virtual void Event_onExitCollapse(int space, int containerIndex) => RemoveView(space, containerIndex);

    /// <summary>An object taken off the map: air, ground and building views go; any other space changes nothing.</summary>
    public virtual void Event_onExitRemoveUnit(int space, int containerIndex) => RemoveView(space, containerIndex);

    private void RemoveView(int space, int containerIndex)
    {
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
        container[containerIndex] = null;
    }

    // ---------------------------------------------------------------- buildings

    /// <summary>A building entered its build state: its view, then its definition's spawn effect.</summary>
    public virtual void Event_onEntryBuild(int space, int containerIndex)
    {
        if (OutsideContainer(2, containerIndex))
        {
            return;
        }
        processOnEntryBuild(space, containerIndex);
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
        view.isSpawnTower = definition.unitName?.Contains("SpawnTower", StringComparison.Ordinal) == true;
        view.SetStateIdle();
        view.maxHP = definition.maxHP;
        view.currentHP = definition.maxHP;
        view.AttachHPDisplay((int)UnitBaseProperty.EUnitSize.Large, (int)UnitBaseProperty.ESpace.Building);
        view.unitBaseProperty = definition;
        view.currentWepaonPropertyIndex = weaponIndex;
        view.currentWepaonProperty = weaponIndex == -1 ? null : WeaponDefinition(weaponIndex);
        SceneObject? turret = view.currentWepaonProperty?.turretGameObject is { } turretTemplate && turretTemplate.IsAlive()
            ? EngineObject.InstantiatePooled(turretTemplate, Vector3.Zero, Quaternion.Identity)
            : null;
        view.ChangeTurret(turret);
        view.SetLocationRotation(position, rotation);
        view.SetTurretRotation(turretRotation);
        setFogOfWarSetting(view.TeamID, 5f, view.currentWepaonProperty, view);
    }

    /// <summary>Shows, under every direct child "Control", only the models whose names hold the level (1..20) in two digits.</summary>
    public void setTurretTowerLevel(SceneObject building, int level)
    {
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

    // ---------------------------------------------------------------- bullets and weapons

    /// <summary>A bullet was fired: its view under "Bullets", half an engine unit below the record's height.</summary>
    public virtual void Event_Shoot(int space, int containerIndex)
    {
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
        var position = new Vector3(record.X * scale, (record.Height - 0.5f) * scale, record.Y * scale);
        if (BulletDefinition(propertyIndex) is not { } definition || definition.bulletGameObject is not { } template || !template.IsAlive())
        {
            return;
        }

        SceneObject obj = EngineObject.InstantiatePooled(template, position, Quaternion.Identity, bullets.IsAlive() ? bullets.Transform : null);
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
        view.bulletProperty = definition;
        view.teamID = team;
        if (TurnsAtLaunch(definition.launchType))
        {
            view.SetRotation(angle, gradient);
        }
    }

    /// <summary>Whether a new bullet view takes the record's turn: every launch type but Linear.</summary>
    protected virtual bool TurnsAtLaunch(BulletProperty.ELaunchType launchType) => launchType != BulletProperty.ELaunchType.Linear;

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
        if (BulletDefinition(r.PropertyIndex) is not { } definition || !definition.bulletGameObject.IsAlive() || BulletAt(containerIndex) is not { } view)
        {
            return;
        }
        ShowBullet(view, definition, r.Angle, r.Gradient, r.X, r.Y, r.Height, r.FinishX, r.FinishY, r.FinishHeight);
    }

    public virtual void EventDirect_onUpdateBullet(int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight)
    {
        if (BulletAt(containerIndex) is { } view)
        {
            ShowBullet(view, view.bulletProperty, angle, gradient, positionX, positionY, height, finishPositionX, finishPositionY, finishHeight);
        }
    }

    /// <summary>Fixed-point bullets (Linear, ballistic missiles) aim at their finish point; the others turn.</summary>
    private void ShowBullet(BulletView view, BulletProperty? definition, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight)
    {
        view.SetLocation(World(x, height, y));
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
        if (BulletDefinition(int10.Bullet.PropertyIndex) is not { } definition || !definition.bulletGameObject.IsAlive())
        {
            return;
        }
        if (bulletContainer[containerIndex] is { } obj)
        {
            EngineObject.Destroy(obj);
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
        WeaponProperty? weapon = isSecondary ? definition.secondaryWeaponProperty : definition.weaponProperty;
        if (weapon?.shootEffect is not { } effect || !effect.IsAlive() || !view.muzzleObject.IsAlive())
        {
            return;
        }
        SceneObject copy = EngineObject.InstantiatePooled(effect, view.muzzleObject.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
    }

    public virtual void Event_LaunchWeaponTurret(int space, int containerIndex)
    {
        if (space != (int)UnitBaseProperty.ESpace.Building || ViewAt(space, containerIndex) is not Building view
            || view.currentWepaonPropertyIndex == -1 || WeaponDefinition(view.currentWepaonPropertyIndex) is not { } weapon)
        {
            return;
        }
        if (weapon.shootEffect is { } effect && effect.IsAlive())
        {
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
        if (BulletDefinition(r.PropertyIndex)?.beHittedEffect is not { } effect || !effect.IsAlive())
        {
            return;
        }
        Quaternion yaw = Quaternion.Euler(0f, r.Angle * 360f / 256f, 0f);
        EngineObject.InstantiatePooled(effect, World(r.FinishX, r.FinishHeight, r.FinishY), yaw, bullets.IsAlive() ? bullets.Transform : null);
    }

    // ---------------------------------------------------------------- status effects

    public virtual void Event_StartPoisonInfection(int space, int containerIndex) => ViewAt(space, containerIndex)?.StartPoisonInfection();

    public virtual void Event_FinishPoisonInfection(int space, int containerIndex) => ViewAt(space, containerIndex)?.FinishPoisonInfection();

    public virtual void Event_StartBurning(int space, int containerIndex) => ViewAt(space, containerIndex)?.StartBurning();

    public virtual void Event_FinishBurning(int space, int containerIndex) => ViewAt(space, containerIndex)?.FinishBurning();

    public virtual void Event_StartExhaustion(int space, int containerIndex) => ViewAt(space, containerIndex)?.StartExhaustion();

    public virtual void Event_FinishExhaustion(int space, int containerIndex) => ViewAt(space, containerIndex)?.FinishExhaustion();

    public virtual void Event_StartAddOffence(int space, int containerIndex) => ViewAt(space, containerIndex)?.StartAddOffence();

    public virtual void Event_FinishAddOffence(int space, int containerIndex) => ViewAt(space, containerIndex)?.FinishAddOffence();

    public virtual void Event_StartProtection(int space, int containerIndex) => ViewAt(space, containerIndex)?.StartProtection();

    public virtual void Event_FinishProtection(int space, int containerIndex) => ViewAt(space, containerIndex)?.FinishProtection();

    // ---------------------------------------------------------------- selection and targeting

    /// <summary>Clears the selection mark of every ground and air unit view.</summary>
    public virtual void unselectedUnits()
    {
        ForEachUnitView(static v => v.Unselect());
    }

    /// <summary>Marks the views of the units the engine holds selected for team 0, ground then air.</summary>
    public virtual void selectedUnits()
    {
        int n = MainGameEngine.GetSelectedGroundUnitContainerIndiese(0, ref int20);
        SelectListed(1, n);
        n = MainGameEngine.GetSelectedAirUnitContainerIndiese(0, ref int20);
        SelectListed(0, n);
    }

    private void SelectListed(int space, int count)
    {
        int[] listed = int20.value;
        for (int i = 0, n = Math.Clamp(count, 0, listed.Length); i < n; i++)
        {
            ViewAt(space, listed[i])?.Select();
        }
    }

    /// <summary>Clears the target mark of every ground and air unit view.</summary>
    public virtual void beUntargetedUnits()
    {
        ForEachUnitView(static v => v.BeUntargetted());
    }

    /// <summary>Distance (world x and z) under which a selected enemy counts as under the finger.</summary>
    public const float TargetPickDistance = 1.6f;

    /// <summary>
    /// Of the units the engine holds selected for team 1 (ground, then air), the one nearest the
    /// point in x and z, nearer than 1.6, gets the target mark; its unit id, or -1 for none.
    /// </summary>
    public virtual int beTargettedUnits(Vector3 hitPoint)
    {
        UnitBase? best = null;
        float bestDistance = TargetPickDistance;
        int n = MainGameEngine.GetSelectedGroundUnitContainerIndiese(1, ref int20);
        NearestListed(1, n, hitPoint, ref best, ref bestDistance);
        n = MainGameEngine.GetSelectedAirUnitContainerIndiese(1, ref int20);
        NearestListed(0, n, hitPoint, ref best, ref bestDistance);
        if (best is null)
        {
            return -1;
        }
        best.BeTargetted();
        return best.UnitID;
    }

    private void NearestListed(int space, int count, Vector3 hitPoint, ref UnitBase? best, ref float bestDistance)
    {
        int[] listed = int20.value;
        for (int i = 0, n = Math.Clamp(count, 0, listed.Length); i < n; i++)
        {
            if (ViewAt(space, listed[i]) is not { } view)
            {
                continue;
            }
            Vector3 p = view.Transform.Position;
            float dx = p.X - hitPoint.X;
            float dz = p.Z - hitPoint.Z;
            float distance = MathF.Sqrt(dx * dx + dz * dz);
            if (distance < bestDistance)
            {
                best = view;
                bestDistance = distance;
            }
        }
    }

    private void ForEachUnitView(Action<UnitBase> action)
    {
        foreach (SceneObject? obj in unitContainer)
        {
            if (obj.IsAlive() && obj.GetComponent<UnitBase>() is { } view)
            {
                action(view);
            }
        }
        foreach (SceneObject? obj in airUnitContainer)
        {
            if (obj.IsAlive() && obj.GetComponent<UnitBase>() is { } view)
            {
                action(view);
            }
        }
    }
}
