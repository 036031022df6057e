/*
 * Plays scripted finger gestures against a running story battle and checks three things: the
 * current mode, the public state of the mode objects, and the calls the engine recorded. Each test
 * begins with Started, which creates the controller, waits for both spawn towers and enters Main.
 * The camera is then usually set with LookAt, because Screen projects floor points through the
 * camera as it stands at that moment. Finger changes are seen by the modes only when the harness
 * steps, so a press, move or release is followed by a Step before anything is checked.
 */
using Gravelmoor.Data;
using Gravelmoor.Tests.Battle.Control;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.Templates;
using Platform.Input;
using Platform.UI;
using Mode = Main.TouchEvent.MainTouchEventController.Mode;

namespace Gravelmoor.Tests.Battle.Input;

/// <summary>The player's map modes on the story battle with the real controller and simulation, driven by scripted fingers.</summary>
public sealed class PlayerModesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so no
    /// battle state passes from one test to another.
    /// </summary>
    private readonly StoryFixture _f = new();
    /// <summary>
    /// Null until Started assigns it; SpawnOwnSoldiers and Aim depend on it, so they must run after
    /// Started.
    /// </summary>
    private MainGameController _c = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The templates go into the stage data before the controller is created, so they are already
    /// there for anything that reads them during creation.
    /// </summary>
    private MainGameController Started()
    {
        LoadInputTemplates(_f.Stage.Data.stageUIData!);
        _c = _f.Create();
        // An index of -1 means the spawn tower does not exist yet. Tests use index 0 directly on
        // buildingContainer, so returning earlier would make them index with -1.
        _f.Stage.Harness.RunUntil(() => _c.spawnBuildingContainerIndex0 != -1 && _c.spawnBuildingContainerIndex1 != -1, 100);
        _f.Input.changeMode((int)Mode.Main);
        return _c;
    }

    /// <summary>The mode templates from content/stagedata/ui, as the content tool packs them.</summary>
    internal static void LoadInputTemplates(StageUIData ui)
    {
        // Needs a current host, so the story fixture has to exist before this is called.
        var loader = new TemplateLoader(Host.Current!.Components, new NamedSprites());
        string folder = Path.Combine(StoryFixture.RepoRoot(), "content", "stagedata", "ui");
        // The field name is also the file name: buildingSelect is read from
        // buildingSelect.template.json. Renaming a field of StageUIData therefore means renaming
        // its template file too.
        SceneObject Load(string field) => loader.LoadTemplateFile(Path.Combine(folder, field + ".template.json"));
        ui.unitSelectCheckArea = Load(nameof(StageUIData.unitSelectCheckArea));
        ui.buildingSelect = Load(nameof(StageUIData.buildingSelect));
        ui.buildingPlaceEnable = Load(nameof(StageUIData.buildingPlaceEnable));
        ui.buildingPlaceDisable = Load(nameof(StageUIData.buildingPlaceDisable));
        ui.buttonTurretTowerConfirmButtons = Load(nameof(StageUIData.buttonTurretTowerConfirmButtons));
        ui.targetToPlace = Load(nameof(StageUIData.targetToPlace));
        ui.directionArrowGreen = Load(nameof(StageUIData.directionArrowGreen));
        ui.directionArrowRed = Load(nameof(StageUIData.directionArrowRed));
        ui.directionArrowWhite = Load(nameof(StageUIData.directionArrowWhite));
    }

    /// <summary>Puts the battle camera straight above a floor point.</summary>
    private void LookAt(float x, float z)
    {
        // Turning 90 degrees about x makes the camera look straight down, so (x, z) lands under
        // the screen centre. Screen points computed before this call no longer match the same
        // floor points.
        Transform t = _f.Input.cachedCamera.Transform;
        t.Rotation = Quaternion.Euler(90f, 0f, 0f);
        t.Position = new Vector3(x, 50f, z);
    }

    /// <summary>
    /// Projects a point at floor height 0 and drops the depth. The result holds only until the
    /// camera moves.
    /// </summary>
    private Vector2 Screen(float x, float z) => (Vector2)_f.Input.cachedCamera.WorldToScreenPoint(new Vector3(x, 0f, z));

    private Mode Current => (Mode)_f.Input.currentMode;

    /// <summary>
    /// The cast makes a wrong pairing of mode and process type fail at once with an exception.
    /// </summary>
    private T ModeOf<T>(Mode mode) where T : TouchEventProcess => (T)_f.Input.GetTouchEventProcess((int)mode)!;

    /// <summary>
    /// Matches from the start of the recorded text, so "Move" does not catch "AttackMove(". Keep
    /// the opening bracket in "AttackMove(", or "AttackMoveToTarget(" would be counted as well. The
    /// list covers the whole battle so far, not only the last gesture.
    /// </summary>
    private List<string> Calls(string prefix) => _f.Stage.Engine.Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Asks the simulation itself for team 0's selected ground units and returns their number; the
    /// filled record is ignored. This checks the real selection apart from the mode's own counter.
    /// </summary>
    private static int SelectedOwn()
    {
        var record = new Integer20();
        return MainGameEngine.GetSelectedGroundUnitContainerIndiese(0, ref record);
    }

    /// <summary>
    /// Finger slot 0 on each access, so a Down, MoveTo and Up written separately act on the same
    /// touch.
    /// </summary>
    private ScriptedFinger Finger => _f.Stage.Harness.Input.Finger(0);

    private void SpawnOwnSoldiers(int x, int y, int count)
    {
        int soldier = MainGameEngine.GetUnitPropertyIndex(StageFixture.Soldier + ":1");
        // Taken before the spawn so that the wait is relative: with 3 units already spawned and a
        // count of 2, it runs until the total reaches 5.
        int before = _c.spawnedUnitCount[0];
        _c.SpawnSquadUnits(0, soldier, x, y, 0, count, [1, 0, 0, 0, 0]);
        _f.Stage.Harness.RunUntil(() => _c.spawnedUnitCount[0] >= before + count, 200);
    }

    /// <summary>
    /// Covers both endings of a unit drag: lifting the finger over open ground gives a move, and a
    /// second finger touching down while the head is over a tower gives an attack-move.
    /// </summary>
    [Fact]
    public void The_circle_grows_over_own_units_and_a_drag_orders_a_move_over_ground_and_an_attack_move_over_an_enemy_tower()
    {
        Started();
        SpawnOwnSoldiers(1000, 600, 3);
        // The position read below is reused to aim later touches, so the battle is made inactive
        // before it is taken.
        _c.SetGameActive(false);
        UnitBase own = _c.unitContainer.First(u => u.IsAlive() && u.GetComponent<UnitBase>()!.TeamID == 0)!.GetComponent<UnitBase>()!;
        Vector3 p = own.Transform.Position;
        LookAt(p.X + 6f, p.Z - 4f); // the HUD's centre panel covers the screen centre

        Finger.Down(Screen(p.X, p.Z));
        _f.Stage.Harness.Step();
        var circle = ModeOf<MainTouchEventProcessUnitSelectArea>(Mode.UnitSelectArea);
        Assert.Equal(Mode.UnitSelectArea, Current);
        SceneObject marker = circle.objectUnitSelectCheckArea!;
        // Recorded after a single step; comparing it with 52 later proves that the circle grew and
        // did not start at full size.
        int first = circle.scaleUnitSelectCheckArea;
        _f.Stage.Harness.Step(20);
        // 52 is the scale reached after the further 20 steps, and the marker is drawn at twice
        // that in x and z, 104.
        Assert.Equal((52, new Vector3(104f, 0.1f, 104f)), (circle.scaleUnitSelectCheckArea, marker.Transform.LocalScale));
        Assert.True(first < 52 && circle.selectedUnitCount > 0);
        Assert.True(SelectedOwn() > 0);

        // Inside 1.6 the circle stays; beyond it the arrow starts.
        Finger.MoveTo(Screen(p.X + 1.5f, p.Z));
        _f.Stage.Harness.Step();
        Assert.Equal(Mode.UnitSelectArea, Current);
        // Two moves are made because the first, about 11.2 units from the press, only has to leave
        // the circle; the second gives the arrow mode a move of its own to place its head.
        Finger.MoveTo(Screen(p.X + 10f, p.Z + 5f));
        _f.Stage.Harness.Step();
        Finger.MoveTo(Screen(p.X + 12f, p.Z + 5f));
        _f.Stage.Harness.Step();
        var arrow = ModeOf<MainTouchEventProcessUnitControl>(Mode.UnitControl);
        Assert.Equal((Mode.UnitControl, false, true, false), (Current, marker.IsAlive(), arrow.objGreen!.ActiveSelf, arrow.objRed!.ActiveSelf));
        Finger.Up();
        _f.Stage.Harness.Step();
        Vector3 start = arrow.startMapPosition;
        // Dividing by 0.1 turns world units into map units, ten to one, and the casts below cut
        // off the fraction: 100.57 becomes 1005. Keep the division here, since multiplying by 10
        // can round differently and shift the truncated value by one.
        Vector3 head = _f.Input.GetHitPosition(Screen(p.X + 12f, p.Z + 5f)) / 0.1f;
        Assert.Equal([$"Move({(int)start.X},{(int)start.Z},{(int)head.X},{(int)head.Z})"], Calls("Move"));
        Assert.Equal(Mode.Main, Current);
        Assert.True(SelectedOwn() > 0);

        // Over the enemy tower, with no enemy unit near: red arrow and an attack-move.
        Finger.Down(Screen(p.X, p.Z));
        _f.Stage.Harness.Step(3);
        // The camera is moved while the finger is still down, so the targets below are projected
        // through the new view.
        LookAt(150f, 100f);
        Finger.MoveTo(Screen(180f, 100f));
        _f.Stage.Harness.Step();
        Finger.MoveTo(Screen(180.2f, 100f));
        _f.Stage.Harness.Step();
        // A targettedUnitID of -1 means no unit is under the head, so the red arrow here comes
        // from the tower alone.
        Assert.Equal((Mode.UnitControl, true, false, -1), (Current, arrow.objRed!.ActiveSelf, arrow.objGreen!.ActiveSelf, arrow.targettedUnitID));
        // A second finger gives the order at the first finger's point.
        _f.Stage.Harness.Input.Finger(1).Down(Screen(160f, 90f));
        _f.Stage.Harness.Step();
        Assert.Single(Calls("AttackMove("));
        Assert.Equal(Mode.Main, Current);
        _f.Stage.Harness.Input.Finger(1).Up();
        Finger.Up();
        _f.Stage.Harness.Step();
    }

    /// <summary>
    /// Runs a targeted attack first and then an order with no target in the same battle, so that a
    /// target left over from the first would show up in the second.
    /// </summary>
    [Fact]
    public void An_enemy_under_the_head_is_attacked_and_a_flick_afterwards_does_not_reuse_it()
    {
        Started();
        SpawnOwnSoldiers(1000, 600, 2);
        int soldier = MainGameEngine.GetUnitPropertyIndex(StageFixture.Soldier + ":1");
        _c.SpawnSquadUnits(1, soldier, 1000, 800, 0, 1, [0, 1, 0, 0, 0]);
        _f.Stage.Harness.RunUntil(() => _c.spawnedUnitCount[1] >= 1, 200);
        _c.SetGameActive(false);
        UnitBase own = _c.unitContainer.First(u => u.IsAlive() && u.GetComponent<UnitBase>()!.TeamID == 0)!.GetComponent<UnitBase>()!;
        UnitBase enemy = _c.unitContainer.First(u => u.IsAlive() && u.GetComponent<UnitBase>()!.TeamID == 1)!.GetComponent<UnitBase>()!;
        Vector3 p = own.Transform.Position;
        Vector3 e = enemy.Transform.Position;
        // Centred between the two units so that both the press and the release point lie near the
        // middle of the view.
        LookAt((p.X + e.X) / 2, (p.Z + e.Z) / 2);

        Finger.Down(Screen(p.X, p.Z));
        _f.Stage.Harness.Step(2);
        // Both moves end slightly beside the enemy, 0.3 and then 0.2 units off, so the head need
        // not hit its exact position. They differ so that the arrow mode receives a real move.
        Finger.MoveTo(Screen(e.X + 0.3f, e.Z));
        _f.Stage.Harness.Step();
        Finger.MoveTo(Screen(e.X + 0.2f, e.Z));
        _f.Stage.Harness.Step();
        var arrow = ModeOf<MainTouchEventProcessUnitControl>(Mode.UnitControl);
        Assert.Equal(enemy.UnitID, arrow.targettedUnitID);
        Finger.Up();
        _f.Stage.Harness.Step();
        Assert.Single(Calls("AttackMoveToTarget("));
        // Checks only the last argument, the target's id; the coordinates before it are left open.
        Assert.EndsWith("," + enemy.UnitID + ")", Calls("AttackMoveToTarget(")[0], StringComparison.Ordinal);

        // A flick: the arrow mode entered and left without a move gives a plain attack-move.
        var circle = ModeOf<MainTouchEventProcessUnitSelectArea>(Mode.UnitSelectArea);
        Finger.Down(Screen(p.X, p.Z));
        _f.Stage.Harness.Step(2);
        // The mode is entered by hand without moving the finger, so the arrow never looks for a
        // target. The targeted count must stay at one while the plain attack-move count becomes
        // one.
        _f.Input.changeMode((int)Mode.UnitControl);
        Finger.Up();
        _f.Stage.Harness.Step();
        Assert.Single(Calls("AttackMoveToTarget("));
        Assert.Single(Calls("AttackMove("));
        Assert.Equal(Mode.Main, Current);
        Assert.Null(circle.objectUnitSelectCheckArea);
    }

    /// <summary>
    /// Covers a tap, which must leave the banner alone, and then a drag past the highlight's
    /// radius, which must move it.
    /// </summary>
    [Fact]
    public void The_spawn_tower_highlight_becomes_a_rally_arrow_and_the_release_moves_the_banner()
    {
        Started();
        Building tower = _c.buildingContainer[_c.spawnBuildingContainerIndex0]!.GetComponent<Building>()!;
        var p = (BuildingProperty)tower.unitBaseProperty!;
        Vector3 t = tower.Transform.Position;
        LookAt(t.X + 10f, t.Z);
        var area = ModeOf<MainTouchEventProcessBuildingSelectArea>(Mode.BuildingSelectArea);

        // A tap on the tower changes nothing.
        Vector3 bannerBefore = _c.attackBanner!.Transform.Position;
        Finger.Down(Screen(t.X, t.Z));
        _f.Stage.Harness.Step();
        Assert.Equal(Mode.BuildingSelectArea, Current);
        SceneObject highlight = area.objectBuildingSelect!;
        // A footprint cell is 8 map units, or 0.8 world units, and the radius is half the
        // footprint's height: 4 cells give 4 * 8 * 0.05 = 1.6. The highlight is scaled to the
        // footprint in map units plus a tenth, so 4 cells give 35.2.
        Assert.Equal((p.dynamicSizeY * 8 * 0.05f, new Vector3(p.dynamicSizeX * 8 * 1.1f, 0.1f, p.dynamicSizeY * 8 * 1.1f)),
            (area.buildingRadius, highlight.Transform.LocalScale));
        Finger.Up();
        _f.Stage.Harness.Step();
        Assert.Equal((Mode.Main, false, bannerBefore), (Current, highlight.IsAlive(), _c.attackBanner.Transform.Position));

        Finger.Down(Screen(t.X, t.Z));
        _f.Stage.Harness.Step();
        // Despite its name, this holds a floor position in world units. The drag distance is
        // measured from here, not from the tower's centre.
        Vector3 down = area.startScreenPosition;
        // Stops 0.1 short of the radius and then goes 0.3 past it, which brackets the limit
        // without relying on an exact hit after projection to the screen and back.
        Finger.MoveTo(Screen(down.X + area.buildingRadius - 0.1f, down.Z));
        _f.Stage.Harness.Step();
        Assert.Equal(Mode.BuildingSelectArea, Current);
        Finger.MoveTo(Screen(down.X + area.buildingRadius + 0.3f, down.Z));
        _f.Stage.Harness.Step();
        var rally = ModeOf<MainTouchEventProcessSpawnTowerRallyPointControl>(Mode.SpawnTowerRallyPointControl);
        Assert.Equal(Mode.SpawnTowerRallyPointControl, Current);
        Assert.Equal(down * 10f, rally.startMapPosition);
        Assert.Equal(down, rally.uiDrawArrowWhite!.startPos);
        Finger.MoveTo(Screen(t.X + 20f, t.Z + 4f));
        _f.Stage.Harness.Step();
        Finger.Up();
        _f.Stage.Harness.Step();
        // The expected banner position comes from casting the same screen point again, which is
        // valid only because the camera has not moved since the drag.
        Vector3 h = _f.Input.GetHitPosition(Screen(t.X + 20f, t.Z + 4f));
        Assert.Equal((Mode.Main, h), (Current, _c.attackBanner.Transform.Position));
    }

    /// <summary>
    /// The two fingers are 10 units apart in x, so the banner's position shows which one was used.
    /// The first finger is never lifted; the second touch alone ends the mode.
    /// </summary>
    [Fact]
    public void A_second_finger_during_the_rally_drag_sets_the_banner_at_the_first_finger()
    {
        Started();
        Building tower = _c.buildingContainer[_c.spawnBuildingContainerIndex0]!.GetComponent<Building>()!;
        Vector3 t = tower.Transform.Position;
        LookAt(t.X + 10f, t.Z);
        Finger.Down(Screen(t.X, t.Z));
        _f.Stage.Harness.Step();
        Finger.MoveTo(Screen(t.X + 15f, t.Z));
        _f.Stage.Harness.Step();
        Assert.Equal(Mode.SpawnTowerRallyPointControl, Current);
        _f.Stage.Harness.Input.Finger(1).Down(Screen(t.X + 25f, t.Z + 5f));
        _f.Stage.Harness.Step();
        Assert.Equal((Mode.Main, _f.Input.GetHitPosition(Screen(t.X + 15f, t.Z))), (Current, _c.attackBanner!.Transform.Position));
    }

    [Fact]
    public void A_missing_tower_view_is_no_building_for_the_highlight()
    {
        Started();
        var area = ModeOf<MainTouchEventProcessBuildingSelectArea>(Mode.BuildingSelectArea);
        // Points the mode at a container slot without a view. Entering must leave radius 0 and no
        // highlight, and going back to Main must cope with there being nothing to remove.
        area.buildingContainerIndex = 199;
        _f.Input.changeMode((int)Mode.BuildingSelectArea);
        Assert.Equal((0f, null), (area.buildingRadius, area.objectBuildingSelect));
        _f.Input.changeMode((int)Mode.Main);
        Assert.Contains(_f.Stage.Harness.Log.Entries, e => e.Text.Contains("No building view at container index 199", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows one turret from deck to building, then tries the same cell again to see it refused
    /// and cancelled. The second half depends on the tower built in the first.
    /// </summary>
    [Fact]
    public void A_turret_dragged_onto_a_free_cell_is_built_there_by_the_confirm_and_a_cancel_builds_nothing()
    {
        Started();
        LookAt(110f, 70f);
        _f.Press(_f.Deck[1]);
        var place = ModeOf<MainTouchEventProcessPlaceTurretTower>(Mode.PlaceTurretTower);
        Assert.Equal(Mode.PlaceTurretTower, Current);
        SceneObject ghost = place.gameObjectTurretTower!;
        SceneObject panel = place.buttonTurretTowerConfirmButtons!;
        Button[] buttons = panel.GetComponentsInChildren<Button>();
        Assert.Equal((2, true, _c.canvas), (buttons.Length, panel.ActiveSelf, panel.Parent));
        // The indicator is a child of the ghost, so it moves along with it during the drag.
        Assert.Same(ghost, place.gameObjectPlaceEnable!.Parent);
        BuildingProperty tower = place.turretTowerProperty!;
        Assert.Equal(new Vector3(tower.dynamicSizeX * 8, 0.1f, tower.dynamicSizeY * 8), place.gameObjectPlaceEnable.Transform.LocalScale);

        // Grab the ghost on its footprint's edge (off the screen centre, which the HUD covers) and drag it: the corner jumps cell by cell.
        LookAt(ghost.Transform.Position.X + 15f, ghost.Transform.Position.Z + 8f);
        // The edges are in map units; adding 0.05, half of one, aims at the middle of the corner
        // unit and not at its border.
        Finger.Down(Screen(place.curDotCollisionAreaLeft * 0.1f + 0.05f, place.curDotCollisionAreaTop * 0.1f + 0.05f));
        _f.Stage.Harness.Step();
        Assert.True(place.isSelectedTurretTower);
        Finger.MoveTo(Screen(100.5f, 60.5f));
        _f.Stage.Harness.Step();
        Finger.Up();
        _f.Stage.Harness.Step();
        // Positions snap down to multiples of 32 map units: 100.5 is 1005 and becomes 31 * 32 =
        // 992, and 60.5 is 605 and becomes 18 * 32 = 576.
        Assert.Equal((992, 576), (place.positionXTower, place.positionYTower));
        int left = 992 + tower.dynamicOriginX * 8, top = 576 + tower.dynamicOriginY * 8;
        // The right and bottom edges are inclusive, hence the -1: a footprint 4 cells wide
        // starting at 960 ends at 991.
        Assert.Equal((left, left + tower.dynamicSizeX * 8 - 1, top + tower.dynamicSizeY * 8 - 1), (place.curDotCollisionAreaLeft, place.curDotCollisionAreaRight, place.curDotCollisionAreaBottom));
        // The halving is integer division and must come before the factor 0.1. For edges 960 and
        // 991 it gives 1951 / 2 = 975, so the ghost stands at 97.5 and not 97.55.
        Assert.Equal(new Vector3((2 * left + tower.dynamicSizeX * 8 - 1) / 2 * 0.1f, 0f, (2 * top + tower.dynamicSizeY * 8 - 1) / 2 * 0.1f), ghost.Transform.Position);
        _f.Stage.Harness.Step(8);
        Assert.Contains("IsAvailableBuild(992,576)", _f.Stage.Engine.Calls);
        Assert.Equal((true, false), (place.gameObjectPlaceEnable.ActiveSelf, place.gameObjectPlaceDisable!.ActiveSelf));

        // The panel stands under the footprint on the canvas and follows the camera.
        Vector2 before = panel.RectTransform!.AnchoredPosition;
        LookAt(112f, 70f);
        _f.Stage.Harness.Step();
        Assert.NotEqual(before, panel.RectTransform.AnchoredPosition);

        buttons[0].OnClick.Invoke();
        // The build order carries a point 32 map units further on both axes than the snapped
        // position: 992 and 576 become 1024 and 608.
        Assert.Equal(["BuildBuilding(0,Turret1_Tower:1,Turret_Gun:1,1024,608,0)"], Calls("BuildBuilding(0,Turret1"));
        Assert.Equal((Mode.Main, false, false), (Current, ghost.IsAlive(), panel.ActiveSelf));
        // The build is not finished when the order is given; the cell counts as taken in the next
        // part only after the turret exists.
        _f.Stage.Harness.RunUntil(() => _c.mainGameTurret == 1, 200);

        // The same cell is now taken: the indicator turns to blocked. Cancel builds nothing; the panel is reused.
        _f.Press(_f.Deck[1]);
        Assert.Same(panel, place.buttonTurretTowerConfirmButtons);
        // Places the ghost without a drag; the same screen point leads to the same cell, because
        // the camera has not moved since the build.
        place.SetButtonPosition(Screen(100.5f, 60.5f));
        _f.Stage.Harness.Step(8);
        Assert.Equal((false, true), (place.gameObjectPlaceEnable!.ActiveSelf, place.gameObjectPlaceDisable!.ActiveSelf));
        buttons[1].OnClick.Invoke();
        Assert.Single(Calls("BuildBuilding(0,Turret1"));
        Assert.Equal(Mode.Main, Current);
    }

    [Fact]
    public void Placement_grid_snaps_toward_zero_and_the_confirm_without_mana_builds_nothing()
    {
        Started();
        LookAt(3f, 3f);
        _f.Press(_f.Deck[1]);
        var place = ModeOf<MainTouchEventProcessPlaceTurretTower>(Mode.PlaceTurretTower);
        // -0.5 is -5 map units, which truncates to cell 0, where rounding down would give -32. 3.3
        // is 33 and becomes 32.
        place.SetButtonPosition(Screen(-0.5f, 3.3f));
        Assert.Equal((0, 32), (place.positionXTower, place.positionYTower));

        // A pinch during placement ends the one-finger pan first: the camera does not jump.
        LookAt(110f, 70f);
        Finger.Down(Screen(90f, 80f));
        _f.Stage.Harness.Step();
        Vector3 camera = _f.Input.cachedCamera.Transform.Position;
        _f.Stage.Harness.Input.Finger(1).Down(Screen(95f, 80f));
        _f.Stage.Harness.Step();
        _f.Stage.Harness.Input.Finger(1).MoveTo(Screen(95f, 80f));
        _f.Stage.Harness.Step();
        Assert.True(Vector3.Distance(camera, _f.Input.cachedCamera.Transform.Position) < 3f);
        _f.Stage.Harness.Input.Finger(1).Up();
        Finger.Up();
        _f.Stage.Harness.Step();

        // Emptied after the placement has begun, so it is the confirm that has to notice it: the
        // mode still ends, with a message and no build order.
        _c.mainGameCost = 0;
        place.buttonTurretTowerConfirmButtons!.GetComponentsInChildren<Button>()[0].OnClick.Invoke();
        Assert.Empty(Calls("BuildBuilding(0,Turret1"));
        Assert.Equal(Mode.Main, Current);
        Assert.Equal(["NotEnoughMana"], _f.Messages());
    }

    /// <summary>
    /// Prepares a skill shot and leaves the input waiting in WeaponSelect. The weapon and bullet
    /// properties are set before initTargetToPlace because the marker's size comes from the splash
    /// range: 48 gives a scale of 3. Team 0 and shooter -1 reappear as arguments of the recorded
    /// Shoot call.
    /// </summary>
    private MainTouchEventProcessWeaponLaunch Aim(int splash)
    {
        WeaponProperty weapon = _c.currWeaponProperties!.getByName(StageFixture.TurretGun + ":1")!;
        var launch = ModeOf<MainTouchEventProcessWeaponLaunch>(Mode.WeaponLaunch);
        launch.skillWeaponProperty = weapon;
        launch.skillBulletProperty = new BulletProperty { splashDamageRange = splash };
        (launch.teamID, launch.shooterUnitID) = (0, -1);
        launch.initTargetToPlace();
        _f.Input.changeMode((int)Mode.WeaponSelect);
        return launch;
    }

    [Fact]
    public void A_skill_tapped_fires_under_the_screen_centre_and_dragged_fires_under_the_finger()
    {
        Started();
        LookAt(110f, 70f);
        var launch = Aim(48);
        SceneObject marker = launch.targetToPlace!;
        Assert.Equal(new Vector3(3f, 3f, 3f), marker.Transform.LocalScale);
        Vector3 centre = _f.Input.GetHitPosition(_f.Input.ScreenCentre());
        Assert.Equal(centre, marker.Transform.Position);

        // Camera gestures do nothing while waiting.
        Vector3 camera = _f.Input.cachedCamera.Transform.Position;
        Finger.Down(Screen(90f, 80f));
        _f.Stage.Harness.Step();
        Assert.Equal((Mode.WeaponLaunch, centre), (Current, marker.Transform.Position));
        Finger.Up();
        _f.Stage.Harness.Step();
        // The target is expected twice in the call, in map units cut to whole numbers. It is the
        // marker's centre position, although the finger was at (90, 80), because a press without a
        // move does not shift the aim.
        string fired = $"Shoot(Turret_Gun:1,0,-1,0,{(int)(centre.X / 0.1f)},{(int)(centre.Z / 0.1f)},{(int)(centre.X / 0.1f)},{(int)(centre.Z / 0.1f)})";
        Assert.Equal([fired], Calls("Shoot("));
        Assert.Equal((Mode.Main, false, camera), (Current, marker.IsAlive(), _f.Input.cachedCamera.Transform.Position));

        // Firing removed the marker and returned to Main, so the aim has to be set up again.
        Aim(48);
        Finger.Down(Screen(90f, 80f));
        _f.Stage.Harness.Step();
        Finger.MoveTo(Screen(100f, 60f));
        _f.Stage.Harness.Step();
        Finger.Up();
        _f.Stage.Harness.Step();
        Vector3 h = _f.Input.GetHitPosition(Screen(100f, 60f));
        // Index 1 is the second shot, as the first one is still in the recorded calls.
        Assert.EndsWith($",{(int)(h.X / 0.1f)},{(int)(h.Z / 0.1f)},{(int)(h.X / 0.1f)},{(int)(h.Z / 0.1f)})", Calls("Shoot(")[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The marker has to go whether the aim is left from WeaponSelect or from WeaponLaunch, but the
    /// step between those two modes must keep it.
    /// </summary>
    [Fact]
    public void An_unfired_marker_goes_when_the_aim_is_left_for_another_mode()
    {
        Started();
        LookAt(110f, 70f);
        SceneObject marker = Aim(32).targetToPlace!;
        _f.Input.changeMode((int)Mode.StageDefeat);
        Assert.False(marker.IsAlive());

        marker = Aim(32).targetToPlace!;
        _f.Input.changeMode((int)Mode.WeaponLaunch);
        Assert.True(marker.IsAlive());
        _f.Input.changeMode((int)Mode.Main);
        Assert.False(marker.IsAlive());
        Assert.Empty(Calls("Shoot("));
    }
}
