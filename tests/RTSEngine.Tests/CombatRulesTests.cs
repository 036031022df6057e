/*
 * Plays small battles in a Sim and checks targeting, firing cycles, damage and status effects tick
 * by tick. A test defines bullets, weapons and units with the Records helpers, places actors,
 * plays ticks, then reads actor state, HP or the event ticks kept by an EventLog. A log is created
 * before the first tick is played, so it covers the whole run. Some tests write straight into a
 * property's Record array, which the simulation must follow. Strikes are forced with
 * ShootBulletToTargetPosition, aimed at a point.
 */
using RTSEngine.Simulation;
using static RTSEngine.Tests.Records;

namespace RTSEngine.Tests;

public class CombatRulesTests
{
    /// <summary>
    /// Pairs each tick with the next, so [3, 8, 13] gives [5, 5]; fewer than two ticks give an
    /// empty list.
    /// </summary>
    private static List<int> Gaps(List<int> ticks) => [.. ticks.Zip(ticks.Skip(1), (a, b) => b - a)];

    [Fact]
    public void An_idle_turret_scans_on_the_ticks_where_tick_plus_id_is_a_multiple_of_its_search_period_also_after_the_period_changes()
    {
        Sim sim = NewSim();
        Weapon(sim, "Cannon", Bullet(sim, "Shell", str: 1), range: 40);
        int[] record = sim.UnitProperties[Building(sim, "Tower")].Record;
        sim.BuildBuilding(0, "Tower", "Cannon", 200, 200, 0);
        Actor tower = sim.Buildings.Single(b => b.InUse);
        Ticks(sim, 3);
        Assert.Equal(FsmState.ObservationMode, tower.State);

        foreach (int period in new[] { 3, 7, 2, 1, 5, 4 })
        {
            // Entry 16 of the unit's record is its search period, changed here while the tower is
            // live, so a copy taken when it was built would fail the test.
            record[16] = period;
            for (int i = 0; i < 15; i++)
            {
                long before = sim.TargetSearches;
                sim.TickPlay(0.2f);
                // Tick is read after the play call, so it is the tick just played. With period 3
                // and Id 1, searches fall on ticks 2, 5 and 8; the equality also demands that no
                // search happens on the others.
                Assert.Equal((sim.Tick + tower.Id) % period == 0, sim.TargetSearches > before);
            }
        }
    }

    [Fact]
    public void A_units_shot_cycle_follows_its_records_as_they_change_between_ticks()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        int shell = Bullet(sim, "Shell", str: 0);
        int gun = Weapon(sim, "Gun", shell, range: 100, reload: 2);
        int slowGun = Weapon(sim, "SlowGun", shell, range: 100, reload: 6);
        int shooter = Unit(sim, "Shooter", weapon: gun);
        sim.CreateUnit(0, shooter, 100, 100, 0, 1, 0);
        sim.CreateUnit(1, Unit(sim, "Dummy", hp: 1_000_000), 150, 100, 0, 1, 0);
        int[] gunRecord = sim.WeaponProperties[gun].Record;
        int[] shooterRecord = sim.UnitProperties[shooter].Record;
        // The changes add up. Gun's reload goes to 4 in place, entry 7 then points the unit at
        // SlowGun, SlowGun is defined again under the same name with reload 3, and entry 8 adds
        // Gun as second weapon, which must leave the first weapon's cycle at 3.
        var changes = new (Action Change, int Reload)[]
        {
            (() => { }, 2),
            (() => gunRecord[7] = 4, 4),
            (() => shooterRecord[7] = slowGun, 6),
            (() => Weapon(sim, "SlowGun", shell, range: 100, reload: 3), 3),
            (() => shooterRecord[8] = gun, 3),
        };
        var gaps = new List<(int Reload, List<int> Gaps)>();
        foreach ((Action change, int reload) in changes)
        {
            change();
            int from = sim.Tick;
            Ticks(sim, 60);
            // The first shot after a change may still finish the reload under way.
            List<int> shots = [.. log.TicksOf(EventCodes.LaunchWeapon, Spaces.Ground).Where(t => t > from + 8)];
            gaps.Add((reload, Gaps(shots)));
        }

