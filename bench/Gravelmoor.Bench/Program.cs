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
        var times = new List<double>(2000);
        int maxBullets = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            b.Tick();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            maxBullets = Math.Max(maxBullets, RTSEngine.Simulation.Spaces.BulletCapacity - sim.FreeBullets);
        }
        Console.WriteLine($"allocated per tick: {(GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)times.Count:F0} B, most bullets {maxBullets}");
        times.Sort();
        Console.WriteLine($"events per tick: {(sim.EventsDispatched - events0) / (double)times.Count:F1}");
        Console.WriteLine($"searches per tick: {(sim.TargetSearches - searches0) / (double)times.Count:F1}");
        Console.WriteLine($"{targeting}: median {times[times.Count / 2]:F1} us, p90 {times[times.Count * 9 / 10]:F1} us");
        b.Cleanup();
    }
}
