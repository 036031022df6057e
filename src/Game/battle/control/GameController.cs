using System.Globalization;
using Gravelmoor.Data;
using Main.TouchEvent;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Cameras;
using Platform.Fog;
using Platform.Rendering;

namespace Main;

/// <summary>
/// Base of every battle controller, the component of the scene object "GameController": sets
/// the battle engine up for a stage (map, definitions, placements), steps it while play is on,
/// and keeps the views of the engine's objects in fixed containers indexed by the engine's
/// container index. The mode controllers call the set-up steps in their order and add their
/// rules through the overridable operations.
/// </summary>
public partial class GameController : Behaviour
{
    /// <summary>Colour of a team's unit and building templates.</summary>
    public enum TeamColor
    {
        Blue = 0,
        Red = 1,
        Green = 2,
        Yellow = 3,
        Max = 4,
    }

    /// <summary>Dynamic map tiles per static tile along each axis.</summary>
    public const int MAIN_MAP_DYNAMIC_PER_STATIC = 4;
    public const int unitContainerBufferSize = 500;
    public const int airUnitContainerBufferSize = 100;
    public const int buildingContainerBufferSize = 200;
    public const int bulletContainerBufferSize = 1000;

    /// <summary>Engine units the playable area is inset from the map's corners on every side.</summary>
    private const int PlayableInset = 48;

    private const int TickPlaysPerFrame = 4;

    public TeamColor[] teamColorIndex = new TeamColor[4];

    /// <summary>World units per engine unit.</summary>
    public float scaleRTSEngineCoordToWorld = 0.1f;

    public int MAIN_MAP_ALLOC_STATIC_TILE_WIDTH = 64;
    public int MAIN_MAP_ALLOC_STATIC_TILE_HEIGHT = 64;

    public SceneObject?[] unitContainer = new SceneObject?[unitContainerBufferSize];
    public SceneObject?[] airUnitContainer = new SceneObject?[airUnitContainerBufferSize];
    public SceneObject?[] buildingContainer = new SceneObject?[buildingContainerBufferSize];
    public SceneObject?[] bulletContainer = new SceneObject?[bulletContainerBufferSize];

    /// <summary>Last engine tick handed to the mode controller's tick hook.</summary>
    public int mainTick;

    public SceneObject? stageBlock;
    public StageBlockController? stageBlockController;
    public int currentTick;
    public GameData? gameData;
    public StageMapData? stageMapData;
    public ChapterData? chapterData;

    // This battle's per-level definitions; a definition's list position is its engine property index.
    public BulletProperties? currBulletProperties;
    public WeaponProperties? currWeaponProperties;
    public UnitProperties? currUnitProperties;
    public SkillProperties? currSkillProperties;

    /// <summary>Play on: the engine is stepped each frame.</summary>
    public bool gameActive;

    public SceneObject? canvas;
    public int spawnTowerPositionX;
    public int spawnTowerPositionY;

    // Playable area in engine units: inside when mapLeftUpX <= x <= mapRightDownX and mapRightDownY <= y <= mapLeftUpY.
    public int mapLeftUpX;
    public int mapLeftUpY;
    public int mapRightDownX;
    public int mapRightDownY;

    public int spawnTowerStep0;
    public int spawnTowerStep1;

    /// <summary>The battle touch controller on the main camera; its own creation sets it as well, so either may come first.</summary>
    public GameTouchEventController? touchEventController;

    public SceneObject? cloudPannel;
    public Animator? cloudAnimator;
    public CloudAnimation? cloudAnimatiorClass;

    /// <summary>The main camera's fog of war.</summary>
    public FogOfWar? cameraFogOfWar;

    /// <summary>The scene's per-team fog ("FogOfWar"), when the scene has one.</summary>
    public FogOfWar? teamFogOfWar;

    public int currStageCount;
    public int currWaveCount;

    /// <summary>Parent of every bullet view and hit effect ("Bullets").</summary>
    public SceneObject? bullets;

    public int OurTeamID;
    public int EnemyTeamID = 1;

    /// <summary>Units spawned per team in this battle.</summary>
    public int[] spawnedUnitCount = new int[4];

    // Scratch records every controller of the family reads engine queries into; a value is read
    // right after its query and never kept across another one. One set per driving thread.
#pragma warning disable CA2211 // The game names these statics: the family's engine-query scratch records, one set per driving thread.
    [ThreadStatic] public static Integer10 int10;
    [ThreadStatic] public static Integer20 int20;
    [ThreadStatic] public static Char4096 char4096;
#pragma warning restore CA2211

