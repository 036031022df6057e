/*
 * Checks how a GameController turns the numbers of a canned battle engine into unit, building and
 * bullet views, and keeps those views in step until they are removed. A battle test adds
 * definitions to the controller's property lists, writes one raw record into the engine, then
 * calls the hook that reads it. Definition and record must both be in place before the hook runs,
 * and each new record replaces the last. The recording views log the calls they receive in Ops, so
 * a test can compare the calls and their order.
 */
using Gravelmoor.Data;
using Main;
using Main.Unit;
using Platform;
using Platform.Fog;
using BulletView = Main.Bullet.Bullet;

namespace Gravelmoor.Tests.Battle.Control;

public class EngineViewsTests
{
    private sealed class Canned : CannedBattle
    {

        /// <summary>Definition 0: a ground unit with the recording view, a Small marker size and, optionally, a weapon of sight 45.</summary>
        public UnitProperty AddUnit(bool armed = true)
        {
            var unit = new UnitProperty
            {
                unitName = "Scout:1",
                unitSize = UnitBaseProperty.EUnitSize.Small,
                maxHP = 70,
                weaponProperty = armed ? new WeaponProperty { weaponName = "Gun:1", sightRange = 45 } : null,
            };
            // One template fills all four team colours, so a spawn yields a recording view for
            // either team the tests use.
            unit.unitGameObjectBlue = unit.unitGameObjectRed = unit.unitGameObjectGreen = unit.unitGameObjectYellow =
                StageFixture.ViewTemplate<RecordingUnitView>("ScoutView");
            C.currUnitProperties!.list.Add(unit);
            return unit;
        }

        public RecordingUnitView Spawn(int space, int index, int team = 0, int x = 100, int y = 200, int height = 0)
        {
            // The hook reads this record, so it is written before the call. By position it holds
            // property index, body rotation, turret rotation, x, y, height, team, unit id, current
            // HP, a value left at 0, and path index. The id is 40 plus the slot, so slot 4 gives
            // 44.
            Engine.Unit = [0, 7, 9, x, y, height, team, 40 + index, 55, 0, 3];
            C.Event_onExitSpawn(space, index);
            // A spawn that the controller skipped would leave no unit here and fail at once, so a
            // test that expects a skip calls the hook itself.
            return C.GetUnitFromContainer(space, index)!.GetComponent<RecordingUnitView>()!;
        }
    }

    [Fact]
    public void A_spawned_unit_gets_its_view_markers_hp_display_and_fog()
    {
        using var t = new Canned();
        t.AddUnit();

        RecordingUnitView view = t.Spawn(0, 4, x: 100, y: 200, height: 10);

        Assert.Equal(SceneObject.FindInScene("PlacementUnit0"), view.SceneObject.Parent);
        // Current HP 55 comes from the record, while the name and the maximum of 70 come from the
        // definition.
        Assert.Equal((4, "Scout:1", 0, 0, 44, 55, 70, 3), (view.containerIndex, view.unitName, view.propertyIndex, view.TeamID, view.UnitID, view.currentHP, view.maxHP, view.pathIndex));
        // Air units take the ground HP display; the unit ends unselected.
        Assert.Equal(["SetStateIdle", "SetLocationRotation(7)", "SetTurretRotation(9)", "AttachHPDisplay(1,1)", "Unselect"], view.Ops);
        // Engine lengths are divided by ten and the engine's y becomes the scene's z: x 100, y
        // 200, height 10 give (10, 1, 20).
        Assert.Equal(new Vector3(10f, 1f, 20f), view.Location);
        Assert.Equal(view.SceneObject, view.unitSelect!.Parent);
        Assert.Equal(view.SceneObject, view.unitTarget!.Parent);
        Assert.False(view.unitTarget.ActiveSelf);
        FogOfWarRevealer fog = view.SceneObject.GetComponent<FogOfWarRevealer>()!;
        // The fog radius is the weapon's sight on the same scale, 45 / 10 = 4.5.
        Assert.Equal((0, 4.5f), (fog.Team, fog.Radius));
    }

