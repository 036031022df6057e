/*
 * Covers the unit views on their own, without an engine: the test calls the same setters a
 * controller would and reads back the animator log, transforms, renderers and sounds. Angles come
 * in engine units, 256 to a full turn; sprite units reduce them to one of eight sectors, while 3D
 * units turn their model. Tests that depend on per-frame work, such as fog or the removal of a
 * view, step the fixture first, whereas placing, turning and state changes are checked straight
 * after the call.
 */
using Gravelmoor.Data;
using Main.Unit;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Fog;
using Platform.Rendering;

namespace Gravelmoor.Tests.Battle.Views;

public sealed class UnitViewTests
{
    /// <summary>
    /// The cases fit (angle + 16) / 32 in whole numbers, modulo 8. They sit on the borders: 47
    /// gives 63 / 32 = 1, 48 gives 64 / 32 = 2, and 240 gives 8, which wraps to sector 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(15, 0)]
    [InlineData(16, 1)]
    [InlineData(47, 1)]
    [InlineData(48, 2)]
    [InlineData(239, 7)]
    [InlineData(240, 0)]
    [InlineData(255, 0)]
    public void An_engine_angle_falls_in_the_sector_of_its_nearest_eighth(int angle, int sector) =>
        Assert.Equal(sector, UnitGround2D.Sector(angle));

    /// <summary>
    /// One engine unit is 360 / 256 = 1.40625 degrees, which a float holds exactly, so both results
    /// can be compared without a tolerance: 255 x 1.40625 = 358.59375.
    /// </summary>
    [Fact]
    public void Degrees_are_single_precision_eighths_of_a_turn_per_32()
    {
        Assert.Equal(45f, UnitBase.Degrees(32));
        Assert.Equal(358.59375f, UnitBase.Degrees(255));
    }

    [Fact]
    public void A_view_is_made_with_a_hidden_transparent_canvas_its_named_sounds_and_a_muzzle()
    {
        using var f = new ViewFixture();
        // "Other" has no field of its own: it counts among the four audio sources but must not be
        // taken for one of the named sounds.
        SceneObject template = ViewFixture.ViewTemplate<UnitGround3D>("Tank", "Shoot", "ShootFirst", "Die", "Other");
        // Even with a Control child present, the muzzle must hang on the view's own object, as
        // checked below.
        ViewFixture.Child(template, "Control");
        var view = f.Make<UnitGround3D>(template, new Vector3(3f, 0f, 4f));

        Assert.NotNull(view.unitCanvas);
        Assert.Same(view.SceneObject, view.unitCanvas!.Parent);
        Assert.False(view.unitCanvas.ActiveSelf);
        Assert.Equal(0f, view.canvasGroup!.Alpha);
        Assert.Equal(Vector3.Zero, view.unitCanvas.Transform.LocalPosition);
        Assert.Equal(4, view.audioSources.Length);
        Assert.Equal("ShootFirst", view.audioSourceShootFirst!.SceneObject.Name);
        Assert.Equal("Shoot", view.audioSourceShoot!.SceneObject.Name);
        Assert.Equal("Die", view.audioSourceDie!.SceneObject.Name);
        Assert.Equal("Muzzle", view.muzzleObject!.Name);
        Assert.Same(view.SceneObject, view.muzzleObject.Parent);

        view.PlaySoundEffectShootFirst();
        view.PlaySoundEffectShoot();
        view.PlaySoundEffectDie();
        // The log records stops as well; they are filtered out so that only the order of the
        // sounds started is compared.
        Assert.Equal(["ShootFirstClip", "ShootClip", "DieClip"],
            AudioLog.Of(f.Host).Entries.Where(e => e.Kind != AudioPlayKind.Stop).Select(e => e.Clip));
    }

    [Fact]
    public void Without_the_interface_templates_a_new_view_removes_itself()
    {
        using var f = new ViewFixture(withUi: false);
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        // The removal shows after a step, so the test steps before it reads IsDestroyed.
        f.Step();

        Assert.True(view.IsDestroyed);
        Assert.Null(view.unitCanvas);
    }

