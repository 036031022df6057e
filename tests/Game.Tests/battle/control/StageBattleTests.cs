/*
 * Runs the battle controller against the managed simulation and checks what reaches the scene:
 * unit, building and bullet views, the building overlay, and the cost of ticks. Each test fills
 * the fixture's map or chapter first, then creates the controller, then runs the set-up steps it
 * needs, since placements and definitions are read during set-up. Results are read from the
 * controller's view containers, the scene's parent objects, the overlay's mesh and the log of
 * engine calls. Views follow the simulation over later frames, so the tests wait for a condition
 * with a limit.
 */
using Gravelmoor.Data;
using Gravelmoor.Testing;
using Main;
using Platform;
using Platform.Rendering;

namespace Gravelmoor.Tests.Battle.Control;

public class StageBattleTests
{
    /// <summary>Counts the per-step reports that reach the base hooks, without allocating.</summary>
    private sealed class CountingController : GameController
    {
        public int Reports;

        /// <summary>
        /// Counts first and then calls the base hook, so the normal view update still runs and its
        /// cost is part of the measured ticks.
        /// </summary>
        public override void EventDirect_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
        {
            Reports++;
            base.EventDirect_onUpdateMove(space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);
        }

        public override void EventDirect_onUpdatePosition(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
        {
            Reports++;
            base.EventDirect_onUpdatePosition(space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);
        }
    }

    [Fact]
    public void Views_appear_under_their_parents_and_go_when_the_engine_lets_them_go()
    {
        using var f = new StageFixture();
        f.Map.placementUnitList0.Add(new SpwanUnit { name = StageFixture.Soldier, space = UnitBaseProperty.ESpace.Ground, level = 1, x = 300, y = 300 });
        f.Map.placementUnitList0.Add(new SpwanUnit { name = StageFixture.Bunker, space = UnitBaseProperty.ESpace.Building, level = 1, x = 800, y = 800 });
        // The enemy stands on the same y, 80 away on x, so that the two soldiers come to shoot
        // without any order being given.
        f.Map.placementUnitList1.Add(new SpwanUnit { name = StageFixture.Soldier, space = UnitBaseProperty.ESpace.Ground, level = 1, x = 380, y = 300 });
        GameController c = f.Create<GameController>();
        f.SetUpStage();

        f.Harness.RunUntil(() => f.Children("PlacementUnit0").Count == 2 && f.Children("PlacementUnit1").Count == 1, 50);
        // Container slots can be null, as the end of this test shows, so IsAlive must be asked
        // before Parent is read.
        Assert.Single(c.unitContainer, v => v.IsAlive() && v.Parent!.Name == "PlacementUnit1");
        Assert.Single(c.buildingContainer, v => v.IsAlive());

        // The two soldiers fight: shots come as views under "Bullets" and leave with their bullets.
        f.Harness.RunUntil(() => f.Children("Bullets").Count > 0, 100);
        SceneObject shot = f.Children("Bullets")[0];
        f.Harness.RunUntil(() => !shot.IsAlive(), 100);
        // Compares by reference because other bullets may be in the container by now; only this
        // one must have left its slot.
        Assert.DoesNotContain(c.bulletContainer, v => ReferenceEquals(v, shot));

        // The slot index is also the number that RemoveUnit takes below to name the unit.
        int enemy = Array.FindIndex(c.unitContainer, v => v.IsAlive() && v.Parent!.Name == "PlacementUnit1");
        SceneObject enemyView = c.unitContainer[enemy]!;
        MainGameEngine.RemoveUnit(1, 1, enemy);
        f.Harness.RunUntil(() => !enemyView.IsAlive(), 20);
        // A destroyed view is not enough: the slot itself must be cleared, or the container would
        // keep a dead object.
        Assert.Null(c.unitContainer[enemy]);
        Assert.Empty(f.Children("PlacementUnit1"));
    }