    [Fact]
    public void An_unarmed_unit_sees_nothing_and_a_duplicate_spawn_keeps_the_first_view()
    {
        using var t = new Canned();
        t.AddUnit(armed: false);
        RecordingUnitView first = t.Spawn(1, 2);
        Assert.Equal(0f, first.SceneObject.GetComponent<FogOfWarRevealer>()!.Radius);

        // The slot is still filled, so this second spawn must neither replace the stored object
        // nor leave another one under the placement parent.
        t.Spawn(1, 2);

        Assert.Same(first.SceneObject, t.C.unitContainer[2]);
        Assert.Equal(2, t.F.Children("PlacementUnit0").Count);
    }

    [Fact]
    public void Property_indices_outside_the_battle_are_skipped_and_logged()
    {
        using var t = new Canned();
        t.AddUnit();
        // Only definition 0 exists, so property index 5 points past the list. The container slot
        // itself is valid, which leaves the property index as the sole reason to skip.
        t.Engine.Unit = [5, 0, 0, 0, 0, 0, 0, 1, 1, 0, 0];

        t.C.Event_onExitSpawn(1, 0);

        Assert.Null(t.C.unitContainer[0]);
        Assert.Contains(t.F.Harness.Log.TextsAt(Platform.Diagnostics.LogLevel.Error), e => e.Contains("property index 5", StringComparison.Ordinal));
        Assert.Null(t.C.GetUnitSpawnEffect(5));
    }

    public static TheoryData<string, bool> Hooks() => new()
    {
        { "Event_onEntryStand", false }, { "Event_onEntryStand", true },
        { "Event_onEntryMove", false }, { "Event_onEntryMove", true },
        { "Event_onUpdateMove", false }, { "Event_onUpdateMove", true },
        { "EventDirect_onUpdateMove", false }, { "EventDirect_onUpdateMove", true },
        { "Event_ChangeHP", false }, { "Event_ChangeHP", true },
        { "Event_onExitDie", false }, { "Event_onExitDie", true },
        { "Event_onExitRemoveUnit", false }, { "Event_onExitRemoveUnit", true },
    };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void Unit_hooks_act_on_a_filled_slot_and_ignore_an_empty_one(string hook, bool filled)
    {
        using var t = new Canned();
        t.AddUnit();
        RecordingUnitView? view = filled ? t.Spawn(1, 3) : null;
        view?.Ops.Clear();
        // Written after the spawn, because Spawn sets Engine.Unit itself. HP 12, position (30, 40)
        // and rotations 1 and 2 all differ from the spawn's values, so a view that was not updated
        // shows up.
        t.Engine.Unit = [0, 1, 2, 30, 40, 0, 0, 43, 12, 0, 0];
        t.Engine.Status = [90, 33];

        switch (hook)
        {
            case "Event_onEntryStand": t.C.Event_onEntryStand(1, 3); break;
            case "Event_onEntryMove": t.C.Event_onEntryMove(1, 3); break;
            case "Event_onUpdateMove": t.C.Event_onUpdateMove(1, 3); break;
            // The direct hook gets the record's HP, position and rotations as arguments, so both
            // move hooks share one expected result.
            case "EventDirect_onUpdateMove": t.C.EventDirect_onUpdateMove(1, 3, 12, 30, 40, 0, 1, 2); break;
            case "Event_ChangeHP": t.C.Event_ChangeHP(1, 3); break;
            case "Event_onExitDie": t.C.Event_onExitDie(1, 3); break;
            case "Event_onExitRemoveUnit": t.C.Event_onExitRemoveUnit(1, 3); break;
        }

        // For an empty slot the test is that the hook returns without throwing and puts nothing
        // into the slot.
        if (view is null)
        {
            Assert.Null(t.C.unitContainer[3]);
            return;
        }
        string[] expected = hook switch
        {
            "Event_onEntryStand" => ["SetStateIdle"],
            "Event_onEntryMove" => ["SetStateMove", "SlowState(True)"],
            "Event_onUpdateMove" or "EventDirect_onUpdateMove" => ["SetLocationRotation(1)", "SetTurretRotation(2)"],
            _ => [],
        };
        Assert.Equal(expected, view.Ops);
        bool removed = hook is "Event_onExitDie" or "Event_onExitRemoveUnit";
        Assert.Equal(removed, t.C.unitContainer[3] is null);
        // Clearing the slot is not enough: the two removing hooks must also destroy the scene
        // object, and the others must leave it alive.
        Assert.Equal(removed, !view.SceneObject.IsAlive());
        if (hook is "Event_onUpdateMove" or "EventDirect_onUpdateMove")
        {
            Assert.Equal((12, new Vector3(3f, 0f, 4f)), (view.currentHP, view.Location));
        }
    }

