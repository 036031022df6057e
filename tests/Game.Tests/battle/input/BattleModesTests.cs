/*
 * Drives the battle's touch controllers frame by frame with scripted fingers and checks which mode
 * object handles the touch and what it does to camera, engine and battle controller. A mode number
 * is an index into eventProcessors, and changeMode makes that entry current. In Main, a touch down
 * looks for selected units first, then for a building, and otherwise scrolls the map; releasing
 * returns to Main. The opening zoom is a mode of its own that ends in Main or the tutorial. The
 * arena controller uses a shorter list, so the same numbers select different modes there.
 */
using Gravelmoor.Data;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using static Gravelmoor.Tests.Battle.Input.InputRig;
using Mode = Main.TouchEvent.MainTouchEventController.Mode;

namespace Gravelmoor.Tests.Battle.Input;

/// <summary>
/// The battle touch controller on the rig: zoom 30 (a floor 106.5 × 60 in view), corners
/// (24, 173) and (173, 24), the screen centre (568, 320) over the floor point (100, 100), which
/// is the map point (1000, 1000).
/// </summary>
public sealed class BattleModesTests
{
    /// <summary>
    /// Middle of the 1136 × 640 screen. It is internal because BattleModesHostTests uses it too, as
    /// it does Rig.
    /// </summary>
    internal static readonly Vector2 Centre = new(568f, 320f);

    /// <summary>
    /// The step plays the first frame, so callers receive a controller whose modes are built and
    /// whose current mode is Main. Tests that need the state before that frame create the fixture
    /// themselves.
    /// </summary>
    internal static InputFixture<MainTouchEventController> Rig(float zoom = 30f, bool lookingDown = true)
    {
        var rig = new InputFixture<MainTouchEventController>(zoom, lookingDown: lookingDown).WithMap();
        rig.Script.Step();
        return rig;
    }

    /// <summary>
    /// Looks the mode up by its number. The cast throws if that slot holds another type, so a
    /// shifted list fails here rather than in a later assertion.
    /// </summary>
    private static T ModeObject<T>(InputFixture<MainTouchEventController> rig, Mode mode) where T : TouchEventProcess =>
        (T)rig.Touch.GetTouchEventProcess((int)mode)!;

    /// <summary>
    /// Registers a building view in space 2, at the floor point under the screen centre. The name
    /// matters: "SpawnTower_Human" and "TurretTower_Human" lead to different modes in the
    /// touch-down test.
    /// </summary>
    private static Building AddBuilding(InputFixture<MainTouchEventController> rig, int index, string name)
    {
        var view = rig.AddView<Building>(2, index, new Vector3(100f, 0f, 100f));
        view.unitBaseProperty = new BuildingProperty { unitName = name };
        return view;
    }