        // The part of the cycle that is not reload is measured in the first round; each gap must
        // then be that plus its own round's reload.
        int attack = gaps[0].Gaps[0] - gaps[0].Reload;
        Assert.All(gaps, g => Assert.All(g.Gaps, gap => Assert.Equal(attack + g.Reload, gap)));
        // The last change leaves the first weapon's gap alone, so only second-weapon shots show
        // that it took effect.
        Assert.NotEmpty(log.TicksOf(EventCodes.LaunchWeaponSecondary, Spaces.Ground));
    }

    [Fact]
    public void A_turret_reports_its_aim_every_tick_while_it_has_a_target_also_while_launching_and_reloading()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        Weapon(sim, "Cannon", Bullet(sim, "Shell", str: 1), range: 120, attackSpeed: 2, reload: 3);
        Building(sim, "Tower");
        int walker = Unit(sim, "Walker", hp: 100_000, speed: 1);
        sim.BuildBuilding(0, "Tower", "Cannon", 200, 200, 0);
        Actor target = sim.CreateUnit(1, walker, 216, 300, 0, 1, 0)!;
        target.AppendRoute(300, 300);
        var aims = new List<(int Tick, int RecordX, int TargetX)>();
        // Both values are taken inside the event, because the walker moves on and its position
        // after the run would no longer match.
        log.OnEvent = (code, space, index) =>
        {
            if (code == EventCodes.Update(FsmState.TurnTurret))
            {
                int[] r = new int[20];
                sim.GetBuildingInfo(index, r);
                aims.Add((sim.Tick, r[12], target.DotX));
            }
        };

        Ticks(sim, 40);

        int start = log.TicksOf(EventCodes.Entry(FsmState.TurnTurret), Spaces.Building)[0];
        // Equality with the range rules out gaps and doubles: from start to the last tick there is
        // exactly one aim update per tick.
        Assert.Equal(Enumerable.Range(start, sim.Tick - start + 1), aims.Select(a => a.Tick));
        Assert.All(aims, a => Assert.Equal(a.TargetX, a.RecordX));
        // These two checks make sure that the run did pass through reloads and that the target
        // moved, so the match above was not against a fixed X.
        Assert.True(log.TicksOf(EventCodes.Entry(FsmState.ReloadTurret), Spaces.Building).Count >= 5);
        Assert.NotEqual(aims[0].TargetX, aims[^1].TargetX);
    }

    [Fact]
    public void A_stun_during_spawn_waits_for_the_spawn_to_end_and_the_unit_still_cloaks()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        int ghost = Unit(sim, "Ghost", born: 4, cloakable: true);
        Strike(sim, "Shock", 0, effect: 7, set: b => b[19] = 3);
        Actor u = sim.CreateUnit(0, ghost, 100, 100, 0, 1, 0)!;
        Ticks(sim, 1);

        // Fired after tick 1, while the spawn of 4 ticks is still on, so the stun has to be held
        // back until tick 4.
        sim.ShootBulletToTargetPosition("Shock", 1, -1, 100, 100, 100, 100);
        Ticks(sim, 12);

        Assert.Equal([4], log.TicksOf(EventCodes.Exit(FsmState.Spawn), Spaces.Ground, u.Index));
        Assert.Equal([4], log.TicksOf(EventCodes.Entry(FsmState.ElectricShock), Spaces.Ground, u.Index));
        Assert.Equal([4], log.TicksOf(EventCodes.StartCloakingMode, Spaces.Ground, u.Index));
        int end = Assert.Single(log.TicksOf(EventCodes.Exit(FsmState.ElectricShock), Spaces.Ground, u.Index));
        Assert.InRange(end, 6, 7);
        Assert.Equal((FsmState.Stand, true), (u.State, u.Cloaked));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_second_weapon_chooses_its_own_targets_and_fires_on_its_own_cycle(bool groundEnemyToo)
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        // Damages of 5 and 7 mark which weapon hit: the flyer's loss must divide by 7 and the
        // walker's by 5, so a stray hit from the other weapon would show.
        int gun = Weapon(sim, "Gun", Bullet(sim, "GunShot", str: 5), range: 50, targetType: 4, attackSpeed: 1, reload: 1);
        int flak = Weapon(sim, "Flak", Bullet(sim, "FlakShot", str: 7), range: 80, targetType: 1, attackSpeed: 2, reload: 3);
        int soldier = Unit(sim, "Soldier", weapon: gun, second: flak);
        int bat = Unit(sim, "Bat", space: Spaces.Air, hp: 10_000);
        int grunt = Unit(sim, "Grunt", hp: 10_000);
        Actor a = sim.CreateUnit(0, soldier, 100, 100, 0, 1, 0)!;
        Actor flyer = sim.CreateUnit(1, bat, 160, 100, 0, 1, 0)!;
        Actor? walker = groundEnemyToo ? sim.CreateUnit(1, grunt, 130, 100, 0, 1, 0) : null;

        Ticks(sim, 40);

        List<int> second = log.TicksOf(EventCodes.LaunchWeaponSecondary, Spaces.Ground, a.Index);
        Assert.True(second.Count >= 6, $"{second.Count} second-weapon shots");
        Assert.All(Gaps(second), g => Assert.Equal(5, g));
        Assert.Equal(0, (10_000 - flyer.HP) % 7);
        // The last shot may still be in flight when the run ends, so one hit fewer than the shots
        // is allowed.
        Assert.InRange(10_000 - flyer.HP, 7 * (second.Count - 1), 7 * second.Count);
        List<int> first = log.TicksOf(EventCodes.LaunchWeapon, Spaces.Ground, a.Index);
        if (walker == null)
        {
            Assert.Empty(first);
            // Under a move order it holds fire, as the first weapon does.
            sim.OrderUnit(a, RouteMode.Move, 100, 900, append: false);
            // One tick passes before HP is read, so damage still due as the order arrives is not
            // counted against the ten that follow.
            Ticks(sim, 1);
            int before = flyer.HP;
            Ticks(sim, 10);
            Assert.Equal((FsmState.Move, before), (a.State, flyer.HP));
            return;
        }
        Assert.True(first.Count >= 15, $"{first.Count} first-weapon shots");
        Assert.All(Gaps(first), g => Assert.Equal(2, g));
        Assert.Equal(0, (10_000 - walker.HP) % 5);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 6)]
    [InlineData(3, 8)]
    public void Attack_range_reaches_the_edge_of_the_target_body_whatever_its_size(int size, int radius)
    {
        // Range counts to the target's edge. For size 1 with radius 4, a centre distance of 44 is
        // in range and 45 is not. Each case needs a new Sim so that the earlier pair is gone.
        foreach ((int gap, FsmState expected) in new[] { (0, FsmState.Attack), (1, FsmState.Stand) })
        {
            Sim sim = NewSim();
            // A shooter that cannot chase: a target beyond its range leaves it standing.
            int gun = Weapon(sim, "Gun", Bullet(sim, "GunShot", str: 0), range: 40, attackSpeed: 50, shootTime: 50, sight: 200);
            int shooter = Unit(sim, "Shooter", weapon: gun);
            int dummy = Unit(sim, "Dummy");
            sim.UnitProperties[dummy].Record[0] = size;
            Actor a = sim.CreateUnit(0, shooter, 100, 100, 0, 1, 0)!;
            sim.CreateUnit(1, dummy, 100 + 40 + radius + gap, 100, 0, 1, 0);
            Ticks(sim, 3);
            Assert.Equal(expected, a.State);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shot_fired_at_death_hits_the_enemy_fought_or_the_nearest_in_range_when_that_is_gone(bool foughtIsGone)
    {
        Sim sim = NewSim();
        // A bite that takes longer than the test, so the only shot is the one at death.
        int bite = Weapon(sim, "Bite", Bullet(sim, "BiteShot", str: 25, launch: 0), range: 40, attackSpeed: 100, shootTime: 100);
        int bomber = Unit(sim, "Bomber", hp: 10, weapon: bite, ai: 5);
        int dummy = Unit(sim, "Dummy");
        Strike(sim, "Kill", 1000);
        Actor a = sim.CreateUnit(0, bomber, 100, 100, 0, 1, 0)!;
        Actor fought = sim.CreateUnit(1, dummy, 112, 100, 0, 1, 0)!;
        Actor other = sim.CreateUnit(1, dummy, 130, 100, 0, 1, 0)!;
        Ticks(sim, 3);
        // Both dummies are within the range of 40, at distances 12 and 30, and the nearer one must
        // be the target before anything is removed or killed.
        Assert.Equal((FsmState.Attack, fought.Id), (a.State, a.TargetId));

        if (foughtIsGone)
        {
            sim.RemoveUnit(1, Spaces.Ground, fought.Index);
        }
        sim.ShootBulletToTargetPosition("Kill", 1, -1, 100, 100, 100, 100);
        Ticks(sim, 4);

        Assert.Equal(FsmState.None, a.State);
        // The bite's strength of 25 leaves 75 of the dummy's 100 HP. While the fought enemy is
        // there, the other must stay at 100.
        Assert.Equal(75, foughtIsGone ? other.HP : fought.HP);
        Assert.Equal(100, foughtIsGone ? 100 : other.HP);
    }

    [Fact]
    public void A_cloaked_enemy_is_a_target_only_while_detected_or_for_a_weapon_that_sees_cloaking()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        int ghost = Unit(sim, "Ghost", cloakable: true);
        int scout = Unit(sim, "Scout");
        Strike(sim, "Reveal", 0, effect: 13, set: b => b[28] = 3);
        Actor self = sim.CreateUnit(0, scout, 100, 100, 0, 1, 0)!;
        Actor g = sim.CreateUnit(1, ghost, 130, 100, 0, 1, 0)!;
        // The two records differ in entry 2 only, 3 against 15, so the result turns on that entry.
        // The spread zeros fill each record to 20 entries.
        var plain = new WeaponProperty("plain", [0, 0, 3, .. new int[17]]);
        var seesCloak = new WeaponProperty("sees", [0, 0, 15, .. new int[17]]);
        Ticks(sim, 2);
        Actor? Find(WeaponProperty w) => sim.FindTarget(self, w, self.DotX, self.DotY, 80);

        Assert.True(g.Cloaked);
        Assert.Null(Find(plain));
        Assert.Same(g, Find(seesCloak));

        sim.ShootBulletToTargetPosition("Reveal", 0, -1, 130, 100, 130, 100);
        Ticks(sim, 1);
        Assert.Same(g, Find(plain));

        // Detection lapses after the 3 set in entry 28 and the ghost cloaks again, which makes a
        // second start event after the one that followed its creation.
        Ticks(sim, 4);
        Assert.Null(Find(plain));
        Assert.Equal(2, log.TicksOf(EventCodes.StartCloakingMode, Spaces.Ground, g.Index).Count);
    }

    [Fact]
    public void A_healer_skips_allies_at_full_HP()
    {
        Sim sim = NewSim();
        int ally = Unit(sim, "Ally");
        Strike(sim, "Hurt", 30);
        Actor self = sim.CreateUnit(0, ally, 100, 100, 0, 1, 0)!;
        sim.CreateUnit(0, ally, 110, 100, 0, 1, 0);
        Actor hurt = sim.CreateUnit(0, ally, 140, 100, 0, 1, 0)!;
        var heal = new WeaponProperty("heal", [0, 1, 4, .. new int[17]]);
        Ticks(sim, 2);
        Assert.Null(sim.FindTarget(self, heal, self.DotX, self.DotY, 80));

        sim.ShootBulletToTargetPosition("Hurt", 1, -1, 140, 100, 140, 100);
        Ticks(sim, 1);
        Assert.Equal(70, hurt.HP);
        // The unhurt ally at 110 is nearer, so finding the one at 140 shows that full HP rules a
        // unit out before distance decides.
        Assert.Same(hurt, sim.FindTarget(self, heal, self.DotX, self.DotY, 80));

        sim.HealingHP(0, Spaces.Ground, hurt.Index, 0, 100);
        Assert.Null(sim.FindTarget(self, heal, self.DotX, self.DotY, 80));
    }

    [Fact]
    public void Percent_damage_counts_from_max_HP_on_a_hurt_target_and_a_shield_ends_when_its_protection_expires()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        int tough = Unit(sim, "Tough", hp: 200);
        Strike(sim, "Hit", 100);
        Strike(sim, "Percent", 0, set: b => b[8] = 10);
        Strike(sim, "Shield", 0, effect: 9, identify: 1, set: b =>
        {
            b[22] = 15;
            b[23] = 3;
        });
        Actor t = sim.CreateUnit(1, tough, 100, 100, 0, 1, 0)!;
        Ticks(sim, 2);
        void Shoot(string name, int team)
        {
            sim.ShootBulletToTargetPosition(name, team, -1, 100, 100, 100, 100);
            Ticks(sim, 1);
        }

        Shoot("Hit", 0);
        Shoot("Percent", 0);
        // Ten percent of the maximum 200 is 20; counted from the 100 HP left it would be 10 and
        // leave 90.
        Assert.Equal(200 - 100 - 20, t.HP);

        Shoot("Shield", 1);
        Assert.Equal(15, t.Status.Shield);
        // Four ticks outlast the protection of 3, so the next hit takes its full 20 from HP, 80 to
        // 60, with no absorption event; a live shield of 15 would have taken part of it.
        Ticks(sim, 4);
        Assert.Single(log.TicksOf(EventCodes.FinishProtection, Spaces.Ground, t.Index));
        Shoot("Percent", 0);
        Assert.Equal((60, 0), (t.HP, t.Status.Shield));
        Assert.Empty(log.TicksOf(EventCodes.SubProtection, Spaces.Ground, t.Index));
    }

    [Fact]
    public void A_shield_takes_the_poison_damage_the_status_pass_deals()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        int tough = Unit(sim, "Tough", hp: 200);
        Strike(sim, "Shield", 0, effect: 9, identify: 1, set: b =>
        {
            b[22] = 50;
            b[23] = 20;
        });
        Strike(sim, "Poison", 0, effect: 1, set: b =>
        {
            b[9] = 5;
            b[11] = 1;
            b[14] = 3;
        });
        Actor t = sim.CreateUnit(1, tough, 100, 100, 0, 1, 0)!;
        Ticks(sim, 2);
        // The shield comes from the target's own team and gets a tick to land before the poison is
        // fired.
        sim.ShootBulletToTargetPosition("Shield", 1, -1, 100, 100, 100, 100);
        Ticks(sim, 1);
        sim.ShootBulletToTargetPosition("Poison", 0, -1, 100, 100, 100, 100);

        Ticks(sim, 6);

        // Three poison hits of 5 take 15 from the shield, 50 to 35, and HP stays at 200. Each hit
        // raises its own event.
        Assert.Equal((200, 50 - 3 * 5), (t.HP, t.Status.Shield));
        Assert.Equal(3, log.TicksOf(EventCodes.SubProtection, Spaces.Ground, t.Index).Count);
    }

    [Fact]
    public void A_turret_repeats_its_cool_down_after_every_run_of_shots()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        Weapon(sim, "Burst", Bullet(sim, "BurstShot", str: 1), range: 120, attackSpeed: 1, reload: 1, maxShoot: 2, cool: 4);
        Building(sim, "Tower");
        int dummy = Unit(sim, "Dummy", hp: 100_000);
        sim.BuildBuilding(0, "Tower", "Burst", 200, 200, 0);
        sim.CreateUnit(1, dummy, 216, 290, 0, 1, 0);

        Ticks(sim, 60);

        List<int> gaps = Gaps(log.TicksOf(EventCodes.LaunchWeaponTurret, Spaces.Building, 0));
        Assert.True(gaps.Count >= 6, $"{gaps.Count + 1} shots");
        // Gaps come in pairs: the short one inside a run of two shots, then the same plus the
        // cool-down of 4. Shots at 10, 12, 18, 20 and 26 would give 2, 6, 2, 6. A last gap without
        // a partner is left out.
        for (int i = 0; i + 1 < gaps.Count; i += 2)
        {
            Assert.Equal((gaps[0], gaps[0] + 4), (gaps[i], gaps[i + 1]));
        }
    }
}
