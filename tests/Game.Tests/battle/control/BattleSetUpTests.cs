/*
 * Checks how a battle controller turns stage data into engine calls, playable area, scene objects
 * and frame steps. A StageFixture supplies map, chapter, user and card data, which each test fills
 * in before loading, since the controller reads it then. The fixture's engine logs its calls as
 * text, and most checks compare that log, often cleared first so that set-up calls don't mix with
 * the ones under test. TickingController serves the play test, where it counts ticks and can stop
 * play partway through a frame.
 */
using Gravelmoor.Data;
using Main;
using Platform;
using Platform.Rendering;

namespace Gravelmoor.Tests.Battle.Control;

public class BattleSetUpTests
{
    /// <summary>Counts the engine steps of each frame and can switch play off from inside one.</summary>
    private sealed class TickingController : GameController
    {
        /// <summary>
        /// Counts tick callbacks, not engine steps: several steps may pass between two ticks.
        /// </summary>
        public int Ticks;
        public bool StopAtFirstTick;

        /// <summary>
        /// Switches play off from within the callback, while the frame's step loop is still
        /// running, so that the loop has to notice it.
        /// </summary>
        public override void asyncCallbackTick(int tick)
        {
            Ticks++;
            if (StopAtFirstTick)
            {
                SetGameActive(false);
            }
        }
    }

    /// <summary>
    /// Fills the placement lists and has to run before SetUpStage. Lists 0 and 1 become teams 0 and
    /// 1, whose squads face 0 and 2 in the expected log.
    /// </summary>
    private static void AddPlacements(StageFixture f)
    {
        f.Map.placementUnitList0.Add(new SpwanUnit { name = StageFixture.Soldier, space = UnitBaseProperty.ESpace.Ground, level = 1, x = 300, y = 300 });
        f.Map.placementUnitList0.Add(new SpwanUnit { name = StageFixture.Bunker, space = UnitBaseProperty.ESpace.Building, level = 1, x = 600, y = 600 });
        f.Map.placementUnitList1.Add(new SpwanUnit { name = StageFixture.Soldier, space = UnitBaseProperty.ESpace.Ground, level = 1, x = 380, y = 300 });
        // A turret placement is the player's tower at its level carrying its weapon, facing 0 whatever the list's direction.
        f.Map.placementUnitList1.Add(new SpwanUnit { name = StageFixture.TurretGun, space = UnitBaseProperty.ESpace.Building, level = 4, weaponLevel = 2, x = 1200, y = 1200 });
        // Space 3 places nothing.
        f.Map.placementUnitList3.Add(new SpwanUnit { name = StageFixture.Soldier, space = UnitBaseProperty.ESpace.Bullet, level = 1, x = 10, y = 10 });
    }

    [Fact]
    public void Stage_set_up_calls_the_engine_in_order()
    {
        using var f = new StageFixture();
        // A map cell is stored at row * 256 + column, so row 3, column 0 is index 768. The cells
        // are written out of order on purpose of the check: the log must give (2,5) before (3,0),
        // and the cell holding 2 must give no MapOnWeight call.
        f.Map.mapDataArray![3 * 256 + 0] = 1;
        f.Map.mapDataArray[2 * 256 + 5] = 1;
        f.Map.mapDataArray[1 * 256 + 1] = 2;
        f.AddWave(StageFixture.Soldier, 3, grade: 3);
        AddPlacements(f);

        f.Create<GameController>();
        f.SetUpStage();

        // Bullets are registered before weapons and weapons before units, and placements come
        // after them all. The order also fixes the indices: Soldier:1 is the third unit
        // registered, so its squads carry index 2, in "1x2", and the other 29 of 30 slots hold -1.
        Assert.Equal(
            [
                "Create", "Callbacks", "InitRTSEngine(4,64,64,0,0)", "MapOnWeight(2,5)", "MapOnWeight(3,0)", "MapMakeStaticPathNode",
                "RegisterBullet(Shell:3)", "RegisterBullet(Shell:1)", "RegisterBullet(Shell:2)", "RegisterWeapon(Gun:3)", "RegisterWeapon(Gun:1)", "RegisterWeapon(Turret_Gun:2)",
                "RegisterUnit(Turret1_Tower:1)", "RegisterUnit(Soldier:3)", "RegisterUnit(Soldier:1)", "RegisterUnit(Bunker:1)", "RegisterUnit(Turret1_Tower:4)",
                "SpawnSquad(0,300,300,0,[1,0],1x2,29x-1)", "BuildBuilding(0,Bunker:1,,600,600,0)",
                "SpawnSquad(1,380,300,2,[1,0],1x2,29x-1)", "BuildBuilding(1,Turret1_Tower:4,Turret_Gun:2,1200,1200,0)",
            ],
            f.Engine.Calls.Where(c => !c.StartsWith("SetStaticTileWeight", StringComparison.Ordinal)));
        Assert.Equal("SetStaticTileWeight x4096", f.Engine.Phases()[^1]);
        // The weights are the last run in the log, so ^4096 is its first call and ^4095 its
        // second. Together they show that the second coordinate advances first.
        Assert.Equal("SetStaticTileWeight(0,0,1)", f.Engine.Calls[^4096]);
        Assert.Equal("SetStaticTileWeight(0,1,1)", f.Engine.Calls[^4095]);
        // Each list's entry spawns its squad with the stage's spawn effect at the root.
        Assert.Equal(2, f.Host.ActiveScene.Roots.Count(o => o.Name.StartsWith("effectEnemySpawn", StringComparison.Ordinal)));
    }

