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
        if (args.Length > 0 && args[0] == "--floor")
        {
            QuickFloor();
            return;
        }
        if (args.Length > 0 && args[0] == "--floor-ref")
        {
            ReferenceFloorRatio();
            return;
        }
        if (args.Length > 0 && args[0] == "--quick-frame")
        {
            QuickFrame(args.Length > 1 ? args[1] : "paths");
            return;
        }
        if (args.Length > 0 && args[0] == "--client-frame")
        {
            int frames = int.TryParse(Environment.GetEnvironmentVariable("BENCH_FRAMES"), out int f) && f > 0 ? f : 1000;
            // A kept folder runs out of the account's energy after a few battles; without one each run signs up afresh.
            string? kept = args.Length > 1 ? args[1] : null;
            string folder = kept ?? Path.Combine(Path.GetTempPath(), "gravelmoor-bench-frame-" + Guid.NewGuid().ToString("N"));
            try
            {
                ClientFrameBench.Run(folder, WarmUp, frames);
            }
            finally
            {
                if (kept is null && Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }

            return;
        }
        if (args.Length > 0 && args[0] == "--battle-run")
        {
            BattleRunBench.Run(args.Length > 1 && int.TryParse(args[1], out int runs) && runs > 0 ? runs : 5);
            return;
        }
        if (args.Length > 1 && args[0] == "--server-load")
        {
            // --server-load path/to/GameServer.dll [clients] [seconds]
            ServerLoadBench.RunAsync(args[1], Number(args, 2, 200), Number(args, 3, 60)).GetAwaiter().GetResult();
            return;
        }
        if (args.Length > 1 && args[0] == "--server-bodies")
        {
            // --server-bodies path/to/GameServer.dll [bodies] [megabytes each]
            ServerBodiesBench.RunAsync(args[1], Number(args, 2, 20), Number(args, 3, 25)).GetAwaiter().GetResult();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static int Number(string[] args, int index, int fallback) =>
        args.Length > index && int.TryParse(args[index], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    /// <summary>
    /// Runs the measured call until it is steady: the runtime optimises hot code only after it has run for
    /// a while (and on a busy core for some seconds more), and timing before that measures the unoptimised
    /// code. Blocks of half a second are timed until <see cref="WarmUpGate"/> lets the warm-up stop, at most
    /// 30 s; BENCH_WARMUP=S runs S seconds instead. A block's mean is the thread's CPU time per call, which
    /// the other work on a busy core leaves out, and a block runs for a time, not a number of calls, so that
    /// it holds enough calls once they are fast. BENCH_WARMUP_TRACE=1 prints every block.
    /// </summary>
    private static void WarmUp(Action tick)
    {
        long start = Stopwatch.GetTimestamp();
        if (double.TryParse(Environment.GetEnvironmentVariable("BENCH_WARMUP"), System.Globalization.CultureInfo.InvariantCulture, out double fixedSeconds) && fixedSeconds >= 0)
        {
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < fixedSeconds)
            {
                tick();
            }

            return;
        }

        const double MaxSeconds = 30, BlockSeconds = 0.5;
        bool trace = Environment.GetEnvironmentVariable("BENCH_WARMUP_TRACE") == "1";
        var gate = new WarmUpGate();
        int blocks = 0;
        long calls = 0;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < MaxSeconds)
        {
            long compiled0 = System.Runtime.JitInfo.GetCompiledMethodCount();
            long b0 = Stopwatch.GetTimestamp();
            double c0 = ThreadCpu.Microseconds();
            int n = 0;
            do
            {
                tick();
                n++;
            }
            while (Stopwatch.GetElapsedTime(b0).TotalSeconds < BlockSeconds);

            double cpu = ThreadCpu.Microseconds() - c0;
            double mean = (cpu > 0 ? cpu : Stopwatch.GetElapsedTime(b0).TotalMicroseconds) / n;
            blocks++;
            calls += n;
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - compiled0;
            bool done = gate.Add(mean, compiled, Stopwatch.GetElapsedTime(start).TotalSeconds);
            if (trace)
            {
                Console.WriteLine($"// block {blocks}: {n} calls, {mean:F1} us a call, {compiled} methods compiled");
            }

            if (done)
            {
                break;
            }
        }

        Console.WriteLine($"// warmed up in {Stopwatch.GetElapsedTime(start).TotalSeconds:F1} s ({blocks} blocks, {calls} calls){(gate.Steady ? "" : ", not steady at the ceiling")}");
    }

    /// <summary>
    /// Times <paramref name="first"/> and <paramref name="second"/> in alternating blocks of BENCH_BLOCK calls
    /// (default 50) until each ran <paramref name="calls"/> times: each keeps its data in cache within a
    /// block, and both meet the same machine load. Returns the sorted times in microseconds and the bytes
    /// each allocated.
    /// </summary>
    private static (List<double> First, List<double> Second, long FirstBytes, long SecondBytes) AlternatingBlocks(Action first, Action second, int calls)
    {
        int block = int.TryParse(Environment.GetEnvironmentVariable("BENCH_BLOCK"), out int blk) && blk > 0 ? blk : 50;
        var firstTimes = new List<double>(calls + block);
        var secondTimes = new List<double>(calls + block);
        long firstBytes = 0, secondBytes = 0;
        for (int done = 0; done < calls; done += block)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                first();
                firstTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }

            long a1 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                second();
                secondTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }

            secondBytes += GC.GetAllocatedBytesForCurrentThread() - a1;
            firstBytes += a1 - a0;
        }

        firstTimes.Sort();
        secondTimes.Sort();
        return (firstTimes, secondTimes, firstBytes, secondBytes);
    }

    /// <summary>A quick median of single movement-only ticks (BattleFrameBenchmark's load).</summary>
    private static void QuickFrame(string map)
    {
        var b = new BattleFrameBenchmark { Map = map, Receivers = Environment.GetEnvironmentVariable("BENCH_NO_RECEIVERS") != "1" };
        b.Setup();
        WarmUp(() => b.Tick());
        int ticks = int.TryParse(Environment.GetEnvironmentVariable("BENCH_TICKS"), out int n) && n > 0 ? n : 2000;
        var times = new List<double>(ticks);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ticks; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            b.Tick();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        Console.WriteLine($"allocated per tick: {(GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)times.Count:F0} B");
        times.Sort();
        Console.WriteLine($"{map}: p10 {times[times.Count / 10]:F1} us, median {times[times.Count / 2]:F1} us, p90 {times[times.Count * 9 / 10]:F1} us");
        b.Cleanup();
    }

    /// <summary>
    /// The combat tick against its floor (<see cref="CombatFloor"/>), with and without receivers: both
    /// set up and warmed, then their ticks taken in turn in one loop, so both see the same machine load;
    /// prints each median and their ratio.
    /// </summary>
    private static void QuickFloor()
    {
        int ticks = int.TryParse(Environment.GetEnvironmentVariable("BENCH_TICKS"), out int n) && n > 0 ? n : 2000;
        foreach (bool receivers in new[] { true, false })
        {
            var tick = new CombatTickBenchmark { Targeting = "hash", Receivers = receivers };
            tick.Setup();
            var floor = new CombatFloor(receivers);
            for (int i = 0; i < 123; i++)
            {
                floor.Tick();
            }
            WarmUp(() =>
            {
                tick.Tick();
                floor.Tick();
            });
            var sim = RTSEngine.EngineExports.Current!;
            long simEvents0 = sim.EventsDispatched, events0 = floor.Events, reports0 = floor.Reports, searches0 = floor.Searches;
            (List<double> tickTimes, List<double> floorTimes, long tickAlloc, long floorAlloc) = AlternatingBlocks(() => tick.Tick(), floor.Tick, ticks);
            ticks = tickTimes.Count;
            double tickMedian = tickTimes[ticks / 2], floorMedian = floorTimes[ticks / 2];
            string with = receivers ? "with" : "without";
            Console.WriteLine($"tick {with} receivers: median {tickMedian:F1} us (p10 {tickTimes[ticks / 10]:F1}), {tickAlloc / (double)ticks:F0} B a tick, " +
                              $"{(sim.EventsDispatched - simEvents0) / (double)ticks:F1} events a tick");
            Console.WriteLine($"floor {with} receivers: median {floorMedian:F1} us (p10 {floorTimes[ticks / 10]:F1}), {floorAlloc / (double)ticks:F0} B a tick, " +
                              $"{(floor.Events - events0) / (double)ticks:F1} events, {(floor.Reports - reports0) / (double)ticks:F1} reports, " +
                              $"{(floor.Searches - searches0) / (double)ticks:F1} searches a tick, {floor.Bullets} bullets");
            Console.WriteLine($"tick / floor {with} receivers: {tickMedian / floorMedian:F2}");
            tick.Cleanup();
        }
    }

    /// <summary>
    /// The combat tick against the reference floor (<see cref="Reference.World"/>, the copy of shared/floor),
    /// with every receiver and without: both warmed together until steady, then timed in alternating blocks
    /// in this process; prints each median and p10 and their ratios. Run it on one core
    /// (taskset -c N) for figures that compare.
    /// </summary>
    private static void ReferenceFloorRatio()
    {
        int ticks = int.TryParse(Environment.GetEnvironmentVariable("BENCH_TICKS"), out int n) && n > 0 ? n : 4000;
        // BENCH_RECEIVERS=with or without runs that half only.
        string? only = Environment.GetEnvironmentVariable("BENCH_RECEIVERS");
        foreach (bool receivers in new[] { true, false })
        {
            if (only is not null && only != (receivers ? "with" : "without"))
            {
                continue;
            }

            var tick = new CombatTickBenchmark { Targeting = "hash", Receivers = receivers };
            tick.Setup();
            var world = new Reference.World();
            var table = new Reference.TableReceiver();
            world.Receiver = receivers ? table : null;
            for (int i = 0; i < 123; i++)
            {
                world.Tick();
            }

            WarmUp(() =>
            {
                tick.Tick();
                world.Tick();
            });
            var sim = RTSEngine.EngineExports.Current!;
            long simEvents0 = sim.EventsDispatched, events0 = world.Events, reports0 = world.Reports;
            (List<double> tickTimes, List<double> floorTimes, long tickAlloc, long floorAlloc) = AlternatingBlocks(() => tick.Tick(), world.Tick, ticks);
            int count = tickTimes.Count;
            double tickMedian = tickTimes[count / 2], floorMedian = floorTimes[count / 2];
            double tickP10 = tickTimes[count / 10], floorP10 = floorTimes[count / 10];
            string with = receivers ? "with" : "without";
            Console.WriteLine($"tick {with} receivers: median {tickMedian:F1} us (p10 {tickP10:F1}), {tickAlloc / (double)count:F0} B a tick, " +
                              $"{(sim.EventsDispatched - simEvents0) / (double)count:F1} events a tick");
            Console.WriteLine($"reference floor {with} receivers: median {floorMedian:F1} us (p10 {floorP10:F1}), {floorAlloc / (double)count:F0} B a tick, " +
                              $"{(world.Events - events0) / (double)count:F1} events, {(world.Reports - reports0) / (double)count:F1} reports a tick");
            Console.WriteLine($"tick / reference floor {with} receivers: median {tickMedian / floorMedian:F2}, p10 {tickP10 / floorP10:F2}");
            tick.Cleanup();
        }
    }

    /// <summary>A quick median of single combat ticks, for tuning between full benchmark runs; with views, the battle's frame.</summary>
    private static void Quick(string targeting)
    {
        var b = new CombatTickBenchmark
        {
            Targeting = targeting,
            Receivers = Environment.GetEnvironmentVariable("BENCH_NO_RECEIVERS") != "1",
            Views = Environment.GetEnvironmentVariable("BENCH_VIEWS") == "1",
        };
        b.Setup();
        if (b.Controller is not null && b.Views)
        {
            ViewFrames(b);
            b.Cleanup();
            return;
        }

        WarmUp(() => b.Tick());
        var sim = RTSEngine.EngineExports.Current!;
        long searches0 = sim.TargetSearches, events0 = sim.EventsDispatched;
        int ticks = int.TryParse(Environment.GetEnvironmentVariable("BENCH_TICKS"), out int n) && n > 0 ? n : 2000;
        var times = new List<double>(ticks);
        int maxBullets = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ticks; i++)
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
        Console.WriteLine($"{targeting}: p10 {times[times.Count / 10]:F1} us, median {times[times.Count / 2]:F1} us, p90 {times[times.Count * 9 / 10]:F1} us");
        b.Cleanup();
    }

    // The game's view motion is internal to it.
    private static object? MotionCount(Platform.Host host)
    {
        Type? motion = typeof(Main.Unit.UnitBase).Assembly.GetType("Main.Unit.ViewMotion");
        object? system = motion?.GetMethod("Of")?.Invoke(null, [host]);
        return motion?.GetProperty("Count")?.GetValue(system);
    }

    /// <summary>
    /// The battle's frame with views on its own clock: each frame 1/30 s of game time (an engine tick every
    /// 0.2 s, so every sixth frame runs one) and a whole host frame; warmed with the same frames, so no
    /// backlog of destroyed views or finished work is measured. BENCH_FRAMES frames (default 6000);
    /// BENCH_MEMORY=1 also prints resident memory and live objects every 1000 frames.
    /// </summary>
    private static void ViewFrames(CombatTickBenchmark b)
    {
        WarmUp(() => b.BattleFrame());
        int frames = int.TryParse(Environment.GetEnvironmentVariable("BENCH_FRAMES"), out int n) && n > 0 ? n : 6000;
        bool memory = Environment.GetEnvironmentVariable("BENCH_MEMORY") == "1";
        ViewController views = b.Controller!;
        Platform.Host host = b.Host!;
        var all = new double[frames];
        var cpu = new double[frames];
        var ticked = new List<double>(frames / 5);
        var tickedCpu = new List<double>(frames / 5);
        int created0 = views.Created;
        int made0 = host.ActiveScene.Pool.MadeCount;
        b.Split = default;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            double c0 = ThreadCpu.Microseconds();
            long t0 = Stopwatch.GetTimestamp();
            int ticks = b.BattleFrame();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            double cpuUs = ThreadCpu.Microseconds() - c0;
            all[i] = us;
            cpu[i] = cpuUs;
            if (ticks > 0)
            {
                ticked.Add(us);
                tickedCpu.Add(cpuUs);
            }

            if (memory && (i + 1) % 1000 == 0)
            {
                Console.WriteLine($"// frame {i + 1}: resident {Environment.WorkingSet / 1048576.0:F1} MB, live managed heap {GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:F1} MB, " +
                                  $"scene objects {host.ActiveScene.AllObjects().Count()}, routines {host.RoutineCount}, kept copies {host.ActiveScene.Pool.KeptCount}, made {host.ActiveScene.Pool.MadeCount}, " +
                                  $"fades and numbers {MotionCount(host)}");
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int tickFrames = ticked.Count;
        double cpuMean = cpu.Average();
        Array.Sort(all);
        Array.Sort(cpu);
        ticked.Sort();
        tickedCpu.Sort();
        Console.WriteLine($"// {frames} frames ({tickFrames} with a tick); views made per frame {(views.Created - created0) / (double)frames:F2}; " +
                          $"allocated per frame {allocated / (double)frames:F0} B; copies made {host.ActiveScene.Pool.MadeCount - made0}");
        Console.WriteLine($"// split: tick frames {b.Split.TickMicroseconds / tickFrames:F0} us engine tick with hooks + {b.Split.TickHostMicroseconds / tickFrames:F0} us host frame; " +
                          $"other frames {b.Split.HostMicroseconds / (frames - tickFrames):F0} us host frame");
        Console.WriteLine($"frame with views: mean {all.Average():F1} us, median {all[frames / 2]:F1} us, p99 {all[(int)(0.99 * (frames - 1))]:F1} us, " +
                          $"tick-frame p99 {ticked[(int)(0.99 * (tickFrames - 1))]:F1} us, tick-frame median {ticked[tickFrames / 2]:F1} us, " +
                          $"allocated {allocated / (double)frames:F0} B a frame");
        Console.WriteLine($"frame with views, thread CPU: mean {cpuMean:F1} us, median {cpu[frames / 2]:F1} us, " +
                          $"tick-frame p99 {tickedCpu[(int)(0.99 * (tickFrames - 1))]:F1} us, tick-frame median {tickedCpu[tickFrames / 2]:F1} us");
    }
}
