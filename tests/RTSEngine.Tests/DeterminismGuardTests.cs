using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using RTSEngine.Simulation;
using RTSEngine.Simulation.Combat;
using static RTSEngine.Tests.Records;

namespace RTSEngine.Tests;

/// <summary>
/// Battles run for 2,000 ticks and compared with runs recorded earlier: every 10 ticks the state hash
/// and a hash of everything the receivers were given in those ticks (numbered events, texts, per-step
/// reports, each with its arguments and in order). Any change to a result or to the order of the
/// client's calls shows up as the first differing line.
/// </summary>
public class DeterminismGuardTests
{
    private const int Ticks = 2000;
    private const int Window = 10;

    public static TheoryData<string> Scenarios => new() { "full-load", "mortal", "skirmish" };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_recorded_battle_plays_out_the_same(string scenario)
    {
        List<string> lines = Run(scenario);
        string path = Path.Combine(AppContext.BaseDirectory, "Determinism", scenario + ".txt");
        // GUARD_RECORD=<folder> writes the runs there instead, to record them from a build taken as the reference.
        string? record = Environment.GetEnvironmentVariable("GUARD_RECORD");
        if (!string.IsNullOrEmpty(record))
        {
            File.WriteAllLines(Path.Combine(record, scenario + ".txt"), lines);
            return;
        }
        string[] expected = File.ReadAllLines(path);
        Assert.Equal(expected.Length, lines.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(expected[i] == lines[i], $"{scenario}: first difference at line {i + 1}: expected '{expected[i]}', got '{lines[i]}'");
        }
    }

    // The suite runs in Debug; the recordings must be played by the code the JIT makes of the shipped
    // engine, whose optimising paths alone have diverged from them before.
    [Fact]
    public void The_engine_played_here_is_compiled_for_the_optimising_JIT()
    {
        DebuggableAttribute? debuggable = typeof(Sim).Assembly.GetCustomAttribute<DebuggableAttribute>();
        Assert.False(debuggable?.IsJITOptimizerDisabled ?? false, "RTSEngine.Managed is built with JIT optimisation disabled");
    }

