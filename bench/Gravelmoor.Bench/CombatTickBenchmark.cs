using BenchmarkDotNet.Attributes;
using Main;
using RTSEngine.Simulation;

namespace Gravelmoor.Bench;

/// <summary>
/// One combat tick at full load through the gateway with all 15 receivers: 500 ground and 100 air
/// units of two teams locked in a battle across one front, 200 turret buildings behind the lines,
/// bullets in flight (capped at 1000). Units have effectively endless HP so the load stays steady.
/// "hash" is the simulation as shipped; "naive" compares every searcher with every candidate, measured
/// in the same run as the baseline.
/// </summary>
[MemoryDiagnoser]
public class CombatTickBenchmark
{
    private const float FrameDelta = 1f / 60;

    [Params("hash", "naive")]
    public string Targeting { get; set; } = "hash";

    [Params(true, false)]
    public bool Receivers { get; set; } = true;

    /// <summary>With receivers: a headless host whose controller keeps a view for every unit, building and bullet (else empty hooks).</summary>
    [Params(false, true)]
    public bool Views { get; set; }

    private ViewBench? _host;

    /// <summary>The views' controller, when there is a host.</summary>
    internal ViewController? Controller => _host?.Controller;

    internal Platform.Host? Host => _host?.Host;

    public int Engaged { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Receivers)
        {
            _host = new ViewBench(Views);
        }

