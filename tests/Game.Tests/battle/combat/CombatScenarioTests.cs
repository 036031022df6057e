/*
 * Sets up small battles and checks the events, HP and unit records they produce. A test opens a
 * BattleFixture, registers its records through CombatRecords, spawns units and then moves time on
 * with BattleFixture.Ticks. The results come from the fixture's Recorder, either from its lists
 * afterwards or through OnEvent and OnReport handlers while the battle runs, and from Status and
 * UnitInfo. Handlers have to be attached before the ticks whose events they should see.
 */
using Gravelmoor.Tests.Battle.Engine;
using Main;
using static Main.EngineEventCode;
using S = Main.Unit.UnitBase.FSMState;
using static Gravelmoor.Tests.Battle.Combat.CombatRecords;

namespace Gravelmoor.Tests.Battle.Combat;

/// <summary>Battles played out through the gateway from small registered records alone.</summary>
public class CombatScenarioTests
{
    /// <summary>Gives every unit spawned by a team one attack-move way point, as the client does in the spawn exit.</summary>
    private static void RouteOnSpawn(BattleFixture f, params (int Team, int X, int Y)[] routes)
    {
        // Added with += so that a test can attach handlers of its own beside this one.
        f.Recorder.OnEvent += (code, sp, ci) =>
        {
            if (code != Exit(S.Spawn))
            {
                return;
            }
            int[] info = BattleFixture.UnitInfo(sp, ci);
            // A unit whose team has no route gets no way point; a team listed twice would get its
            // points in the listed order.
            foreach (var r in routes.Where(r => r.Team == info[6]))
            {
                MainGameEngine.AppendAttackMoveUnit(info[6], info[7], r.X, r.Y);
            }
        };
    }

    [Fact]
    public void Two_squads_meet_and_the_stronger_wins_with_HP_changes_reported_before_the_next_report()
    {
        using var f = new BattleFixture(nodes: 128);
        int bullet = Bullet("Shot:1", launch: 1, str: 12);
        int rifle = Weapon("Rifle:1", bullet, range: 40, sight: 120);
        int soldier = Unit("Soldier:1", rifle, hp: 100);
        // Both routes run along y 300 in opposite directions, so the squads walk into each other.
        RouteOnSpawn(f, (0, 700, 300), (1, 100, 300));
        // Last HP each HP change reported, checked against every later per-step report of that object.
        var lastHp = new Dictionary<(int, int), int>();
        f.Recorder.OnEvent += (code, sp, ci) =>
        {
            if (code == ChangeHP)
            {
                lastHp[(sp, ci)] = Status(sp, ci)[1];
            }
            if (code == Exit(S.Die))
            {
                // Forgets the dead unit, because a later unit may take over the same index and
                // must not be measured against its HP.
                lastHp.Remove((sp, ci));
            }
        };
        int mismatches = 0;
        f.Recorder.OnReport += (_, sp, ci, _, _) =>
        {
            int[] st = Status(sp, ci);
            // An object with a reported HP must still show just that value, and one without a
            // report must be at its maximum. HP that changes without an event is therefore counted
            // as well.
            if (lastHp.TryGetValue((sp, ci), out int hp) ? hp != st[1] : st[1] != st[0])
            {
                mismatches++;
            }
        };
        BattleFixture.Spawn(0, 150, 300, soldier, count: 6);
        BattleFixture.Spawn(1, 650, 300, soldier, count: 3);

        BattleFixture.Ticks(400);

        Assert.Equal(0, LiveCount(Ground, 1));
        Assert.InRange(LiveCount(Ground, 0), 1, 6);
        var codes = f.Recorder.Codes.ToList();
        Assert.Contains(Entry(S.Attack), codes);
        Assert.Contains(Shoot, codes);
        Assert.Contains(BeHitted, codes);
        Assert.True(codes.Count(c => c == Exit(S.Die)) >= 3);
        // Every death that begins must also end, so no unit may be stuck dying after 400 ticks.
        Assert.Equal(codes.Count(c => c == Entry(S.Die)), codes.Count(c => c == Exit(S.Die)));
        // Every shot must have had its bullet end too, so none may be lost or still in flight.
        Assert.Equal(codes.Count(c => c is Shoot), codes.Count(c => c == OnExitBullet));
        Assert.Equal(0, mismatches);
        Assert.Equal(1, f.Recorder.MaxDepth);
    }