    private static List<string> Run(string scenario)
    {
        Sim sim = scenario switch
        {
            "full-load" => Front(mortal: false),
            "mortal" => Front(mortal: true),
            _ => Skirmish(),
        };
        var log = new HashingReceiver(sim);
        var lines = new List<string>(Ticks / Window);
        for (int t = 1; t <= Ticks; t++)
        {
            sim.TickPlay(0.2f);
            if (t % Window == 0)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{sim.Tick} {sim.StateHash():x16} {log.TakeWindow():x16} {log.Events} {log.Reports}"));
            }
        }
        return lines;
    }

    /// <summary>
    /// The combat benchmark's battle: two armies of 250 ground and 50 air units across one front, 100
    /// turrets each behind the lines. Endless hit points keep the load steady; the mortal variant has
    /// splash shells, poison rifles, a second weapon and hit points that run out.
    /// </summary>
    private static Sim Front(bool mortal)
    {
        var sim = new Sim();
        Assert.True(sim.InitMap(2, 128, 128, 0, 0));
        sim.MapMakeStaticPathNode();
        int shot = Bullet(sim, "Shot", str: mortal ? 3 : 1, launch: LaunchType.StraightArrow,
            effect: mortal ? EffectType.PoisonInfection : EffectType.PhysicalDamage, set: r =>
            {
                r[4] = 10 * 256;
                r[6] = 16;
                if (mortal)
                {
                    r[9] = 1;
                    r[11] = 2;
                    r[14] = 10;
                }
            });
        int shell = Bullet(sim, "Shell", str: mortal ? 4 : 1, launch: LaunchType.ParabolaArrow, damage: DamageType.Splash,
            set: r =>
            {
                r[4] = 12 * 256;
                r[6] = mortal ? 40 : 16;
            });
        int rifle = Weapon(sim, "Rifle", shot, range: 120, targetType: 3, attackSpeed: 3, reload: 4, sight: 260);
        int cannon = Weapon(sim, "Cannon", shell, range: 400, targetType: 2, attackSpeed: 2, reload: 3, sight: 400);
        int hp = mortal ? 120 : 1_000_000_000;
        int ground = FrontUnit(sim, "Ground", Spaces.Ground, rifle, mortal ? cannon : -1, hp);
        int air = FrontUnit(sim, "Air", Spaces.Air, rifle, -1, hp);
        int tower = Building(sim, "Tower", hp: mortal ? 600 : 1_000_000_000, buildTicks: 30, turretTurn: 16);
        sim.UnitProperties[tower].Record[12] = 5;
        sim.UnitProperties[tower].Record[16] = 5;
        int[] members = new int[30];
        for (int squad = 0; squad < 24; squad++)
        {
            int team = squad % 2;
            for (int i = 0; i < 30; i++)
            {
                members[i] = i < 25 ? ground : -1;
            }
            sim.SpawnSquad(team, team == 0 ? 1900 : 2196, 600 + squad / 2 * 240, team == 0 ? 3 : 1, 1, 0, members);
        }
        for (int squad = 0; squad < 4; squad++)
        {
            for (int i = 0; i < 30; i++)
            {
                members[i] = i < 25 ? air : -1;
            }
            int team = squad % 2;
            sim.SpawnSquad(team, team == 0 ? 1900 : 2196, 1000 + squad / 2 * 1200, 0, 1, 0, members);
        }
        for (int k = 0; k < 200; k++)
        {
            int team = k % 2;
            int col = k / 2 % 4, row = k / 8;
            sim.BuildBuilding(team, "Tower", "Cannon", team == 0 ? 1780 - col * 100 : 2316 + col * 100, 300 + row * 100, 0);
        }
        for (int i = 0; i < 3; i++)
        {
            sim.TickPlay(0.2f);
        }
        foreach (Actor a in sim.Ground.Concat(sim.Air).Where(a => a.IsAlive))
        {
            sim.OrderById(a.Team, a.Id, RouteMode.AttackMove, a.Team == 0 ? 2400 : 1700, a.DotY, append: true);
        }
        return sim;
    }

    private static int FrontUnit(Sim sim, string name, int space, int weapon, int second, int hp)
    {
        int p = Unit(sim, name, hp: hp, space: space, weapon: weapon, second: second, speed: 2);
        int[] r = sim.UnitProperties[p].Record;
        r[12] = 5;
        r[16] = 5;
        for (int i = 17; i <= 22; i++)
        {
            r[i] = -1;
        }
        return p;
    }

    /// <summary>Forty soldiers of two teams crossing a small map towards each other.</summary>
    private static Sim Skirmish()
    {
        var sim = NewSim();
        int b = Bullet(sim, "b", str: 7);
        int weapon = Weapon(sim, "w", b, range: 40, attackSpeed: 2, reload: 3, sight: 120);
        int p = Unit(sim, "Soldier", hp: 60, weapon: weapon);
        sim.UnitProperties[p].Record[5] = 384;
        for (int i = 0; i < 40; i++)
        {
            Actor u = sim.CreateUnit(i % 2, p, i % 2 == 0 ? 100 + i * 3 : 800 - i * 3, 100 + i * 19, 0, 1, 0)!;
            u.AppendRoute(i % 2 == 0 ? 900 : 50, 100 + i * 19);
        }
        return sim;
    }

    /// <summary>Folds every receiver call into an FNV-1a hash, taken and restarted once per window.</summary>
    private sealed class HashingReceiver : NullReceiver
    {
        private readonly Sim _sim;
        private ulong _hash = Start;
        private const ulong Start = 14695981039346656037UL;

        public long Events;
        public long Reports;

        public HashingReceiver(Sim sim)
        {
            _sim = sim;
            sim.Receivers.SetManaged(this);
        }

        public ulong TakeWindow()
        {
            ulong h = _hash;
            _hash = Start;
            return h;
        }

        private void Mix(int v)
        {
            _hash ^= (uint)v;
            _hash *= 1099511628211UL;
        }

        public override void OnMain(int result, int space, int containerIndex)
        {
            Events++;
            Mix(1);
            Mix(_sim.Tick);
            Mix(result);
            Mix(space);
            Mix(containerIndex);
        }

        public override void OnLog(int tick, ReadOnlySpan<byte> text) => MixText(2, tick, text);

        public override void OnError(int tick, ReadOnlySpan<byte> text) => MixText(3, tick, text);

        private void MixText(int kind, int tick, ReadOnlySpan<byte> text)
        {
            Mix(kind);
            Mix(tick);
            foreach (byte c in text)
            {
                Mix(c);
            }
        }

        public override void OnTick(int tick)
        {
            Mix(4);
            Mix(tick);
        }

        public override void OnReports(ref ReportBatch reports)
        {
            while (reports.MoveNext())
            {
                Reports++;
                Mix(reports.IsBullet ? 6 : 5);
                Mix(reports.Space);
                Mix(reports.ContainerIndex);
                Mix(reports.X);
                Mix(reports.Y);
                Mix(reports.Height);
                if (reports.IsBullet)
                {
                    Mix(reports.Angle);
                    Mix(reports.Gradient);
                    Mix(reports.FinishX);
                    Mix(reports.FinishY);
                    Mix(reports.FinishHeight);
                }
                else
                {
                    Mix((int)reports.Receiver);
                    Mix(reports.HP);
                    Mix(reports.Rotation);
                    Mix(reports.TurretRotation);
                }
            }
        }
    }
}