        MainGameEngine.CreateRTSEngineControllerClass();
        if (Receivers)
        {
            MainGameEngine.InitCallback();
        }
        MainGameEngine.InitRTSEngine(2, 128, 128, 0, 0);
        MainGameEngine.MapMakeStaticPathNode();
        int bullet = RegisterBullet("Shot:1", launch: 4, speed: 10, damage: 0);
        int shell = RegisterBullet("Shell:1", launch: 3, speed: 12, damage: 1);
        RegisterWeapon("Rifle:1", bullet, range: 120, sight: 260, targetType: 3, attackSpeed: 3, reload: 4);
        RegisterWeapon("Cannon:1", shell, range: 400, sight: 400, targetType: 2, attackSpeed: 2, reload: 3);
        int ground = RegisterUnit("Ground:1", 1, MainGameEngine.GetWeaponPropertyIndex("Rifle:1"));
        int air = RegisterUnit("Air:1", 0, MainGameEngine.GetWeaponPropertyIndex("Rifle:1"));
        RegisterBuilding("Tower:1");
        // Two armies facing each other across x = 2048.
        int[] members = new int[30];
        for (int squad = 0; squad < 24; squad++)
        {
            int team = squad % 2;
            int row = squad / 2;
            for (int i = 0; i < 30; i++)
            {
                members[i] = i < 25 ? ground : -1;
            }
            int x = team == 0 ? 1900 : 2196;
            MainGameEngine.SpawnSquad(team, x, 600 + row * 240, team == 0 ? 3 : 1, [1, 0, 0, 0, 0], members);
        }
        for (int squad = 0; squad < 4; squad++)
        {
            for (int i = 0; i < 30; i++)
            {
                members[i] = i < 25 ? air : -1;
            }
            int team = squad % 2;
            MainGameEngine.SpawnSquad(team, team == 0 ? 1900 : 2196, 1000 + squad / 2 * 1200, 0, [1, 0, 0, 0, 0], members);
        }
        // 200 turrets, 100 per side, in columns behind each front line.
        for (int k = 0; k < 200; k++)
        {
            int team = k % 2;
            int col = k / 2 % 4, row = k / 8;
            int x = team == 0 ? 1780 - col * 100 : 2316 + col * 100;
            MainGameEngine.BuildBuilding(team, "Tower:1", "Cannon:1", x, 300 + row * 100, 0);
        }
        Sim sim = RTSEngine.EngineExports.Current!;
        sim.NaiveTargeting = Targeting == "naive";
        for (int i = 0; i < 3; i++)
        {
            MainGameEngine.TickPlay(0.2f);
        }
        // Everyone attack-moves across the front, so the whole army engages.
        foreach (Actor a in sim.Ground.Concat(sim.Air).Where(a => a.IsAlive))
        {
            MainGameEngine.AppendAttackMoveUnit(a.Team, a.Id, a.Team == 0 ? 2400 : 1700, a.DotY);
        }
        // Let the armies close and the bullet traffic reach its steady level; with views a host frame follows
        // each tick, so what the ticks destroy is gone before the measured frames.
        for (int i = 0; i < 120; i++)
        {
            MainGameEngine.TickPlay(0.2f);
            _host?.Frame(0.2f);
        }
        Engaged = sim.Ground.Concat(sim.Air).Count(a => a.IsAlive && a.State is FsmState.Attack or FsmState.Reload or FsmState.TurnToEnemy or FsmState.TraceEnemy or FsmState.CoolTime);
        int bullets = sim.Bullets.Count(b => b.InUse);
        int turrets = sim.Buildings.Count(b => b.IsAlive && b.State is FsmState.TurnTurret or FsmState.LaunchTurret or FsmState.ReloadTurret);
        Console.WriteLine($"// load: ground {sim.Ground.Count(a => a.IsAlive)}, air {sim.Air.Count(a => a.IsAlive)}, buildings {sim.Buildings.Count(a => a.IsAlive)} " +
                          $"({turrets} firing), engaged units {Engaged}, bullets {bullets}");
    }

    [GlobalCleanup]
    public void Cleanup() => MainGameEngine.DestroyAll();

    [Benchmark(Description = "combat tick: TickPlay(0.2)")]
    public int Tick() => MainGameEngine.TickPlay(0.2f);

    /// <summary>One host frame: the views' own per-frame work (fog tests, routines), no engine tick.</summary>
    public void HostFrame() => _host?.Frame(FrameDelta);

    /// <summary>Game seconds of one battle frame.</summary>
    public const float BattleFrameSeconds = 1f / 30;

    /// <summary>One battle frame on the battle's own clock: 1/30 s of engine time, then the host frame; the engine ticks it ran.</summary>
    public int BattleFrame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int ticks = MainGameEngine.TickPlay(BattleFrameSeconds);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _host?.Frame(BattleFrameSeconds);
        double tick = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
        double host = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMicroseconds;
        if (ticks > 0)
        {
            Split.TickMicroseconds += tick;
            Split.TickHostMicroseconds += host;
        }
        else
        {
            Split.HostMicroseconds += host;
        }

        return ticks;
    }

    /// <summary>Where the battle frames' time went since the last reset.</summary>
    public FrameSplit Split;

    public struct FrameSplit
    {
        public double TickMicroseconds;
        public double TickHostMicroseconds;
        public double HostMicroseconds;
    }

    [Benchmark(Description = "combat frame: 10 × TickPlay(1/60)")]
    public int Frame()
    {
        int ticks = 0;
        for (int i = 0; i < 10; i++)
        {
            ticks += MainGameEngine.TickPlay(FrameDelta);
        }
        HostFrame();
        return ticks;
    }

    private static int RegisterBullet(string name, int launch, int speed, int damage)
    {
        int[] r = new int[40];
        r[1] = launch;
        r[2] = damage;
        r[4] = speed * 256;
        r[6] = 16;
        r[7] = 1;
        for (int i = 29; i <= 35; i++)
        {
            r[i] = 100;
        }
        return MainGameEngine.RegisterBulletProperty(name, r, "");
    }

    private static void RegisterWeapon(string name, int bullet, int range, int sight, int targetType, int attackSpeed, int reload)
    {
        int[] r = new int[20];
        r[0] = bullet;
        r[2] = targetType;
        r[5] = range;
        r[6] = attackSpeed;
        r[7] = reload;
        r[8] = 1;
        r[11] = sight;
        r[13] = 1;
        MainGameEngine.RegisterWeaponProperty(name, r);
    }

    private static int RegisterUnit(string name, int space, int weapon)
    {
        int[] r = new int[30];
        r[0] = 1;
        r[1] = space;
        r[5] = 512;
        r[6] = 1;
        r[7] = weapon;
        r[8] = -1;
        r[9] = 1_000_000_000;
        r[12] = 5;
        r[16] = 5;
        for (int i = 17; i <= 22; i++)
        {
            r[i] = -1;
        }
        int[] weights = new int[20];
        weights[0] = 100;
        MainGameEngine.RegisterUnitProperty(name, r, weights);
        return MainGameEngine.GetUnitPropertyIndex(name);
    }

    private static void RegisterBuilding(string name)
    {
        int[] r = new int[30];
        r[1] = 2;
        r[3] = 5;
        r[7] = r[8] = -1;
        r[9] = 1_000_000_000;
        r[12] = 5;
        r[15] = 16;
        r[16] = 5;
        r[17] = r[18] = 3;
        r[19] = r[20] = 1;
        r[21] = r[22] = 10;
        r[23] = 30;
        int[] weights = new int[20];
        weights[0] = 100;
        MainGameEngine.RegisterUnitProperty(name, r, weights);
    }
}
