/*
 * Fires single shots, target searches and whole battles at a small simulated map and checks the
 * damage, the chosen targets and the bullet flights. A typical test registers unit, bullet and
 * weapon records by name, creates units, runs a few ticks, shoots, runs more ticks and then reads
 * HP or events. Several tests do the same work twice, switching NaiveTargeting between the spatial
 * hash and the all-pairs search, and demand identical results. The bullet tests hook
 * EventLog.OnEvent, which is called in the middle of a tick, so what they read there is the state
 * at the moment of the hit and not at the end of the tick.
 */
using RTSEngine.Simulation;
using RTSEngine.Simulation.Combat;
using static RTSEngine.Tests.Records;

namespace RTSEngine.Tests;

public class CombatTests
{
    /// <summary>
    /// Each row is one shot at a unit of 200 HP. The row with 10 % gives 20 + 200 * 10 / 100 = 40,
    /// so the unit must end at 160; the tribe 3 row gives 20 * 150 / 100 = 30 and ends at 170.
    /// </summary>
    [Theory]
    // str, str%, defense, weight, effectTo, tribe, expected damage
    [InlineData(20, 0, 0, 100, 100, 0, 20)]
    [InlineData(20, 10, 0, 100, 100, 0, 40)]    // + 10 % of max HP 200
    [InlineData(20, 0, 50, 100, 100, 0, 10)]    // defence halves
    [InlineData(20, 0, 0, 50, 100, 0, 10)]      // physical weight 50 %
    [InlineData(20, 0, 0, 100, 150, 3, 30)]     // zombie multiplier 150 %
    [InlineData(20, 0, 0, 0, 100, 0, 1)]        // immune still takes the minimum 1
    [InlineData(20, 0, 100, 100, 100, 0, 1)]
    public void Physical_damage_applies_defence_weight_and_tribe_multiplier_with_a_minimum_of_1(
        int str, int strPercent, int defense, int weight, int effectTo, int tribe, int expected)
    {
        var sim = NewSim();
        int p = Unit(sim, "Target", hp: 200, defense: defense, tribe: tribe, weight: weight);
        Strike(sim, "Hit", str, set: b =>
        {
            // The multipliers lie one per tribe from index 29, so only the entry for the target's
            // own tribe is changed; writing another tribe's entry would leave the result at the
            // default.
            b[8] = strPercent;
            b[29 + tribe] = effectTo;
        });
        Actor a = sim.CreateUnit(1, p, 100, 100, 0, 1, 0)!;
        Ticks(sim, 2);

        // Start and finish are both the unit's own position, so the shot needs no travel and the
        // ticks below are enough for it to land.
        sim.ShootBulletToTargetPosition("Hit", 0, -1, 100, 100, 100, 100);
        Ticks(sim, 2);

        Assert.Equal(200 - expected, a.HP);
    }

    [Fact]
    public void A_shield_absorbs_first_and_exhaustion_adds_to_each_hit()
    {
        var sim = NewSim();
        int p = Unit(sim, "Target", hp: 200);
        // Shield is shot by team 1, the target's own team, while Tire and Hit come from team 0.
        // Both preparing bullets have strength 0, and the final 190 leaves no room for any HP lost
        // to them.
        Strike(sim, "Shield", 0, set: b =>
        {
            b[3] = 9;
            b[2] = 3;
            b[0] = 1;
            b[22] = 15;
            b[23] = 50;
        });
        Strike(sim, "Tire", 0, set: b =>
        {
            b[3] = 3;
            b[20] = 5;
            b[21] = 50;
        });
        Strike(sim, "Hit", 20);
        Actor a = sim.CreateUnit(1, p, 100, 100, 0, 1, 0)!;
        Ticks(sim, 2);

        sim.ShootBulletToTargetPosition("Shield", 1, -1, 100, 100, 100, 100);
        sim.ShootBulletToTargetPosition("Tire", 0, -1, 100, 100, 100, 100);
        Ticks(sim, 2);
        // The hit waits until the two effects have had their ticks; shot together with them, it
        // could meet a unit without shield or exhaustion.
        sim.ShootBulletToTargetPosition("Hit", 0, -1, 100, 100, 100, 100);
        Ticks(sim, 2);

        // 20 + 5 exhaustion = 25; the shield takes 15 of it.
        Assert.Equal(190, a.HP);
        Assert.Equal(0, a.Status.Shield);
    }