    [Fact]
    public void A_sprite_unit_replays_its_facing_in_each_state_and_touches_the_animator_only_on_a_new_sector()
    {
        using var f = new ViewFixture();
        var view = f.Make<UnitGround2D>(ViewFixture.Unit2DTemplate<UnitGround2D>());
        Animator animator = view.animator!;

        // Entering a state replays the current sector, here still 0, which is the first trigger in
        // the log. Angle 96 then gives (96 + 16) / 32 = 3, the second trigger, and 135 degrees.
        view.SetStateIdle();
        view.SetLocationRotation(new Vector3(1f, 0f, 2f), 96);
        Assert.Equal(["0", "3"], animator.TriggerLog);
        Assert.Equal(135f, view.currentFloatAngle);
        Assert.Equal(3, view._currentAngle);
        Quaternion muzzle = view.muzzleObject!.Transform.LocalRotation;

        // Angle 100 stays in sector 3, since 116 / 32 is 3. The exact angle and the place are
        // updated, but the animator gets no trigger and the muzzle keeps its turn: both follow the
        // sector, not the angle.
        view.SetLocationRotation(new Vector3(2f, 0f, 2f), 100);
        Assert.Equal(2, animator.TriggerLog.Count);
        Assert.Equal(UnitBase.Degrees(100), view.currentFloatAngle);
        Assert.Equal(muzzle, view.muzzleObject.Transform.LocalRotation);
        Assert.Equal(new Vector3(2f, 0f, 2f), view.Transform.Position);

        // The new state replays sector 3 although the facing is the same, because the trigger
        // names only the sector. Slowing changes the speed and adds no trigger.
        view.SetStateMove();
        view.SlowState(true);
        Assert.Equal(["0", "3", "3"], animator.TriggerLog);
        Assert.Equal(0.5f, animator.Speed);
    }

    [Fact]
    public void Sprite_states_stop_at_death_and_death_fires_once()
    {
        using var f = new ViewFixture();
        var view = f.Make<UnitGround2D>(ViewFixture.Unit2DTemplate<UnitGround2D>());
        // Three calls leave a single trigger: the second death is ignored, and so is the attack
        // after it.
        view.SetStateDeath();
        view.SetStateDeath();
        view.SetStateAttack();

        Assert.Equal((int)Unit.EState.Death, view.unitState);
        Assert.Equal(["0"], view.animator!.TriggerLog);
    }

    [Fact]
    public void A_3D_unit_leaves_its_state_trigger_for_the_next_and_stays_dead()
    {
        using var f = new ViewFixture();
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        Animator animator = view.animator!;

        view.SetStateIdle();
        view.SetStateIdle();
        view.SetStateMove();
        view.SetStateAttack();
        view.SetStateDeath();
        // Stopped by hand to show that calls on a dead unit still put the speed back to
        // StateSpeed, although they fire no trigger and leave the state at Death.
        animator.Speed = 0f;
        view.SetStateAttack();
        view.SetStateDeath();

        // One entry per change of state: the second idle call adds nothing, nor do the two calls
        // after death.
        Assert.Equal(["Idle", "Walk", "Attack", "Death"], animator.TriggerLog);
        Assert.Equal((int)Unit.EState.Death, view.unitState);
        Assert.Equal(Unit.StateSpeed, animator.Speed);
    }