    /// <summary>
    /// The order of the 26 types is the contract: each must sit at the index of its Mode number, so
    /// Main, number 2, is MainTouchEventProcessMainBase. Inserting a type in the middle would shift
    /// all later modes.
    /// </summary>
    [Fact]
    public void The_controller_makes_one_wired_mode_per_number_and_starts_in_Main()
    {
        using var rig = Rig();
        Type[] expected =
        [
            typeof(MainTouchEventProcess), typeof(MainTouchEventProcessStart), typeof(MainTouchEventProcessMainBase),
            typeof(MainTouchEventProcessMapScroll), typeof(MainTouchEventProcessUnitSelectArea), typeof(MainTouchEventProcessUnitControl),
            typeof(MainTouchEventProcessBuildingSelect), typeof(MainTouchEventProcessProductionUnitSelect), typeof(MainTouchEventProcessManageTurret),
            typeof(MainTouchEventProcessBuildingControl), typeof(MainTouchEventProcessStageDefeat), typeof(MainTouchEventProcessStageVictory),
            typeof(MainTouchEventProcessPlaceTurretTower), typeof(MainTouchEventProcessOption), typeof(MainTouchEventProcessSpawnTowerRallyPointControl),
            typeof(MainTouchEventProcessBuildingSelectArea), typeof(MainTouchEventProcessWeaponSelect), typeof(MainTouchEventProcessWeaponLaunch),
            typeof(MainTouchEventProcessTutorial), typeof(MainTouchEventProcessTutorialPinchZoomOut), typeof(MainTouchEventProcessTutorialSpawnTowerRallyPointStart),
            typeof(MainTouchEventProcessTutorialSpawnTowerRallyPointBuildingSelectArea), typeof(MainTouchEventProcessTutorialSpawnTowerRallyPointControl),
            typeof(MainTouchEventProcessTutorialProductInfantrySword), typeof(MainTouchEventProcessTutorialSelectCrossbow), typeof(MainTouchEventProcessTutorialPlaceTurretTower),
        ];

        Assert.Equal((int)Mode.Max, expected.Length);
        Assert.Equal(expected, rig.Touch.eventProcessors.Select(m => m.GetType()));
        Assert.All(rig.Touch.eventProcessors.Cast<MainTouchEventProcess>(), m =>
        {
            Assert.Same(rig.Touch, m.gameTouchEventController);
            Assert.Same(rig.Controller, m.gameController);
        });
        Assert.Same(rig.Touch, rig.Controller.touchEventController);
        // Entries 7 and 8 are also handed to the battle controller, which must hold the same
        // instances as the list and not copies.
        Assert.Same(rig.Touch.eventProcessors[7], rig.Controller.eventProductUnit);
        Assert.Same(rig.Touch.eventProcessors[8], rig.Controller.eventManageTurret);
        Assert.Equal(12, ModeObject<MainTouchEventProcessUnitSelectArea>(rig, Mode.UnitSelectArea).startScaleUnitSelectCheckArea);
        Assert.Equal(-1, ModeObject<MainTouchEventProcessUnitControl>(rig, Mode.UnitControl).targettedUnitID);
        var victory = ModeObject<MainTouchEventProcessStageVictory>(rig, Mode.StageVictory);
        Assert.Equal((0.5f, 0.5f), (victory.delayTime, victory.currDelayTime));
        Assert.Null(rig.Controller.eventProductUnit!.buttonBuildingSelectProductUnits);
        Assert.Null(rig.Controller.eventManageTurret!.buttonBuildingSelectTurretManage);
        Assert.Equal((int)Mode.Main, rig.Touch.currentMode);
        Assert.Same(rig.Touch.eventProcessors[2], rig.Touch.currentProcess);
    }

    /// <summary>
    /// What the fake engine and the registered views place under the finger. The slot without a
    /// view is a building the engine reports but for which no view exists.
    /// </summary>
    public enum Ground
    {
        OwnUnits,
        OwnSpawnTower,
        OtherOwnBuilding,
        TowerSlotWithoutView,
        Nothing,
    }

    /// <summary>
    /// The query texts show the order of the search in map units, ten to a floor unit. A unit hit
    /// ends it, so no building query follows; the second units query there has radius 6, the start
    /// value of 5 grown by one. Only a spawn tower with a view opens BuildingSelectArea; another
    /// building, or one without a view, scrolls.
    /// </summary>
    [Theory]
    [InlineData(Ground.OwnUnits, Mode.UnitSelectArea, "units(1000,1000,0,1,32,0) units(1000,1000,0,1,6,0)")] // the circle grows on the same frame
    [InlineData(Ground.OwnSpawnTower, Mode.BuildingSelectArea, "units(1000,1000,0,1,32,0) building(1000,1000,0,1)")]
    [InlineData(Ground.OtherOwnBuilding, Mode.MapScroll, "units(1000,1000,0,1,32,0) building(1000,1000,0,1)")]
    [InlineData(Ground.TowerSlotWithoutView, Mode.MapScroll, "units(1000,1000,0,1,32,0) building(1000,1000,0,1)")]
    [InlineData(Ground.Nothing, Mode.MapScroll, "units(1000,1000,0,1,32,0) building(1000,1000,0,1)")]
    public void A_touch_down_in_Main_clears_the_marks_and_is_told_apart_by_what_lies_under_it(Ground ground, Mode expected, string queries)
    {
        using var rig = Rig();
        switch (ground)
        {
            case Ground.OwnUnits:
                rig.Engine.SelectedUnits = 1;
                rig.Engine.Ground = [3];
                rig.AddView<UnitBase>(1, 3, new Vector3(100.5f, 0f, 100f));
                break;
            case Ground.OwnSpawnTower:
                rig.Engine.Building = 7;
                AddBuilding(rig, 7, "SpawnTower_Human");
                break;
            case Ground.OtherOwnBuilding:
                rig.Engine.Building = 7;
                AddBuilding(rig, 7, "TurretTower_Human");
                break;
            case Ground.TowerSlotWithoutView:
                rig.Engine.Building = 7;
                break;
        }

        var finger = rig.Script.Finger(0);
        finger.Down(Centre);
        rig.Script.Step();

        Assert.Equal(expected, (Mode)rig.Touch.currentMode);
        Assert.Equal(queries, string.Join(" ", rig.Engine.Queries));
        // Clearing must come before anything else the touch causes. Only the first two calls are
        // compared, as later ones depend on what was hit.
        Assert.Equal(["unselectedUnits", "beUntargetedUnits"], rig.Controller.Calls.Take(2));
        if (expected == Mode.BuildingSelectArea)
        {
            // The mode must know its tower before it handles the rest of the gesture, so index and
            // floor point are set by the time the switch is visible.
            var tower = ModeObject<MainTouchEventProcessBuildingSelectArea>(rig, Mode.BuildingSelectArea);
            Assert.Equal(7, tower.buildingContainerIndex);
            Near(new Vector2(100f, 100f), new Vector2(tower.startScreenPosition.X, tower.startScreenPosition.Z));
        }

        finger.Up();
        rig.Script.Step();
        Assert.Equal(Mode.Main, (Mode)rig.Touch.currentMode);
    }