    [Fact]
    public void A_turret_kills_units_passing_in_range_and_its_record_shows_aim_and_target_points()
    {
        using var f = new BattleFixture(nodes: 128);
        int bullet = Bullet("TurretShot:1", launch: 1, str: 40);
        // The 12 set here is the value expected back in entry 11 of the building's record.
        Weapon("Cannon:1", bullet, range: 90, attackSpeed: 2, reload: 1, shootTime: 1, targetType: 2, set: w => w[9] = 12);
        int tower = Building("Tower:1");
        int walker = Unit("Walker:1", weapon: -1, hp: 80, speed: 2f);
        var aims = new List<int[]>();
        f.Recorder.OnEvent += (code, sp, ci) =>
        {
            if (code == Update(S.TurnTurret))
            {
                // The record is copied out while the turret is turning, because the target point
                // is gone again once the walkers are dead.
                aims.Add(BattleFixture.BuildingInfo(ci));
            }
        };
        MainGameEngine.BuildBuilding(0, "Tower:1", "Cannon:1", 400, 400, 0);
        // The route passes 70 dots from the centre, inside the turret's range, and goes on far beyond it.
        RouteOnSpawn(f, (1, 470, 900));
        // The tower takes 2 ticks to build, so after 3 it stands ready before the first walker
        // appears.
        BattleFixture.Ticks(3);
        BattleFixture.Spawn(1, 470, 150, walker, count: 3);

        BattleFixture.Ticks(300);

        int[] b = BattleFixture.BuildingInfo(0);
        Assert.Equal(tower, b[0]);
        var codes = f.Recorder.Codes.ToList();
        Assert.Equal(3, codes.Count(c => c == Entry(S.Die)));
        Assert.Contains(Entry(S.ObservationMode), codes);
        Assert.Contains(Entry(S.TurnTurret), codes);
        Assert.Contains(Entry(S.LaunchTurret), codes);
        Assert.Contains(Exit(S.LaunchTurret), codes);
        Assert.Contains(Entry(S.ReloadTurret), codes);
        Assert.Contains(ShootTurret, codes);
        Assert.Contains(LaunchWeaponTurret, codes);
        Assert.NotEmpty(aims);
        int[] aim = aims[0];
        Assert.Equal(0, aim[8]);
        // Entries 9 and 10 repeat the building's centre, and entry 11 is the weapon's own value of
        // 12.
        Assert.Equal((b[2], b[3], 12), (aim[9], aim[10], aim[11]));
        // The target point is a walker on its route, within range of the centre.
        Assert.InRange(aim[12], 460, 480);
        // The extra 4 is the radius of the target's body: it can be hit as soon as its edge is in
        // range, while the point reported is its centre.
        Assert.InRange(Math.Sqrt(Math.Pow(aim[12] - b[2], 2) + Math.Pow(aim[13] - b[3], 2)), 0, 90 + 4);
        // With every walker dead the turret observes again and reports no target.
        Assert.Equal((0, 0, 0), (b[12], b[13], b[14]));
        int shotIndex = codes.IndexOf(ShootTurret);
        // IndexOf gives the first occurrence, and -1 for a code that is missing, which would pass
        // as earlier. The Contains checks above rule that out.
        Assert.True(codes.IndexOf(Entry(S.LaunchTurret)) < shotIndex && codes.IndexOf(LaunchWeaponTurret) < shotIndex);
    }

    [Fact]
    public void Splash_hits_every_enemy_in_range_and_only_those()
    {
        using var f = new BattleFixture(nodes: 128);
        int bomb = Bullet("Bomb:1", launch: 11, damage: 1, splash: 30, str: 20);
        Weapon("BombSkill:1", bomb, targetType: 0);
        // Speed 0 keeps the dummies at the distances listed below.
        int dummy = Unit("Dummy:1", hp: 100, speed: 0);
        // Distances from the strike point (500, 500); bodies have radius 4, so 33 is still reached.
        (int Team, int Dx, bool Hit)[] cases = [(1, 0, true), (1, 15, true), (1, 33, true), (1, 40, false), (1, 70, false), (0, 10, false)];
        // Spawning in list order makes a case's position in the list the unit's index, which the
        // checks below rely on.
        foreach (var c in cases)
        {
            BattleFixture.Spawn(c.Team, 500 + c.Dx, 500, dummy);
        }
        BattleFixture.Ticks(2);

        Strike("BombSkill:1", 500, 500);
        BattleFixture.Ticks(3);

        var hit = f.Recorder.Events.Where(e => e.Code == ChangeHP).Select(e => e.Index).ToHashSet();
        for (int i = 0; i < cases.Length; i++)
        {
            // The splash of 30 plus the body radius of 4 reaches 34 dots, so the unit at 33 is hit
            // and the one at 40 is not. The unit at 10 is spared because it belongs to the
            // striking team.
            Assert.True(cases[i].Hit == hit.Contains(i), $"case {i}: {cases[i]}");
            // A hit takes the bullet's full 20 off 100, with no loss over distance: the units at 0
            // and at 33 both end at 80.
            Assert.Equal(cases[i].Hit ? 80 : 100, Status(Ground, i)[1]);
        }
        // Three units are hit, yet the strike reports one BeHitted, not one for each victim.
        Assert.Equal([ShootImmediately, BeHitted, OnExitBullet], f.Recorder.Codes.Where(c => c is ShootImmediately or BeHitted or OnExitBullet));
    }

