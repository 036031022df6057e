using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Gravelmoor.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick")
        {
            Quick(args.Length > 1 ? args[1] : "hash");
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>A quick median of single combat ticks, for tuning between full benchmark runs.</summary>
    private static void Quick(string targeting)
    {
        var b = new CombatTickBenchmark { Targeting = targeting, Receivers = Environment.GetEnvironmentVariable("BENCH_NO_RECEIVERS") != "1" };
        b.Setup();
        var sim = RTSEngine.EngineExports.Current!;
        long searches0 = sim.TargetSearches, events0 = sim.EventsDispatched;
        var times = new List<double>();
        for (int i = 0; i < 1000; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            b.Tick();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        times.Sort();
        Console.WriteLine($"events per tick: {(sim.EventsDispatched - events0) / (double)times.Count:F1}");
        Console.WriteLine($"searches per tick: {(sim.TargetSearches - searches0) / (double)times.Count:F1}");
        Console.WriteLine($"{targeting}: median {times[times.Count / 2]:F1} us, p90 {times[times.Count * 9 / 10]:F1} us");
        var tower = sim.Buildings.First(t => t.IsAlive && t.State == RTSEngine.Simulation.FsmState.ObservationMode);
        var cannon = sim.WeaponProperties[tower.Weapon];
        Console.WriteLine($"turret at {tower.DotX},{tower.DotY}");
        long s0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 10000; i++)
        {
            sim.FindTarget(tower, cannon, tower.DotX, tower.DotY, cannon.RangeMax);
        }
        Console.WriteLine($"idle turret search: {Stopwatch.GetElapsedTime(s0).TotalMicroseconds / 10000:F2} us");
        s0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 10000; i++)
        {
            sim.FindTarget(tower, cannon, 300, 3900, cannon.RangeMax);
        }
        foreach ((int qx, int qy) in new[] { (tower.DotX, tower.DotY), (1000, 2000), (300, 3900), (1000, 316), (1796, 2000) })
        {
            long q0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 10000; i++)
            {
                sim.FindTarget(tower, cannon, qx, qy, 400);
            }
            Console.WriteLine($"at {qx},{qy}: {Stopwatch.GetElapsedTime(q0).TotalMicroseconds / 10000:F2} us");
        }
        var hh = new RTSEngine.Simulation.Combat.SpatialHash(500, 4);
        hh.Resize(4096, 4096);
        hh.Clear();
        s0 = Stopwatch.GetTimestamp();
        int acc = 0;
        for (int i = 0; i < 10000; i++)
        {
            for (int cy = 0; cy < 15; cy++)
            {
                for (int cx = 0; cx < 15; cx++)
                {
                    for (int sp = 0; sp < 2; sp++)
                    {
                        for (int tm = 0; tm < 2; tm++)
                        {
                            acc += hh.First(cx, cy, tm);
                        }
                    }
                }
            }
        }
        Console.WriteLine($"raw 900 First calls: {Stopwatch.GetElapsedTime(s0).TotalMicroseconds / 10000:F2} us {acc}");
        Console.WriteLine($"empty-area search: {Stopwatch.GetElapsedTime(s0).TotalMicroseconds / 10000:F2} us");
        sim.NaiveTargeting = !sim.NaiveTargeting;
        s0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 10000; i++)
        {
            sim.FindTarget(tower, cannon, tower.DotX, tower.DotY, cannon.RangeMax);
        }
        Console.WriteLine($"idle turret search, other variant: {Stopwatch.GetElapsedTime(s0).TotalMicroseconds / 10000:F2} us");
        var unitWeapon = sim.WeaponProperties[0];
        var probe = sim.Ground.First(a => a.IsAlive);
        s0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 10000; i++)
        {
            sim.FindTarget(probe, unitWeapon, probe.DotX, probe.DotY, 260);
        }
        Console.WriteLine($"unit search, other variant: {Stopwatch.GetElapsedTime(s0).TotalMicroseconds / 10000:F2} us");
        sim.NaiveTargeting = !sim.NaiveTargeting;
        s0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 10000; i++)
        {
            sim.FindTarget(probe, unitWeapon, probe.DotX, probe.DotY, 260);
        }
        Console.WriteLine($"unit search: {Stopwatch.GetElapsedTime(s0).TotalMicroseconds / 10000:F2} us");
        b.Cleanup();
    }
}