    /// <summary>
    /// With no floor point there is nothing to ask the engine, so Queries stays empty, yet the
    /// marks are still cleared. The scroll that follows has no grabbed point, so the later move
    /// must leave the camera exactly where it was.
    /// </summary>
    [Fact]
    public void A_touch_whose_ray_misses_the_floor_clears_the_marks_and_scrolls_without_moving_the_camera()
    {
        using var rig = Rig(lookingDown: false);
        Vector3 before = rig.Camera.Transform.Position;
        var finger = rig.Script.Finger(0);

        finger.Down(Centre);
        rig.Script.Step();
        Assert.Equal(Mode.MapScroll, (Mode)rig.Touch.currentMode);
        finger.MoveTo(Centre + new Vector2(200f, 100f));
        rig.Script.Step();

        Assert.Empty(rig.Engine.Queries);
        Assert.Equal(["unselectedUnits", "beUntargetedUnits"], rig.Controller.Calls);
        Assert.Equal(before, rig.Camera.Transform.Position);
    }

    /// <summary>
    /// The distance is cut to whole floor units, turned into map units and increased by 5: 2.5
    /// gives 2 × 10 + 5 = 25, and 0.7 gives 5. At 4.5 the formula would give 45, but the start is
    /// capped at 37.
    /// </summary>
    [Theory]
    [InlineData(0.7f, false, 5)]
    [InlineData(1.5f, false, 15)]
    [InlineData(2.5f, false, 25)]
    [InlineData(3.5f, false, 35)]
    [InlineData(4.5f, false, 37)]
    [InlineData(2.5f, true, 25)]
    [InlineData(0.7f, true, 5)]
    public void The_selection_circle_starts_five_beyond_the_nearest_selected_unit_in_whole_world_units(float distance, bool air, int expected)
    {
        using var rig = Rig();
        rig.Engine.SelectedUnits = 2;
        if (air)
        {
            // Air units are measured from 3.24 further along z, at floor height.
            rig.Engine.Air = [4];
            // Subtracting 3.24 here cancels the offset, so the measured distance is the plain
            // parameter. The height of 8 must not count, or 0.7 would not give 5.
            rig.AddView<UnitBase>(0, 4, new Vector3(100f, 8f, 100f - 3.24f + distance));
        }
        else
        {
            // The farther unit comes first in the list, so taking the first instead of the nearest
            // would measure 6 and miss the expected value.
            rig.Engine.Ground = [1, 2];
            rig.AddView<UnitBase>(1, 1, new Vector3(100f + 6f, 0f, 100f));
            rig.AddView<UnitBase>(1, 2, new Vector3(100f + distance, 0f, 100f));
        }

        rig.Script.Finger(0).Down(Centre);
        rig.Script.Step();

        var select = ModeObject<MainTouchEventProcessUnitSelectArea>(rig, Mode.UnitSelectArea);
        Assert.Equal(expected, select.startScaleUnitSelectCheckArea);
        Near(new Vector2(100f, 100f), new Vector2(select.startScreenPosition.X, select.startScreenPosition.Z));
        // The touch also seeds the UnitControl mode, which is not current yet. Its start is kept
        // in map units (1000), while the selection mode's start is in floor units (100).
        Vector3 start = ModeObject<MainTouchEventProcessUnitControl>(rig, Mode.UnitControl).startMapPosition;
        Near(new Vector2(1000f, 1000f), new Vector2(start.X, start.Z));
    }

