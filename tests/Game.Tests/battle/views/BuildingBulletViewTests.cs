/*
 * Checks the view side of towers and bullets: turret aiming, swapping the turret model, launch
 * effects, and where a bullet and its target marker end up. Templates are built in code, a
 * ViewFixture makes the view from them, and the test then drives the view's public methods and
 * reads back transforms and fields. Tower tests go through one helper that sets the weapon
 * property and mounts a model; it hands the fixture to the caller, which must dispose it. Several
 * cases repeat a call after something else has moved the object, so that a stale remembered angle
 * would show up as a wrong pose.
 */
using Gravelmoor.Data;
using Main.Unit;
using Platform;

namespace Gravelmoor.Tests.Battle.Views;

public sealed class BuildingBulletViewTests
{
    private static SceneObject TowerTemplate() => TowerTemplate<Building3D>();

    /// <summary>
    /// The mount is marked by its tag, while the gun inside a turret model carries the same word as
    /// its name. They are two objects: the mount turns about Y and the gun pitches about X.
    /// </summary>
    private static SceneObject TowerTemplate<T>() where T : Building, new()
    {
        SceneObject root = ViewFixture.ViewTemplate<T>("Tower");
        ViewFixture.Child(root, "Mount").Tag = "Turret";
        return root;
    }

    /// <summary>A turret model with the gun two levels below its second child, and a shot sound.</summary>
    private static SceneObject TurretModel()
    {
        SceneObject model = SceneObject.CreateDetached("Model");
        ViewFixture.Child(model, "Base");
        SceneObject c = ViewFixture.Child(model, "Body");
        SceneObject gun = ViewFixture.Child(ViewFixture.Child(c, "Pivot"), "Turret");
        ViewFixture.Child(gun, "Muzzle");
        ViewFixture.Child(model, "Shoot").AddComponent<Platform.Audio.AudioSource>();
        return model;
    }

    /// <summary>
    /// Returns a tower with a mounted model. The caller owns the returned fixture and has to wrap
    /// it in a using block, because the view lives only as long as the fixture does.
    /// </summary>
    private static (ViewFixture, Building3D) Tower(bool isStatic = false)
    {
        var f = new ViewFixture();
        var view = f.Make<Building3D>(TowerTemplate());
        view.currentWepaonProperty = new WeaponProperty { isStaticTurret = isStatic, turretLaunchEffect = SceneObject.CreateDetached("Launch") };
        view.ChangeTurret(EngineObject.Instantiate(TurretModel()));
        return (f, view);
    }