    /// <summary>
    /// Covers 3 identify values, 19 target types and 3 ranges, 171 searches in all, each made once
    /// with the hash and once over all pairs.
    /// </summary>
    [Fact]
    public void Target_types_filter_spaces_cloaking_allies_and_weakness_and_the_hash_agrees_with_all_pairs()
    {
        var sim = NewSim();
        int ground = Unit(sim, "G");
        int air = Unit(sim, "A", space: Spaces.Air);
        int ghost = Unit(sim, "Ghost", cloakable: true);
        int human = Unit(sim, "H", tribe: 0);
        int machine = Unit(sim, "M", tribe: 1);
        // The fixed seed gives the same crowd on each run, so a failing combination can be
        // repeated.
        var rng = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            // Five properties against three teams: as 5 and 3 share no factor, the 120 units give
            // each of the 15 pairings eight times.
            int prop = new[] { ground, air, ghost, human, machine }[i % 5];
            Actor u = sim.CreateUnit(i % 3, prop, rng.Next(8, 1000), rng.Next(8, 1000), 0, 1, 0)!;
            // HP is spread over 1 to 100 (the upper bound is exclusive), which gives the searches
            // by weakness something to tell apart.
            u.HP = rng.Next(1, 101);
        }
        Ticks(sim, 3);
        Actor self = sim.Ground.First(a => a.IsAlive && a.Team == 0);
        int[] types = Enumerable.Range(0, 19).ToArray();

