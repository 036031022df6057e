/*
 * Registers small bullet, weapon and unit lists with the engine and asks it for the index of each
 * name. The order is bullets, weapons, units, because a weapon refers to a bullet and a unit to
 * its weapons. Engine state is static, so it is created before the passes and destroyed
 * afterwards.
 */
using Gravelmoor.Data;
using Main;

namespace Gravelmoor.Game.Tests.Data;

/// <summary>The registration passes against the real managed simulation, through the gateway.</summary>
public class EngineRegistrationTests
{
    [Fact]
    public void Engine_indices_equal_list_positions_across_two_passes()
    {
        using var harness = new SceneHarness();
        var arrow = new BulletProperty { bulletName = "Arrow:1" };
        var imp = new BulletPropertySummonUnit { bulletName = "Imp:1", summonUnitName = "Imp" };
        var bow = new WeaponProperty { weaponName = "Bow:1", bulletProperty = imp };
        var fist = new WeaponProperty { weaponName = "Fist:1" };
        var bullets = new BulletProperties { list = [arrow, imp] };
        // The lists are ordered so that "Bow:1" sits at 1 and "Fist:1" at 0, the reverse of their
        // creation.
        var weapons = new WeaponProperties { list = [fist, bow] };
        var units = new UnitProperties
        {
            list =
            [
                new Unit2DGroundProperty { unitName = "Archer:1", weaponProperty = bow },
                new Building3DProperty { unitName = "Tower:1", secondaryWeaponProperty = fist },
            ],
        };

        MainGameEngine.CreateRTSEngineControllerClass();
        try
        {
            // The second pass registers the same names again and must give the same indices, not
            // append new ones.
            for (int pass = 0; pass < 2; pass++)
            {
                bullets.RegisterBulletProperties();
                weapons.RegisterWeaponProperties();
                units.RegisterUnitProperties();

                Assert.Equal([0, 1], bullets.list.Select(b => MainGameEngine.GetBulletPropertyIndex(b.bulletName!)));
                Assert.Equal([0, 1], weapons.list.Select(w => MainGameEngine.GetWeaponPropertyIndex(w.weaponName!)));
                Assert.Equal([0, 1], units.list.Select(u => MainGameEngine.GetUnitPropertyIndex(u.unitName!)));
            }
            // A name that was not registered gives -1; the level suffix is part of the name.
            Assert.Equal(-1, MainGameEngine.GetUnitPropertyIndex("Archer:2"));
        }
        finally
        {
            // Runs even when an assertion fails, so that later tests do not inherit this engine.
            MainGameEngine.DestroyAll();
        }
    }
}