    [Fact]
    public void Poison_ticks_down_HP_and_ends_with_its_finish_event()
    {
        using var f = new BattleFixture();
        int venom = Bullet("Venom:1", launch: 11, damage: 2, effect: 1, set: r =>
        {
            r[9] = 5;   // per period
            r[11] = 2;  // ticks per period
            r[14] = 10; // total ticks
        });
        Weapon("VenomSkill:1", venom, targetType: 0);
        int dummy = Unit("Dummy:1", hp: 100, speed: 0);
        BattleFixture.Spawn(1, 200, 200, dummy);
        BattleFixture.Ticks(2);

        Strike("VenomSkill:1", 200, 200);
        // Twenty ticks are twice the length of the poison, so damage going on after its end would
        // show up as extra HP changes.
        BattleFixture.Ticks(20);

        var codes = f.Recorder.Codes.Where(c => c is ChangeHP or StartPoisonInfection or FinishPoisonInfection).ToList();
        Assert.Equal([StartPoisonInfection, ChangeHP, ChangeHP, ChangeHP, ChangeHP, ChangeHP, FinishPoisonInfection], codes);
        // Ten ticks in periods of two make five losses of 5, so 100 falls to 75. The bullet's
        // default strength of 10 takes nothing here.
        Assert.Equal(75, Status(Ground, 0)[1]);
    }

    /// <summary>
    /// Both orders are tried, weaker first and stronger first, so neither a rule that the last
    /// poison wins nor one that the first stays would pass both rows.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(1, 5)]
    public void A_second_poison_on_a_poisoned_unit_leaves_it_losing_the_stronger_of_the_two(int first, int second)
    {
        using var f = new BattleFixture();
        foreach ((string name, int str) in new[] { ("First", first), ("Second", second) })
        {
            int venom = Bullet(name + ":1", launch: 11, damage: 2, effect: 1, set: r =>
            {
                r[9] = str;
                r[11] = 2;
                r[14] = 10;
            });
            Weapon(name + "Skill:1", venom, targetType: 0);
        }

        // With 1000 HP the unit outlives both poisons, so death cannot cut the list of losses
        // short.
        int dummy = Unit("Dummy:1", hp: 1000, speed: 0);
        BattleFixture.Spawn(1, 200, 200, dummy);
        BattleFixture.Ticks(2);
        var losses = new List<int>();
        int hp = 1000;
        f.Recorder.OnEvent += (code, sp, ci) =>
        {
            if (code == ChangeHP && sp == Ground && ci == 0)
            {
                int now = Status(Ground, 0)[1];
                // Records the loss since the previous change and not the HP itself, so that each
                // step can be compared with a poison's strength.
                losses.Add(hp - now);
                hp = now;
            }
        };

        Strike("FirstSkill:1", 200, 200);
        BattleFixture.Ticks(3);
        // Three ticks cover just one period of two, so exactly one loss is expected before the
        // second poison arrives.
        Assert.Equal(first, Assert.Single(losses));
        Strike("SecondSkill:1", 200, 200);
        // Clears the list before the next tick runs, so it holds only losses from after the second
        // strike. The variable hp is kept, or the first difference would be wrong.
        losses.Clear();
        BattleFixture.Ticks(24);

        Assert.NotEmpty(losses);
        // Each loss must be 5 in both rows: two poisons that added up would take 6, and the weaker
        // one alone 1.
        Assert.All(losses, loss => Assert.Equal(Math.Max(first, second), loss));
    }

