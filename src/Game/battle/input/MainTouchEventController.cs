/*
 * Builds the table of battle input modes and puts the battle into its first one. OnCreate lets the
 * base set up the camera, fills eventProcessors in the order of the Mode values, wires the modes
 * to the battle controller and enters Main; OnStart then runs start on each mode. From there the
 * inherited OnUpdate drives whichever mode is current. Because a mode is found by its position in
 * the list, the enum and the order of the Add calls have to change together.
 */
namespace Main.TouchEvent;

/// <summary>
/// The battle scene's touch controller: one mode object per <see cref="Mode"/> value, each wired
/// to this controller and to the scene's battle controller; the battle starts in <c>Main</c>.
/// </summary>
public class MainTouchEventController : GameTouchEventController
{
    /// <summary>Battle input modes; a value is the index of its mode object.</summary>
    public enum Mode
    {
        None = 0,
        Start = 1,
        Main = 2,
        MapScroll = 3,
        UnitSelectArea = 4,
        UnitControl = 5,
        BuildingSelect = 6,
        ProductionUnitSelect = 7,
        ManageTurret = 8,
        BuildingControl = 9,
        StageDefeat = 10,
        StageVictory = 11,
        PlaceTurretTower = 12,
        Option = 13,
        SpawnTowerRallyPointControl = 14,
        BuildingSelectArea = 15,
        WeaponSelect = 16,
        WeaponLaunch = 17,
        Tutorial = 18,
        TutorialPinchZoomOut = 19,
        TutorialSpawnTowerRallyPointStart = 20,
        TutorialSpawnTowerRallyPointBuildingSelectArea = 21,
        TutorialSpawnTowerRallyPointControl = 22,
        TutorialProductInfantrySword = 23,
        TutorialSelectCrossbow = 24,
        TutorialPlaceTurretTower = 25,
        /// <summary>
        /// One past the last mode, so it equals the number of mode objects in a full list.
        /// </summary>
        Max = 26,
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        eventProcessors.Add(new MainTouchEventProcess());
        eventProcessors.Add(new MainTouchEventProcessStart());
        // Has to add exactly twelve modes, Main (2) to Option (13): two are in the list already,
        // and the next Add must land on index 14, SpawnTowerRallyPointControl.
        BattleModes.AddSharedModes(eventProcessors);
        eventProcessors.Add(new MainTouchEventProcessSpawnTowerRallyPointControl());
        eventProcessors.Add(new MainTouchEventProcessBuildingSelectArea());
        eventProcessors.Add(new MainTouchEventProcessWeaponSelect());
        eventProcessors.Add(new MainTouchEventProcessWeaponLaunch());
        eventProcessors.Add(new MainTouchEventProcessTutorial());
        eventProcessors.Add(new MainTouchEventProcessTutorialPinchZoomOut());
        eventProcessors.Add(new MainTouchEventProcessTutorialSpawnTowerRallyPointStart());
        eventProcessors.Add(new MainTouchEventProcessTutorialSpawnTowerRallyPointBuildingSelectArea());
        eventProcessors.Add(new MainTouchEventProcessTutorialSpawnTowerRallyPointControl());
        eventProcessors.Add(new MainTouchEventProcessTutorialProductInfantrySword());
        eventProcessors.Add(new MainTouchEventProcessTutorialSelectCrossbow());
        eventProcessors.Add(new MainTouchEventProcessTutorialPlaceTurretTower());

        GameController? controller = BattleModes.Wire(this);
        // Without a battle controller no mode is entered here, though the list is already full and
        // OnStart still goes through it.
        if (controller is null)
        {
            return;
        }

        controller.touchEventController = this;
        if (controller is MainGameController story)
        {
            // The casts double as an order check: a list shifted by one entry would throw here.
            // With another kind of controller only the menu links are left out, and the battle
            // still enters Main.
            story.eventProductUnit = (MainTouchEventProcessProductionUnitSelect)eventProcessors[(int)Mode.ProductionUnitSelect];
            story.eventManageTurret = (MainTouchEventProcessManageTurret)eventProcessors[(int)Mode.ManageTurret];
        }
        else
        {
            Debug.LogError($"The battle controller on \"GameController\" is a {controller.GetType().Name}, not a story controller; its production and turret menus are not set.");
        }

        // Index and object are set as a pair before onEnter, so the mode already counts as current
        // while it enters.
        currentMode = (int)Mode.Main;
        currentProcess = eventProcessors[currentMode];
        currentProcess.onEnter();
    }

    protected override void OnStart()
    {
        base.OnStart();
        foreach (TouchEventProcess mode in eventProcessors)
        {
            mode.start();
        }
    }
}
