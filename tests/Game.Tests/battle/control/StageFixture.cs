/*
 * Builds the stage that the battle tests run on: a scene in code, small game definitions, and a
 * simulation backend that logs selected calls before or after passing them on. The StageFixture
 * constructor installs the logging backend first, then fills the game data, then creates the scene
 * objects. A test adds placements or waves, calls Create to add the controller and run a frame,
 * and then SetUpStage or single set-up steps. The call log, the map and the overlay are shared
 * with the test through public fields. Dispose tears down the engine before the harness.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Gravelmoor.Data;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.Audio;
using Platform.Cameras;
using Platform.Fog;
using Platform.Rendering;
using Platform.Templates;
using BulletView = Main.Bullet.Bullet;

namespace Gravelmoor.Tests.Battle.Control;

/// <summary>
/// The managed simulation with a log of the set-up calls it receives (queries, ticks and orders of
/// the input are forwarded unlogged).
/// </summary>
internal sealed unsafe class EngineCallLog : ManagedEngineBackend
{
    /// <summary>
    /// Entries are in the form Name(arguments) or a bare name. Tests match on the start of an entry
    /// and Phases cuts at the first bracket, so the name must come first.
    /// </summary>
    public readonly List<string> Calls = [];

    /// <summary>
    /// The engine interface passes names as zero-terminated UTF-8. PtrToStringUTF8 gives null for a
    /// null pointer, which is logged as an empty text.
    /// </summary>
    private static string Text(byte* p) => Marshal.PtrToStringUTF8((IntPtr)p) ?? "";

    /// <summary>
    /// The base call is an argument here, so it has already run when the entry is added: a base
    /// call that throws leaves no entry, and logged calls made within it come first. The void
    /// overrides add their entry before calling the base.
    /// </summary>
    private T Log<T>(string call, T result)
    {
        Calls.Add(call);
        return result;
    }

    public override int CreateRTSEngineControllerClass() => Log("Create", base.CreateRTSEngineControllerClass());

    public override int SetManagedReceiver(RTSEngine.IEngineReceiver receiver) => Log("Callbacks", base.SetManagedReceiver(receiver));

    public override int InitRTSEngine(int teamCount, int mapStaticWidth, int mapStaticHeight, int mapDynamicTileWidth, int mapDynamicTileHeight) =>
        Log($"InitRTSEngine({teamCount},{mapStaticWidth},{mapStaticHeight},{mapDynamicTileWidth},{mapDynamicTileHeight})",
            base.InitRTSEngine(teamCount, mapStaticWidth, mapStaticHeight, mapDynamicTileWidth, mapDynamicTileHeight));

    public override void MapOnWeight(int x, int y)
    {
        Calls.Add($"MapOnWeight({x},{y})");
        base.MapOnWeight(x, y);
    }

    public override void MapMakeStaticPathNode()
    {
        Calls.Add("MapMakeStaticPathNode");
        base.MapMakeStaticPathNode();
    }

    /// <summary>
    /// Only the name is logged; the property values behind the pointers go to the base unseen.
    /// </summary>
    public override int RegisterBulletProperty(byte* bulletName, int* ins, byte* summonUnitName) =>
        Log($"RegisterBullet({Text(bulletName)})", base.RegisterBulletProperty(bulletName, ins, summonUnitName));

    public override int RegisterWeaponProperty(byte* weaponName, int* ins) =>
        Log($"RegisterWeapon({Text(weaponName)})", base.RegisterWeaponProperty(weaponName, ins));

    public override int RegisterUnitProperty(byte* unitName, int* ins, int* insDamageWeight) =>
        Log($"RegisterUnit({Text(unitName)})", base.RegisterUnitProperty(unitName, ins, insDamageWeight));

    public override void SpawnSquad(int teamID, int positionx, int positiony, int direction, int* userDatas5, int* propertyIndises30)
    {
        int members = 0;
        // The squad array has 30 slots with -1 marking an empty one. The bound is tested first, so
        // a full squad does not read past the end.
        while (members < 30 && propertyIndises30[members] != -1)
        {
            members++;
        }
        int rest = 0;
        // Counts the -1 slots after the members. Members and rest add up to 30 only if no index
        // follows the first -1, so a gap in the array shows in the log.
        for (int i = members; i < 30; i++)
        {
            rest += propertyIndises30[i] == -1 ? 1 : 0;
        }
        // Twenty units of property index 4 end in "20x4,10x-1". Only the first member's index is
        // shown, so a mixed squad looks like one kind; an empty squad ends in "0x-1,30x-1". Of the
        // five user values, the first two are logged.
        Calls.Add($"SpawnSquad({teamID},{positionx},{positiony},{direction},[{userDatas5[0]},{userDatas5[1]}],{members}x{(members > 0 ? propertyIndises30[0] : -1)},{rest}x-1)");
        base.SpawnSquad(teamID, positionx, positiony, direction, userDatas5, propertyIndises30);
    }

    public override void BuildBuilding(int teamID, byte* name, byte* weaponName, int positionx, int positiony, int direction)
    {
        Calls.Add($"BuildBuilding({teamID},{Text(name)},{Text(weaponName)},{positionx},{positiony},{direction})");
        base.BuildBuilding(teamID, name, weaponName, positionx, positiony, direction);
    }

    public override void MoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY)
    {
        Calls.Add($"Move({startMapPositionX},{startMapPositionY},{destMapPositionX},{destMapPositionY})");
        base.MoveSelectedUnits(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);
    }

    public override void AttackMoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY)
    {
        Calls.Add($"AttackMove({startMapPositionX},{startMapPositionY},{destMapPositionX},{destMapPositionY})");
        base.AttackMoveSelectedUnits(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);
    }

    public override void AttackMoveSelectedUnitsToTarget(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY, int TargetUnitID)
    {
        Calls.Add($"AttackMoveToTarget({startMapPositionX},{startMapPositionY},{destMapPositionX},{destMapPositionY},{TargetUnitID})");
        base.AttackMoveSelectedUnitsToTarget(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY, TargetUnitID);
    }

    public override void ShootBulletToTargetPosition(byte* weaponName, int teamID, int shooterUnitID, int angle, int startPosistionX, int startPosistionY, int targetPosistionX, int targetPosistionY)
    {
        Calls.Add($"Shoot({Text(weaponName)},{teamID},{shooterUnitID},{angle},{startPosistionX},{startPosistionY},{targetPosistionX},{targetPosistionY})");
        base.ShootBulletToTargetPosition(weaponName, teamID, shooterUnitID, angle, startPosistionX, startPosistionY, targetPosistionX, targetPosistionY);
    }

    /// <summary>
    /// The answer of the query is returned to the caller but is not part of the entry.
    /// </summary>
    public override int IsAvailableBuild(int positionX, int positionY, int propertyIndex) =>
        Log($"IsAvailableBuild({positionX},{positionY})", base.IsAvailableBuild(positionX, positionY, propertyIndex));

    /// <summary>
    /// One entry per tile lets a test count a full upload of the building area as 4096 calls.
    /// </summary>
    public override void SetStaticTileWeight(int x, int y, byte weight)
    {
        Calls.Add($"SetStaticTileWeight({x},{y},{weight})");
        base.SetStaticTileWeight(x, y, weight);
    }

    /// <summary>
    /// The constant text creates no new string per tick, which matters to the test that measures
    /// allocations; the only memory the entry can cost is growth of the list.
    /// </summary>
    public override int TickPlay(float deltaTime) => Log("TickPlay", base.TickPlay(deltaTime));

    /// <summary>The log with runs of the same call name folded to "Name ×n".</summary>
    public List<string> Phases()
    {
        var phases = new List<string>();
        string? last = null;
        int count = 0;
        // Only neighbouring calls are folded. MapOnWeight(1,2), MapOnWeight(1,3), TickPlay,
        // MapOnWeight(2,2) gives "MapOnWeight x2", "TickPlay", "MapOnWeight", so the order of the
        // phases stays visible.
        foreach (string call in Calls)
        {
            // An entry without a bracket, such as TickPlay, comes back whole from Split.
            string name = call.Split('(')[0];
            if (name == last)
            {
                count++;
                continue;
            }
            if (last is not null)
            {
                phases.Add(count == 1 ? last : $"{last} x{count}");
            }
            last = name;
            count = 1;
        }
        // The loop writes a run only when the next name differs, so the last run is still open
        // here. With an empty log, last is null and the list stays empty.
        if (last is not null)
        {
            phases.Add(count == 1 ? last : $"{last} x{count}");
        }
        return phases;
    }
}

/// <summary>
/// A "stage" scene built in code with the objects the battle controller looks up, content for one
/// stage (a soldier, a bunker, the player's turret tower with a turret gun, a bullet), the stage's
/// interface templates from content/stagedata/ui, and the simulation behind an engine call log.
/// The controller is created last, as the scene creates it, and started by the first frame.
/// </summary>
internal sealed class StageFixture : IDisposable
{
    /// <summary>
    /// These names are the keys that tie placements, waves, cards and definitions together;
    /// property lookups append the level, as in "Soldier:1".
    /// </summary>
    public const string Soldier = "Soldier";
    public const string Bunker = "Bunker";
    public const string Tower = "Turret1_Tower";
    public const string TurretGun = "Turret_Gun";

    /// <summary>
    /// Initializers run in the order written, and the constructor body uses Host, which comes from
    /// this harness, from its first statement on.
    /// </summary>
    public readonly SceneHarness Harness = new();
    public readonly EngineCallLog Engine = new();
    public readonly GameData Data;
    public readonly StageMapData Map;
    public readonly ChapterData Chapter = new();
    public readonly SceneObject Camera;
    public readonly SceneObject StageBlock;
    public readonly StageBlockController Overlay;
    public readonly Sprite[] Palette = new Sprite[8];
    /// <summary>
    /// Stays null until Create has run, so SetUpStage must not be called before it.
    /// </summary>
    public GameController Controller = null!;

    public StageFixture()
    {
        // Installed before the rest of the stage exists, so the log also holds the engine's
        // creation and its first calls.
        GameServices.Of(Host).EngineBackend = Engine;
        Data = GameData.getInstance();
        Data.init();
        // The building area is filled with the character 9, which the controller turns into
        // blocked tiles; a test opens single cells by overwriting them.
        Map = new StageMapData
        {
            version = 1,
            dynamicTileWidth = 256,
            dynamicTileHeight = 256,
            mapDataArray = new byte[256 * 256],
            mapBuildingArea = Enumerable.Repeat('9', 4096).ToArray(),
        };
        Data.stageMapData = Map;
        Data.chapterData = Chapter;
        Data.stageUIData = LoadInterfaceTemplates(Host);
        // Runs after init because it adds to the bullet, weapon and unit collections of Data and
        // takes them to be present.
        AddDefinitions();

        new SceneObject("Canvas", rectTransform: true).AddComponent<Platform.UI.Canvas>();
        Camera = new SceneObject("MainCamera");
        Camera.AddComponent<Camera>().OrthographicSize = 20f;
        Camera.AddComponent<AudioSource>();
        Camera.AddComponent<FogOfWar>();
        Camera.AddComponent<GameTouchEventController>();
        // Looks up the canvas by name, so the canvas has to be created earlier.
        new SceneObject("CloudPannel").SetParent(SceneObject.FindInScene("Canvas")!);
        var plane = new SceneObject("StagePlane");
        plane.AddComponent<MeshFilter>();
        plane.AddComponent<MeshRenderer>();
        // One parent per team: the views of team 0 are found under "PlacementUnit0", and so on up
        // to 3.
        for (int team = 0; team < 4; team++)
        {
            new SceneObject("PlacementUnit" + team.ToString(CultureInfo.InvariantCulture));
        }

        StageBlock = new SceneObject("StageBlock");
        Overlay = StageBlock.AddComponent<StageBlockController>();
        Overlay.planesMeshFilter = StageBlock.AddComponent<MeshFilter>();
        // Painting writes texture coordinates into this mesh, so the overlay needs the tile plane
        // before a test draws.
        Overlay.planesMeshFilter.Mesh = StageBlockController.CreateTilePlane();
        // The palette: eight cells of one 256 × 32 texture.
        var texture = new Texture2D(256, 32) { Name = "Palette" };
        // Cell i covers 32 pixels from x = 32 * i, so the eight cells fill the width of 256
        // without overlap. Each colour therefore has its own coordinates, and tests can read a
        // tile's colour from them.
        for (int i = 0; i < 8; i++)
        {
            Palette[i] = new Sprite("Palette" + i, new Rect(32 * i, 0, 32, 32), texture: texture);
            Overlay.tilePalett[i] = new TilePalett { color = Palette[i] };
        }
    }

    public Host Host => Harness.Host;

    /// <summary>
    /// Asks for the instance at each use instead of holding on to one.
    /// </summary>
    public UserInfo User => UserInfo.GetInstance();

    /// <summary>A wave entry of the chapter's first stage, so its definition is registered.</summary>
    public void AddWave(string name, int level, int grade = 1)
    {
        // Stage and wave are created on the first call only; later calls append to the same wave
        // 0. Entries have to be added before SetUpStage, which registers the definitions.
        if (Chapter.chapterSpawnData.Count == 0)
        {
            Chapter.chapterSpawnData.Add(new StageSpawnUnitData());
            Chapter.chapterSpawnData[0].spawnUnitData.waveList.Add(new StageWaveData());
        }
        Chapter.chapterSpawnData[0].spawnUnitData.waveList[0].waveData.Add(new WaveSpawnUnitData { name = name, level = level, grade = grade });
    }

    /// <summary>Adds the controller as the scene's "GameController" and runs its first frame (creation, start).</summary>
    public T Create<T>() where T : GameController, new()
    {
        // The type parameter lets a test put in its own subclass, such as one that counts reports,
        // under the name the scene expects.
        T controller = new SceneObject("GameController").AddComponent<T>();
        Controller = controller;
        Harness.Step();
        return controller;
    }

    /// <summary>The story controller's set-up order after the start: map, definitions, placements, building area, play on.</summary>
    public void SetUpStage()
    {
        // Needs Create first, and map placements must be in their lists by now. Definitions are
        // registered before the units that refer to them are placed, and play starts only when the
        // building area is set.
        Controller.loadGameData();
        Controller.InitProperties();
        Controller.placementUnits();
        Controller.SetBuildingBlock();
        Controller.SetGameActive(true);
    }

    public List<SceneObject> Children(string parent)
    {
        // A missing parent throws instead of giving an empty list, so a mistyped name cannot pass
        // as a parent without views. Objects already destroyed are left out.
        SceneObject p = SceneObject.FindInScene(parent) ?? throw new InvalidOperationException(parent + " is missing");
        return Enumerable.Range(0, p.ChildCount).Select(p.GetChild).Where(o => o.IsAlive()).ToList();
    }

    public static StageUIData LoadInterfaceTemplates(Host host)
    {
        var loader = new TemplateLoader(host.Components);
        string folder = Path.Combine(RepoRoot(), "content", "stagedata", "ui");
        // The file name is the field name plus ".template.json". Because nameof supplies the field
        // name, renaming a field of StageUIData also requires renaming its template file.
        SceneObject Load(string field) => loader.LoadTemplateFile(Path.Combine(folder, field + ".template.json"));
        return new StageUIData
        {
            unitSelectSmall = Load(nameof(StageUIData.unitSelectSmall)),
            unitSelectMedium = Load(nameof(StageUIData.unitSelectMedium)),
            unitSelectLarge = Load(nameof(StageUIData.unitSelectLarge)),
            unitTargetSmall = Load(nameof(StageUIData.unitTargetSmall)),
            unitTargetMedium = Load(nameof(StageUIData.unitTargetMedium)),
            unitTargetLarge = Load(nameof(StageUIData.unitTargetLarge)),
            effectEnemySpawn = Load(nameof(StageUIData.effectEnemySpawn)),
        };
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder contains the solution file. Above
        // the root of the drive Parent is null, which ends the loop and leads to the exception, so
        // the tests need to run inside the repository.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Gravelmoor.sln")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A detached template holding one view component.</summary>
    public static SceneObject ViewTemplate<T>(string name) where T : Component, new()
    {
        // Created detached from the scene, so a template is not found among the scene's own
        // objects.
        SceneObject template = SceneObject.CreateDetached(name);
        template.AddComponent<T>();
        return template;
    }

    private void AddDefinitions()
    {
        // Definitions are built from the inside out: the shell is used by both guns, and the gun
        // by the soldier.
        var shell = new BulletProperty
        {
            bulletName = "Shell",
            launchType = BulletProperty.ELaunchType.StraightArrow,
            bulletMoveSpeed = 10f,
            bulletGameObject = ViewTemplate<BulletView>("ShellView"),
        };
        Data.bulletProperties!.AddBullet(shell);
        var gun = new WeaponProperty
        {
            weaponName = "Gun",
            bulletProperty = shell,
            launchType = BulletProperty.ELaunchType.StraightArrow,
            targetType = (BulletProperty.ETargetType)3,
            attackRangeMax = 120,
            sightRange = 45,
            attackSpeed = 3,
            reloadSpeed = 4,
            shootTime = 1,
        };
        Data.weaponProperties!.AddWeapon(gun);
        Data.weaponProperties.AddWeapon(new WeaponProperty { weaponName = TurretGun, bulletProperty = shell, attackRangeMax = 120, sightRange = 60 });

        // One template serves the plain view and the four colour views, so a soldier gets the same
        // kind of view in each colour.
        SceneObject soldierView = ViewTemplate<Main.Unit.Unit>("SoldierView");
        Data.unitProperties!.addUnit(new UnitProperty
        {
            unitName = Soldier,
            unitSpace = UnitBaseProperty.ESpace.Ground,
            unitSize = UnitBaseProperty.EUnitSize.Small,
            maxHP = 1_000_000,
            weaponProperty = gun,
            tickBornTime = 1,
            realMoveVelocity = 1f,
            unitGameObject = soldierView,
            unitGameObjectBlue = soldierView,
            unitGameObjectRed = soldierView,
            unitGameObjectGreen = soldierView,
            unitGameObjectYellow = soldierView,
        });
        // The two buildings differ in class and hit points only; the helper fills the rest alike.
        Data.unitProperties.addUnit(Building(new Building3DProperty(), Bunker, 500));
        Data.unitProperties.addUnit(Building(new TowerTurretProperty(), Tower, 800));
        // The card finds its building by name and level, so it must use the same constant as the
        // definition above.
        User.turretTowerCard = new Card { type = Card.CardType.Unit, name = Tower, level = 1, grade = Card.Grade.Normal };
    }

    /// <summary>A building definition with a 3-D building view in every colour.</summary>
    private static BuildingProperty Building(BuildingProperty building, string name, int hp)
    {
        building.unitName = name;
        building.unitSpace = UnitBaseProperty.ESpace.Building;
        building.maxHP = hp;
        building.buildTickTime = 2;
        // The right-hand side of a chained assignment is evaluated once, so the four colours share
        // a single template object.
        building.unitGameObjectBlue = building.unitGameObjectRed = building.unitGameObjectGreen = building.unitGameObjectYellow =
            ViewTemplate<Building3D>(name + "View");
        return building;
    }

    public void Dispose()
    {
        // DestroyAll is static and takes no host, so this fixture's host is made current first.
        // The harness goes last because the engine is torn down while its host still exists.
        Host.MakeCurrent();
        MainGameEngine.DestroyAll();
        Harness.Dispose();
    }
}