    [Fact]
    public void Healing_reports_27_for_a_full_unit_and_a_heal_bullet_raises_a_hurt_ally()
    {
        using var f = new BattleFixture();
        // The bullet heals 30, the amount set in entry 26.
        int balm = Bullet("Balm:1", launch: 11, damage: 2, effect: 11, identify: 1, set: r => r[26] = 30);
        Weapon("BalmSkill:1", balm, targetType: 0, identify: 1);
        int bomb = Bullet("Hurt:1", launch: 11, damage: 2, str: 50);
        Weapon("HurtSkill:1", bomb, targetType: 0);
        int dummy = Unit("Dummy:1", hp: 100, speed: 0);
        BattleFixture.Spawn(0, 100, 100, dummy);
        BattleFixture.Spawn(0, 300, 300, dummy);
        BattleFixture.Ticks(2);

        // Unit 0 is at full HP, so this heal can change nothing, but it must still be reported.
        MainGameEngine.HealingHP(0, Ground, 0, 0, 50);
        // Fired by the other team, since the wounded unit belongs to team 0; it takes 50 and
        // leaves 50.
        Strike("HurtSkill:1", 300, 300, team: 1);
        BattleFixture.Ticks(2);
        Strike("BalmSkill:1", 300, 300, team: 0);
        BattleFixture.Ticks(2);

        // The units have the indexes 0 and 1 in spawn order. Healing unit 1 is reported as
        // HealingHP alone, without a ChangeHP beside it.
        Assert.Equal([(HealingHP, Ground, 0), (ChangeHP, Ground, 1), (HealingHP, Ground, 1)], f.Recorder.Events.Where(e => e.Code is ChangeHP or HealingHP));
        Assert.Equal(100, Status(Ground, 0)[1]);
        // 100 - 50 + 30 leaves 80, so the second balm below would reach 110 if HP were not held at
        // the maximum.
        Assert.Equal(80, Status(Ground, 1)[1]);

        // A heal worth more than the wound fills HP to the maximum and no further.
        Strike("BalmSkill:1", 300, 300, team: 0);
        BattleFixture.Ticks(2);
        Assert.Equal((100, 100), (Status(Ground, 1)[0], Status(Ground, 1)[1]));
    }

    [Fact]
    public void A_unit_removed_at_its_path_end_reports_112_and_exactly_one_114()
    {
        using var f = new BattleFixture();
        int runner = Unit("Runner:1", hp: 100, speed: 3f);
        RouteOnSpawn(f, (1, 300, 100));
        // The client's arrival test: from inside the move reports, every time it sees the unit near the end.
        f.Recorder.OnReport += (_, sp, ci, x, y) =>
        {
            // The condition holds for every report within 16 dots of the end, so RemoveUnit may be
            // called several times for the same unit.
            if (Math.Abs(x - 300) + Math.Abs(y - 100) <= 16)
            {
                MainGameEngine.RemoveUnit(1, sp, ci);
            }
        };
        BattleFixture.Spawn(1, 100, 100, runner);

        // The way is 200 dots at 3 a tick, about 67 ticks, which leaves time for the removal to
        // finish.
        BattleFixture.Ticks(120);

        var codes = f.Recorder.Codes.ToList();
        Assert.Equal(1, codes.Count(c => c == Entry(S.RemoveUnit)));
        Assert.Equal(1, codes.Count(c => c == Exit(S.RemoveUnit)));
        // The exit must be the last event of the battle: nothing may be reported for the unit once
        // it is gone.
        Assert.Equal(Exit(S.RemoveUnit), codes[^1]);
        // A unit number of 0 means that the slot is free again.
        Assert.Equal(0, BattleFixture.UnitInfo(Ground, 0)[7]);
    }

    [Fact]
    public void A_building_collapses_with_97_then_99_and_its_footprint_becomes_buildable()
    {
        using var f = new BattleFixture();
        // The blow of 400 exceeds the hut's 300 HP, so a single strike brings it down.
        int hammer = Bullet("Hammer:1", launch: 11, damage: 2, str: 400);
        Weapon("HammerSkill:1", hammer, targetType: 0);
        int hut = Building("Hut:1", hp: 300, deathTicks: 3);
        // The empty weapon name makes it a plain building without a turret.
        MainGameEngine.BuildBuilding(1, "Hut:1", "", 232, 232, 0);
        BattleFixture.Ticks(4);
        Assert.Equal(0, MainGameEngine.IsAvailableBuild(200, 200, hut));

        Strike("HammerSkill:1", 232, 232);
        BattleFixture.Ticks(1);
        // One tick after the strike the collapse, which lasts 3 ticks, is still running, and the
        // ground must stay blocked until it is over.
        Assert.Equal(0, MainGameEngine.IsAvailableBuild(200, 200, hut));
        BattleFixture.Ticks(4);

        int[] lifeEnd = [ChangeHP, Entry(S.Die), Exit(S.Die), Entry(S.Collapse), Exit(S.Collapse)];
        // The filter also lets the two Die codes through, so their absence from the expected list
        // shows that a building goes straight to its collapse.
        Assert.Equal([ChangeHP, Entry(S.Collapse), Exit(S.Collapse)], f.Recorder.Codes.Where(lifeEnd.Contains));
        Assert.Equal(1, MainGameEngine.IsAvailableBuild(200, 200, hut));
    }

