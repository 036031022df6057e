using RTSEngine.Simulation;

namespace RTSEngine.Tests;

/// <summary>A receiver that ignores every call; tests override the ones they watch.</summary>
internal abstract class NullReceiver : IEngineReceiver
{
    public virtual void OnMain(int result, int space, int containerIndex) { }
    public virtual void OnLog(int tick, ReadOnlySpan<byte> text) { }
    public virtual void OnError(int tick, ReadOnlySpan<byte> text) { }
    public virtual void OnTick(int tick) { }
    public virtual void OnReports(ref ReportBatch reports) { while (reports.MoveNext()) { } }
}

/// <summary>Records the numbered events of one simulation with the tick during which each arrived.</summary>
internal sealed class EventLog : NullReceiver
{
    private readonly Sim _sim;

    public readonly List<(int Tick, int Code, int Space, int Index)> Events = [];
    /// <summary>Runs inside the main receiver, after the event was recorded.</summary>
    public Action<int, int, int>? OnEvent;
    /// <summary>Runs inside the tick receiver.</summary>
    public Action<int>? OnTickCall;

    public EventLog(Sim sim)
    {
        _sim = sim;
        sim.Receivers.SetManaged(this);
    }

    /// <summary>Ticks at which <paramref name="code"/> arrived for one object (index −1: any object of the space).</summary>
    public List<int> TicksOf(int code, int space, int index = -1) =>
        [.. Events.Where(e => e.Code == code && e.Space == space && (index < 0 || e.Index == index)).Select(e => e.Tick)];

    public List<int> Codes(int space, int index) => [.. Events.Where(e => e.Space == space && e.Index == index).Select(e => e.Code)];

    public override void OnMain(int result, int space, int containerIndex)
    {
        Events.Add((_sim.Tick, result, space, containerIndex));
        OnEvent?.Invoke(result, space, containerIndex);
    }

    public override void OnTick(int tick) => OnTickCall?.Invoke(tick);
}

/// <summary>Small registered records: bullets, weapons, units and buildings, with every tribe multiplier at 100 %.</summary>
internal static class Records
{
    public static Sim NewSim(int staticWidth = 32, int staticHeight = 32)
    {
        var sim = new Sim();
        Assert.True(sim.InitMap(4, staticWidth, staticHeight, 0, 0));
        sim.MapMakeStaticPathNode();
        return sim;
    }

    /// <summary>
    /// Six archers a side, 1,000,000 HP each, shooting bullets of one launch type, speed and life from x 100 at
    /// the line <paramref name="gap"/> further; the log records the simulation's events.
    /// </summary>
    public static Sim Volley(int launch, int speed, int life, int gap, out EventLog log)
    {
        Sim sim = NewSim();
        int shot = Bullet(sim, "Shot", str: 1, launch: launch, set: b =>
        {
            b[4] = speed;
            b[5] = life;
        });
        int bow = Weapon(sim, "Bow", shot, range: 400, attackSpeed: 2, reload: 1, sight: 400);
        int archer = Unit(sim, "Archer", hp: 1_000_000, weapon: bow);
        for (int i = 0; i < 6; i++)
        {
            sim.CreateUnit(0, archer, 100, 100 + i * 30, 0, 1, 0);
            sim.CreateUnit(1, archer, 100 + gap + i * 20, 100 + i * 30, 0, 1, 0);
        }

        log = new EventLog(sim);
        return sim;
    }

    /// <summary>The bullet record of a slot, in a new array.</summary>
    public static int[] BulletRecord(Sim sim, int slot)
    {
        int[] v = new int[10];
        sim.GetBulletInfo(slot, v);
        return v;
    }

    /// <summary>A bullet; by default an instant (speed 0) targetting physical hit of <paramref name="str"/>.</summary>
    public static int Bullet(Sim sim, string name, int str = 10, int launch = 1, int damage = 0, int effect = 0, int identify = 0,
        Action<int[]>? set = null)
    {
        int[] b = new int[40];
        b[0] = identify;
        b[1] = launch;
        b[2] = damage;
        b[3] = effect;
        b[7] = str;
        for (int i = 29; i <= 35; i++)
        {
            b[i] = 100;
        }
        set?.Invoke(b);
        return sim.RegisterBullet(name, b, "");
    }

    public static int Weapon(Sim sim, string name, int bullet, int range = 40, int targetType = 3, int identify = 0,
        int attackSpeed = 1, int reload = 1, int shootTime = 1, int sight = 0, int maxShoot = 1, int cool = 0)
    {
        int[] w = new int[20];
        w[0] = bullet;
        w[1] = identify;
        w[2] = targetType;
        w[5] = range;
        w[6] = attackSpeed;
        w[7] = reload;
        w[8] = shootTime;
        w[11] = sight;
        w[13] = maxShoot;
        w[14] = cool;
        return sim.RegisterWeapon(name, w);
    }

    /// <summary>A skill strike: a weapon whose bullet lands at once on the point it is aimed at.</summary>
    public static int Strike(Sim sim, string name, int str, int effect = 0, int identify = 0, Action<int[]>? set = null) =>
        Weapon(sim, name, Bullet(sim, name, str, launch: 11, damage: 2, effect: effect, identify: identify, set: set));

    public static int Unit(Sim sim, string name, int hp = 100, int space = Spaces.Ground, int weapon = -1, int second = -1,
        int born = 1, int speed = 0, int ai = 0, bool cloakable = false, int defense = 0, int tribe = 0, int weight = 100)
    {
        int[] r = new int[30];
        r[0] = 1;
        r[1] = space;
        r[2] = ai;
        r[3] = tribe;
        r[5] = speed * 256;
        r[6] = born;
        r[7] = weapon;
        r[8] = second;
        r[9] = hp;
        r[10] = defense;
        r[12] = 1;
        r[13] = cloakable ? 1 : 0;
        r[16] = 1;
        int[] weights = new int[20];
        for (int i = 0; i < 9; i++)
        {
            weights[i] = weight;
        }
        return sim.RegisterUnit(name, r, weights);
    }

    /// <summary>A building with the default 3 × 3 static footprint.</summary>
    public static int Building(Sim sim, string name, int hp = 500, int buildTicks = 1, int turretTurn = 0)
    {
        int[] r = new int[30];
        r[1] = Spaces.Building;
        r[3] = 5;
        r[7] = r[8] = -1;
        r[9] = hp;
        r[12] = 1;
        r[15] = turretTurn;
        r[16] = 1;
        r[23] = buildTicks;
        int[] weights = new int[20];
        weights[0] = 100;
        return sim.RegisterUnit(name, r, weights);
    }

    public static void Ticks(Sim sim, int n)
    {
        for (int i = 0; i < n; i++)
        {
            sim.TickPlay(0.2f);
        }
    }
}