    [Fact]
    public void The_building_area_becomes_static_weights_and_the_overlay_paints_them()
    {
        using var f = new StageFixture();
        // The area holds 64 × 64 characters in rows, indexed x + 64 * y, so these edits are x 5 to
        // 10 in row 7, starting at 453.
        char[] area = f.Map.mapBuildingArea!;
        area[5 + 64 * 7] = '0';
        area[6 + 64 * 7] = '3';
        area[7 + 64 * 7] = '4';
        area[8 + 64 * 7] = 'A';
        area[9 + 64 * 7] = '\0';
        area[10 + 64 * 7] = '2';
        GameController c = f.Create<GameController>();
        c.loadGameData();
        c.InitProperties();

        c.SetBuildingBlock();

        Assert.False(f.StageBlock.ActiveSelf);
        Assert.Same(f.Overlay, c.stageBlockController);
        var weights = new Char4096();
        MainGameEngine.GetStaticTileWeight(ref weights);
        // The characters 0, 3 and 2 give weight 0, while 4, A and the null character give 1.
        Assert.Equal([0, 0, 1, 1, 1, 0], Enumerable.Range(5, 6).Select(x => (int)weights.value[x + 64 * 7]));
        // The untouched cells hold the character 9 and count as blocked, so only the three open
        // cells are missing: 4096 - 3 = 4093.
        Assert.Equal(4096 - 3, weights.value.Count(w => w == 1));

        c.showBlockMode(true);

        Assert.True(f.StageBlock.ActiveSelf);
        Vector2[] uv = f.Overlay.planesMeshFilter!.Mesh!.Uv;
        Vector2[] green = f.Palette[(int)StageBlockController.PaletteColor.Green].Uv.ToArray();
        Vector2[] yellow = f.Palette[(int)StageBlockController.PaletteColor.Yellow].Uv.ToArray();
        // Each tile owns four consecutive vertices, so tile 453 starts at vertex 1812. Its corners
        // take the sprite's corners in the order 1, 2, 3, 0.
        int open = 4 * (5 + 64 * 7);
        Assert.Equal([green[1], green[2], green[3], green[0]], uv[open..(open + 4)]);
        int closed = 4 * (7 + 64 * 7);
        Assert.Equal([yellow[1], yellow[2], yellow[3], yellow[0]], uv[closed..(closed + 4)]);
        // Guards the colour checks above: if both sprites shared this corner, they could not tell
        // green from yellow.
        Assert.NotEqual(green[0], yellow[0]);
        Assert.Equal(3, Enumerable.Range(0, 4096).Count(i => uv[4 * i] == green[1]));

        c.showBlockMode(false);
        Assert.False(f.StageBlock.ActiveSelf);
    }

    [Fact]
    public void A_cleared_map_or_a_missing_overlay_sends_no_weights()
    {
        using var f = new StageFixture();
        GameController c = f.Create<GameController>();
        c.loadGameData();
        // Version 0 marks the map as cleared. The call still hides the overlay although it sends
        // no weights, and the next step relies on that.
        f.Map.version = 0;
        c.SetBuildingBlock();
        Assert.DoesNotContain(f.Engine.Calls, x => x.StartsWith("SetStaticTileWeight", StringComparison.Ordinal));

        // Deactivated by the first call, the overlay is no longer found until a stage change re-activates it.
        f.Map.version = 1;
        c.SetBuildingBlock();
        Assert.DoesNotContain(f.Engine.Calls, x => x.StartsWith("SetStaticTileWeight", StringComparison.Ordinal));
        f.StageBlock.SetActive(true);
        c.SetBuildingBlock();
        // Nothing was sent before this, so all 4096 entries, one per tile, come from the last
        // call.
        Assert.Equal(4096, f.Engine.Calls.Count(x => x.StartsWith("SetStaticTileWeight", StringComparison.Ordinal)));
    }