    [Fact]
    public void Definitions_take_skills_at_level_one_and_waves_at_grade_one()
    {
        using var f = new StageFixture();
        f.Data.skillProperties!.addSkill(new SkillProperty { unitName = "Mana" });
        // The card is level 5, yet the definition expected below is Mana:1, while the weapon card
        // keeps its level as Gun:4.
        f.User.skillCard0[0] = new Card { type = Card.CardType.Skill, name = "Mana", level = 5, grade = Card.Grade.Hero };
        f.User.equipedCard0[0] = new Card { type = Card.CardType.Weapon, name = "Gun", level = 4, grade = Card.Grade.Normal, equipedSlot = 0 };
        // Slot -1 means not equipped, so this soldier must add no unit definition and only the
        // tower remains.
        f.User.equipedCard0[1] = new Card { type = Card.CardType.Unit, name = StageFixture.Soldier, level = 2, grade = Card.Grade.Normal, equipedSlot = -1 };
        f.Create<GameController>();
        f.Controller.loadGameData();
        f.Controller.InitProperties();

        Assert.Equal(["Mana:1"], f.Controller.currSkillProperties!.list.Select(s => s.unitName));
        Assert.Equal(["Gun:4"], f.Controller.currWeaponProperties!.list.Select(w => w.weaponName));
        Assert.Equal([StageFixture.Tower + ":1"], f.Controller.currUnitProperties!.list.Select(u => u.unitName));
        // Skills stay on the controller's side and are not registered with the engine.
        Assert.DoesNotContain(f.Engine.Calls, c => c.Contains("Mana", StringComparison.Ordinal));
    }

