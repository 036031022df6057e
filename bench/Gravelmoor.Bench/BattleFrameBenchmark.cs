using BenchmarkDotNet.Attributes;
using Main;

namespace Gravelmoor.Bench;

/// <summary>
/// One client frame (ten TickPlay calls at 60 fps, about 0.83 ticks) and one tick, with 500 ground
/// and 100 air units walking long way-point routes on a 256 × 256 node map, through the gateway.
/// "paths": open way-point paths (straight lines, as stage paths are); "walls": walls with gaps
/// across the routes, so ground units need A*. With and without the 15 receivers registered.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmark
{
    private const float FrameDelta = 1f / 60;

    [Params(true, false)]
    public bool Receivers { get; set; }

    [Params("paths", "walls")]
    public string Map { get; set; } = "paths";

    [GlobalSetup]
    public void Setup()
    {
        MainGameEngine.CreateRTSEngineControllerClass();
        if (Receivers)
        {
            MainGameEngine.InitCallback();
        }
        MainGameEngine.InitRTSEngine(4, 64, 64, 0, 0);
        // Walls with gaps, so part of the ground traffic needs A*.
        for (int wx = 40; Map == "walls" && wx < 256; wx += 50)
        {
            for (int y = 0; y < 256; y++)
            {
                if (y % 64 > 6)
                {
                    MainGameEngine.MapOnWeight(wx, y);
                }
            }
        }
        MainGameEngine.MapMakeStaticPathNode();
        int ground = Register("Ground:1", 1);
        int air = Register("Air:1", 0);
        Spawn(ground, 500);
        Spawn(air, 100);
        // Finish the spawn phase before measuring.
        for (int i = 0; i < 3; i++)
        {
            MainGameEngine.TickPlay(0.2f);
        }
        RTSEngine.Simulation.Sim sim = RTSEngine.EngineExports.Current!;
        foreach (var a in sim.Ground.Concat(sim.Air).Where(a => a.IsAlive))
        {
            // Long back-and-forth routes across the map so no unit runs out of way points while measured.
            int y = a.DotY;
            for (int leg = 0; leg < 300; leg++)
            {
                MainGameEngine.AppendAttackMoveUnit(a.Team, a.Id, leg % 2 == 0 ? 1900 : 100, (y + leg * 37) % 2000 + 20);
            }
        }
        MainGameEngine.TickPlay(0.2f);
    }

    [GlobalCleanup]
    public void Cleanup() => MainGameEngine.DestroyAll();

    [Benchmark(Description = "frame: 10 × TickPlay(1/60)")]
    public int Frame()
    {
        int ticks = 0;
        for (int i = 0; i < 10; i++)
        {
            ticks += MainGameEngine.TickPlay(FrameDelta);
        }
        return ticks;
    }

    [Benchmark(Description = "tick: TickPlay(0.2)")]
    public int Tick() => MainGameEngine.TickPlay(0.2f);

    private static int Register(string name, int space)
    {
        int[] ins = new int[30];
        ins[0] = 1;
        ins[1] = space;
        ins[5] = 256;
        ins[6] = 1;
        ins[7] = ins[8] = -1;
        ins[9] = 100;
        ins[12] = 5;
        ins[16] = 5;
        for (int i = 17; i <= 22; i++)
        {
            ins[i] = -1;
        }
        MainGameEngine.RegisterUnitProperty(name, ins, new int[20]);
        return MainGameEngine.GetUnitPropertyIndex(name);
    }

    private static void Spawn(int property, int count)
    {
        int[] members = new int[30];
        int placed = 0;
        for (int squad = 0; placed < count; squad++)
        {
            int n = Math.Min(25, count - placed);
            for (int i = 0; i < 30; i++)
            {
                members[i] = i < n ? property : -1;
            }
            MainGameEngine.SpawnSquad(squad % 2, 100 + squad * 8 % 200, 60 + squad * 90 % 1900, 1, [0, squad, 0, 0, 0], members);
            placed += n;
        }
    }
}