    [Fact]
    public void Overlay_paints_all_green_or_all_yellow_and_never_outside_the_grid()
    {
        using var f = new StageFixture();
        StageBlockController o = f.Overlay;
        // Corner 1 of the sprite is what a tile's first vertex receives, so one vertex per tile is
        // enough to tell the colour.
        Vector2 Corner(StageBlockController.PaletteColor color) => f.Palette[(int)color].Uv[1];

        o.drawBlock(new byte[4096]);
        Assert.All(Enumerable.Range(0, 4096), i => Assert.Equal(Corner(StageBlockController.PaletteColor.Green), o.planesMeshFilter!.Mesh!.Uv[4 * i]));
        o.drawBlock(Enumerable.Repeat((byte)1, 4096).ToArray());
        Assert.All(Enumerable.Range(0, 4096), i => Assert.Equal(Corner(StageBlockController.PaletteColor.Yellow), o.planesMeshFilter!.Mesh!.Uv[4 * i]));

        o.beginWeight();
        // A copy is needed because setUV writes into the buffer itself; a plain reference would
        // compare the buffer with itself.
        Vector2[] before = (Vector2[])o.uvBuffers.uv.Clone();
        // Column 64 is one past the edge. Unchecked, 64 + 64 * 0 would land on the first tile of
        // row 1 and paint it red without an exception.
        o.setUV(64, 0, (int)StageBlockController.PaletteColor.Red);
        o.setUV(0, -1, (int)StageBlockController.PaletteColor.Red);
        Assert.Equal(before, o.uvBuffers.uv);
    }

    [Fact]
    public void Ticks_with_views_allocate_nothing()
    {
        using var f = new StageFixture();
        for (int i = 0; i < 6; i++)
        {
            f.Map.placementUnitList0.Add(new SpwanUnit { name = StageFixture.Bunker, space = UnitBaseProperty.ESpace.Building, level = 1, x = 200 + 100 * i, y = 1600 });
        }
        // No soldier is placed on the map, so the wave entry is what gets the soldier's definition
        // registered; the lookup of "Soldier:1" below depends on it.
        f.AddWave(StageFixture.Soldier, 1);
        CountingController c = f.Create<CountingController>();
        f.SetUpStage();
        int soldier = MainGameEngine.GetUnitPropertyIndex(StageFixture.Soldier + ":1");
        // One team only: the soldiers walk and stand, nobody shoots.
        c.SpawnSquadUnits(0, soldier, 400, 400, 0, 20, [1, 0, 0, 0, 0]);
        f.Harness.RunUntil(() => c.unitContainer.Count(v => v.IsAlive()) == 20, 100);
        // Play is switched off once all 20 views exist, and from here the test drives the
        // simulation by calling TickPlay itself.
        c.SetGameActive(false);
        for (int i = 0; i < 20; i++)
        {
            SceneObject view = c.unitContainer[i]!;
            int id = view.GetComponent<Main.Unit.UnitBase>()!.UnitID;
            // Even soldiers get x 400 and odd ones 1900, on rows 60 apart, so part of the squad
            // has a long way to walk while the ticks are measured.
            MainGameEngine.MoveUnit(0, id, 400 + 1500 * (i % 2), 400 + 60 * i);
        }
        // These ticks run outside the measurement, so first-time work after the move orders is not
        // counted.
        MainGameEngine.TickPlay(0.2f);
        MainGameEngine.TickPlay(0.2f);
        f.Harness.Log.Dispose();
        int reports = c.Reports;

        long allocated = Allocations.LeastOfThree(() =>
        {
            for (int i = 0; i < 50; i++)
                MainGameEngine.TickPlay(0.2f);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(20, c.unitContainer.Count(v => v.IsAlive()));
        Assert.Equal(6, c.buildingContainer.Count(v => v.IsAlive()));
        // Shows that the ticks did real work: one pass of 50 ticks must report each of the 20
        // soldiers, at least 1000 reports. Without this, an idle simulation would also allocate
        // nothing.
        Assert.True(c.Reports - reports >= 50 * 20, $"reports {c.Reports - reports}");
    }
}