    [Fact]
    public void Removal_in_another_space_changes_no_container()
    {
        using var t = new Canned();
        t.AddUnit();
        t.Spawn(1, 3);
        // Copies are needed because the hook works on the live arrays; comparing an array with
        // itself would pass whatever changed.
        SceneObject?[][] before = [(SceneObject?[])t.C.unitContainer.Clone(), (SceneObject?[])t.C.bulletContainer.Clone()];

        // Slot 3 of the ground container is filled, so a hook that mistook space 3 for a unit
        // space would clear it.
        t.C.Event_onExitRemoveUnit(3, 3);

        Assert.Equal(before[0], t.C.unitContainer);
        Assert.Equal(before[1], t.C.bulletContainer);
        // A destroyed object still sitting in its slot would pass the array comparison, so its
        // life is checked separately.
        Assert.True(t.C.unitContainer[3].IsAlive());
    }

    [Theory]
    [InlineData(BulletProperty.ELaunchType.Linear, "SetLocation(1)", "SetFinishLocation")]
    [InlineData(BulletProperty.ELaunchType.BallisticMissile, "SetLocation(1)", "SetFinishLocation")]
    [InlineData(BulletProperty.ELaunchType.Missile, "SetLocation(1)", "SetRotation(8,9)")]
    public void Bullets_sit_half_a_unit_low_and_turn_or_aim_by_launch_type(BulletProperty.ELaunchType launch, string location, string aim)
    {
        using var t = new Canned();
        t.C.currBulletProperties!.list.Add(new BulletProperty
        {
            bulletName = "Shot:1",
            launchType = launch,
            bulletGameObject = StageFixture.ViewTemplate<RecordingBulletView>("ShotView"),
        });
        // The record holds property index, two rotations, x, y, height, the finish x and y, a
        // further 0, and the team, which ends up in teamID.
        t.Engine.BulletRecord = [0, 8, 9, 10, 20, 10, 50, 60, 0, 1];

        t.C.Event_Shoot(3, 7);

        SceneObject obj = t.C.bulletContainer[7]!;
        var view = obj.GetComponent<RecordingBulletView>()!;
        Assert.Equal(SceneObject.FindInScene("Bullets"), obj.Parent);
        // Height 10 scales to 1, and half an engine unit is 0.05, which leaves 0.95.
        Assert.Equal(0.95f, obj.Transform.Position.Y, 5);
        Assert.Equal(launch == BulletProperty.ELaunchType.Linear ? [] : ["SetRotation(8,9)"], view.Ops);
        Assert.Equal(1, view.teamID);

        view.Ops.Clear();
        t.C.Event_onUpdateBullet(3, 7);
        // Passes the record's own values as arguments, so the engine-read update and the direct
        // one must log the same pair of calls.
        t.C.EventDirect_onUpdateBullet(7, 8, 9, 10, 20, 10, 50, 60, 0);
        Assert.Equal([location, aim, location, aim], view.Ops);

        t.C.Event_onExitBullet(3, 7);
        Assert.Null(t.C.bulletContainer[7]);
        Assert.False(obj.IsAlive());
    }

