/*
 * Measures that everyday work on battle views allocates no memory once it has run for a while.
 * Each test builds its views through a ViewFixture and puts the work into a local function Round,
 * whose inputs depend on the round number and on values kept between rounds. Round first runs many
 * times unmeasured, then again inside Allocations.LeastOfThree. The first test expects zero, while
 * the second steps the host and so compares its rounds with the same number of bare frames.
 */
using Gravelmoor.Testing;
using Main.Unit;
using Platform;

namespace Gravelmoor.Tests.Battle.Views;

public sealed class ViewAllocationTests
{
    [Fact]
    public void Per_report_and_per_event_view_operations_allocate_nothing()
    {
        using var f = new ViewFixture();
        UnitBase[] units =
        [
            f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>()),
            f.Make<UnitGround3DTurret3D>(ViewFixture.Unit3DTemplate<UnitGround3DTurret3D>()),
            f.Make<UnitGround2D>(ViewFixture.Unit2DTemplate<UnitGround2D>()),
            f.Make<UnitGround2DTurret3D>(ViewFixture.Unit2DTemplate<UnitGround2DTurret3D>()),
        ];
        SceneObject towerTemplate = ViewFixture.ViewTemplate<Building3D>("Tower", "Shoot", "ShootFirst");
        ViewFixture.Child(towerTemplate, "Mount").Tag = "Turret";
        var tower = f.Make<Building3D>(towerTemplate);
        tower.currentWepaonProperty = new Gravelmoor.Data.WeaponProperty();
        SceneObject model = new("Model");
        // Child returns the new child, so the nested calls build one chain: Model, C, P, Turret.
        ViewFixture.Child(ViewFixture.Child(ViewFixture.Child(model, "C"), "P"), "Turret");
        tower.ChangeTurret(model);
        tower.currentPosition = new Vector3(1f, 1f, 1f);
        tower.targetPosition = new Vector3(3f, 2f, 5f);
        SceneObject bulletTemplate = ViewFixture.ViewTemplate<Main.Bullet.Bullet>("Shell");
        ViewFixture.Child(bulletTemplate, "Target");
        var bullet = f.Make<Main.Bullet.Bullet>(bulletTemplate);
        f.Step();

        void Round(int i)
        {
            var at = new Vector3(i * 0.1f, 0f, i * 0.05f);
            foreach (UnitBase u in units)
            {
                // HP cycles from 100 down to 94 and never reaches zero.
                u.currentHP = 100 - i % 7;
                // The remainder keeps the angle within 0 to 255; round 20 gives 260 % 256 = 4.
                u.SetLocationRotation(at, i * 13 % 256);
                // A new report, then its repeat.
                u.ShowReportedPlace(at, i * 11 % 256);
                u.ShowReportedPlace(at, i * 11 % 256);
                u.SetTurretRotation(i * 7 % 256);
                if (i % 3 == 0)
                {
                    u.SetStateMove();
                    u.SlowState(true);
                }
                else if (i % 3 == 1)
                {
                    u.SetStateAttack();
                    u.StopAttack();
                }
                else
                {
                    u.SetStateIdle();
                }

                u.PlaySoundEffectShootFirst();
                u.PlaySoundEffectShoot();
                u.StartCloaking();
                u.DetectedCloaking();
            }

            tower.SetLocationRotation(at, 0);
            tower.SetTurretRotation(i % 256);
            tower.PlaySoundEffectShoot();
            bullet.SetLocation(at);
            bullet.SetRotation(i % 256, 12);
            // The finish is set relative to the new location, so it stays 3 away on both x and z
            // in every round.
            bullet.SetFinishLocation(at + new Vector3(3f, 0f, 3f));
        }

        // Warm: the playback logs reach their bound and the lists their capacity.
        for (int i = 0; i < 10_000; i++)
        {
            Round(i);
        }

        Assert.Equal(0, Allocations.LeastOfThree(() =>
        {
            for (int i = 0; i < 2_000; i++)
            {
                // These rounds replay numbers 0 to 1999, which the warm-up has already used, so no
                // input is new to the views.
                Round(i);
            }
        }));
    }

    [Fact]
    public void Hits_with_their_pooled_numbers_and_the_frames_of_their_fades_and_numbers_allocate_nothing_beyond_the_frames()
    {
        using var f = new ViewFixture();
        var views = new List<UnitGround3D>();
        for (int i = 0; i < 6; i++)
        {
            var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
            view.TeamID = i % 2;
            // With the alternating team, the six views cover each pair of team 0 or 1 and first
            // argument 1 to 3 exactly once.
            view.AttachHPDisplay(1 + i % 3, 1);
            view.currentHP = 1_000_000;
            views.Add(view);
        }

        // All views share this counter and it only falls, so no hit repeats an earlier HP and each
        // one is a real change.
        int hp = 1_000_000;
        void Round(int i)
        {
            // Now and then a burst on one view; quiet spells let bars hide and numbers end.
            if (i % 40 < 30)
            {
                UnitGround3D view = views[i % views.Count];
                // Round i gives i % 3 + 1 hits: round 5 hits view 5 three times, round 6 hits view
                // 0 once.
                for (int h = 0; h <= i % 3; h++)
                {
                    view.SetHP(1_000_000, --hp);
                }
            }

            // Exactly one frame ends each round, hit or quiet, which makes 400 rounds comparable
            // with 400 bare frames.
            f.Host.Step(0.1f);
        }

        for (int i = 0; i < 2_000; i++)
        {
            Round(i);
        }

        long frames = Allocations.LeastOfThree(() => f.Host.Step(400, 0.1f));
        long rounds = Allocations.LeastOfThree(() =>
        {
            for (int i = 0; i < 400; i++)
            {
                Round(i);
            }
        });
        // Frames may have a cost of their own; equality says that the hits add nothing to it.
        Assert.Equal(frames, rounds);
    }
}
