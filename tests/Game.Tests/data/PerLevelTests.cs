/*
 * Tests how per-level copies of units, weapons, bullets and skills are made from base entries and
 * balance rows. Base entries live in the registries inside `_data`, while finished copies go into
 * the separate registries held by the test. Adding a unit also adds its weapon and that weapon's
 * bullet, under names of the form "Name:level". The unit's row is applied last, and an existing
 * entry with the same name is reused.
 */
using Gravelmoor.Data;

namespace Gravelmoor.Game.Tests.Data;

public sealed class PerLevelTests : IDisposable
{
    private readonly SceneHarness _harness = new();
    private readonly UserInfo _account = new() { spawn_level = 1, turret_level = 2 };
    private readonly GameData _data;
    /// <summary>
    /// The four target registries start empty, so their counts show exactly what a test's calls
    /// have added.
    /// </summary>
    private readonly BulletProperties _bullets = new();
    private readonly WeaponProperties _weapons = new();
    private readonly UnitProperties _units = new();
    private readonly SkillProperties _skills = new();
    private readonly Platform.SceneObject _template = Platform.SceneObject.CreateDetached("Template");

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// Base entries and rows hold different numbers on purpose: Knight has 140 hp as a base entry
    /// but 250 in its row. A result therefore shows which source it came from.
    /// </summary>
    public PerLevelTests()
    {
        // The turret form takes its name from this card.
        _account.turretTowerCard.name = "Turret1_Cannon";
        _data = BalanceFixture.Data(_account);
        var rows = _data.unitGradeBaseProperties!.UnitGradePropertyList;
        rows.First(r => r.Name == "Knight").Weapon_sightRange = 70;
        rows.Add(new UnitGradeBaseData { Name = "Squire", Grade = 1, Unit_maxHP = 120, Weapon_sightRange = 80,
            BulletPropertyPhysicalDamage_Str = 20, Hp_GrowthType = 1, Attack_GrowthType = 2 });
        // Range 60, cost 20 and random range 99 should not survive in a Knight's sword, so seeing
        // one of them points to a wrong order or an unwanted copy.
        rows.Add(new UnitGradeBaseData { Name = "Sword", Grade = 1, Weapon_sightRange = 60, Weapon_cost = 20,
            Weapon_targetRandomRange = 99, BulletPropertyPhysicalDamage_Str = 10, Hp_GrowthType = 1, Attack_GrowthType = 2 });

        var swordHit = new BulletPropertyPhysicalDamage { bulletName = "SwordHit", str = 5, bulletGameObject = _template };
        var fire = new BulletPropertyBurning { bulletName = "Fire", changeStr = 3 };
        var arrow = new BulletProperty { bulletName = "Arrow" };
        foreach (var b in new BulletProperty[] { swordHit, fire, arrow })
            _data.bulletProperties!.AddBullet(b);
        var sword = new WeaponProperty { weaponName = "Sword", bulletProperty = swordHit, sightRange = 50, targetRandomRange = 9 };
        var meteorGun = new WeaponProperty { weaponName = "MeteorGun", bulletProperty = fire, cost = 15 };
        var turretArrow = new WeaponProperty { weaponName = "Turret_Arrow", bulletProperty = arrow };
        var bare = new WeaponProperty { weaponName = "Bare" };
        foreach (var w in new[] { sword, meteorGun, turretArrow, bare })
            _data.weaponProperties!.AddWeapon(w);
        _data.unitProperties!.addUnit(new Unit2DGroundProperty { unitName = "Knight", weaponProperty = sword, maxHP = 140, unitGameObjectRed = _template });
        _data.unitProperties.addUnit(new Unit3DGroundProperty { unitName = "Squire", weaponProperty = sword });
        _data.unitProperties.addUnit(new Unit2DGroundProperty { unitName = "Brawler", weaponProperty = bare });
        // Wall has no balance row, and its 99 build ticks differ from the constructor's 30.
        _data.unitProperties.addUnit(new Building3DProperty { unitName = "Wall", buildTickTime = 99, maxHP = 800 });
        _data.unitProperties.addUnit(new TowerTurretProperty { unitName = "Turret1_Cannon", weaponProperty = sword });
        _data.unitProperties.addUnit(new TowerTurretProperty { unitName = "Turret_Arrow", weaponProperty = turretArrow });
        _data.skillProperties!.addSkill(new SkillProperty { unitName = "Meteor", weaponProperty = meteorGun });
    }