    /// <summary>
    /// Without allStop 0.2 is taken off only when the speed is above 0.2: 1.33 becomes 1.13 and 0.3
    /// becomes 0.1, while 0.2 and 0.1 stay, so the speed never reaches zero or below. With allStop
    /// the result is 0.5 whatever the speed was.
    /// </summary>
    [Theory]
    [InlineData(false, 1.33f, 1.13f)]
    [InlineData(false, 0.3f, 0.1f)]
    [InlineData(false, 0.2f, 0.2f)]
    [InlineData(false, 0.1f, 0.1f)]
    [InlineData(true, 1.33f, 0.5f)]
    public void Slowing_lowers_the_speed_by_a_fifth_above_a_fifth_or_sets_the_walking_pace(bool allStop, float speed, float expected)
    {
        using var f = new ViewFixture();
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        view.SetAnimationSpeed(speed);
        view.SlowState(allStop);
        Assert.Equal(expected, view.animator!.Speed, 5);
    }

    [Fact]
    public void A_3D_unit_turns_its_control_in_the_world_and_its_turret_relative_to_the_body()
    {
        using var f = new ViewFixture();
        var view = f.Make<UnitGround3DTurret3D>(ViewFixture.Unit3DTemplate<UnitGround3DTurret3D>());
        // The body's 64 is 90 degrees and the turret's 32 is 45. The turret hangs below the
        // turning body, so it reads 45 locally and 90 + 45 = 135 in the world.
        view.SetLocationRotation(new Vector3(5f, 0f, 5f), 64);
        view.SetTurretRotation(32);

        Assert.Equal(90f, view.rotationObject!.Transform.EulerAngles.Y, 3);
        Assert.Equal(90f, view.muzzleObject!.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(45f, view.rotationTurretObject!.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(135f, view.rotationTurretObject.Transform.EulerAngles.Y, 3);
        Assert.Equal(45f, view.currentTurretFloatAngle);
    }

    /// <summary>
    /// A view may skip work when a report repeats the last one, but only if nothing has changed it
    /// since. Each case disturbs the view in a different way between two equal reports, and the
    /// second report must win for sprite and 3D units alike.
    /// </summary>
    [Theory]
    [InlineData(false, "none")]
    [InlineData(false, "moved")]
    [InlineData(false, "turned")]
    [InlineData(false, "placed with another facing")]
    [InlineData(false, "moved to a turned parent")]
    [InlineData(false, "its parent moved")]
    [InlineData(true, "none")]
    [InlineData(true, "moved")]
    [InlineData(true, "turned")]
    [InlineData(true, "placed with another facing")]
    [InlineData(true, "moved to a turned parent")]
    [InlineData(true, "its parent moved")]
    public void A_repeated_report_leaves_the_view_where_and_as_the_report_says_whatever_moved_it_between(bool sprite, string between)
    {
        using var f = new ViewFixture();
        UnitBase view = sprite
            ? f.Make<UnitGround2D>(ViewFixture.Unit2DTemplate<UnitGround2D>())
            : f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        var at = new Vector3(3f, 1f, 4f);
        const int angle = 96;
        var holder = new SceneObject("Holder");
        // The parent has to be there before the first report, so that moving it later changes the
        // view's world place while its local place stays the same.
        if (between == "its parent moved")
        {
            view.SceneObject.SetParent(holder, keepWorld: false);
        }

        view.ShowReportedPlace(at, angle);
        switch (between)
        {
            case "its parent moved":
                holder.Transform.Position = new Vector3(-5f, 2f, 7f);
                break;
            case "moved":
                view.Transform.Position = new Vector3(9f, 0f, 9f);
                break;
            case "turned":
                // Both values differ from the reported facing: angle 96 lies in sector 3, while
                // 200 lies in sector (200 + 16) / 32 = 6.
                view.SetRotation(sprite ? 6 : 200);
                break;
            case "placed with another facing":
                // Same place, other facing: comparing positions alone would take the next report
                // for a repeat and leave the view turned wrongly.
                view.SetLocationRotation(at, 200);
                break;
            case "moved to a turned parent":
                var parent = new SceneObject("Parent");
                parent.Transform.Position = new Vector3(10f, 0f, 0f);
                parent.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
                // With keepWorld false the local values stay and the world ones change, by an
                // offset and a quarter turn. A check on local values would see no difference here.
                view.SceneObject.SetParent(parent, keepWorld: false);
                break;
        }

        view.ShowReportedPlace(at, angle);

        Vector3 shown = view.Transform.Position;
        // Compared to four decimals, because under a turned parent the world position is worked
        // out through a rotation and may be off in the last digits.
        Assert.Equal(at.X, shown.X, 4);
        Assert.Equal(at.Y, shown.Y, 4);
        Assert.Equal(at.Z, shown.Z, 4);
        Assert.Equal(UnitBase.Degrees(angle), view.currentFloatAngle);
        if (view is UnitGround2D flat)
        {
            Assert.Equal(UnitGround2D.Sector(angle), flat._currentAngle);
        }
        else
        {
            // Read in the world, so the model must show 135 degrees even below a parent that is
            // itself turned by 90.
            Assert.Equal(UnitBase.Degrees(angle), ((Unit3D)view).rotationObject!.Transform.EulerAngles.Y, 3);
        }
    }

    [Fact]
    public void A_sprite_unit_with_a_turret_aims_its_muzzle_by_body_plus_turret()
    {
        using var f = new ViewFixture();
        var view = f.Make<UnitGround2DTurret3D>(ViewFixture.Unit2DTemplate<UnitGround2DTurret3D>());
        Assert.Equal("TurretBody", view.rotationTurretBodyObject!.Name);

        // The turret is turned before the body on purpose: the muzzle has to end at the sum, 45 +
        // 90 = 135, so the later body turn must not drop the turret's share.
        view.SetTurretRotation(32);
        view.SetLocationRotation(Vector3.Zero, 64);

        // The names mislead: rotationTurretObject carries the body's 90 degrees and
        // rotationTurretBodyObject the turret's 45.
        Assert.Equal(90f, view.rotationTurretObject!.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(45f, view.rotationTurretBodyObject.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(135f, view.muzzleObject!.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_building_is_placed_and_records_its_angle_without_turning()
    {
        using var f = new ViewFixture();
        var view = f.Make<Building>(ViewFixture.ViewTemplate<Building>("Wall"));
        // 64 is recorded as 90 degrees in currentFloatAngle, but neither the building nor its
        // muzzle turns.
        view.SetLocationRotation(new Vector3(7f, 0f, 8f), 64);

        Assert.Equal(new Vector3(7f, 0f, 8f), view.Transform.Position);
        Assert.Equal(90f, view.currentFloatAngle);
        Assert.Equal(Quaternion.Identity, view.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, view.muzzleObject!.Transform.LocalRotation);
    }

    [Fact]
    public void A_unit_is_drawn_only_where_its_controlling_team_sees()
    {
        using var f = new ViewFixture();
        new SceneObject("Fog").AddComponent<FogOfWar>();
        var eye = new SceneObject("Eye").AddComponent<FogOfWarRevealer>();
        // The eye stands at the origin and sees 3 units far. The unit at (1, 1) is about 1.4 away
        // and in sight; at (20, 20) it is about 28 away and hidden.
        eye.Team = 0;
        eye.Radius = 3f;
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>(), new Vector3(1f, 0f, 1f));
        Renderer renderer = Assert.Single(view.renderers);

        f.Step();
        Assert.True(renderer.Enabled);

        view.SetLocation(new Vector3(20f, 0f, 20f));
        f.Step();
        Assert.False(renderer.Enabled);

        // The unit returns to the spot the eye sees, but the eye belongs to team 0 and the view
        // now asks for team 1, so it stays hidden.
        view.controlTeamID = 1;
        view.SetLocation(new Vector3(1f, 0f, 1f));
        f.Step();
        Assert.False(renderer.Enabled);

        // Raising this limit to 256 draws the unit although team 1 still has no sight there.
        view.minFogStrength = 256f;
        f.Step();
        Assert.True(renderer.Enabled);
    }

    /// <summary>
    /// Guards against a view that looks at the fog only when it has moved itself. The sight can
    /// change through the eye's place, the eye's radius or the unit's parent, and after a single
    /// step the renderer must follow.
    /// </summary>
    [Fact]
    public void A_standing_unit_follows_the_sights_and_the_moves_of_its_parent()
    {
        using var f = new ViewFixture();
        new SceneObject("Fog").AddComponent<FogOfWar>();
        var eye = new SceneObject("Eye").AddComponent<FogOfWarRevealer>();
        eye.Radius = 3f;
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>(), new Vector3(1f, 0f, 1f));
        var holder = new SceneObject("Holder");
        // The holder is at the origin, so the unit's local and world places agree until the holder
        // moves.
        view.SceneObject.SetParent(holder, keepWorld: true);
        Renderer renderer = Assert.Single(view.renderers);
        f.Step();
        Assert.True(renderer.Enabled);

        // Only the eye moves: the unit's place is as before.
        eye.Transform.Position = new Vector3(30f, 0f, 30f);
        f.Step();
        Assert.False(renderer.Enabled);

        // A radius of 0 sees nothing, not even close by. The eye is put back with that radius
        // first, so that the next change is the radius alone, with no move to give it away.
        eye.Radius = 0f;
        eye.Transform.Position = new Vector3(1f, 0f, 1f);
        f.Step();
        Assert.False(renderer.Enabled);

        eye.Radius = 3f;
        f.Step();
        Assert.True(renderer.Enabled);

        // Only the parent moves: the unit's local place is as before.
        holder.Transform.Position = new Vector3(20f, 0f, 20f);
        f.Step();
        Assert.False(renderer.Enabled);

        holder.Transform.Position = Vector3.Zero;
        f.Step();
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void Without_a_fog_component_the_renderers_stay_as_they_are_until_one_comes()
    {
        using var f = new ViewFixture();
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        // With no fog in the scene there is nothing to hide the unit, and two steps leave the
        // renderer on. The fog added later has no revealer, so one step is enough to switch it
        // off.
        f.Step(2);
        Renderer renderer = Assert.Single(view.renderers);
        Assert.True(renderer.Enabled);

        // Nobody sees the unit's place once the scene has fog.
        new SceneObject("Fog").AddComponent<FogOfWar>();
        f.Step();
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void Selection_target_cloaking_and_outline_reach_their_objects()
    {
        using var f = new ViewFixture();
        var view = f.Make<UnitGround2D>(ViewFixture.Unit2DTemplate<UnitGround2D>());
        // The markers are set by hand, and the view only switches them on and off.
        view.unitSelect = new SceneObject("Select");
        view.unitTarget = new SceneObject("Target");

        view.Select();
        view.BeTargetted();
        Assert.True(view.unitSelect.ActiveSelf && view.unitTarget.ActiveSelf);
        view.Unselect();
        view.BeUntargetted();
        Assert.False(view.unitSelect.ActiveSelf || view.unitTarget.ActiveSelf);

        // Cloaking makes the sprite fully transparent. Detection and the end of cloaking both
        // bring back plain white, so the unit is cloaked again in between to test the second way
        // on its own.
        view.StartCloaking();
        Assert.Equal(new Color(1f, 1f, 1f, 0f), view.spriteRenderer!.Color);
        view.DetectedCloaking();
        Assert.Equal(Color.White, view.spriteRenderer.Color);
        view.StartCloaking();
        view.FinishCloaking();
        Assert.Equal(Color.White, view.spriteRenderer.Color);

        view.SetOutline(true);
        view.SetOutlineColor(Color.Red);
        view.SetRenderColor(Color.Blue);
        // Called after the three setters, so that the outline switch and both colours are in the
        // renderer's property block when it is read back below.
        view.ChangeRendererProperty();
        var block = new MaterialPropertyBlock();
        view.spriteRenderer.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat("_Outline"));
        Assert.Equal(Color.Red, block.GetColor("_OutlineColor"));
        Assert.Equal(Color.Blue, block.GetColor("_ChangeColor"));
    }
}