    [Fact]
    public void Each_summon_shot_yields_exactly_one_unit_at_its_end()
    {
        using var f = new BattleFixture(nodes: 128);
        int imp = Unit("Imp:1", hp: 30, speed: 0);
        // The bullet names its unit as Imp, while the record is registered as Imp:1; the units
        // that appear are of that record.
        int seed = Bullet("Seed:1", launch: 3, damage: 3, effect: 12, speed: 4f, summon: "Imp");
        int staff = Weapon("Staff:1", seed, range: 120, attackSpeed: 3, reload: 6, shootTime: 2, targetType: 2);
        int caster = Unit("Caster:1", staff, hp: 100, speed: 0);
        // The wall is a target with so much HP that it lasts for the whole test and the caster
        // does not run out of something to shoot at.
        int wall = Unit("Wall:1", hp: 100000, speed: 0);
        var spawned = new List<int>();
        f.Recorder.OnEvent += (code, sp, ci) =>
        {
            if (code == Entry(S.Spawn))
            {
                // Entry 0 of a unit's record is the number of its property record, which tells
                // imps from the caster and the wall.
                spawned.Add(BattleFixture.UnitInfo(sp, ci)[0]);
            }
        };
        BattleFixture.Spawn(1, 300, 300, caster);
        BattleFixture.Spawn(0, 380, 300, wall);

        BattleFixture.Ticks(60);
        // Stop the caster and let the bullets still in flight land.
        MainGameEngine.RemoveUnit(1, Ground, 0);
        // A seed flies 80 dots at 4 a tick, so 30 ticks are enough for the 20 it needs.
        BattleFixture.Ticks(30);
        int shots = f.Recorder.Codes.Count(c => c == Shoot);

        // Without at least three shots the equal counts below would prove little, as zero shots
        // would match zero summons.
        Assert.True(shots >= 3, $"{shots} shots");
        Assert.Equal(shots, f.Recorder.Codes.Count(c => c == OnExitBullet));
        Assert.Equal(shots, spawned.Count(p => p == imp));
        Assert.Equal(1, spawned.Count(p => p == caster));
    }

    [Fact]
    public void With_room_for_one_more_unit_a_summoner_fires_once_and_holds_fire_until_that_summon_lands()
    {
        using var f = new BattleFixture(nodes: 128);
        int imp = Unit("Imp:1", hp: 30, speed: 0, space: Air);
        int filler = Unit("Filler:1", hp: 30, speed: 0, space: Air);
        int seed = Bullet("Seed:1", launch: 3, damage: 3, effect: 12, speed: 4f, summon: "Imp");
        int staff = Weapon("Staff:1", seed, range: 120, attackSpeed: 3, reload: 6, shootTime: 2, targetType: 2);
        // The caster and the wall stand on the ground, so they take no room in the air space that
        // the imps need.
        int caster = Unit("Caster:1", staff, hp: 100, speed: 0);
        int wall = Unit("Wall:1", hp: 100000, speed: 0);
        // The air space holds 100 units: 99 leave room for one summon.
        for (int left = 99; left > 0; left -= 30)
        {
            // Spawns at most 30 at a time: 30, 30, 30 and then 9 make 99.
            BattleFixture.Spawn(1, 100, 100, filler, count: Math.Min(30, left));
        }

        var spawned = new List<int>();
        f.Recorder.OnEvent += (code, sp, ci) =>
        {
            if (code == Entry(S.Spawn) && sp == Air)
            {
                spawned.Add(BattleFixture.UnitInfo(sp, ci)[0]);
            }
        };
        BattleFixture.Spawn(1, 300, 300, caster);
        BattleFixture.Spawn(0, 380, 300, wall);

        // The seed flies 80 dots at 4 a tick: several shot cycles pass before it lands.
        BattleFixture.Ticks(60);
        // One shot in 60 ticks means that the seed in flight already counted against the free
        // place, and that the landed imp then keeps the space full.
        Assert.Equal(1, f.Recorder.Codes.Count(c => c == Shoot));
        // Fillers are left out because their own spawn events can fall into the recorded ticks
        // too.
        Assert.Equal([imp], spawned.Where(p => p != filler));

        // Room again: the summoner fires again.
        MainGameEngine.RemoveUnit(1, Air, 0);
        BattleFixture.Ticks(30);
        // Removing one filler frees one place, so the count has to rise above the single shot seen
        // before.
        Assert.True(f.Recorder.Codes.Count(c => c == Shoot) > 1);
    }
}