    /// <summary>
    /// Note the order of the two levels: unit level first, then weapon level. With weapon level 0
    /// the weapon takes the unit's level.
    /// </summary>
    private UnitBaseProperty? AddUnit(string name, int level, int weaponLevel = 0, int grade = 1) =>
        _units.AddUnit(_data, grade, level, weaponLevel, name, _weapons, _bullets);

    /// <summary>
    /// A row overwrites with its zeros as well: the reward becomes 0 although the constructor sets
    /// 5, and the sword's cost becomes 0 because Knight's row has no weapon cost.
    /// </summary>
    [Fact]
    public void A_unit_is_levelled_by_its_own_row_after_its_weapon_s_row()
    {
        var knight = (Unit2DGroundProperty)AddUnit("Knight", 2)!;

        Assert.Equal(("Knight:2", 275, 0), (knight.unitName, knight.maxHP, knight.reward));
        Assert.Same(_template, knight.unitGameObjectRed);
        var sword = knight.weaponProperty!;
        // Knight's row replaces the sword row's 60 and its cost 20; the random range is never levelled.
        Assert.Equal(("Sword:2", 70, 0, 9), (sword.weaponName, sword.sightRange, sword.cost, sword.targetRandomRange));
        var hit = (BulletPropertyPhysicalDamage)sword.bulletProperty!;
        // The base strength 5 gives way to Knight's 37 × 1.3 = 48.1, cut to 48.
        Assert.Equal(("SwordHit:2", 48), (hit.bulletName, hit.str));
        Assert.Same(_template, hit.bulletGameObject);
    }

    /// <summary>
    /// The name with its level is the key, so the second call returns the first object and leaves
    /// the three lists at one entry.
    /// </summary>
    [Fact]
    public void Adding_the_same_unit_twice_creates_nothing_more()
    {
        var first = AddUnit("Knight", 3);
        Assert.Same(first, AddUnit("Knight", 3));
        Assert.Equal((1, 1, 1), (_units.list.Count, _weapons.list.Count, _bullets.list.Count));
    }

    /// <summary>
    /// Both units lead to "Sword:2", so there is one weapon object and the later call decides its
    /// values: range 80 and strength 20 × 1.3 = 26. Knight's weapon changes as a side effect, which
    /// makes the order of adding units significant.
    /// </summary>
    [Fact]
    public void Units_of_one_level_share_a_weapon_copy_which_keeps_the_last_row()
    {
        var knight = AddUnit("Knight", 2)!;
        var squire = AddUnit("Squire", 2)!;

        Assert.Same(knight.weaponProperty, squire.weaponProperty);
        Assert.Equal(80, knight.weaponProperty!.sightRange);
        Assert.Equal(26, ((BulletPropertyPhysicalDamage)knight.weaponProperty.bulletProperty!).str);
        Assert.Single(_weapons.list);
    }

    /// <summary>
    /// Level 0 has no row, so Knight keeps 140 hp and its sword keeps range 50.
    /// </summary>
    [Fact]
    public void Without_a_row_the_copy_keeps_its_base_values()
    {
        var knight = AddUnit("Knight", 0)!;
        Assert.Equal(("Knight:0", 140, 50), (knight.unitName, knight.maxHP, knight.weaponProperty!.sightRange));

        var wall = (Building3DProperty)AddUnit("Wall", 1)!;
        // Build ticks are not copied, so the result is the constructor's 30, which also reaches
        // the engine record at position 23.
        Assert.Equal(("Wall:1", 800, 30), (wall.unitName, wall.maxHP, wall.buildTickTime));
        var engine = new RecordingRegistrar();
        _units.RegisterUnitProperties(engine);
        Assert.Equal(30, engine.Units.Single(u => u.Name == "Wall:1").Record[23]);
    }

    /// <summary>
    /// An unknown base name gives null and must not leave a null in a list, because registration
    /// walks those lists.
    /// </summary>
    [Fact]
    public void A_missing_base_or_a_weapon_without_bullet_adds_no_empty_entry()
    {
        Assert.Null(AddUnit("Ghost", 1));
        Assert.Null(_weapons.AddWeapon(_data, 1, 1, "Ghost", _bullets));
        Assert.Null(_bullets.AddBullet(_data, 1, "Ghost"));

        var brawler = AddUnit("Brawler", 1)!;
        Assert.Null(brawler.weaponProperty!.bulletProperty);
        Assert.Empty(_bullets.list);
        Assert.DoesNotContain(null, _units.list);
        Assert.DoesNotContain(null, _weapons.list);

        var engine = new RecordingRegistrar();
        _weapons.RegisterWeaponProperties(engine);
        // A weapon without a bullet is registered with -1 as its bullet index.
        Assert.Equal(-1, engine.Weapons.Single().Record[0]);
    }