    /// <summary>
    /// Indexes without a view must be passed over without an error. With no distance measured, the
    /// start stays at the cap of 37.
    /// </summary>
    [Fact]
    public void Selected_units_without_a_view_leave_the_widest_start_circle()
    {
        using var rig = Rig();
        rig.Engine.SelectedUnits = 2;
        rig.Engine.Ground = [3, 499];
        rig.Engine.Air = [99];

        rig.Script.Finger(0).Down(Centre);
        rig.Script.Step();

        Assert.Equal(37, ModeObject<MainTouchEventProcessUnitSelectArea>(rig, Mode.UnitSelectArea).startScaleUnitSelectCheckArea);
    }

    /// <summary>
    /// At zoom 30 a pixel is 60 / 640 = 0.09375 floor units, so the centre moves from (100, 100) to
    /// (94, 103), against the finger. Both values lie inside the range for that zoom, so no
    /// clamping hides an error.
    /// </summary>
    [Fact]
    public void A_drag_on_empty_ground_pans_the_camera_and_ends_in_Main()
    {
        using var rig = Rig();
        rig.Script.Drag(Centre, Centre + new Vector2(64f, -32f), 4);

        Near(new Vector2(100f - 64f * rig.WorldPerPixel, 100f + 32f * rig.WorldPerPixel), rig.CentreOnFloor);
        Assert.Equal(Mode.Main, (Mode)rig.Touch.currentMode);
        // The grab point must be cleared on release.
        Assert.Equal(Vector3.Zero, rig.Touch._preHitPos);
    }

    /// <summary>
    /// Halving the finger distance doubles the zoom from 20 to 40, just under the largest of about
    /// 41.97. There x may only lie between 95 and 102, so the unmoved centre at 100 is still
    /// allowed. The flag covers fingers that land together and one after the other.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pinch_on_empty_ground_zooms_about_its_midpoint_and_ends_in_Main(bool secondFingerLater)
    {
        using var rig = Rig(zoom: 20f);
        rig.Script.Pinch(Centre, 200f, 100f, 5, secondFingerLater);

        Near(40f, rig.Camera.OrthographicSize);
        Near(new Vector2(100f, 100f), rig.CentreOnFloor);
        Assert.Equal(Mode.Main, (Mode)rig.Touch.currentMode);
        Assert.Equal(Vector3.Zero, rig.Touch._preHitPos);
    }

    /// <summary>
    /// The second finger cancels the selection. The fingers still down must not then turn into a
    /// pan or pinch, although Main is current again: position and zoom are compared exactly, after
    /// moves large enough to change both.
    /// </summary>
    [Fact]
    public void A_second_finger_during_a_selection_returns_to_Main_and_the_two_finger_gesture_does_nothing()
    {
        using var rig = Rig();
        rig.Engine.SelectedUnits = 1;
        rig.Engine.Ground = [3];
        rig.AddView<UnitBase>(1, 3, new Vector3(100.5f, 0f, 100f));
        Vector3 before = rig.Camera.Transform.Position;
        var a = rig.Script.Finger(0);
        var b = rig.Script.Finger(1);

        a.Down(Centre);
        rig.Script.Step();
        Assert.Equal(Mode.UnitSelectArea, (Mode)rig.Touch.currentMode);
        b.Down(Centre + new Vector2(100f, 0f));
        rig.Script.Step();
        Assert.Equal(Mode.Main, (Mode)rig.Touch.currentMode);
        a.MoveTo(Centre - new Vector2(200f, 50f));
        b.MoveTo(Centre + new Vector2(300f, 50f));
        rig.Script.Step();
        a.Up();
        b.Up();
        rig.Script.Step();

        Assert.Equal(Mode.Main, (Mode)rig.Touch.currentMode);
        Assert.Equal(before, rig.Camera.Transform.Position);
        Assert.Equal(30f, rig.Camera.OrthographicSize);
    }

