using RTSEngine.Simulation;
using RTSEngine.Simulation.Combat;
using static RTSEngine.Tests.Records;

namespace RTSEngine.Tests;

public class TurretScanTests
{
    private const int Range = 150, ChangeTick = 20;

    /// <summary>The tower's simulation and the records a case may change.</summary>
    private sealed class Watch
    {
        public readonly Sim Sim = NewSim();
        public readonly EventLog Log;
        public readonly int Post, Creeper, Walker;
        public readonly int[] CannonRecord;
        /// <summary>Slots a case expected a new object to take, and the ones it took (checked after the run: hooks swallow faults).</summary>
        public readonly List<(int Expected, int Taken)> Slots = [];

        public Watch(bool naive, int targetType, int identify)
        {
            Sim.NaiveTargeting = naive;
            Log = new EventLog(Sim);
            int shell = Bullet(Sim, "Shell", str: 0);
            CannonRecord = Sim.WeaponProperties[Weapon(Sim, "Cannon", shell, range: Range, targetType: targetType, identify: identify, attackSpeed: 2, reload: 3)].Record;
            Building(Sim, "Tower");
            Post = Unit(Sim, "Post");
            Creeper = Unit(Sim, "Creeper", speed: 1);
            Walker = Unit(Sim, "Walker", speed: 3);
            Sim.BuildBuilding(0, "Tower", "Cannon", 250, 250, 0);
            Ticks(Sim, 2);
            X = Tower.DotX;
            Y = Tower.DotY;
        }

        /// <summary>The tower's centre, which its range is measured from.</summary>
        public readonly int X, Y;

        public Actor Tower => Sim.Buildings.Single(b => b.InUse && b.Team == 0 && b.Weapon >= 0);

        /// <summary>An enemy post <paramref name="dx"/> dots east of the tower.</summary>
        public Actor PostAt(int dx, int team = 1) => Sim.CreateUnit(team, Post, X + dx, Y, 0, 1, 0)!;

        /// <summary>A weaponless building centred <paramref name="dx"/> dots east of the tower.</summary>
        public Actor BuildingAt(int dx, int team)
        {
            Sim.BuildBuilding(team, "Tower", null, 250 + dx, 250, 0);
            return Sim.Buildings.Single(b => b.InUse && b.Weapon < 0 && b.DotX == X + dx);
        }

        /// <summary>Fills the ground pool with enemy posts far from the tower, so a freed slot is the next one taken.</summary>
        public void FillGround()
        {
            while (Sim.CreateUnit(1, Post, 900, 900, 0, 1, 0) != null)
            {
            }
        }
    }

