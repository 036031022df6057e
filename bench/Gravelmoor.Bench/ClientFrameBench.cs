using System.Diagnostics;
using Gravelmoor.App.Battle;
using Gravelmoor.App.Play;
using Gravelmoor.Data;
using Main;
using RTSEngine.Simulation;

namespace Gravelmoor.Bench;

/// <summary>
/// The client's battle frame at full load, with the game's hooks and views: the battle command's road
/// (stand-in servers in process, sign-in, the shipped pack downloaded into a data folder, the
/// starter deck, "LoadingScene") into chapter 1's "stage" scene and its story controller, then the
/// engine filled to its containers' capacities with the battle's own definitions (the air squads with
/// the pack's Bat when the battle has no armed air unit): 500 ground and 100 air units of two teams
/// across one front, 200 turret towers away from it, bullets as the
/// fight makes them (at most 1000). Every object is made endless in HP and the hearts are topped up,
/// so the load stays steady and the stage never ends; the frame is the host's frame as the battle
/// command steps it (the controller's engine steps with their hooks, then the views' frame work).
/// </summary>
internal sealed class ClientFrameBench : IAsyncDisposable
{
    private const int EndlessHP = 1_000_000_000;

    private readonly BattleSession _session;
    private readonly MainGameController _controller;
    public readonly FrameClock Clock;

    private ClientFrameBench(BattleSession session, MainGameController controller, FrameClock clock)
    {
        _session = session;
        _controller = controller;
        Clock = clock;
    }

    public string Load { get; private set; } = "";

    /// <summary>Runs the road into the stage and fills it; the data folder is made on first use and kept.</summary>
    public static ClientFrameBench Start(string dataFolder)
    {
        var options = new BattleOptions { DataFolder = new DirectoryInfo(dataFolder), Seed = 1 };
        DirectoryInfo sources = ContentPack.FindSources(Environment.CurrentDirectory, AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("No content/ above " + AppContext.BaseDirectory);
        (string pack, _) = ContentPack.Ensure(sources, Path.Combine(Path.GetTempPath(), "gravelmoor-pack"));
        // A kept folder's cipher key and certificates are read first, as `battle --data` reads them.
        PlayFolder.CheckServerFiles(dataFolder);
        BattleSession session = BattleSession.StartAsync(options, pack).GetAwaiter().GetResult();
        var clock = new FrameClock();
        MainGameEngine.SetRandomSeed(options.Seed);
        session.ConfigureClient();
        GameServices.Of(session.Host).EngineBackend = new TimedBackend(clock);
        session.SignIn();
        session.DownloadContent();
        session.EquipStarterDeck();
        session.StartGame();
        session.EnterBattle(BattleRun.StorySceneName);
        MainGameController controller = Platform.SceneObject.FindInScene("GameController", session.Host)?.GetComponent<MainGameController>()
            ?? throw new InvalidOperationException("The stage scene has no story controller.");
        var frame = new ClientFrameBench(session, controller, clock);
        for (int i = 0; i < 10_000 && !(controller.gameActive && controller.cloudPannel is not { ActiveSelf: true }); i++)
        {
            session.Step();
        }

        if (!controller.gameActive)
        {
            throw new InvalidOperationException("The stage did not start.");
        }

        frame.LoadPackUnit(PackAirUnit);
        frame.Fill();
        return frame;
    }

    /// <summary>Fills every engine container with the battle's definitions and lets the armies meet.</summary>
    private void Fill()
    {
        MainGameController c = _controller;
        Sim sim = RTSEngine.EngineExports.Current!;
        List<UnitBaseProperty> units = c.currUnitProperties!.list;
        int Find(Func<UnitBaseProperty, bool> match, string what) =>
            units.FindIndex(u => match(u)) is var i and >= 0 ? i : throw new InvalidOperationException("The battle registered no " + what + ".");
        int own = Find(u => u.unitSpace == UnitBaseProperty.ESpace.Ground && u.unitName!.StartsWith("InfantrySword", StringComparison.Ordinal), "own ground unit");
        int[] enemies = units.Select((u, i) => (u, i))
            .Where(x => x.u.unitSpace == UnitBaseProperty.ESpace.Ground && x.i != own && x.u.weaponProperty is not null)
            .Select(x => x.i).ToArray();
        // Chapter 1 brings no air unit into the battle's definitions: the air squads fly the pack's own.
        int air = units.FindIndex(u => u.unitSpace == UnitBaseProperty.ESpace.Air && u.weaponProperty is not null);
        if (air < 0)
        {
            air = AddAirDefinition(c, PackAirUnit);
        }

        string tower = units[Find(u => u.unitSpace == UnitBaseProperty.ESpace.Building && !u.unitName!.Contains("SpawnTower", StringComparison.Ordinal), "turret tower")].unitName!;
        string turret = c.currWeaponProperties!.list.First(w => w.weaponName?.Contains("Turret_", StringComparison.Ordinal) == true).weaponName!;

        for (int i = 0; i < sim.UnitProperties.Count; i++)
        {
            sim.UnitProperties.Get(i)!.Record[9] = EndlessHP;
        }

        foreach (Actor a in sim.Ground.Concat(sim.Air).Concat(sim.Buildings).Where(a => a.IsAlive))
        {
            a.HP = a.MaxHP = EndlessHP;
        }

        // The playable area in engine units; the front runs down its middle.
        int left = c.mapLeftUpX, right = c.mapRightDownX, bottom = c.mapRightDownY, top = c.mapLeftUpY;
        int middle = (left + right) / 2, height = top - bottom;
        int[] members = new int[GameController.SquadMemberSlots];
        for (int squad = 0; sim.Ground.Count(a => a.InUse) < Spaces.GroundCapacity && squad < 200; squad++)
        {
            int team = squad % 2;
            int row = squad / 2 % 10;
            for (int k = 0; k < members.Length; k++)
            {
                members[k] = k < 25 ? (team == 0 ? own : enemies[(squad / 2 + k) % enemies.Length]) : -1;
            }

            int x = middle + (team == 0 ? -1 : 1) * (height / 8 + squad / 20 * 40);
            MainGameEngine.SpawnSquad(team, x, bottom + height * (row + 1) / 11, team == 0 ? 3 : 1, [1, 0, 0, 0, 0], members);
            _session.Step();
        }

        for (int squad = 0; air >= 0 && sim.Air.Count(a => a.InUse) < Spaces.AirCapacity && squad < 40; squad++)
        {
            int team = squad % 2;
            for (int k = 0; k < members.Length; k++)
            {
                members[k] = k < 25 ? air : -1;
            }

            MainGameEngine.SpawnSquad(team, middle + (team == 0 ? -1 : 1) * height / 6, bottom + height * (squad / 2 % 2 + 1) / 3, 0, [1, 0, 0, 0, 0], members);
            _session.Step();
        }

        // Turret towers on whatever 2 x 2 footprints are free outside the front: first each side's own, then
        // the enemy's anywhere (the player may build in the build area only). A refused build holds its slot
        // until its event is dispatched: count the standing ones, and step often.
        int tries = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int y = bottom + 32; y <= top && sim.Buildings.Count(a => a.IsAlive) < Spaces.BuildingCapacity; y += 64)
            {
                for (int x = left + 32; x <= right; x += 64)
                {
                    if (Math.Abs(x - middle) < height / 4)
                    {
                        continue;
                    }

                    MainGameEngine.BuildBuilding(pass == 0 && x < middle ? 0 : 1, tower, turret, x, y, 0);
                    if (++tries % 20 == 0)
                    {
                        _session.Step();
                    }
                }
            }
        }