    /// <summary>
    /// Leaves scaleUpCenterPosition unset, so only the zoom may change.
    /// </summary>
    [Fact]
    public void The_opening_zoom_without_a_target_only_zooms_in_and_hands_over_to_Main_once()
    {
        using var rig = Rig();
        Vector3 before = rig.Camera.Transform.Position;
        var seen = new List<int>();

        rig.Touch.changeMode((int)Mode.Start);
        for (int i = 0; i < 100; i++)
        {
            rig.Script.Step();
            seen.Add(rig.Touch.currentMode);
        }

        Assert.Equal(14f, rig.Camera.OrthographicSize);
        Assert.Equal(before, rig.Camera.Transform.Position);
        // (30 - 14) / 12 s at 60 frames a second: the switch comes in the frame the zoom passes 14.
        int switched = seen.IndexOf((int)Mode.Main);
        // About 80 frames are expected, and one either way allows for rounding. IndexOf gives -1
        // if the switch never comes, which fails here too.
        Assert.InRange(switched, 79, 81);
        // Main must stay current to the end of the run; a Start mode that kept working would show
        // up as another switch.
        Assert.All(seen.Skip(switched), m => Assert.Equal((int)Mode.Main, m));
    }

    /// <summary>
    /// The target lies inside the range at zoom 30, whose x limit is 119.75, and the range widens
    /// while zooming in, so clamping never stops the approach. Each of the first ten frames must
    /// come strictly nearer.
    /// </summary>
    [Fact]
    public void The_opening_zoom_pans_toward_its_target()
    {
        using var rig = Rig();
        var target = new Vector2(115f, 110f);
        rig.Touch.scaleUpCenterPosition = new Vector3(target.X, 0f, target.Y);
        float distance = Vector2.Distance(rig.CentreOnFloor, target);

        rig.Touch.changeMode((int)Mode.Start);
        for (int i = 0; i < 10; i++)
        {
            rig.Script.Step();
            float now = Vector2.Distance(rig.CentreOnFloor, target);
            Assert.True(now < distance, $"frame {i}: {now} not nearer than {distance}");
            distance = now;
        }

        // Two seconds outlast the zoom of about 1.33 seconds, so the pan must have arrived by the
        // time Main takes over.
        rig.Script.Run(2f);
        Assert.Equal(Mode.Main, (Mode)rig.Touch.currentMode);
        Assert.True(Vector2.Distance(rig.CentreOnFloor, target) < 0.01f);
    }

    /// <summary>
    /// Compares two rigs that start the opening from the same camera position: one with a finger
    /// still down from a scroll, one untouched. If the grab point survived the change of mode, the
    /// held rig would drift from the free one.
    /// </summary>
    [Fact]
    public void Clouds_opening_during_a_drag_do_not_let_the_opening_pan_jump_to_the_old_grab_point()
    {
        var target = new Vector3(115f, 0f, 110f);
        using var held = Rig();
        var finger = held.Script.Finger(0);
        finger.Down(Centre);
        held.Script.Step();
        finger.MoveTo(Centre + new Vector2(-160f, 64f));
        held.Script.Step();
        Assert.Equal(Mode.MapScroll, (Mode)held.Touch.currentMode);

        using var free = Rig();
        // Copied after the drag, so the two rigs differ only in the finger and the state it left
        // behind.
        free.Camera.Transform.Position = held.Camera.Transform.Position;
        foreach (var rig in new[] { held, free })
        {
            rig.Touch.scaleUpCenterPosition = target;
            rig.Touch.changeMode((int)Mode.Start);
        }

        // The pan converges on the target from anywhere, so compare frame by frame.
        for (int frame = 0; frame < 120; frame++)
        {
            held.Script.Step();
            free.Script.Step();
            Near(free.CentreOnFloor, held.CentreOnFloor);
        }

        // Lifting the old finger after the opening has ended must neither move the camera nor
        // leave Main.
        finger.Up();
        held.Script.Step();
        Assert.Equal(Mode.Main, (Mode)held.Touch.currentMode);
        Near(free.CentreOnFloor, held.CentreOnFloor);
    }