        foreach (int identify in new[] { 0, 1, 2 })
        {
            foreach (int type in types)
            {
                foreach (int range in new[] { 30, 150, 400 })
                {
                    // Only identify and target type are set; the range goes to FindTarget as an
                    // argument, so the range fields of the record may stay 0.
                    int[] w = new int[20];
                    w[1] = identify;
                    w[2] = type;
                    var wp = new WeaponProperty("w", w);
                    sim.NaiveTargeting = false;
                    Actor? byHash = sim.FindTarget(self, wp, self.DotX, self.DotY, range);
                    sim.NaiveTargeting = true;
                    Actor? byAll = sim.FindTarget(self, wp, self.DotX, self.DotY, range);
                    // Compares references: where two units are equally good, both searches must
                    // settle the tie the same way, or a battle would depend on the search used.
                    Assert.Same(byAll, byHash);
                    // Finding nobody is a valid answer once both searches agree on it; the rules
                    // below need a target.
                    if (byHash == null)
                    {
                        continue;
                    }
                    Assert.NotSame(self, byHash);
                    // Identify 0 means other teams and 1 the searcher's own team; 2 accepts both,
                    // so nothing is asserted for it.
                    Assert.True(identify == 1 ? byHash.Team == 0 : identify == 0 ? byHash.Team != 0 : true);
                    // Cloaking hides a unit from other teams only: types 13 to 17 may pick a
                    // cloaked enemy, and a cloaked unit of the searcher's team is open to any
                    // type.
                    Assert.True(type is 13 or 14 or 15 or 16 or 17 || !byHash.Cloaked || byHash.Team == 0, $"type {type} picked a cloaked unit");
                    Assert.True(byHash.Space != Spaces.Air || type is 1 or 3 or 5 or 12 or 13 or 15 or 17 or 18, $"type {type} picked an air unit");
                    if (type == 18)
                    {
                        Assert.Equal(0, sim.UnitProperties[byHash.Property].Tribe);
                    }
                }
            }
        }
        // None never picks; Weak picks the lowest HP ratio in range.
        var weak = new WeaponProperty("weak", [0, 0, 8, .. new int[17]]);
        // The loop leaves the all-pairs search switched on, so the hash has to be chosen again
        // here.
        sim.NaiveTargeting = false;
        Actor? weakest = sim.FindTarget(self, weak, self.DotX, self.DotY, 400);
        Assert.NotNull(weakest);
        // Raw HP can stand for the ratio because all five properties share the same default
        // maximum. The 400 range is widened by 4 because reach counts to the body edge. Looking
        // through Ground alone is enough, as type 8 is not among the types allowed an air unit
        // above.
        Assert.DoesNotContain(sim.Ground, a => a.IsAlive && a.Team != 0 && !a.Cloaked && a.HP < weakest!.HP &&
            Math.Pow(a.DotX - self.DotX, 2) + Math.Pow(a.DotY - self.DotY, 2) <= Math.Pow(404, 2));
        // The loop accepts null from any type without complaint, so this line is what pins type 0
        // to finding nobody, even at range 1000.
        Assert.Null(sim.FindTarget(self, new WeaponProperty("none", new int[20]), self.DotX, self.DotY, 1000));
    }

    /// <summary>
    /// Works out the reach rule independently, squared distance &lt;= (range + radius) squared, and
    /// compares InReach with it just inside, on and just outside the edge.
    /// </summary>
    [Fact]
    public void Reach_is_measured_to_the_body_edge_of_every_unit_size()
    {
        var sim = NewSim();
        foreach (int size in new[] { 0, 1, 2, 3, 7 })
        {
            int p = Unit(sim, "Size" + size);
            // The size is written into the registered record before the unit is created, and
            // Radius is read after it, so the expected reach follows the new size.
            sim.UnitProperties[p].Record[0] = size;
            Actor t = sim.CreateUnit(1, p, 500, 500, 0, 1, 0)!;
            int radius = sim.UnitProperties[p].Radius;
            // Negative ranges are included because the reach is squared: a range of -10 with a
            // radius of 4 would give -6, which accepts the same distances as 6.
            foreach (int range in new[] { -10, -4, 0, 1, 37 })
            {
                // Runs from two dots below the edge to two above it, starting at 0 when the edge
                // is closer than that.
                for (int d = Math.Max(0, Math.Abs(range + radius) - 2); d <= Math.Abs(range + radius) + 2; d++)
                {
                    // Straight and diagonal offsets, so squared distances fall on and beside the edge.
                    foreach ((int dx, int dy) in new[] { (d, 0), (d * 3 / 5, d * 4 / 5), (d * 7 / 10, d * 7 / 10) })
                    {
                        // For d = 10 the three offsets are (10, 0), (6, 8) and (7, 7), with
                        // squares 100, 100 and 98: two exactly on a reach of 10, which counts as
                        // inside, and one just within it.
                        long d2 = (long)dx * dx + (long)dy * dy;
                        long reach = range + radius;
                        Assert.Equal(d2 <= reach * reach, sim.InReach(t, 500 + dx, 500 + dy, range));
                    }
                }
            }
        }
    }

    [Fact]
    public void On_a_map_of_more_than_64_cell_rows_searches_and_splashes_reach_across_row_64()
    {
        // 160 static tiles of 32 dots: 80 rows of 64-dot cells; the units stand around row 64 (y = 4096).
        var sim = NewSim(staticWidth: 32, staticHeight: 160);
        int ground = Unit(sim, "G", hp: 1000);
        var rng = new Random(11);
        for (int i = 0; i < 80; i++)
        {
            sim.CreateUnit(i % 2, ground, rng.Next(8, 1000), rng.Next(4096 - 300, 4096 + 300), 0, 1, 0);
        }
        Ticks(sim, 3);
        var nearest = new WeaponProperty("nearest", [0, 0, 3, .. new int[17]]);
        var weakest = new WeaponProperty("weakest", [0, 0, 8, .. new int[17]]);
        // Every living unit takes a turn as the searcher, so searches start on both sides of the
        // boundary and cross it both ways.
        foreach (Actor self in sim.Ground.Where(a => a.IsAlive))
        {
            foreach (WeaponProperty wp in new[] { nearest, weakest })
            {
                foreach (int range in new[] { 40, 150, 400 })
                {
                    sim.NaiveTargeting = false;
                    Actor? byHash = sim.FindTarget(self, wp, self.DotX, self.DotY, range);
                    sim.NaiveTargeting = true;
                    Assert.Same(sim.FindTarget(self, wp, self.DotX, self.DotY, range), byHash);
                }
            }
        }
        // The splash must find its victims through the hash too, so the all-pairs switch is turned
        // off before the shot.
        sim.NaiveTargeting = false;

        // A splash centred on the boundary hits every enemy within its reach, on both sides.
        Weapon(sim, "Blast", Bullet(sim, "Blast", str: 10, launch: 11, damage: DamageType.Splash, set: b => b[6] = 150));
        // HP is stored by position in Ground and read back by Index, so the two must agree. With
        // 1000 HP against a strength of 10 nobody dies, and any loss marks a hit.
        int[] before = sim.Ground.Select(a => a.HP).ToArray();
        sim.ShootBulletToTargetPosition("Blast", 0, -1, 500, 4096, 500, 4096);
        Ticks(sim, 2);
        var hit = sim.Ground.Where(a => a.IsAlive && a.HP < before[a.Index]).ToList();
        var inReach = sim.Ground.Where(a => a.IsAlive && a.Team != 0 &&
            Math.Pow(a.DotX - 500, 2) + Math.Pow(a.DotY - 4096, 2) <= Math.Pow(150 + 4, 2)).ToList();
        // Without enemies on both sides the comparison below could pass without the splash ever
        // crossing the boundary.
        Assert.Contains(inReach, a => a.DotY < 4096);
        Assert.Contains(inReach, a => a.DotY >= 4096);
        // Both lists are filtered from Ground in slot order, so equality means the same units,
        // with none missed and none extra.
        Assert.Equal(inReach, hit);
    }

    [Fact]
    public void A_splash_reaches_an_enemy_placed_in_a_slot_an_ally_was_indexed_in_earlier_in_the_tick()
    {
        var sim = NewSim();
        int air = Unit(sim, "Flyer", hp: 100, space: Spaces.Air);
        Strike(sim, "Miss", 0);
        Weapon(sim, "Blast", Bullet(sim, "Blast", str: 10, launch: 11, damage: DamageType.Splash, set: b => b[6] = 40));
        // A full air pool: the ally at the blast point takes slot 0, so the enemy placed after its removal takes it again.
        Actor ally = sim.CreateUnit(0, air, 300, 300, 0, 0, 0)!;
        // Fills the remaining air slots, 400 dots from the blast and so outside its 40. NotNull
        // shows that the pool held out to its full capacity, which leaves the removed ally's slot
        // as the only one to hand out.
        for (int i = 1; i < Spaces.AirCapacity; i++)
        {
            Assert.NotNull(sim.CreateUnit(0, air, 700, 100 + i * 8, 0, 0, 0));
        }
        Ticks(sim, 2);
        var log = new EventLog(sim);
        Actor? enemy = null;
        // Changes the units from inside the tick: the miss in bullet slot 0 removes the ally, then
        // the blast's own event creates the enemy. That event comes before the damage is dealt, so
        // the newcomer can still be hit.
        log.OnEvent = (code, space, index) =>
        {
            if (code != EventCodes.BeHitted || space != Spaces.Bullet)
            {
                return;
            }
            if (index == 0)
            {
                sim.RemoveUnit(0, Spaces.Air, ally.Index);
            }
            else
            {
                enemy = sim.CreateUnit(1, air, 300, 300, 0, 0, 0);
            }
        };
        // Both land in the next tick, after the index refresh: the miss first (bullet slot 0), then the blast.
        sim.ShootBulletToTargetPosition("Miss", 0, -1, 900, 900, 900, 900);
        sim.ShootBulletToTargetPosition("Blast", 0, -1, 300, 300, 300, 300);
        // Exactly one tick, since another would refresh the index and the enemy would no longer be
        // in a slot indexed for an ally.
        Ticks(sim, 1);

        Assert.NotNull(enemy);
        Assert.Equal(ally.Index, enemy!.Index);
        // 100 HP less the blast's 10. A search that trusted the team indexed for this slot would
        // take the enemy for an ally and leave it at 100.
        Assert.Equal(90, enemy.HP);
    }

    /// <summary>
    /// Runs the same battle once with each search and compares the state hash after each of 300
    /// ticks, so the first unequal entry tells the tick where they part.
    /// </summary>
    [Fact]
    public void A_battle_is_the_same_with_the_hash_and_with_all_pairs_targeting()
    {
        ulong[] Run(bool naive)
        {
            var sim = NewSim();
            sim.NaiveTargeting = naive;
            int[] bullet = new int[40];
            bullet[1] = 1;
            bullet[7] = 7;
            // These are the multipliers per tribe in percent; 100 leaves the damage unscaled.
            for (int i = 29; i <= 35; i++)
            {
                bullet[i] = 100;
            }
            int b = sim.RegisterBullet("b", bullet, "");
            int[] w = new int[20];
            w[0] = b;
            w[2] = 3;
            w[5] = 40;
            w[6] = 2;
            w[7] = 3;
            w[11] = 120;
            int weapon = sim.RegisterWeapon("w", w);
            int p = Unit(sim, "Soldier", hp: 60, weapon: weapon);
            sim.UnitProperties[p].Record[5] = 384;
            for (int i = 0; i < 40; i++)
            {
                // Even units start at x 100 to 214 and walk right, odd ones at 683 to 797 and walk
                // left, each keeping its own y, so the teams must cross.
                Actor u = sim.CreateUnit(i % 2, p, i % 2 == 0 ? 100 + i * 3 : 800 - i * 3, 100 + i * 19, 0, 1, 0)!;
                u.AppendRoute(i % 2 == 0 ? 900 : 50, 100 + i * 19);
            }
            var hashes = new List<ulong>();
            for (int t = 0; t < 300; t++)
            {
                sim.TickPlay(0.2f);
                hashes.Add(sim.StateHash());
            }
            // Equal hashes would prove little if nobody had fought. InUse is asked instead of
            // IsAlive, so a fallen unit still holding its slot counts as well.
            Assert.Contains(sim.Ground, a => a.InUse && a.HP < 60);
            return [.. hashes];
        }

        Assert.Equal(Run(naive: true), Run(naive: false));
    }

    /// <summary>
    /// The fraction is age / flight in 16-bit fixed point: age 3 of flight 4 is (3 &lt;&lt; 16) / 4
    /// = 49152, three quarters of 65536. Ages beyond the flight are checked too, up to 63 past
    /// 0x8000.
    /// </summary>
    [Fact]
    public void A_fixed_flight_fraction_equals_the_division_for_every_length_and_age()
    {
        // Short flights take the reciprocal table, long ones and ages from 0x8000 on the division.
        for (int flight = 1; flight <= 300; flight++)
        {
            for (int age = 0; age < 0x8000 + 64; age++)
            {
                // The cast to long comes before the shift, because 0x8000 << 16 is 2^31 and would
                // overflow an int.
                long expected = ((long)age << 16) / flight;
                long got = Sim.FlightFraction(age, flight);
                if (got != expected)
                {
                    Assert.Fail($"flight {flight}, age {age}: {got} instead of {expected}");
                }
                // A gliding bullet's own reciprocal, for the ages of its flight.
                if (age < flight && (got = RTSEngine.Simulation.BulletFlight.GlideFraction(RTSEngine.Simulation.BulletFlight.GlideReciprocal(flight), age, flight)) != expected)
                {
                    // The condition has stored the gliding result in got, so the message shows
                    // that value and not the one checked above.
                    Assert.Fail($"gliding flight {flight}, age {age}: {got} instead of {expected}");
                }
            }
        }
    }

    /// <summary>Archers of team 0 shooting arcing arrows (flight of several ticks) at far targets of team 1.</summary>
    private static Sim ArrowVolley(out EventLog log, int life = 0) => Volley(LaunchType.ParabolaArrow, 23 * 256, life, 150, out log);

    /// <summary>
    /// Records taken inside hit events are compared with those at tick ends. For a hit in slot 5
    /// during tick 20, slot 3 must match the end of tick 20 and slot 8 the end of tick 19.
    /// </summary>
    [Fact]
    public void A_hook_reading_bullets_during_the_bullet_pass_sees_the_slots_before_the_hit_moved_and_those_after_it_not_yet()
    {
        Sim sim = ArrowVolley(out EventLog log);
        var endOfTick = new Dictionary<(int Tick, int Slot), int[]>();
        int checkedBefore = 0, checkedAfter = 0;
        var duringPass = new List<(int Tick, int Hit, int Slot, int[] Record)>();
        log.OnEvent = (code, space, index) =>
        {
            if (code == EventCodes.BeHitted && space == Spaces.Bullet)
            {
                for (int j = 0; j < Spaces.BulletCapacity; j++)
                {
                    if (j != index && sim.Bullets[j] is { InUse: true, Ended: false })
                    {
                        duringPass.Add((sim.Tick, index, j, BulletRecord(sim, j)));
                    }
                }
            }
        };
        for (int t = 0; t < 60; t++)
        {
            sim.TickPlay(0.2f);
            for (int j = 0; j < Spaces.BulletCapacity; j++)
            {
                if (sim.Bullets[j] is { InUse: true, Ended: false })
                {
                    endOfTick[(sim.Tick, j)] = BulletRecord(sim, j);
                }
            }
        }
        foreach ((int tick, int hit, int slot, int[] record) in duringPass)
        {
            // A slot below the hit was moved in this pass, one above it not yet.
            (int Tick, int Slot) key = slot < hit ? (tick, slot) : (tick - 1, slot);
            // A slot without a record to compare with is skipped, such as one above the hit that
            // was not in flight a tick earlier. One above it must also still be flying when the
            // tick ends.
            if (endOfTick.TryGetValue(key, out int[]? expected) && (slot < hit || endOfTick.ContainsKey((tick, slot))))
            {
                Assert.Equal(expected, record);
                if (slot < hit) checkedBefore++; else checkedAfter++;
            }
        }
        // The skips could empty the comparison unnoticed, so more than 50 checks are required on
        // each side.
        Assert.True(checkedBefore > 50 && checkedAfter > 50, $"{checkedBefore} / {checkedAfter} records checked");
        // The records do move from tick to tick.
        Assert.Contains(endOfTick, e => endOfTick.TryGetValue((e.Key.Tick + 1, e.Key.Slot), out int[]? next) && next[3] != e.Value[3] && next[5] != e.Value[5]);
    }

    [Fact]
    public void A_bullet_registered_again_with_a_shorter_life_expires_in_flight_where_it_is_then()
    {
        Sim sim = ArrowVolley(out EventLog log, life: 0);
        Sim twin = ArrowVolley(out _, life: 0);
        Ticks(sim, 8);
        Ticks(twin, 8);
        // Takes an arrow at age 1 whose flight is longer than 4 ticks, so at age 3 only the
        // shortened life can end it.
        int slot = Array.FindIndex(sim.Bullets, b => b is { InUse: true, Ended: false } && b.Age == 1 && b.FlightTicks > 4);
        Assert.True(slot >= 0);
        // Copies the whole record and changes only the life. Registering under the same name keeps
        // the index, so arrows already flying are subject to the new value.
        int[] life = new int[40];
        sim.BulletProperties[0].Record.CopyTo(life, 0);
        life[5] = 3;
        sim.RegisterBullet("Shot", life, "");
        int[]? last = null;
        log.OnEvent = (code, space, index) =>
        {
            if (code == EventCodes.BeHitted && index == slot)
            {
                last = BulletRecord(sim, slot);
            }
        };
        sim.TickPlay(0.2f);
        twin.TickPlay(0.2f);
        // The arrow is now at age 2, one short of its new life, so an event here would mean it
        // expired too early.
        Assert.Null(last);
        sim.TickPlay(0.2f);
        twin.TickPlay(0.2f);
        // Expired at age 3, at the point the same arrow reaches at age 3 in the twin that kept its life.
        int[]? there = BulletRecord(twin, slot);
        Assert.Equal(3, twin.Bullets[slot].Age);
        Assert.NotNull(last);
        Assert.Equal(there[3..6], last![3..6]);
        // The second triple must hold the expiry point as well, so the hit is reported where the
        // arrow is and not where it was aimed.
        Assert.Equal(there[3..6], last[6..9]);
        // The slot may be free, ended or already taken by a new bullet at age 0; what must not
        // remain is the old arrow flying on.
        Assert.True(sim.Bullets[slot] is { InUse: false } or { Ended: true } || sim.Bullets[slot].Age == 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    [InlineData(100)]
    [InlineData(129)]
    public void A_flight_longer_than_the_landing_sets_lands_at_its_flight_ticks_or_its_shorter_life(int life)
    {
        // One dot a tick over 150 to 250 dots: flights of two to four laps of the 64 landing sets.
        Sim sim = Volley(LaunchType.ParabolaArrow, 256, life, 150, out EventLog log);
        // The shot event comes before the flight is set: the landing age is read at the hit.
        var shotAt = new Dictionary<int, int>();
        int hits = 0;
        // A life of 0 sets no limit. For a flight of 200 ticks, life 100 lands at 100 and life 0
        // at 200.
        int Lands(Bullet b) => life > 0 ? Math.Min(life, b.FlightTicks) : b.FlightTicks;
        log.OnEvent = (code, space, index) =>
        {
            if (space != Spaces.Bullet)
            {
                return;
            }
            Bullet b = sim.Bullets[index];
            if (code == EventCodes.Shoot)
            {
                shotAt[index] = sim.Tick;
            }
            else if (code == EventCodes.BeHitted)
            {
                // Removing the entry lets the slot be shot from again, and a second hit without a
                // new shot fails here.
                Assert.True(shotAt.Remove(index, out int tick), $"slot {index} hit without a shot");
                // 150 ticks is more than two laps of 64, so a bullet landing when its set first
                // comes round would be caught by the next check.
                Assert.True(b.FlightTicks >= 150, $"flight of {b.FlightTicks} ticks");
                // Checked by the bullet's own age and then by the clock: shot in tick 10 and
                // landing at 150, it hits in tick 159, as 159 - 10 + 1 = 150.
                Assert.Equal(Lands(b), b.Age);
                // Age 1 at the end of the tick it was shot in.
                Assert.Equal(Lands(b), sim.Tick - tick + 1);
                hits++;
            }
        };
        // Shots still in shotAt afterwards are in flight; the last check makes sure that none of
        // them has passed its landing age.
        Ticks(sim, 400);
        Assert.True(hits >= 6, $"{hits} hits");
        // Nothing overdue is left in flight.
        Assert.DoesNotContain(shotAt, e => sim.Tick - e.Value + 1 > Lands(sim.Bullets[e.Key]));
    }
}