    // A tower of team 0 watches, with nothing within reach, for ChangeTick ticks; then one change
    // brings something within it. Each case sets up its objects and returns the change.
    private static readonly Dictionary<string, Func<Watch, Action>> EnemyCases = new()
    {
        // Radius 4: a post is within reach up to 154 dots away.
        ["a creeper walks in a dot a tick"] = w =>
        {
            Actor c = w.Sim.CreateUnit(1, w.Creeper, w.X + Range + 14, w.Y, 0, 1, 0)!;
            return () => c.AppendRoute(w.X, w.Y);
        },
        ["the weapon's range grows past enemies the scan did not look at"] = w =>
        {
            w.PostAt(Range + 20);
            return () => w.CannonRecord[5] = Range + 20;
        },
        ["an enemy's radius grows"] = w =>
        {
            w.PostAt(Range + 6);
            return () => w.Sim.UnitProperties[w.Post].Record[0] = 3;
        },
        ["an enemy spawns within reach"] = w =>
        {
            w.PostAt(Range + 30);
            return () => w.PostAt(Range - 40);
        },
        ["a new enemy takes the slot of one removed, in the same cell, before the index update"] = w =>
        {
            Actor removed = w.PostAt(Range + 10);
            Actor other = w.Sim.CreateUnit(1, w.Post, 900, 900, 0, 1, 0)!;
            w.FillGround();
            return () =>
            {
                w.Log.OnEvent = (code, space, index) =>
                {
                    if (space == Spaces.Ground && index == other.Index)
                    {
                        w.Log.OnEvent = null;
                        w.Slots.Add((removed.Index, w.PostAt(Range - 10).Index));
                    }
                };
                w.Sim.RemoveUnit(1, Spaces.Ground, removed.Index);
                w.Sim.RemoveUnit(1, Spaces.Ground, other.Index);
            };
        },
        ["a new enemy takes the slot of one removed during the unit pass"] = w =>
        {
            Actor first = w.Sim.CreateUnit(0, w.Walker, 600, 600, 0, 1, 0)!, second = w.Sim.CreateUnit(0, w.Walker, 620, 600, 0, 1, 0)!;
            Actor removed = w.PostAt(Range + 10);
            w.FillGround();
            return () =>
            {
                w.Log.OnEvent = (code, space, index) =>
                {
                    if (code == EventCodes.Entry(FsmState.Stand) && space == Spaces.Ground && index == first.Index)
                    {
                        w.Sim.RemoveUnit(1, Spaces.Ground, removed.Index);
                    }
                    else if (code == EventCodes.Entry(FsmState.Stand) && space == Spaces.Ground && index == second.Index)
                    {
                        w.Slots.Add((removed.Index, w.PostAt(Range - 10).Index));
                    }
                };
                // Both arrive in the same tick's unit pass, the first one first.
                w.Sim.OrderUnit(first, RouteMode.Move, 600, 606, append: false);
                w.Sim.OrderUnit(second, RouteMode.Move, 620, 606, append: false);
            };
        },
        ["an enemy building goes up within reach of the building margin"] = w =>
        {
            w.PostAt(Range + 30);
            return () => w.BuildingAt(Range + 20, team: 1);
        },
    };

    // A repair tower: allies within range are found once hurt.
    private static readonly Dictionary<string, Func<Watch, Action>> AllyCases = new()
    {
        ["an ally unit within range is hurt"] = w =>
        {
            Actor ally = w.PostAt(Range - 30, team: 0);
            return () => ally.HP--;
        },
        ["an ally building within range is hurt"] = w =>
        {
            Actor ally = w.BuildingAt(Range - 10, team: 0);
            return () => ally.HP--;
        },
    };

    public static TheoryData<string> EnemyCaseNames => new(EnemyCases.Keys);

    public static TheoryData<string> AllyCaseNames => new(AllyCases.Keys);

    [Theory]
    [MemberData(nameof(EnemyCaseNames))]
    public void A_tower_that_watches_finds_what_comes_within_reach_on_the_tick_comparing_all_pairs_does(string name) =>
        AssertAsAllPairs(EnemyCases[name], targetType: 2, identify: IdentifyType.ToEnemy);

    [Theory]
    [MemberData(nameof(AllyCaseNames))]
    public void A_repair_tower_finds_an_ally_once_hurt_on_the_tick_comparing_all_pairs_does(string name) =>
        AssertAsAllPairs(AllyCases[name], targetType: 3, identify: IdentifyType.ToAlly);

    private static void AssertAsAllPairs(Func<Watch, Action> setup, int targetType, int identify)
    {
        (List<(int Tick, int Code, int Space, int Index)> events, List<ulong> hashes, int found) Run(bool naive)
        {
            var w = new Watch(naive, targetType, identify);
            Action change = setup(w);
            var hashes = new List<ulong>();
            int found = -1;
            for (int t = 0; t < ChangeTick + 40; t++)
            {
                if (t == ChangeTick)
                {
                    change();
                }
                w.Sim.TickPlay(0.2f);
                hashes.Add(w.Sim.StateHash());
                if (found < 0 && w.Tower.State != FsmState.ObservationMode)
                {
                    found = t;
                }
            }
            Assert.All(w.Slots, s => Assert.Equal(s.Expected, s.Taken));
            return (w.Log.Events, hashes, found);
        }

        var byHash = Run(naive: false);
        var byAllPairs = Run(naive: true);
        // The tower watched until the change and then found something.
        Assert.InRange(byAllPairs.found, ChangeTick, ChangeTick + 39);
        Assert.Equal(byAllPairs.found, byHash.found);
        Assert.Equal(byAllPairs.events, byHash.events);
        Assert.Equal(byAllPairs.hashes, byHash.hashes);
    }
}