    /// <summary>
    /// The name alone does not select the turret form; a weapon level above 0 is needed as well.
    /// </summary>
    [Fact]
    public void A_turret_name_with_weapon_level_zero_takes_the_normal_form()
    {
        var turret = AddUnit("Turret_Arrow", 2, weaponLevel: 0)!;
        Assert.Equal("Turret_Arrow:2", turret.unitName);
        Assert.Equal("Turret_Arrow:2", turret.weaponProperty!.weaponName);
    }

    /// <summary>
    /// With weapon level 3 the unit is named after the card and its own level, "Turret1_Cannon:2",
    /// so it finds the tower added just before.
    /// </summary>
    [Fact]
    public void The_turret_form_is_named_after_the_player_s_tower_card_and_shares_its_entry()
    {
        var tower = AddUnit("Turret1_Cannon", 2, grade: 0)!;
        Assert.Equal(("Turret1_Cannon:2", 600), (tower.unitName, tower.maxHP));

        var placed = AddUnit("Turret_Arrow", 2, weaponLevel: 3)!;
        Assert.Same(tower, placed);

        // Emptying the list forces a new build, which shows what reuse hides: the new tower has no
        // weapons of its own, yet the weapon "Turret_Arrow:3" has been added for use by name.
        _units.list.Clear();
        var fresh = (TowerTurretProperty)AddUnit("Turret_Arrow", 2, weaponLevel: 3)!;
        Assert.Equal(("Turret1_Cannon:2", 600), (fresh.unitName, fresh.maxHP));
        Assert.Null(fresh.weaponProperty);
        Assert.Null(fresh.secondaryWeaponProperty);
        Assert.NotNull(_weapons.getByName("Turret_Arrow:3"));
    }

    /// <summary>
    /// Unit costs and hp are zero rather than the constructor's defaults. The skill row overrides
    /// the gun's base cost of 15 with 0, sets its range to 200 and raises the burn from 3 to 40. A
    /// repeated call returns the same skill.
    /// </summary>
    [Fact]
    public void A_skill_copy_costs_nothing_and_takes_its_weapon_values_from_the_skill_row()
    {
        var meteor = _skills.AddSkill(_data, 1, 1, "Meteor", _weapons, _bullets)!;

        Assert.IsType<SkillProperty>(meteor);
        Assert.Equal(("Meteor:1", 0, 0, 0, 0), (meteor.unitName, meteor.maxHP, meteor.defense, meteor.cost, meteor.reward));
        var gun = meteor.weaponProperty!;
        Assert.Equal(("MeteorGun:1", 0, 200), (gun.weaponName, gun.cost, gun.sightRange));
        Assert.Equal(40, ((BulletPropertyBurning)gun.bulletProperty!).changeStr);
        Assert.Same(meteor, _skills.AddSkill(_data, 1, 1, "Meteor", _weapons, _bullets));
    }

    /// <summary>
    /// The unit's grade 2 row gives range 55 to the first weapon only. The second weapon gets 77
    /// from the flagged Bow row, which is grade 1, so that row is found by name and not by the
    /// unit's grade.
    /// </summary>
    [Fact]
    public void Second_weapons_take_only_the_second_weapon_row()
    {
        var bow = new WeaponProperty { weaponName = "Bow", sightRange = 33 };
        var bare = new WeaponProperty { weaponName = "Bare2", sightRange = 44 };
        _data.weaponProperties!.AddWeapon(bow);
        _data.weaponProperties.AddWeapon(bare);
        _data.unitProperties!.addUnit(new Unit2DGroundProperty { unitName = "Bow", weaponProperty = bare, secondaryWeaponProperty = bow });
        _data.unitGradeBaseProperties!.UnitGradePropertyList.Add(new UnitGradeBaseData
        { Name = "Bow", Grade = 2, Weapon_sightRange = 55, Hp_GrowthType = 1, Attack_GrowthType = 2 });

        var unit = AddUnit("Bow", 1, grade: 2)!;

        Assert.Equal(55, unit.weaponProperty!.sightRange);
        Assert.Equal(77, unit.secondaryWeaponProperty!.sightRange);
    }
}