    private static readonly string[] PlacementParentNames = ["PlacementUnit0", "PlacementUnit1", "PlacementUnit2", "PlacementUnit3"];

    // ---------------------------------------------------------------- creation and start

    protected override void OnCreate()
    {
        touchEventController = SceneObject.FindInScene("MainCamera", Host)?.GetComponent<GameTouchEventController>() ?? touchEventController;
        FixTeamColor();
        ShuffleTeamColor();
        gameActive = false;
        RegisterWithEventDispatch();
        InitContainer();
    }

    /// <summary>Makes this controller the one the engine's events are forwarded to, in every dispatch class.</summary>
    public void RegisterWithEventDispatch()
    {
        MainGameEvents.gameController = this;
        MainGameEvents_BuldingResults.gameController = this;
        MainGameEvents_WeaponOperation.gameController = this;
        MainGameEvents_BulletEffects.gameController = this;
        MainGameEvents_UnitControls.gameController = this;
    }

    protected override void OnStart()
    {
        Clock.TimeScale = 1f;
        cameraFogOfWar = SceneObject.FindInScene("MainCamera", Host)?.GetComponent<FogOfWar>();
        teamFogOfWar = SceneObject.FindInScene("FogOfWar", Host)?.GetComponent<FogOfWar>();
        changeCurrentTeamID(OurTeamID);
        bullets = SceneObject.FindInScene("Bullets", Host) ?? new SceneObject("Bullets");
        SceneObject.FindInScene("StageEditor", Host)?.SetActive(false);
        MainGameEngine.CreateRTSEngineControllerClass();
        MainGameEngine.InitCallback();
        gameData = GameData.getInstance();
        Array.Clear(spawnedUnitCount);
    }

    /// <summary>The HUD root "Canvas", its cloud panel, the panel's animator and its event relay.</summary>
    public virtual void InitGUISetting()
    {
        canvas = SceneObject.FindInScene("Canvas", Host);
        cloudPannel = canvas?.Find("CloudPannel");
        cloudAnimator = cloudPannel?.GetComponentInChildren<Animator>(includeInactive: true);
        cloudAnimatiorClass = cloudPannel?.GetComponent<CloudAnimation>();
    }

    public virtual void loadCapterDataEditor()
    {
    }

    // ---------------------------------------------------------------- map load

    /// <summary>Feeds the current stage map to the engine and sets the camera, the playable area and the ground.</summary>
    public virtual void loadGameData()
    {
        gameData ??= GameData.getInstance();
        stageMapData = gameData.stageMapData;
        chapterData = gameData.chapterData;
        if (stageMapData is null || chapterData is null)
        {
            Debug.LogError("The battle has no current chapter or stage map; the map is not loaded.");
            return;
        }

        SceneObject? mainCamera = SceneObject.FindInScene("MainCamera", Host);
        if (mainCamera?.GetComponent<AudioSource>() is { } music)
        {
            music.Clip = chapterData.audioClipBackgroundMusic;
            music.Play();
        }

        gameData.InstantiateMapObject();

        if (mainCamera is not null)
        {
            mainCamera.Transform.Position = chapterData.mainCameraPos;
            if (mainCamera.GetComponent<Camera>() is { } camera)
            {
                camera.OrthographicSize = chapterData.mainCameraOrthographicSize;
            }
        }

        if (touchEventController is { } touch)
        {
            touch.mapLeftUp = chapterData.mapLeftUp;
            touch.mapRightDown = chapterData.mapRightDown;
        }

        mapLeftUpX = ToEngineUnits(chapterData.mapLeftUp.X) + PlayableInset;
        mapLeftUpY = ToEngineUnits(chapterData.mapLeftUp.Y) - PlayableInset;
        mapRightDownX = ToEngineUnits(chapterData.mapRightDown.X) - PlayableInset;
        mapRightDownY = ToEngineUnits(chapterData.mapRightDown.Y) + PlayableInset;
        touchEventController?.SetCameraRange();

        int width = stageMapData.dynamicTileWidth;
        int height = stageMapData.dynamicTileHeight;
        MAIN_MAP_ALLOC_STATIC_TILE_WIDTH = width / MAIN_MAP_DYNAMIC_PER_STATIC;
        MAIN_MAP_ALLOC_STATIC_TILE_HEIGHT = height / MAIN_MAP_DYNAMIC_PER_STATIC;
        MainGameEngine.InitRTSEngine(4, MAIN_MAP_ALLOC_STATIC_TILE_WIDTH, MAIN_MAP_ALLOC_STATIC_TILE_HEIGHT, 0, 0);
        SendMapWeights(stageMapData.mapDataArray, width, height);
        MainGameEngine.MapMakeStaticPathNode();

        if (SceneObject.FindInScene("StagePlane", Host) is { } plane)
        {
            Mesh? mesh = stageMapData.stageMesh;
            mesh?.RecalculateNormals();
            mesh?.RecalculateBounds();
            if (plane.GetComponent<MeshFilter>() is { } filter)
            {
                filter.Mesh = mesh;
            }
            if (plane.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.SharedMaterial = gameData.dependencyMapObject?.stageMaterial;
            }
        }
    }