    /// <summary>
    /// The list has no entry for the Start mode, so entries after index 0 sit one place lower than
    /// in the battle controller. A number taken from the battle's Mode therefore lands on the next
    /// type: 2 is the map scroll here, and 3 the unit selection.
    /// </summary>
    [Fact]
    public void The_arena_controller_builds_thirteen_modes_at_start_and_every_switch_lands_one_entry_on()
    {
        using var rig = new InputFixture<PvPTouchEventController>(30f).WithMap();
        Assert.Empty(rig.Touch.eventProcessors);
        Assert.Null(rig.Touch.currentProcess);

        rig.Script.Step();

        Type[] expected =
        [
            typeof(MainTouchEventProcess), typeof(MainTouchEventProcessMainBase), typeof(MainTouchEventProcessMapScroll),
            typeof(MainTouchEventProcessUnitSelectArea), typeof(MainTouchEventProcessUnitControl), typeof(MainTouchEventProcessBuildingSelect),
            typeof(MainTouchEventProcessProductionUnitSelect), typeof(MainTouchEventProcessManageTurret), typeof(MainTouchEventProcessBuildingControl),
            typeof(MainTouchEventProcessStageDefeat), typeof(MainTouchEventProcessStageVictory), typeof(MainTouchEventProcessPlaceTurretTower),
            typeof(MainTouchEventProcessOption),
        ];
        Assert.Equal((int)PvPTouchEventController.Mode.Max, expected.Length);
        Assert.Equal(expected, rig.Touch.eventProcessors.Select(m => m.GetType()));
        Assert.All(rig.Touch.eventProcessors.Cast<MainTouchEventProcess>(), m => Assert.Same(rig.Controller, m.gameController));
        Assert.Equal(12, ((MainTouchEventProcessUnitSelectArea)rig.Touch.eventProcessors[3]).startScaleUnitSelectCheckArea);
        // The arena's touch controller writes nothing into the battle controller; the battle controller took it from the camera.
        Assert.Same(rig.Touch, rig.Controller.touchEventController);
        Assert.Null(rig.Controller.eventProductUnit);
        Assert.Equal(2, rig.Touch.currentMode);
        Assert.IsType<MainTouchEventProcessMapScroll>(rig.Touch.currentProcess);

        // Its start entry is the map scroll, which begins no drag (Main does): a drag leaves the
        // camera, and the release's switch to Main (2) lands on the map scroll again.
        Vector3 before = rig.Camera.Transform.Position;
        rig.Script.Drag(Centre, Centre + new Vector2(64f, 0f), 2);
        Assert.Equal(before, rig.Camera.Transform.Position);
        Assert.IsType<MainTouchEventProcessMapScroll>(rig.Touch.currentProcess);

        rig.Touch.changeMode((int)Mode.MapScroll);
        Assert.IsType<MainTouchEventProcessUnitSelectArea>(rig.Touch.currentProcess);
    }
}

public sealed class BattleModesHostTests
{
    /// <summary>
    /// The step is read from the account when the opening zoom ends or earlier, so it is set before
    /// the switch to Start. Two seconds are enough for the zoom to finish. Only 7 leads to
    /// Tutorial; its neighbour 8 and the value 0 lead to Main.
    /// </summary>
    [Theory]
    [InlineData(7, MainTouchEventController.Mode.Tutorial)]
    [InlineData(8, MainTouchEventController.Mode.Main)]
    [InlineData(0, MainTouchEventController.Mode.Main)]
    public void The_opening_zoom_ends_in_the_battle_tutorial_while_the_accounts_step_is_7(int step, MainTouchEventController.Mode expected)
    {
        using var rig = BattleModesTests.Rig();
        UserInfo.GetInstance().tutorial = step;
        rig.Touch.changeMode((int)MainTouchEventController.Mode.Start);
        rig.Script.Run(2f);

        Assert.Equal(expected, (MainTouchEventController.Mode)rig.Touch.currentMode);
    }

    /// <summary>
    /// The battle's Option is number 13, while the arena's list ends at index 12. The request must
    /// be ignored, not throw: both the current number and the current mode object stay as they
    /// were.
    /// </summary>
    [Fact]
    public void The_arena_controller_has_no_entry_from_13_on()
    {
        using var rig = new InputFixture<PvPTouchEventController>(30f);
        rig.Script.Step();

        rig.Touch.changeMode((int)MainTouchEventController.Mode.Option);

        Assert.Equal(2, rig.Touch.currentMode);
        Assert.IsType<MainTouchEventProcessMapScroll>(rig.Touch.currentProcess);
    }

    /// <summary>
    /// Builds the scene by hand because the fixture would supply a battle controller. The tap must
    /// pass without an exception even though there is no current mode to receive it, and the
    /// missing controller must be reported as an error that names GameController.
    /// </summary>
    [Fact]
    public void Without_a_battle_controller_nothing_is_wired_no_mode_is_current_and_touches_are_ignored()
    {
        using var harness = new SceneHarness();
        var script = new Platform.Input.ScriptedInput(harness.Host);
        var cameraObject = new SceneObject("MainCamera");
        cameraObject.AddComponent<Platform.Cameras.Camera>();
        var touch = cameraObject.AddComponent<MainTouchEventController>();

        script.Tap(BattleModesTests.Centre);

        Assert.Null(touch.currentProcess);
        harness.Log.AssertLogged(Platform.Diagnostics.LogLevel.Error, "GameController");
    }
}
