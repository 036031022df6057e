/*
 * Checks how the bullet, weapon, unit and skill registries walk their lists into an engine, here a
 * RecordingRegistrar that logs the calls. Tests fill the lists directly, run the registration and
 * read names and record slots from the log. They pin two rules: an entry's engine index equals its
 * list position, and an entry of the wrong class ends the walk.
 */
using Gravelmoor.Data;

namespace Gravelmoor.Game.Tests.Data;

public class RegistrationTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the lists and the engine's
    /// log start empty.
    /// </summary>
    private readonly BulletProperties _bullets = new();
    private readonly WeaponProperties _weapons = new();
    private readonly UnitProperties _units = new();
    private readonly RecordingRegistrar _engine = new();

    /// <summary>
    /// Weapon records carry a bullet index and unit records carry weapon indices, so bullets go
    /// first and units last.
    /// </summary>
    private void RegisterAll()
    {
        _bullets.RegisterBulletProperties(_engine);
        _weapons.RegisterWeaponProperties(_engine);
        _units.RegisterUnitProperties(_engine);
    }

    [Fact]
    public void Indices_equal_list_positions_across_two_passes()
    {
        var arrow = new BulletProperty { bulletName = "Arrow:1" };
        var imp = new BulletPropertySummonUnit { bulletName = "Imp:1", summonUnitName = "Imp" };
        // With no summonUnitName set, the engine must receive an empty string rather than null.
        var empty = new BulletPropertySummonUnit { bulletName = "Nothing:1" };
        _bullets.list.AddRange([arrow, imp, empty]);
        var bow = new WeaponProperty { weaponName = "Bow:1", bulletProperty = imp };
        var fist = new WeaponProperty { weaponName = "Fist:1" };
        // The fist goes in before the bow, although it is created later, so list order decides the
        // index: fist 0, bow 1.
        _weapons.list.AddRange([fist, bow]);
        _units.list.Add(new Unit2DGroundProperty { unitName = "Archer:1", weaponProperty = bow });
        _units.list.Add(new Building3DProperty { unitName = "Tower:1", secondaryWeaponProperty = fist });
        RegisterAll();

        Assert.Equal([("Arrow:1", ""), ("Imp:1", "Imp"), ("Nothing:1", "")], _engine.Bullets.Select(b => (b.Name, b.Summon)));
        // The fist has no bullet and sends -1; the bow uses the imp bullet, second in its list,
        // and sends 1.
        Assert.Equal([-1, 1], _engine.Weapons.Select(w => w.Record[0]));
        // Slots 7 and 8 hold the primary and secondary weapon. The archer has only the bow, the
        // tower only the fist as secondary.
        Assert.Equal((1, -1), (_engine.Units[0].Record[7], _engine.Units[0].Record[8]));
        Assert.Equal((-1, 0), (_engine.Units[1].Record[7], _engine.Units[1].Record[8]));

        // The endless mode appends and registers whole lists again.
        var sling = new WeaponProperty { weaponName = "Sling:2", bulletProperty = arrow };
        _weapons.list.Add(sling);
        _units.list.Add(new Unit3DAirProperty { unitName = "Bat:2", weaponProperty = sling, secondaryWeaponProperty = bow });
        RegisterAll();

        // Holds after the second pass only because repeated names keep their index and new entries
        // are appended at the end.
        for (int i = 0; i < _weapons.list.Count; i++)
            Assert.Equal(i, _engine.GetWeaponPropertyIndex(_weapons.list[i].weaponName!));
        for (int i = 0; i < _units.list.Count; i++)
            Assert.Equal(i, _engine.UnitIndex(_units.list[i].unitName!));
        // The log now holds two units from the first pass and three from the second, so the last
        // entry is the bat: sling at 2, bow at 1.
        var bat = _engine.Units[^1];
        Assert.Equal(("Bat:2", 2, 1), (bat.Name, bat.Record[7], bat.Record[8]));
    }

    public static TheoryData<string, UnitBaseProperty> Mismatches => new()
    {
        { "unit class in building space", new Unit2DGroundProperty { unitName = "Odd:1", unitSpace = UnitBaseProperty.ESpace.Building } },
        { "building class in ground space", new Building3DProperty { unitName = "Odd:1", unitSpace = UnitBaseProperty.ESpace.Ground } },
        { "skill among units", new SkillProperty { unitName = "Odd:1" } },
    };

    /// <summary>
    /// The odd entry stands between two valid ones. Only "Before:1" may arrive, which shows that
    /// the walk stops there instead of skipping the entry. The first parameter merely labels the
    /// case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mismatches))]
    public void An_entry_whose_class_does_not_fit_its_space_ends_the_walk(string _, UnitBaseProperty odd)
    {
        _units.list.Add(new Unit2DGroundProperty { unitName = "Before:1" });
        _units.list.Add(odd);
        _units.list.Add(new Unit2DGroundProperty { unitName = "After:1" });

        _units.RegisterUnitProperties(_engine);

        Assert.Equal(["Before:1"], _engine.Units.Select(u => u.Name));
    }

    [Fact]
    public void The_skill_walk_sends_zero_records_and_stops_at_a_non_skill()
    {
        var gun = new WeaponProperty { weaponName = "Gun:1" };
        _weapons.list.Add(gun);
        _weapons.RegisterWeaponProperties(_engine);
        var skills = new SkillProperties
        {
            list = [new SkillProperty { unitName = "Meteor:1", weaponProperty = gun, maxHP = 9 },
                new Unit2DGroundProperty { unitName = "Odd:1" }, new SkillProperty { unitName = "After:1" }],
        };

        skills.RegisterSkillProperties(_engine);

        // Single also proves that "After:1", a valid skill behind the odd entry, was not sent.
        var meteor = Assert.Single(_engine.Units);
        Assert.Equal("Meteor:1", meteor.Name);
        // The skill's maxHP of 9 would show at index 9 of a unit record; here the record and the
        // weights must be all zeros.
        Assert.All(meteor.Record.Concat(meteor.DamageWeight), v => Assert.Equal(0, v));
    }

    [Fact]
    public void Empty_registries_register_nothing()
    {
        RegisterAll();
        Assert.Empty(_engine.Bullets);
        Assert.Empty(_engine.Weapons);
        Assert.Empty(_engine.Units);
    }
}