        _session.Step();
        foreach (Actor a in sim.Ground.Concat(sim.Air).Where(a => a.IsAlive))
        {
            MainGameEngine.AttackMoveUnit(a.Team, a.Id, a.Team == 0 ? right : left, a.DotY);
        }

        // Let the armies close and the bullet traffic reach its level.
        for (int i = 0; i < 600; i++)
        {
            KeepGoing();
            _session.Step();
        }

        Load = Describe(sim);
    }

    /// <summary>The pack's armed air unit the air squads fly when the battle registered none.</summary>
    private const string PackAirUnit = "Bat";

    /// <summary>Loads the pack's bundle of a unit definition the stage did not load, stepping the host until it is in.</summary>
    private void LoadPackUnit(string name)
    {
        if (GameData.getInstance().unitProperties?.getByName(name) is not null)
        {
            return;
        }

        int? result = null;
        AssetBundlesManager.GetInstance().loadSingleAssetBundleData(name, "unit", r => result = r);
        for (int i = 0; i < 1000 && result is null; i++)
        {
            _session.Step();
        }

        if (result != 0)
        {
            throw new InvalidOperationException("The pack's unit bundle '" + name + "' did not load (" + (result?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no answer") + ").");
        }
    }

    /// <summary>
    /// Adds the pack's definition of <paramref name="name"/> (grade and level 1) with its weapon and bullet to the
    /// battle's registries and registers them again: the engine keeps each known name's index, so the new
    /// entries land at the end of each table, at their list positions. The new unit's index.
    /// </summary>
    private static int AddAirDefinition(MainGameController c, string name)
    {
        GameData data = c.gameData ?? GameData.getInstance();
        UnitBaseProperty added = c.currUnitProperties!.AddUnit(data, 1, 1, 0, name, c.currWeaponProperties!, c.currBulletProperties!)
            ?? throw new InvalidOperationException("The loaded pack has no unit definition '" + name + "' (loaded: " + string.Join(", ", data.unitProperties?.list.Select(u => u.unitName) ?? []) + ").");
        if (added.unitSpace != UnitBaseProperty.ESpace.Air || added.weaponProperty is null)
        {
            throw new InvalidOperationException("The pack's '" + name + "' is not an armed air unit.");
        }

        c.currBulletProperties!.RegisterBulletProperties();
        c.currWeaponProperties!.RegisterWeaponProperties();
        c.currUnitProperties.RegisterUnitProperties();
        Console.WriteLine("// this battle registered no armed air unit: the air squads fly the pack's " + name);
        return c.currUnitProperties.list.IndexOf(added);
    }

    /// <summary>The hearts the arrivals cost are given back, so the stage never ends.</summary>
    private void KeepGoing() => _controller.mainGameHeart = 1000;

    private static string Describe(Sim sim)
    {
        int bullets = sim.Bullets.Count(b => b.InUse);
        return $"ground {sim.Ground.Count(a => a.IsAlive)}, air {sim.Air.Count(a => a.IsAlive)}, buildings {sim.Buildings.Count(a => a.IsAlive)}, bullets {bullets}";
    }

    public string Describe() => Describe(RTSEngine.EngineExports.Current!);

    public int BulletsInFlight => RTSEngine.EngineExports.Current!.Bullets.Count(b => b.InUse);

    /// <summary>One client frame as the battle command steps it.</summary>
    public void Frame()
    {
        KeepGoing();
        _session.Step();
    }

    public bool Active => _controller.gameActive;

    public ValueTask DisposeAsync() => _session.DisposeAsync();

    /// <summary>Median frame and its split into simulation, hooks and the rest (views and host), with allocations.</summary>
    public static void Run(string dataFolder, Action<Action> warmUp, int frames)
    {
        var sw = Stopwatch.StartNew();
        ClientFrameBench b = Start(dataFolder);
        Console.WriteLine($"// road and fill: {sw.Elapsed.TotalSeconds:F1} s; load: {b.Load}");
        warmUp(b.Frame);
        Console.WriteLine($"// after warm-up: {b.Describe()}");
        if (Environment.GetEnvironmentVariable("BENCH_TREE") == "1")
        {
            Platform.Scene scene = b._session.Host.ActiveScene;
            Console.WriteLine($"// routines {b._session.Host.RoutineCount}, objects {scene.AllObjects().Count()}");
            Console.WriteLine($"// roots {scene.Roots.Count}: " + string.Join(", ", scene.Roots.GroupBy(r => r.Name).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} x{g.Count()} ({g.Max(r => r.ChildCount)} children)")));
        }
        // The headline frames run without the split's clock reads; the same number of frames after them
        // time the split, and its shares are of those frames' own mean.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        b.Clock.Timing = false;
        Timed plain = b.TimeFrames(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int gcs = GC.CollectionCount(0) - gc0;
        b.Clock.Timing = true;
        Timed split = b.TimeFrames(frames);

        double mean = plain.Total.Average();
        double splitMean = split.Total.Average();
        double sim = split.Steps.Average() - split.Hooks.Average(), hook = split.Hooks.Average(), rest = splitMean - split.Steps.Average();
        Console.WriteLine($"// {frames} frames, still active: {b.Active}; bullets in flight on average {plain.Bullets:F0}; receiver calls per frame {split.Calls:F0}");
        Console.WriteLine($"frame: mean {mean / 1000:F3} ms, p10 {Percentile(plain.Total, 0.1) / 1000:F3} ms, median {Percentile(plain.Total, 0.5) / 1000:F3} ms, p90 {Percentile(plain.Total, 0.9) / 1000:F3} ms");
        Console.WriteLine($"frame, thread CPU: mean {plain.Cpu.Average() / 1000:F3} ms, median {Percentile(plain.Cpu, 0.5) / 1000:F3} ms, p99 {Percentile(plain.Cpu, 0.99) / 1000:F3} ms");
        Console.WriteLine($"// {frames} more frames with the split timed: mean {splitMean / 1000:F3} ms, median {Percentile(split.Total, 0.5) / 1000:F3} ms");
        Console.WriteLine($"share: simulation {sim / splitMean:P0} ({sim / 1000:F3} ms), hooks {hook / splitMean:P0} ({hook / 1000:F3} ms), views and host {rest / splitMean:P0} ({rest / 1000:F3} ms)");
        Console.WriteLine($"allocated per frame: {allocated / (double)frames:F0} B; gen-0 collections: {gcs}");
        b.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Each frame's wall time, thread CPU and (while the clock times them) engine steps and hooks.</summary>
    private readonly record struct Timed(double[] Total, double[] Cpu, double[] Steps, double[] Hooks, double Calls, double Bullets);

    private Timed TimeFrames(int frames)
    {
        var total = new double[frames];
        var cpu = new double[frames];
        var steps = new double[frames];
        var hooks = new double[frames];
        long calls = 0;
        long bulletSum = 0;
        for (int i = 0; i < frames; i++)
        {
            Clock.Reset();
            double c0 = ThreadCpu.Microseconds();
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            total[i] = FrameClock.Microseconds(Stopwatch.GetTimestamp() - t0);
            cpu[i] = ThreadCpu.Microseconds() - c0;
            steps[i] = FrameClock.Microseconds(Clock.StepTicks);
            hooks[i] = FrameClock.Microseconds(Clock.HookTicks);
            calls += Clock.HookCalls;
            bulletSum += BulletsInFlight;
        }

        return new Timed(total, cpu, steps, hooks, calls / (double)frames, bulletSum / (double)frames);
    }

    private static double Percentile(double[] values, double p)
    {
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[(int)(p * (sorted.Length - 1))];
    }
}