    /// <summary>World units to engine units, truncated toward zero (single precision, as the corners are stored).</summary>
    private int ToEngineUnits(float world) => (int)(world / scaleRTSEngineCoordToWorld);

    /// <summary>Every tile whose weight byte is exactly 1, x outer and y inner; a short array sends what it holds.</summary>
    private static void SendMapWeights(byte[]? weights, int width, int height)
    {
        if (weights is null)
        {
            return;
        }
        if ((long)width * height > weights.Length)
        {
            Debug.LogError($"The stage map's weights hold {weights.Length} tiles, fewer than its {width} x {height}; the missing tiles stay open.");
        }
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                long index = (long)x * height + y;
                if (index < weights.Length && weights[index] == 1)
                {
                    MainGameEngine.MapOnWeight(x, y);
                }
            }
        }
    }

    // ---------------------------------------------------------------- definitions

    /// <summary>
    /// This battle's per-level definitions: the player's tower, equipped cards, skills (always at
    /// level 1), every wave entry of the chapter at grade 1 and the stage's placements, then the
    /// engine registration of bullets, weapons and units, in that order.
    /// </summary>
    public virtual void InitProperties()
    {
        gameData ??= GameData.getInstance();
        GameData data = gameData;
        var units = currUnitProperties = new UnitProperties();
        var weapons = currWeaponProperties = new WeaponProperties();
        var bulletsList = currBulletProperties = new BulletProperties();
        var skills = currSkillProperties = new SkillProperties();
        UserInfo user = UserInfo.GetInstance();

        BattleDefinitions.AddTowerCard(data, user, units, weapons, bulletsList);
        BattleDefinitions.AddDeck(data, user.equipedCard0, units, weapons, bulletsList);
        BattleDefinitions.AddDeck(data, user.equipedCard1, units, weapons, bulletsList);
        BattleDefinitions.AddSkills(data, user, skills, weapons, bulletsList);

        foreach (StageSpawnUnitData? stage in chapterData?.chapterSpawnData ?? data.chapterData?.chapterSpawnData ?? [])
        {
            foreach (StageWaveData? wave in stage?.spawnUnitData?.waveList ?? [])
            {
                foreach (WaveSpawnUnitData? entry in wave?.waveData ?? [])
                {
                    if (entry is not null)
                    {
                        units.AddUnit(data, 1, entry.level, 0, entry.name, weapons, bulletsList);
                    }
                }
            }
        }

        StageMapData? map = stageMapData ?? data.stageMapData;
        for (int team = 0; team < 4; team++)
        {
            foreach (SpwanUnit? placement in map?.TeamList(team) ?? [])
            {
                if (placement is null)
                {
                    continue;
                }
                if (placement.name.Contains("Turret", StringComparison.Ordinal) && placement.weaponLevel >= 1)
                {
                    weapons.AddWeapon(data, 1, placement.weaponLevel, placement.name, bulletsList);
                }
                units.AddUnit(data, 1, placement.level, placement.weaponLevel, placement.name, weapons, bulletsList);
            }
        }

        currBulletProperties?.RegisterBulletProperties();
        currWeaponProperties?.RegisterWeaponProperties();
        currUnitProperties?.RegisterUnitProperties();
    }

    // ---------------------------------------------------------------- placements

    /// <summary>The stage's four placement lists: team 0 facing 0, teams 1 and 2 facing 2, team 3 facing 0.</summary>
    public void placementUnits()
    {
        StageMapData? map = stageMapData ?? gameData?.stageMapData;
        if (map is null)
        {
            return;
        }
        PlaceList(map.placementUnitList0, 0, 0);
        PlaceList(map.placementUnitList1, 1, 2);
        PlaceList(map.placementUnitList2, 2, 2);
        PlaceList(map.placementUnitList3, 3, 0);
    }

    private void PlaceList(List<SpwanUnit> list, int team, int direction)
    {
        foreach (SpwanUnit? entry in list)
        {
            if (entry is not null)
            {
                PlacementUnit(entry, team, direction);
            }
        }
    }

    /// <summary>
    /// One placement: a "Turret" building is the player's turret tower at the entry's level carrying
    /// the entry's weapon, facing 0; another building its own name at its level; a unit a squad of one.
    /// </summary>
    public void PlacementUnit(SpwanUnit unit, int teamId, int direction)
    {
        switch (unit.space)
        {
            case UnitBaseProperty.ESpace.Building when unit.name.Contains("Turret", StringComparison.Ordinal):
                string tower = UserInfo.GetInstance().turretTowerCard?.name ?? "";
                MainGameEngine.BuildBuilding(teamId, PerLevelName.Make(tower, unit.level), PerLevelName.Make(unit.name, unit.weaponLevel), unit.x, unit.y, 0);
                break;
            case UnitBaseProperty.ESpace.Building:
                MainGameEngine.BuildBuilding(teamId, PerLevelName.Make(unit.name, unit.level), "", unit.x, unit.y, direction);
                break;
            case UnitBaseProperty.ESpace.Ground:
            case UnitBaseProperty.ESpace.Air:
                int property = MainGameEngine.GetUnitPropertyIndex(PerLevelName.Make(unit.name, unit.level));
                SpawnSquadUnits(teamId, property, unit.x, unit.y, direction, 1, [1, 0, 0, 0, 0]);
                break;
        }
    }

    /// <summary>Most members one engine squad carries.</summary>
    public const int SquadMemberSlots = 30;

    /// <summary>
    /// A squad of <paramref name="unitCount"/> members at one point, with the stage's spawn effect
    /// there. The engine's squad holds 30 members, so a larger count goes as several squads of at
    /// most 30 at the same point; nothing of the count is lost.
    /// </summary>
    public void SpawnSquadUnits(int teamID, int unitPropertyIndex, int positionX, int positionY, int direction, int unitCount, int[] userDatas)
    {
        int remaining = unitCount;
        do
        {
            int members = Math.Clamp(remaining, 0, SquadMemberSlots);
            int[] slots = new int[SquadMemberSlots];
            slots.AsSpan(0, members).Fill(unitPropertyIndex);
            slots.AsSpan(members).Fill(-1);
            MainGameEngine.SpawnSquad(teamID, positionX, positionY, direction, userDatas, slots);
            remaining -= members;
        }
        while (remaining > 0);

        SceneObject? effect = (gameData ?? GameData.getInstance()).stageUIData?.effectEnemySpawn;
        if (effect.IsAlive())
        {
            var at = new Vector3(positionX * scaleRTSEngineCoordToWorld, 0f, positionY * scaleRTSEngineCoordToWorld);
            EngineObject.Instantiate(effect, at, Quaternion.Identity);
        }
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Four engine steps a frame while play is on.</summary>
    protected override void OnUpdate() => StepEngine(TickPlaysPerFrame);

    /// <summary>Steps the engine up to <paramref name="steps"/> times with the frame's time, stopping as soon as play goes off.</summary>
    protected void StepEngine(int steps)
    {
        float dt = Clock.DeltaTime;
        for (int i = 0; i < steps && gameActive; i++)
        {
            MainGameEngine.TickPlay(dt);
        }
    }

    // ---------------------------------------------------------------- team colours, containers, scene parents

    /// <summary>Makes the player's team the given one; both fog components show that team's fog.</summary>
    public void changeCurrentTeamID(int teamID)
    {
        OurTeamID = teamID;
        if (cameraFogOfWar is { } cameraFog)
        {
            cameraFog.Team = teamID;
        }
        if (teamFogOfWar is { } teamFog)
        {
            teamFog.Team = teamID;
        }
    }

    public void FixTeamColor()
    {
        for (int i = 0; i < 4; i++)
        {
            teamColorIndex[i] = (TeamColor)i;
        }
    }

    /// <summary>Ten swaps of two entries drawn uniformly from 0..3.</summary>
    public void ShuffleTeamColor()
    {
        Platform.Services.RandomSource random = (Host ?? Host.RequireCurrent()).Random;
        for (int i = 0; i < 10; i++)
        {
            int a = random.Range(0, 4);
            int b = random.Range(0, 4);
            (teamColorIndex[a], teamColorIndex[b]) = (teamColorIndex[b], teamColorIndex[a]);
        }
    }

    public void InitContainer()
    {
        unitContainer = new SceneObject?[unitContainerBufferSize];
        airUnitContainer = new SceneObject?[airUnitContainerBufferSize];
        buildingContainer = new SceneObject?[buildingContainerBufferSize];
        bulletContainer = new SceneObject?[bulletContainerBufferSize];
    }

    /// <summary>Empties every slot; the objects themselves are left alone.</summary>
    public void ResetContainer()
    {
        Array.Clear(unitContainer);
        Array.Clear(airUnitContainer);
        Array.Clear(buildingContainer);
        Array.Clear(bulletContainer);
    }

    /// <summary>The live view object of (space, container index): buildings 2, ground 1, air 0; none otherwise or out of range.</summary>
    /// <remarks>Inlined: most of the per-tick hooks come down to this look-up, and most find an empty slot.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public SceneObject? GetUnitFromContainer(int space, int containerIndex)
    {
        SceneObject?[]? container = UnitContainer(space);
        if (container is null || (uint)containerIndex >= (uint)container.Length)
        {
            return null;
        }
        SceneObject? unit = container[containerIndex];
        return unit.IsAlive() ? unit : null;
    }

    /// <summary>The view container of a space: 0 air, 1 ground, 2 building; none for any other space.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private SceneObject?[]? UnitContainer(int space) => space switch
    {
        0 => airUnitContainer,
        1 => unitContainer,
        2 => buildingContainer,
        _ => null,
    };

    public void removeAllPlacementsUnit()
    {
        foreach (string name in PlacementParentNames)
        {
            DestroyChildren(name);
        }
    }

    public void removeAllPlacementsObjects()
    {
        DestroyChildren("Objects");
        DestroyChildren("SharedObjects");
    }

    public void removeAllBullets() => DestroyChildren("Bullets");

    private void DestroyChildren(string parentName)
    {
        if (SceneObject.FindInScene(parentName, Host) is not { } parent)
        {
            return;
        }
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(parent.GetChild(i));
        }
    }

    /// <summary>Play on or off; the tutorial pauses and resumes the battle through it.</summary>
    public void SetGameActive(bool activate) => gameActive = activate;

    // ---------------------------------------------------------------- overridable operations of the modes

    /// <summary>Called on every engine tick.</summary>
    public virtual void asyncCallbackTick(int tick)
    {
    }

    /// <summary>The rally-point input mode hands over the world point the player chose.</summary>
    public virtual void setAttackBannerPosition(Vector3 pos)
    {
    }

    public virtual void Event_CompleteChangeBuildingProperty(int space, int containerIndex)
    {
    }

    public virtual void Event_CompleteChangeBuildingWeaponProperty(int space, int containerIndex)
    {
    }

    /// <summary>A floating message for the player; the base shows nothing.</summary>
    public virtual void OutputMessage(string message)
    {
    }

    public virtual void Event_HealingHP(int space, int containerIndex)
    {
    }

    public virtual void Event_SubProtection(int space, int containerIndex)
    {
    }

    public virtual void Event_onEntryBuildFail(int space, int containerIndex)
    {
    }

    public virtual void UnitSelect(int idx, int selectedBuildingContainerIndex)
    {
    }

    public virtual int GetMainGameCost() => 0;

    public virtual void loadLoadingScene()
    {
    }

    public virtual void createStagePlayData_OptionReq()
    {
    }

    public virtual void createStagePlayData_DefeatReq()
    {
    }

    public virtual void createStagePlayData_VictoryReq()
    {
    }

    public virtual int currentSpawnTowerStep() => 0;

    public virtual void productionUnit(int spawnContainerIndex, int buttonID)
    {
    }

    public virtual void upgradeSpawnTowerStep()
    {
    }

    /// <summary>A tower level as the model names write it: two digits.</summary>
    private static string TwoDigits(int level) => level.ToString("D2", CultureInfo.InvariantCulture);
}
