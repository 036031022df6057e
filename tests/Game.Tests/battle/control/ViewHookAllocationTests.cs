/*
 * Checks that steady unit reports and bullet traffic cost no memory beyond what plain frames cost.
 * A canned engine holds the unit and bullet records, the test calls the controller's hooks
 * directly in the engine's place, and after a warm-up it compares 100 rounds with 100 bare frames.
 */
using Gravelmoor.Data;
using Gravelmoor.Testing;
using Gravelmoor.Tests.Battle.Views;
using Main;
using Main.Unit;
using Platform;
using BulletView = Main.Bullet.Bullet;

namespace Gravelmoor.Tests.Battle.Control;

public sealed class ViewHookAllocationTests
{
    [Fact]
    public void The_per_report_hooks_and_pooled_bullets_allocate_nothing_beyond_the_frames_themselves()
    {
        using var battle = new CannedBattle();
        (StageFixture f, CannedEngine engine, GameController c) = (battle.F, battle.Engine, battle.C);
        var unit = new UnitProperty
        {
            unitName = "Scout:1",
            unitSize = UnitBaseProperty.EUnitSize.Small,
            maxHP = 70,
            weaponProperty = new WeaponProperty { weaponName = "Gun:1", sightRange = 45 },
        };
        unit.unitGameObjectBlue = unit.unitGameObjectRed = unit.unitGameObjectGreen = unit.unitGameObjectYellow =
            ViewFixture.Unit3DTemplate<UnitGround3D>();
        c.currUnitProperties!.list.Add(unit);
        SceneObject shot = StageFixture.ViewTemplate<BulletView>("Shot");
        ViewFixture.Child(shot, "Target");
        c.currBulletProperties!.list.Add(new BulletProperty { bulletName = "Shot:1", launchType = BulletProperty.ELaunchType.Missile, bulletGameObject = shot });
        for (int i = 0; i < 10; i++)
        {
            engine.Unit = [0, 7, 9, 100 + i, 200, 0, i % 2, 40 + i, 55, 0, 3];
            c.Event_onExitSpawn(1, i);
        }

        engine.BulletRecord = [0, 8, 9, 10, 20, 10, 50, 60, 0, 1];
        void Round(int i)
        {
            for (int u = 0; u < 10; u++)
            {
                c.EventDirect_onUpdatePosition(1, u, 55, 100 + i % 50, 200 + u, 0, i % 256, (i * 3) % 256);
                c.EventDirect_onUpdateMove(1, u, 55, 100 + i % 50, 200 + u, 0, i % 256, (i * 3) % 256);
            }

            for (int b = 0; b < 8; b++)
            {
                // Eight bullets a round walk through 64 slots: round 0 uses 0 to 7, round 7 uses
                // 56 to 63, and round 8 starts at 0 again.
                int slot = (i * 8 + b) % 64;
                c.Event_Shoot(3, slot);
                c.EventDirect_onUpdateBullet(slot, i % 256, 12, 10 + b, 20, 10, 50, 60, 0);
                c.Event_onUpdateBullet(3, slot);
                c.Event_onExitBullet(3, slot);
            }

            f.Host.Step(0.1f);
        }

        // The 300 warm-up rounds go past the 256 values of i % 256 and several slot cycles, so
        // first-use allocations fall outside the measurement.
        for (int i = 0; i < 300; i++)
        {
            Round(i);
        }

        // Without kept objects the comparison would say nothing about reuse from the pool.
        Assert.True(f.Host.ActiveScene.Pool.KeptCount > 0);
        long frames = Allocations.LeastOfThree(() => f.Host.Step(100, 0.1f));
        long rounds = Allocations.LeastOfThree(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Round(i);
            }
        });
        // Both sides step 100 frames, so the frames' own cost cancels out and a single extra byte
        // fails.
        Assert.Equal(frames, rounds);
    }
}
