/*
 * Covers what the registries do before anything reaches an engine: adding, looking up by name,
 * building per-level names and exporting JSON. The tests work on small registries built in place
 * and share none of them. Only the culture test touches state outside its own objects, and it puts
 * that back.
 */
using Gravelmoor.Data;

namespace Gravelmoor.Game.Tests.Data;

public class RegistryTests
{
    /// <summary>
    /// Lookup on an empty registry gives null, or -1 from findToUnitName. A different case or a
    /// trailing space is a different name.
    /// </summary>
    [Fact]
    public void GetByName_is_exact_and_ordinal_and_none_on_an_empty_registry()
    {
        var units = new UnitProperties();
        Assert.Null(units.getByName("Knight"));
        Assert.Equal(-1, units.findToUnitName("Knight"));

        units.addUnit(new Unit2DGroundProperty { unitName = "Knight" });
        Assert.Null(units.getByName("knight"));
        Assert.Null(units.getByName("Knight "));
        Assert.NotNull(units.getByName("Knight"));

        var bullets = new BulletProperties();
        bullets.AddBullet(new BulletProperty { bulletName = "Arrow" });
        Assert.Null(bullets.getByName("ARROW"));
    }

    /// <summary>
    /// Duplicates are judged by object, not by name: four adds leave two entries, because the
    /// repeated object and the null are dropped. Lookup then returns the earlier of the two swords.
    /// </summary>
    [Fact]
    public void Base_adds_skip_the_same_object_but_keep_namesakes_and_the_first_wins()
    {
        var first = new WeaponProperty { weaponName = "Sword" };
        var second = new WeaponProperty { weaponName = "Sword" };
        var weapons = new WeaponProperties();
        weapons.AddWeapon(first);
        weapons.AddWeapon(first);
        weapons.AddWeapon(second);
        weapons.AddWeapon(null);

        Assert.Equal([first, second], weapons.list);
        Assert.Same(first, weapons.getByName("Sword"));

        var skills = new SkillProperties();
        var skill = new SkillProperty { unitName = "Heal" };
        skills.addSkill(skill);
        skills.addSkill(skill);
        Assert.Single(skills.list);
    }

    /// <summary>
    /// A plain bullet marked SummonUnit still returns an empty string; only the summoning class
    /// supplies a name.
    /// </summary>
    [Fact]
    public void Summon_name_comes_from_the_class_not_the_effect_field()
    {
        var plain = new BulletProperty { effectType = BulletProperty.EEffectType.SummonUnit };
        Assert.Equal("", plain.getSummonUnitName());
        Assert.Equal("Imp", new BulletPropertySummonUnit { summonUnitName = "Imp" }.getSummonUnitName());
    }

    [Fact]
    public void Per_level_name_uses_the_invariant_minus_whatever_the_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        // The invariant culture is read-only, so a clone is changed. Its minus is U+2212, which
        // would replace the ASCII hyphen in "Sword:-1" if the level were formatted with the
        // current culture.
        culture.NumberFormat.NegativeSign = "\u2212";
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
            Assert.Equal("Sword:-1", PerLevelName.Make("Sword", -1));
            Assert.Equal("Sword:3", PerLevelName.Make("Sword", 3));
        }
        finally
        {
            // Restored even when an assertion fails, so code that runs later in this context does
            // not inherit the odd minus sign.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Exports_filter_by_kind_and_write_fields_by_name()
    {
        var units = new UnitProperties();
        units.addUnit(new Unit3DAirProperty { unitName = "Bat", weaponProperty = new WeaponProperty { weaponName = "Fang" } });
        units.addUnit(new TowerSpawnProperty { unitName = "Keep" });
        var weapons = new WeaponProperties();
        weapons.AddWeapon(new WeaponProperty { weaponName = "Turret_Gun" });
        // Differs from the weapon above only by the missing underscore, and must be left out of
        // the export.
        weapons.AddWeapon(new WeaponProperty { weaponName = "TurretGun" });

        // The registry holds one unit and one building, so Single shows that each export leaves
        // the other kind out.
        var unitJson = Assert.Single(units.ToJsonUnit());
        Assert.Contains("\"unitName\":\"Bat\"", unitJson, StringComparison.Ordinal);
        Assert.Contains("\"Keep\"", Assert.Single(units.ToJsonBuilding()), StringComparison.Ordinal);
        Assert.Contains("Turret_Gun", Assert.Single(weapons.ToJson()), StringComparison.Ordinal);
    }
}