    /// <summary>
    /// A full turn has 256 engine steps, so 77 gives 108.28125 degrees. Values beyond one turn are
    /// not wrapped first: 256 stays 360 degrees and -3 gives -4.21875.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(77)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(-3)]
    public void A_hit_effect_turns_exactly_by_its_engine_angle_in_and_outside_one_turn(int angle) =>
        Assert.Equal(Quaternion.Euler(0f, angle * 360f / 256f, 0f), GameController.HitYaw(angle));

    [Fact]
    public void A_bullet_without_a_template_shows_nothing()
    {
        using var t = new Canned();
        t.C.currBulletProperties!.list.Add(new BulletProperty { bulletName = "Ghost:1" });
        t.C.Event_Shoot(3, 1);
        // The shot left slot 1 empty, so the update and the exit must both cope with a null slot.
        t.C.EventDirect_onUpdateBullet(1, 0, 0, 0, 0, 0, 0, 0, 0);
        t.C.Event_onExitBullet(3, 1);
        Assert.Null(t.C.bulletContainer[1]);
        Assert.Empty(t.F.Children("Bullets"));
    }

    [Fact]
    public void Buildings_show_full_hp_their_turret_and_a_default_sight_of_five()
    {
        using var t = new Canned();
        SceneObject turret = SceneObject.CreateDetached("TurretModel");
        t.C.currWeaponProperties!.list.Add(new WeaponProperty { weaponName = "Cannon:1", sightRange = 80, turretGameObject = turret });
        // Only the red template is set and the record below names team 1, so the view has to come
        // from the red one.
        t.C.currUnitProperties!.list.Add(new Building3DProperty
        {
            unitName = "SpawnTower:1",
            maxHP = 900,
            unitGameObjectRed = StageFixture.ViewTemplate<Building3D>("TowerView"),
            effectSpawn = SceneObject.CreateDetached("Dust"),
        });
        t.Engine.BuildingRecord = [0, 3, 320, 640, 5, 1, 77, 10, 0];

        t.C.Event_onEntryBuild(2, 9);

        var view = t.C.buildingContainer[9]!.GetComponent<Building3D>()!;
        // Current HP equals the definition's 900 and is not taken from the record. Weapon index 0
        // is the record's last value.
        Assert.Equal((true, 900, 900, 77, 0), (view.isSpawnTower, view.maxHP, view.currentHP, view.UnitID, view.currentWepaonPropertyIndex));
        Assert.Equal(SceneObject.FindInScene("PlacementUnit1"), view.SceneObject.Parent);
        Assert.Equal(8f, view.SceneObject.GetComponent<FogOfWarRevealer>()!.Radius);
        Assert.Contains(t.F.Host.ActiveScene.Roots, o => o.Name.StartsWith("Dust", StringComparison.Ordinal) && o.Transform.Position == new Vector3(32f, 0f, 64f));

        // A last value of -1 means no weapon. Such a building still sees 5 units far, whereas an
        // unarmed unit sees 0.
        t.Engine.BuildingRecord = [0, 3, 320, 640, 5, 1, 78, 10, -1];
        t.C.Event_onEntryBuild(2, 10);
        Assert.Equal(5f, t.C.buildingContainer[10]!.GetComponent<FogOfWarRevealer>()!.Radius);
        // A unit space stores no building.
        t.C.Event_onEntryBuild(1, 11);
        Assert.Null(t.C.buildingContainer[11]);
        Assert.Null(t.C.unitContainer[11]);
    }

