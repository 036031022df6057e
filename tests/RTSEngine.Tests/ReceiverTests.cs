/*
 * Checks what a Sim delivers to the receiver registered in sim.Receivers, as a managed object or
 * as a function pointer: events, texts, ticks and unit or bullet reports. Each test builds a small
 * simulation, registers a receiver that turns calls into strings or counts, runs TickPlay and
 * compares the result, mostly in exact order. Several receivers change the simulation from inside
 * a callback, which pins down when such a change becomes visible to later calls. The pointer
 * functions are static and reach the tests through thread-static fields, so a test sets its field
 * before the ticks that use it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RTSEngine.Simulation;
using RTSEngine.Simulation.Combat;

namespace RTSEngine.Tests;

public unsafe class ReceiverTests
{
    /// <summary>
    /// Per thread, so tests running in parallel on other threads cannot add to the count. This
    /// works because the callback runs on the thread that calls TickPlay.
    /// </summary>
    [ThreadStatic] private static int t_pointerTicks;

    /// <summary>
    /// C# code cannot call such a method directly, only take its address, and its calling
    /// convention and signature must match the pointer type of the slot it is assigned to.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void PointerTick(int tick) => t_pointerTicks++;

    private sealed class Recorder : NullReceiver
    {
        public int Ticks;
        public readonly List<string> Texts = [];

        /// <summary>
        /// The bytes are decoded at once because a span cannot be stored in a list. The prefix lets
        /// one list hold both kinds of text and still show their order.
        /// </summary>
        public override void OnLog(int tick, ReadOnlySpan<byte> text) => Texts.Add("log " + Encoding.UTF8.GetString(text));
        public override void OnError(int tick, ReadOnlySpan<byte> text) => Texts.Add("error " + Encoding.UTF8.GetString(text));
        public override void OnTick(int tick) => Ticks++;
    }

    [Fact]
    public void Last_registration_wins_per_slot_between_pointer_and_managed_receiver()
    {
        var sim = new Sim();
        sim.InitMap(4, 16, 16, 0, 0);
        var managed = new Recorder();
        // The thread may have run other code that counted, so the test starts from zero.
        t_pointerTicks = 0;

        sim.Receivers.SetManaged(managed);
        // The accented letter takes two bytes in UTF-8, so this text has two characters but three
        // bytes; a length counted in characters would cut it short.
        sim.LogText("h\u00e9");
        sim.TickPlay(0.2f);
        Assert.Equal((1, 0), (managed.Ticks, t_pointerTicks));
        Assert.Equal(["log h\u00e9"], managed.Texts);

        // A pointer takes back its own slot only; texts still go to the managed receiver.
        sim.Receivers.Tick = &PointerTick;
        sim.LogText("e", error: true);
        sim.TickPlay(0.2f);
        Assert.Equal((1, 1), (managed.Ticks, t_pointerTicks));
        Assert.Equal(["log h\u00e9", "error e"], managed.Texts);

        // Registering the same object again takes the tick slot back from the pointer: the managed
        // count goes from 1 to 2 while the pointer count stays at 1.
        sim.Receivers.SetManaged(managed);
        sim.TickPlay(0.2f);
        Assert.Equal((2, 1), (managed.Ticks, t_pointerTicks));
    }

    [Fact]
    public void Texts_sent_again_or_in_turn_each_arrive_with_their_own_bytes()
    {
        var sim = new Sim();
        sim.InitMap(4, 16, 16, 0, 0);
        var managed = new Recorder();
        sim.Receivers.SetManaged(managed);
        // The accented text has 303 characters but 304 UTF-8 bytes, so it is both long and of
        // unequal character and byte length.
        string slot = "no free bullet slot", accent = "h\u00e9 " + new string('x', 300);
        // The order matters: the same text twice running, again after a different one, and last a
        // text that is the first 14 characters of an earlier one. Bytes reused on a wrong or
        // partial match would show up in the list.
        foreach (string t in new[] { slot, slot, accent, slot, "no free bullet" })
        {
            sim.LogText(t, error: t == accent);
        }

        sim.TickPlay(0.2f);

        Assert.Equal(["log " + slot, "log " + slot, "error " + accent, "log " + slot, "log no free bullet"], managed.Texts);
    }

    [Fact]
    public void Texts_queued_around_a_burst_that_grows_the_queue_keep_their_bytes_and_order()
    {
        var sim = new Sim();
        sim.InitMap(4, 16, 16, 0, 0);
        var managed = new Recorder();
        sim.Receivers.SetManaged(managed);
        // A first round leaves the ring's head off its start, so the burst below wraps before it grows.
        sim.LogText("first round");
        sim.TickPlay(0.2f);
        // Drops the first round's text so that the final comparison covers the second round only.
        managed.Texts.Clear();

        sim.LogText("before", error: true);
        sim.LogText("h\u00e9");
        // Recorder does not override OnMain, so these 3000 events leave no trace in its list; they
        // only take up room in the queue between the texts.
        for (int i = 0; i < 3000; i++)
        {
            sim.Enqueue(EventCodes.ChangeHP, Spaces.Ground, 0);
        }
        sim.LogText("after");
        sim.TickPlay(0.2f);

        Assert.Equal(["error before", "log h\u00e9", "log after"], managed.Texts);
    }

    /// <summary>Records events and texts in arrival order; the first dropped-shot text raises a marker event.</summary>
    private sealed class TextThenRaise(Sim sim) : NullReceiver
    {
        /// <summary>
        /// The test's closing Assert.Single needs an index that no real ground event of the run
        /// carries; Volley creates only twelve units.
        /// </summary>
        public const int MarkerIndex = 77;
        public readonly List<string> Arrivals = [];

        public override void OnMain(int result, int space, int containerIndex) => Arrivals.Add($"event {result} {space} {containerIndex}");

        public override void OnError(int tick, ReadOnlySpan<byte> text)
        {
            Arrivals.Add("error " + Encoding.UTF8.GetString(text));
            // The text was added just above, so a count of 1 means this is the first error. Later
            // errors raise nothing, which keeps the marker unique.
            if (Arrivals.Count(a => a.StartsWith("error", StringComparison.Ordinal)) == 1)
            {
                sim.Raise(EventCodes.ChangeHP, Spaces.Ground, MarkerIndex);
            }
        }
    }

    [Fact]
    public void A_text_raised_in_a_pass_comes_before_what_its_receiver_raises_and_that_before_the_next_event()
    {
        // Slow shots that fill every bullet slot, so the archers' own shots in the tick are dropped with a text.
        Sim sim = Records.Volley(LaunchType.Linear, 256, 0, 150, out _);
        for (int i = 0; i < Spaces.BulletCapacity; i++)
        {
            sim.ShootBulletToTargetPosition("Bow", 0, 0, 100, 100, 4000, 4000);
        }
        var receiver = new TextThenRaise(sim);
        // Replaces the EventLog that Volley registered, so from here on the calls come to this
        // receiver.
        sim.Receivers.SetManaged(receiver);

        Records.Ticks(sim, 10);

        const string Dropped = "error no free bullet slot; shot dropped";
        string marker = $"event {EventCodes.ChangeHP} {Spaces.Ground} {TextThenRaise.MarkerIndex}";
        int text = receiver.Arrivals.IndexOf(Dropped);
        Assert.True(text >= 0, "no shot was dropped");
        // The marker has to be the very next arrival. An event of the same pass that slipped in
        // between the text and the marker would fail here.
        Assert.Equal(marker, receiver.Arrivals[text + 1]);
        Assert.Single(receiver.Arrivals, a => a == marker);
    }

    /// <summary>Takes only the first report of each tick and removes its unit from inside it.</summary>
    // A small map with one squad of plain ground units of team 0.
    private static Sim SquadOfGroundUnits(int members)
    {
        // The entries set below are the ones Records.Unit fills from its space, born and hp
        // arguments, here ground, 1 and 10; the rest stay zero.
        var sim = new Sim();
        sim.InitMap(4, 16, 16, 0, 0);
        int[] rec = new int[30];
        rec[1] = Spaces.Ground;
        rec[6] = 1;
        rec[9] = 10;
        int unit = sim.RegisterUnit("u", rec, new int[20]);
        // One array entry per member makes one unit each. In a new simulation they take ground
        // indexes 0 to members - 1, which the expected strings of the tests rely on.
        sim.SpawnSquad(0, 100, 100, 0, 1, 0, Enumerable.Repeat(unit, members).ToArray());
        return sim;
    }

    private sealed class ThrowingOnce : NullReceiver
    {
        public bool Throw = true;
        public int Events;

        public override void OnMain(int result, int space, int containerIndex)
        {
            if (Throw)
            {
                // Cleared before the throw, so exactly one event fails and Events counts only
                // those delivered afterwards.
                Throw = false;
                throw new InvalidOperationException("hook");
            }
            Events++;
        }
    }

    [Fact]
    public void An_event_receiver_that_throws_leaves_the_tick_and_the_next_tick_dispatches_again()
    {
        Sim sim = SquadOfGroundUnits(3);
        var receiver = new ThrowingOnce();
        sim.Receivers.SetManaged(receiver);

        // The exception ends the loop at whichever tick delivers the first event, so the test need
        // not know which one that is. If six ticks pass without an event, the assertion fails.
        Assert.Throws<InvalidOperationException>(() =>
        {
            for (int i = 0; i < 6; i++)
            {
                sim.TickPlay(0.2f);
            }
        });
        // The exception unwound through the dispatch, so the callback flag must have been cleared
        // on that path too; the later ticks then have to deliver events as usual.
        Assert.False(sim.InCallback);
        for (int i = 0; i < 6; i++)
        {
            sim.TickPlay(0.2f);
        }
        Assert.True(receiver.Events > 0);
        Assert.False(sim.InCallback);
    }

    private sealed class FirstReportOnly(Sim sim) : IEngineReceiver
    {
        public readonly List<string> Calls = [];

        public void OnMain(int result, int space, int containerIndex) => Calls.Add($"E{result}:{space}:{containerIndex}");
        public void OnLog(int tick, ReadOnlySpan<byte> text) { }
        public void OnError(int tick, ReadOnlySpan<byte> text) { }
        public void OnTick(int tick) => Calls.Add($"T{tick}");

        public void OnReports(ref ReportBatch reports)
        {
            // MoveNext is called once per batch, so the remaining reports are left untaken. A
            // batch may also be empty, and then nothing is recorded or removed.
            if (!reports.MoveNext())
            {
                return;
            }
            Calls.Add($"R{reports.Receiver}:{reports.Space}:{reports.ContainerIndex}");
            // OnMain adds to the same list, so an unchanged count after RemoveUnit proves that no
            // event was delivered in the middle of the report.
            int before = Calls.Count;
            sim.RemoveUnit(0, reports.Space, reports.ContainerIndex);
            // Inside a report the removal's events wait; none reach the receiver nested.
            Assert.True(sim.InCallback);
            Assert.Equal(before, Calls.Count);
        }
    }

    [Fact]
    public void Reports_left_untaken_are_dropped_while_what_a_taken_report_raised_still_goes_out_in_its_tick()
    {
        Sim sim = SquadOfGroundUnits(3);
        var receiver = new FirstReportOnly(sim);
        sim.Receivers.SetManaged(receiver);

        var reported = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // Emptied before each tick so that a report and the events after it are known to
            // belong to the same tick.
            receiver.Calls.Clear();
            sim.TickPlay(0.2f);
            Assert.False(sim.InCallback);
            int at = receiver.Calls.FindIndex(c => c[0] == 'R');
            if (at < 0)
            {
                continue;
            }
            string report = receiver.Calls[at];
            reported.Add(report);
            // The removal's events follow the report within its tick.
            string removed = report[report.IndexOf(':', StringComparison.Ordinal)..];
            // For the report "RStand:1:0" the part from the first colon is ":1:0", so an event
            // string ending in ":1:0" names the same unit. Skipping past the report accepts only
            // events that came after it.
            Assert.Contains(receiver.Calls.Skip(at + 1), c => c[0] == 'E' && c.EndsWith(removed, StringComparison.Ordinal));
        }

        // One report a tick: the others of the tick are dropped, not held over.
        Assert.Equal(["RStand:1:0", "RStand:1:1", "RStand:1:2"], reported);
        Assert.DoesNotContain(sim.Ground, a => a.IsAlive);
    }

    /// <summary>
    /// Null outside the test that uses it, and then PointerStand records nothing.
    /// </summary>
    [ThreadStatic] private static List<string>? t_pointerReports;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void PointerStand(int space, int index, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        t_pointerReports?.Add($"P{space}:{index}");

    /// <summary>Records every report it takes, and runs a change of the simulation inside the first one.</summary>
    private sealed class ChangingReceiver(Action change) : NullReceiver
    {
        public readonly List<string> Reports = [];

        public override void OnReports(ref ReportBatch reports)
        {
            while (reports.MoveNext())
            {
                Reports.Add($"M{reports.Space}:{reports.ContainerIndex}");
                // Reports is never cleared, so the change runs once in the receiver's life, inside
                // the first report and before the next MoveNext.
                if (Reports.Count == 1)
                {
                    change();
                }
            }
        }
    }

    public static TheoryData<string, string[]> ChangesInsideAReport => new()
    {
        // A later unit removed from inside an earlier unit's report is no longer reported.
        { "remove", ["M1:0", "M1:1", "M1:3"] },
        // A receiver registered by pointer inside a report serves the reports after it.
        { "pointer", ["M1:0", "P1:1", "P1:2", "P1:3"] },
    };

    [Theory]
    [MemberData(nameof(ChangesInsideAReport))]
    public void What_a_report_changes_reaches_the_reports_after_it_in_the_same_tick(string change, string[] expected)
    {
        Sim sim = SquadOfGroundUnits(4);
        var receiver = new ChangingReceiver(() =>
        {
            if (change == "remove") sim.RemoveUnit(0, Spaces.Ground, 2);
            else sim.Receivers.SetDirect(DirectReceiver.Stand, &PointerStand);
        });
        sim.Receivers.SetManaged(receiver);
        t_pointerReports = [];
        try
        {
            // Stops after the first tick that brings reports, because another tick would add a
            // second round to the lists.
            for (int i = 0; i < 10 && receiver.Reports.Count == 0; i++)
            {
                sim.TickPlay(0.2f);
            }
            // Joining the lists puts managed reports before pointer ones. That is the arrival
            // order here, since the switch happens once, after the first report.
            Assert.Equal(expected, receiver.Reports.Concat(t_pointerReports));
        }
        finally
        {
            t_pointerReports = null;
        }
    }

    /// <summary>
    /// Each row gives whether a second, standing building is added, whether the turret is put into
    /// Stand from inside the first report, and the expected reports. Ground units print as space 1
    /// and buildings as space 2.
    /// </summary>
    public static TheoryData<bool, bool, string[]> BuildingReports => new()
    {
        // An observing turret has no per-step report; a building without a weapon stands and reports.
        { false, false, ["M1:0"] },
        { true, false, ["M1:0", "M2:1"] },
        // A turret put into a reporting state after the buildings' pass reports in the same tick.
        { false, true, ["M1:0", "M2:0"] },
    };

    [Theory]
    [MemberData(nameof(BuildingReports))]
    public void Buildings_report_while_in_a_reporting_state_also_one_entered_after_the_buildings_pass(bool standing, bool turretStands, string[] expected)
    {
        Sim sim = Records.NewSim();
        Records.Weapon(sim, "Cannon", Records.Bullet(sim, "Shell", str: 1), range: 40);
        Records.Building(sim, "Tower");
        sim.BuildBuilding(0, "Tower", "Cannon", 200, 200, 0);
        if (standing)
        {
            sim.BuildBuilding(0, "Tower", "", 400, 200, 0);
        }
        // The unit's report comes first and is where the change runs, so each expected list starts
        // with M1:0.
        sim.SpawnSquad(0, 100, 100, 0, 1, 0, [Records.Unit(sim, "u")]);
        // These ticks pass before the receiver is registered, giving the turret time to reach
        // ObservationMode, which the next assertion requires.
        Records.Ticks(sim, 4);
        Actor turret = sim.Buildings[0];
        Assert.Equal(FsmState.ObservationMode, turret.State);

        var receiver = new ChangingReceiver(() =>
        {
            if (turretStands) sim.EnterState(turret, FsmState.Stand);
        });
        sim.Receivers.SetManaged(receiver);
        sim.TickPlay(0.2f);
        Assert.Equal(expected, receiver.Reports);
    }

    /// <summary>
    /// Takes each tick's reports by pull or by a visitor walk (whole, stopping after every report, or
    /// throwing), and removes unit 1 from inside its first report, or with <paramref name="bullets"/> unit 2
    /// from inside the third bullet report (throwing then also at every fourth bullet report).
    /// </summary>
    private sealed class WalkingReceiver(Sim sim, string mode, bool bullets) : NullReceiver
    {
        public readonly List<string> Calls = [];
        private bool _removed;
        /// <summary>
        /// Counts over the receiver's whole life, not per tick, so the third and every fourth
        /// report may fall in different ticks.
        /// </summary>
        private int _bulletReports;

        public override void OnMain(int result, int space, int containerIndex) => Calls.Add($"E{result}:{space}:{containerIndex}");

        public override void OnReports(ref ReportBatch reports)
        {
            var visitor = new Visitor(this);
            switch (mode)
            {
                case "pull":
                    while (reports.MoveNext())
                    {
                        if (reports.IsBullet)
                        {
                            Bullet(reports.ContainerIndex, reports.Angle, reports.X, reports.Y, reports.Height, reports.FinishX, reports.FinishY, reports.FinishHeight);
                        }
                        else
                        {
                            Report(reports.Space, reports.ContainerIndex, reports.HP, reports.X, reports.Y);
                        }
                    }
                    break;
                case "walk":
                    // The visitor returns true each time here, so the walk runs to the end of the
                    // batch and returns false.
                    Assert.False(reports.Walk(ref visitor));
                    break;
                case "stop":
                    // The visitor now returns false after each report, which makes Walk return
                    // true while still inside that report. Calling it again goes on with the next
                    // one, until it returns false at the end.
                    visitor.Stop = true;
                    while (reports.Walk(ref visitor))
                    {
                        Assert.True(reports.InReport);
                    }
                    break;
                case "throw":
                    while (true)
                    {
                        try
                        {
                            reports.Walk(ref visitor);
                            return;
                        }
                        catch (InvalidOperationException) when (reports.InReport)
                        {
                            Calls.Add("X");
                        }
                    }
            }
        }

        public void Report(int space, int index, int hp, int x, int y)
        {
            // Recorded before the removal, so the report stands ahead of the events it causes in
            // the list.
            Calls.Add($"R{space}:{index}:{hp}:{x}:{y}");
            if (!bullets && index == 1)
            {
                RemoveOnce(space, index);
            }
        }

        public void Bullet(int index, int angle, int x, int y, int height, int finishX, int finishY, int finishHeight)
        {
            Calls.Add($"B{index}:{angle}:{x}:{y}:{height}:{finishX}:{finishY}:{finishHeight}");
            if (!bullets)
            {
                return;
            }
            _bulletReports++;
            if (_bulletReports == 3)
            {
                RemoveOnce(Spaces.Ground, 2);
            }
            // In throw mode reports 4, 8, 12 and so on throw here, and report 3 throws from
            // RemoveOnce.
            if (mode == "throw" && _bulletReports % 4 == 0)
            {
                throw new InvalidOperationException("hook");
            }
        }

        private void RemoveOnce(int space, int index)
        {
            if (_removed)
            {
                return;
            }
            // Set before the removal and the throw, so a later matching report neither removes nor
            // throws again.
            _removed = true;
            sim.RemoveUnit(0, space, index);
            if (mode == "throw")
            {
                throw new InvalidOperationException("hook");
            }
        }

        /// <summary>
        /// Forwards to the same recording methods as the pull loop, so the strings of all modes can
        /// be compared directly.
        /// </summary>
        private struct Visitor(WalkingReceiver receiver) : IReportVisitor
        {
            public bool Stop;

            public readonly bool Unit(DirectReceiver r, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation)
            {
                receiver.Report(space, containerIndex, hp, x, y);
                return !Stop;
            }

            public readonly bool Bullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight)
            {
                receiver.Bullet(containerIndex, angle, x, y, height, finishX, finishY, finishHeight);
                return !Stop;
            }
        }
    }

    /// <summary>What a <see cref="WalkingReceiver"/> in <paramref name="mode"/> took over some ticks of <paramref name="sim"/>.</summary>
    private static List<string> Walked(Sim sim, string mode, bool bullets, int ticks)
    {
        var receiver = new WalkingReceiver(sim, mode, bullets);
        sim.Receivers.SetManaged(receiver);
        for (int i = 0; i < ticks; i++)
        {
            sim.TickPlay(0.2f);
            Assert.False(sim.InCallback);
        }
        return receiver.Calls;
    }

    [Fact]
    public void A_visitor_walk_gives_the_reports_and_events_of_the_pull_even_when_it_stops_or_throws()
    {
        // Each mode gets its own new simulation, because a run removes a unit. The comparison
        // relies on equal setups giving equal runs.
        List<string> Run(string mode) => Walked(SquadOfGroundUnits(3), mode, bullets: false, ticks: 6);

        List<string> pull = Run("pull");
        // The removal's events follow its report, before the next unit's.
        int removal = pull.FindIndex(c => c.StartsWith("R1:1:", StringComparison.Ordinal));
        Assert.True(removal >= 0 && pull[removal + 1].StartsWith('E') && pull[removal + 1].EndsWith(":1:1", StringComparison.Ordinal), string.Join(" ", pull));
        Assert.Contains(pull.Skip(removal + 1), c => c.StartsWith("R1:2:", StringComparison.Ordinal));
        Assert.Equal(pull, Run("walk"));
        Assert.Equal(pull, Run("stop"));
        List<string> thrown = Run("throw");
        // The catch runs before the removal's events go out, so the X comes straight after the
        // report. It is the only one, as unit reports throw only in RemoveOnce; without it the
        // list must equal the pull's.
        Assert.Equal("X", thrown[removal + 1]);
        thrown.RemoveAt(removal + 1);
        Assert.Equal(pull, thrown);
    }

    [Fact]
    public void A_bullet_walk_gives_the_reports_and_events_of_the_pull_even_when_it_stops_or_throws()
    {
        List<string> Run(string mode) => Walked(Records.Volley(LaunchType.ParabolaArrow, 2048, 0, 150, out _), mode, bullets: true, ticks: 30);

        List<string> pull = Run("pull");
        // The removal's events follow the third bullet report, before the next report.
        int third = pull.Select((c, i) => (c, i)).Where(p => p.c.StartsWith('B')).ElementAt(2).i;
        Assert.StartsWith("E", pull[third + 1], StringComparison.Ordinal);
        // Guards against a run with so few bullets that equal lists would prove little.
        Assert.True(pull.Count(c => c.StartsWith('B')) > 50, string.Join(" ", pull));
        Assert.Equal(pull, Run("walk"));
        Assert.Equal(pull, Run("stop"));
        List<string> thrown = Run("throw");
        // With more than 50 bullet reports, at least 12 are multiples of four, and the third
        // throws as well, which makes at least 13.
        Assert.True(thrown.Count(c => c == "X") > 10);
        thrown.RemoveAll(c => c == "X");
        Assert.Equal(pull, thrown);
    }
}