    /// <summary>
    /// Aim offsets are target minus (1, 1, 1). The first row gives (0, 1, 1), a rise of 1 over a
    /// distance of 1, hence 45 degrees; the second gives (0, -1, 1), hence -45. The third gives
    /// (-1, -1, -1) and expects no pitch at all, although the point lies lower.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 2f, 45f, 315f)]
    [InlineData(1f, 0f, 2f, -45f, 45f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void The_gun_rises_toward_a_point_above_the_aim_origin_and_sinks_toward_one_below(float x, float y, float z, float pitch, float gunX)
    {
        var (f, view) = Tower();
        using (f)
        {
            view.currentPosition = new Vector3(1f, 1f, 1f);
            view.targetPosition = new Vector3(x, y, z);
            // The argument is not in degrees: 64 comes out as 90, which fits 256 units to a full
            // turn.
            view.SetTurretRotation(64);

            Assert.Equal(pitch, Building3D.GunPitch(view.currentPosition, view.targetPosition, Vector3.Forward), 3);
            // The gun's local X is the pitch with its sign turned, read back in the range 0 to
            // 360: a pitch of 45 reads as 315 and -45 as 45. The remainder folds a reading of 360
            // onto 0.
            Assert.Equal(gunX, view.transformGun!.LocalEulerAngles.X % 360f, 2);
            Assert.Equal(90f, view.objectTurner!.Transform.LocalEulerAngles.Y, 3);
            Assert.Equal(90f, view.currentFloatTurretAngle);
        }
    }

    /// <summary>
    /// The second call passes the same 64 as the first, so a shortcut that compared only the angle
    /// would leave the disturbed mount, gun, aim or fresh model as it is. Each row disturbs one of
    /// these between the two calls, and "none" matches no case in the switch.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("mount turned")]
    [InlineData("gun raised")]
    [InlineData("new aim")]
    [InlineData("new turret model")]
    public void Turning_to_the_same_angle_again_leaves_mount_and_gun_as_the_aim_says_whatever_changed_between(string between)
    {
        var (f, view) = Tower();
        using (f)
        {
            view.currentPosition = new Vector3(1f, 1f, 1f);
            view.targetPosition = new Vector3(1f, 2f, 2f);
            view.SetTurretRotation(64);
            switch (between)
            {
                case "mount turned":
                    view.objectTurner!.Transform.LocalRotation = Quaternion.Euler(0f, 10f, 0f);
                    break;
                case "gun raised":
                    view.transformGun!.LocalRotation = Quaternion.Euler(20f, 0f, 0f);
                    break;
                case "new aim":
                    view.targetPosition = new Vector3(1f, 0f, 2f);
                    break;
                case "new turret model":
                    view.ChangeTurret(EngineObject.Instantiate(TurretModel()));
                    break;
            }

            view.SetTurretRotation(64);

            // The expected pitch is worked out after the change, so the "new aim" row expects the
            // new target: the pitch goes from 45 to -45, and (360 + 45) % 360 gives 45 for the
            // gun.
            float pitch = Building3D.GunPitch(view.currentPosition, view.targetPosition, view.Transform.Forward);
            Assert.Equal((360f - pitch) % 360f, view.transformGun!.LocalEulerAngles.X % 360f, 2);
            Assert.Equal(90f, view.objectTurner!.Transform.LocalEulerAngles.Y, 3);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_static_turret_or_one_without_a_weapon_never_turns(bool isStatic, bool noWeapon)
    {
        var (f, view) = Tower(isStatic);
        using (f)
        {
            if (noWeapon)
            {
                // The weapon is removed only after the model has been mounted, so the mount and
                // gun exist and the missing weapon alone has to stop the turn.
                view.currentWepaonProperty = null;
            }

            view.SetTurretRotation(64);
            Assert.Equal(Quaternion.Identity, view.objectTurner!.Transform.LocalRotation);
            Assert.Equal(0f, view.currentFloatTurretAngle);
        }
    }

    [Fact]
    public void A_new_turret_model_replaces_the_old_under_the_mount_with_its_gun_muzzle_and_sounds()
    {
        var (f, view) = Tower();
        using (f)
        {
            SceneObject first = view.objectTurret!;
            // The model hangs directly under the mount, so turning the mount carries the gun and
            // muzzle with it.
            Assert.Same(view.objectTurner, first.Parent);
            Assert.Equal("Turret", view.transformGun!.Name);
            Assert.Equal("Muzzle", view.transformMuzzle!.Name);
            Assert.Equal("Shoot", view.audioSourceShoot!.SceneObject.Name);

            SceneObject flash = new("Flash");
            flash.Transform.Position = new Vector3(9f, 9f, 9f);
            // The flash starts at world (9, 9, 9) to show that attaching it discards that position
            // and puts it exactly on the muzzle.
            view.AttackMuzzleEffect(flash);
            Assert.Same(view.transformMuzzle.SceneObject, flash.Parent);
            Assert.Equal(Vector3.Zero, flash.Transform.LocalPosition);

            // A model without children has neither gun nor muzzle. Both references must become
            // null, or they would still point into the destroyed first model.
            SceneObject bare = new("Bare");
            view.ChangeTurret(bare);
            Assert.True(first.IsDestroyed);
            Assert.Same(bare, view.objectTurret);
            Assert.Null(view.transformGun);
            Assert.Null(view.transformMuzzle);

            var stray = new SceneObject("Stray");
            stray.Transform.Position = new Vector3(2f, 0f, 2f);
            // With no muzzle to attach to, the effect is left without a parent.
            view.AttackMuzzleEffect(stray);
            Assert.Null(stray.Parent);
        }
    }

    [Fact]
    public void One_launch_effect_at_most_lives_from_start_to_finish()
    {
        var (f, view) = Tower();
        using (f)
        {
            view.StartTurretLaunch();
            SceneObject effect = view.effectTurretLaunch!;
            // A second start while the first effect lives must keep that effect; a replacement
            // would leave the first one without a reference for the finish call to destroy.
            view.StartTurretLaunch();
            Assert.Same(effect, view.effectTurretLaunch);
            // Counts the children as well as checking the field, since an extra effect could hang
            // under the view unnoticed by the field. The prefix match still counts a copy whose
            // name has something appended.
            Assert.Single(Enumerable.Range(0, view.SceneObject.ChildCount), i => view.SceneObject.GetChild(i).Name.StartsWith("Launch", StringComparison.Ordinal));

            view.FinishTurretLaunch();
            Assert.True(effect.IsDestroyed);
            Assert.Null(view.effectTurretLaunch);
        }
    }

    [Fact]
    public void A_dummy_building_ignores_turret_operations()
    {
        using var f = new ViewFixture();
        var view = f.Make<BuildingDummy3D>(TowerTemplate<BuildingDummy3D>());
        view.currentWepaonProperty = new WeaponProperty { turretLaunchEffect = SceneObject.CreateDetached("Launch") };
        SceneObject model = new("Model");
        view.ChangeTurret(model);
        view.StartTurretLaunch();
        view.SetTurretRotation(64);

        Assert.Null(model.Parent);
        Assert.Null(view.effectTurretLaunch);
        // The same directions give 1 on a Building3D; the dummy answers 0.
        Assert.Equal(0, view.AngleDir(Vector3.Forward, Vector3.Right, Vector3.Up));
    }

    /// <summary>
    /// The sign names the side: 1 for a direction toward +X, -1 toward -X, and 0 when it points
    /// straight ahead.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1)]
    [InlineData(-1f, 0f, 0f, -1)]
    [InlineData(0f, 0f, 2f, 0)]
    public void AngleDir_tells_the_side_of_the_target_direction(float x, float y, float z, int expected)
    {
        using var f = new ViewFixture();
        var view = f.Make<Building3D>(TowerTemplate());
        Assert.Equal(expected, view.AngleDir(Vector3.Forward, new Vector3(x, y, z), Vector3.Up));
    }

    [Fact]
    public void A_bullet_moves_faces_its_flight_and_puts_its_target_marker_at_the_world_offset()
    {
        using var f = new ViewFixture();
        SceneObject template = ViewFixture.ViewTemplate<Main.Bullet.BulletArrow>("Arrow");
        ViewFixture.Child(template, "Target");
        // The template carries a BulletArrow, yet the view is asked for by its base type, Bullet.
        var bullet = f.Make<Main.Bullet.Bullet>(template);

        // The location has to be set before the finish point, because the marker is placed by the
        // difference between the two.
        bullet.SetLocation(new Vector3(1f, 2f, 3f));
        bullet.SetRotation(64, 30);
        bullet.SetFinishLocation(new Vector3(4f, 2f, 7f));

        Assert.Equal(new Vector3(1f, 2f, 3f), bullet.Transform.Position);
        Vector3 euler = bullet.Transform.EulerAngles;
        // The two arguments use different units: 30 is the X angle in degrees as it stands, while
        // 64 becomes 90 degrees about Y.
        Assert.Equal(30f, euler.X, 3);
        Assert.Equal(90f, euler.Y, 3);
        // (4, 2, 7) minus (1, 2, 3) is (3, 0, 4). The bullet is already turned here, and the
        // offset is stored without being turned to match.
        Assert.Equal(new Vector3(3f, 0f, 4f), bullet.objectTarget!.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("turned")]
    [InlineData("moved to a turned parent")]
    public void A_bullet_turned_again_by_the_same_angles_faces_them_whatever_turned_it_between(string between)
    {
        using var f = new ViewFixture();
        var bullet = f.Make<Main.Bullet.Bullet>(ViewFixture.ViewTemplate<Main.Bullet.Bullet>("Shell"));
        bullet.SetRotation(64, 30);
        switch (between)
        {
            case "turned":
                bullet.Transform.Rotation = Quaternion.Euler(0f, 10f, 0f);
                break;
            case "moved to a turned parent":
                var parent = new SceneObject("Bullets");
                parent.Transform.Rotation = Quaternion.Euler(0f, 45f, 0f);
                // Without keeping the world pose, the local rotation stays the same while the
                // parent's 45 degrees change the world one. A check of the local rotation alone
                // would therefore miss that the bullet now faces elsewhere.
                bullet.SceneObject.SetParent(parent, keepWorld: false);
                break;
        }

        bullet.SetRotation(64, 30);

        Vector3 euler = bullet.Transform.EulerAngles;
        Assert.Equal(30f, euler.X, 3);
        Assert.Equal(90f, euler.Y, 3);
    }

    /// <summary>
    /// The marker is optional: with no child named Target the finish point is dropped, and no
    /// marker is created in its place.
    /// </summary>
    [Fact]
    public void A_bullet_without_a_target_child_ignores_its_finish_point()
    {
        using var f = new ViewFixture();
        var bullet = f.Make<Main.Bullet.Bullet>(ViewFixture.ViewTemplate<Main.Bullet.Bullet>("Shell"));
        bullet.SetFinishLocation(new Vector3(4f, 2f, 7f));
        Assert.Null(bullet.objectTarget);
        Assert.Equal(0, bullet.SceneObject.ChildCount);
    }
}