    [Fact]
    public void Targeting_picks_the_strictly_nearest_enemy_under_one_point_six()
    {
        using var t = new Canned();
        t.AddUnit();
        RecordingUnitView far = t.Spawn(1, 0, team: 1, x: 0, y: 0);
        RecordingUnitView near = t.Spawn(1, 1, team: 1, x: 0, y: 0);
        RecordingUnitView edge = t.Spawn(0, 2, team: 1, x: 0, y: 0);
        foreach (RecordingUnitView v in new[] { far, near, edge })
        {
            v.Ops.Clear();
        }
        Vector3 hit = Vector3.Zero;

        t.Engine.SelectedGround = [0, 1];
        t.Engine.SelectedAir = [2];
        far.Transform.Position = hit + new Vector3(1.59f, 0f, 0f);
        near.Transform.Position = hit + new Vector3(0f, 5f, 1.2f);
        edge.Transform.Position = hit + new Vector3(1.2f, 0f, 0f);
        // The first candidate lies at 1.59 and is beaten by the second at 1.2. The air unit is
        // also at 1.2, but a tie does not replace the earlier find. Height is left out: with its
        // offset of 5 the winner would be about 5.14 away.
        Assert.Equal(near.UnitID, t.C.beTargettedUnits(hit));
        Assert.Equal(["BeTargetted"], near.Ops);
        Assert.Empty(edge.Ops);

        near.Ops.Clear();
        t.Engine.SelectedGround = [0];
        t.Engine.SelectedAir = [];
        // The limit is exclusive, so a unit at exactly 1.6 is not hit and the result is -1.
        far.Transform.Position = hit + new Vector3(1.6f, 0f, 0f);
        Assert.Equal(-1, t.C.beTargettedUnits(hit));
        Assert.Empty(far.Ops);
    }

    [Fact]
    public void Selection_marks_the_listed_views_and_clears_every_view()
    {
        using var t = new Canned();
        t.AddUnit();
        RecordingUnitView a = t.Spawn(1, 0);
        RecordingUnitView b = t.Spawn(1, 1);
        RecordingUnitView air = t.Spawn(0, 0);
        foreach (RecordingUnitView v in new[] { a, b, air })
        {
            v.Ops.Clear();
        }
        // Ground slots 499 and 250 are empty and must be passed over. Index 0 appears only in the
        // air list, so the ground unit in slot 0 must stay unmarked.
        t.Engine.SelectedGround = [1, 499, 250];
        t.Engine.SelectedAir = [0];

        t.C.selectedUnits();
        Assert.Equal((0, 1, 1), (a.Ops.Count, b.Ops.Count(o => o == "Select"), air.Ops.Count(o => o == "Select")));

        t.C.unselectedUnits();
        Assert.All(new[] { a, b, air }, v => Assert.Equal("Unselect", v.Ops[^1]));
    }

    /// <summary>
    /// The level is held between 1 and 20 before it is written with two digits: 0 shows Model01 and
    /// 25 shows Model20.
    /// </summary>
    [Theory]
    [InlineData(0, "01")]
    [InlineData(7, "07")]
    [InlineData(25, "20")]
    public void Tower_models_show_the_level_in_two_digits(int level, string shown)
    {
        using var t = new Canned();
        var tower = new SceneObject("Tower");
        var control = new SceneObject("Control");
        control.SetParent(tower);
        foreach (string name in new[] { "Model01", "Model07", "Model20" })
        {
            new SceneObject(name).SetParent(control);
        }
        // A second branch holds a model of the same name. At level 7 the Model01 under Control
        // goes dark, while this one must stay active.
        var other = new SceneObject("Other");
        other.SetParent(tower);
        new SceneObject("Model01").SetParent(other);

        t.C.setTurretTowerLevel(tower, level);

        Assert.Equal(["Model" + shown], Enumerable.Range(0, 3).Select(control.GetChild).Where(o => o.ActiveSelf).Select(o => o.Name));
        Assert.True(other.GetChild(0).ActiveSelf);
    }
}