    [Fact]
    public void Map_load_sets_the_playable_area_camera_and_ground()
    {
        using var f = new StageFixture();
        f.Chapter.mapLeftUp = new Vector2(10f, 20f);
        f.Chapter.mapRightDown = new Vector2(30f, 5f);
        f.Chapter.mainCameraPos = new Vector3(1f, 2f, 3f);
        f.Chapter.mainCameraOrthographicSize = 30f; // the touch controller then clamps it to its range
        f.Map.stageMesh = StageBlockController.CreateTilePlane(10f, 10f, 1, 1);
        f.Data.dependencyMapObject = new MapSet { stageMaterial = new Material("Ground") };
        GameController c = f.Create<GameController>();

        c.loadGameData();

        // The corners are converted from world units to whole engine coordinates. Y grows upwards
        // in both, so the upper corner has the larger value, 152 against 98.
        Assert.Equal((148, 152, 252, 98), (c.mapLeftUpX, c.mapLeftUpY, c.mapRightDownX, c.mapRightDownY));
        Assert.Equal((64, 64), (c.MAIN_MAP_ALLOC_STATIC_TILE_WIDTH, c.MAIN_MAP_ALLOC_STATIC_TILE_HEIGHT));
        // The touch controller keeps the corner in world units, unlike the controller's own fields
        // above.
        Assert.Equal(new Vector2(10f, 20f), c.touchEventController!.mapLeftUp);
        Assert.Equal(new Vector3(1f, 2f, 3f), f.Camera.Transform.Position);
        SceneObject plane = SceneObject.FindInScene("StagePlane")!;
        Assert.Same(f.Map.stageMesh, plane.GetComponent<MeshFilter>()!.Mesh);
        // Only the material's name is compared, so a copy of the material would pass, whereas the
        // mesh must be the same object.
        Assert.Equal("Ground", plane.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.NotNull(SceneObject.FindInScene("Bullets"));
    }

    [Fact]
    public void Play_steps_the_engine_four_times_a_frame_and_stops_inside_a_frame()
    {
        using var f = new StageFixture();
        TickingController c = f.Create<TickingController>();
        c.loadGameData();
        f.Engine.Calls.Clear();

        // Frames pass while play is off, which shows that loading alone does not start the engine.
        f.Harness.Step(3);
        Assert.DoesNotContain("TickPlay", f.Engine.Calls);

        c.SetGameActive(true);
        f.Harness.Step();
        Assert.Equal(4, f.Engine.Calls.Count(x => x == "TickPlay"));

        // 0.1 s per step and 5 ticks a second: the second step ticks, and play goes off before the third.
        f.Engine.Calls.Clear();
        c.Ticks = 0;
        c.StopAtFirstTick = true;
        f.Harness.Step();
        // A tick takes 0.2 s, or two steps. Left running, the four steps of this frame would cover
        // 0.4 s and tick twice, so a count of 1 shows that the stop took hold.
        Assert.Equal(1, c.Ticks);
        Assert.True(f.Engine.Calls.Count(x => x == "TickPlay") < 4);
        Assert.False(c.gameActive);
    }

    [Fact]
    public void Creation_shuffles_the_colours_and_reset_empties_the_slots_only()
    {
        using var f = new StageFixture();
        GameController c = f.Create<GameController>();
        // The shuffled order is random, so the indices are sorted first; this proves that each of
        // the four colours is present once.
        Assert.Equal([0, 1, 2, 3], c.teamColorIndex.Select(t => (int)t).Order());
        Assert.Same(c, MainGameEvents.gameController);

        var views = new List<SceneObject>();
        foreach (SceneObject?[] container in new[] { c.unitContainer, c.airUnitContainer, c.buildingContainer, c.bulletContainer })
        {
            var view = new SceneObject("View");
            // The last slot is used so that a reset which stops short of the end of an array would
            // be caught.
            container[^1] = view;
            views.Add(view);
        }
        c.ResetContainer();

        Assert.Equal(1800, c.unitContainer.Length + c.airUnitContainer.Length + c.buildingContainer.Length + c.bulletContainer.Length);
        Assert.All(new[] { c.unitContainer, c.airUnitContainer, c.buildingContainer, c.bulletContainer }, a => Assert.All(a, Assert.Null));
        // A reset drops the references but does not destroy the scene objects, which stay alive
        // for whoever else holds them.
        Assert.All(views, v => Assert.True(v.IsAlive()));
    }

    [Fact]
    public void A_squad_above_thirty_goes_as_squads_of_at_most_thirty_at_one_point()
    {
        using var f = new StageFixture();
        f.AddWave(StageFixture.Soldier, 1);
        f.Create<GameController>();
        f.SetUpStage();
        // The index can be looked up only after SetUpStage, which registers the units.
        int soldier = MainGameEngine.GetUnitPropertyIndex(StageFixture.Soldier + ":1");
        // Set-up may already have left spawn effects in the scene, so the later check counts from
        // this number.
        int effects = f.Host.ActiveScene.Roots.Count(o => o.Name.StartsWith("effectEnemySpawn", StringComparison.Ordinal));
        f.Engine.Calls.Clear();

        f.Controller.SpawnSquadUnits(1, soldier, 700, 400, 2, 45, [0, 3, 0, 0, 0]);

        Assert.Equal(
            [$"SpawnSquad(1,700,400,2,[0,3],30x{soldier},0x-1)", $"SpawnSquad(1,700,400,2,[0,3],15x{soldier},15x-1)"],
            f.Engine.Calls);
        // The effect belongs to the request, not to each engine call: two squads go out but one
        // effect appears.
        Assert.Equal(effects + 1, f.Host.ActiveScene.Roots.Count(o => o.Name.StartsWith("effectEnemySpawn", StringComparison.Ordinal)));

        // All 45 come out as the slots free up.
        f.Harness.RunUntil(() => f.Controller.unitContainer.Count(v => v.IsAlive()) == 45, 200);
    }
}
