/*
 * Checks how a touch controller turns the states of two fingers into calls on its current mode.
 * RecordingTouchController holds modes that write each call into one shared log, and InputFixture
 * creates it and scripts the fingers. Finger changes are dispatched by the next Step, so a test
 * steps, empties the log with Calls, moves fingers, steps again and compares the new entries.
 * Between frames the controller keeps a pressed flag and a position per finger, and several tests
 * read these directly.
 */
using System.Globalization;
using Main.TouchEvent;
using Platform;

namespace Gravelmoor.Tests.Battle.Input;

/// <summary>A mode that records every call as "name:Call(args)" into its controller's log; a hook may react inside a call.</summary>
internal sealed class RecordingMode(string name, List<string> log) : TouchEventProcess
{
    /// <summary>
    /// Runs after the call is logged, so whatever the hook causes, such as a mode change, appears
    /// in the log behind the call that caused it.
    /// </summary>
    public Action<string>? OnCall;

    private void Add(string call)
    {
        log.Add(name + ":" + call);
        OnCall?.Invoke(call);
    }

    /// <summary>
    /// Invariant culture and at most two decimals, so 100f prints as "100" on any machine and
    /// matches the expected strings.
    /// </summary>
    private static string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.##},{p.Y:0.##}");

    public override void init() => Add("init");
    public override void onEnter() => Add("enter");
    public override void onExit() => Add("exit");
    public override void start() => Add("start");
    public override void onUpdate() => Add("update");
    /// <summary>
    /// B, M and E are one-finger calls, T2 is the change from one finger to two, and TB, TM and TE
    /// carry both positions.
    /// </summary>
    public override void onTouchBegan(Vector2 position) => Add($"B({P(position)})");
    public override void onTouchMoved(Vector2 position) => Add($"M({P(position)})");
    public override void onTouchEnded(Vector2 position) => Add($"E({P(position)})");
    public override void onTouchChangeTwoTouch(Vector2 position) => Add($"T2({P(position)})");
    public override void onTouchesBegan(Vector2 position1, Vector2 position2) => Add($"TB({P(position1)};{P(position2)})");
    public override void onTouchesMoved(Vector2 position1, Vector2 position2) => Add($"TM({P(position1)};{P(position2)})");
    public override void onTouchesEnded(Vector2 position1, Vector2 position2) => Add($"TE({P(position1)};{P(position2)})");
}

/// <summary>A screen with three recording modes (0 bare, 1 "a", 2 "b") that follows the subclass protocol and starts in mode 1.</summary>
internal sealed class RecordingTouchController : TouchEventController
{
    /// <summary>
    /// Shared by both recording modes, so it also shows the order of calls across a mode change.
    /// </summary>
    public readonly List<string> Log = [];

    /// <summary>
    /// The position in eventProcessors is the mode number; this fails before OnCreate has filled
    /// the list.
    /// </summary>
    public RecordingMode A => (RecordingMode)eventProcessors[1];

    public RecordingMode B => (RecordingMode)eventProcessors[2];

    protected override void OnCreate()
    {
        base.OnCreate();
        // The bare mode writes no log entries, which is why expected logs name only "a" and "b".
        eventProcessors.Add(new TouchEventProcess());
        eventProcessors.Add(new RecordingMode("a", Log));
        eventProcessors.Add(new RecordingMode("b", Log));
        // All modes are initialised before any is entered.
        foreach (TouchEventProcess mode in eventProcessors)
        {
            mode.init();
        }

        // Set directly instead of through changeMode, which would exit a mode that was never
        // entered. The number is in place before onEnter runs.
        currentMode = 1;
        currentProcess = eventProcessors[1];
        currentProcess.onEnter();
    }

    protected override void OnStart()
    {
        base.OnStart();
        // Starts wait for the first frame, so they follow the first mode's enter in the log.
        foreach (TouchEventProcess mode in eventProcessors)
        {
            mode.start();
        }
    }
}

public sealed class TouchFrameworkTests
{
    /// <summary>
    /// Setup and Now differ by 50 in both coordinates, so a held finger has truly moved and the log
    /// tells which of the two positions was passed.
    /// </summary>
    private static readonly Vector2 Setup0 = new(50f, 60f);
    private static readonly Vector2 Setup1 = new(250f, 160f);
    private static readonly Vector2 Now0 = new(100f, 110f);
    private static readonly Vector2 Now1 = new(300f, 210f);

    private static List<string> Calls(InputFixture<RecordingTouchController> rig)
    {
        // The list is built before the log is cleared; a lazy query would be read afterwards and
        // come out empty. Start entries are dropped because they only mark the first frame, which
        // falls in a test's setup.
        List<string> calls = rig.Touch.Log.Where(c => !c.EndsWith(":start", StringComparison.Ordinal)).ToList();
        rig.Touch.Log.Clear();
        return calls;
    }

    // Rows finger 1, columns finger 0: "was now" per finger (u = up, p = pressed, h = held, r = released).
    // p1 and p2 stand for the positions of fingers 0 and 1 in the dispatched frame.
    [Theory]
    [InlineData("u", "u", "")]
    [InlineData("p", "u", "B(p1)")]
    [InlineData("h", "u", "M(p1)")]
    [InlineData("r", "u", "E(p1)")]
    [InlineData("u", "p", "B(p2)")]
    [InlineData("p", "p", "B(p1) M(p1) T2(p1) TB(p1;p2)")]
    [InlineData("h", "p", "T2(p1) TB(p1;p2)")]
    [InlineData("r", "p", "T2(p1) B(p2)")]
    [InlineData("u", "h", "M(p2)")]
    [InlineData("p", "h", "T2(p2) TB(p1;p2)")]
    [InlineData("h", "h", "TM(p1;p2)")]
    [InlineData("r", "h", "TE(p1;p2) B(p2)")]
    [InlineData("u", "r", "E(p2)")]
    [InlineData("p", "r", "E(p2) B(p1)")]
    [InlineData("h", "r", "TE(p1;p2) B(p1)")]
    [InlineData("r", "r", "TE(p1;p2)")]
    public void Each_pair_of_finger_states_makes_the_calls_of_its_cell_in_order(string finger0, string finger1, string expected)
    {
        using var rig = new InputFixture<RecordingTouchController>();
        var f0 = rig.Script.Finger(0);
        var f1 = rig.Script.Finger(1);
        // Held and released both mean the finger was already down in the frame before.
        bool was0 = finger0 is "h" or "r";
        bool was1 = finger1 is "h" or "r";

        // Both go down together (finger ids 0 and 1); those that must be up before the frame are lifted.
        f0.Down(Setup0);
        f1.Down(Setup1);
        rig.Script.Step();
        if (!was0)
        {
            f0.Up();
        }

        if (!was1)
        {
            f1.Up();
        }

        // Lets the lifts be dispatched, so their end calls land before the log is emptied below.
        rig.Script.Step(2);
        if (finger0 == "u" && finger1 == "p")
        {
            // A new lone finger takes id 0: a finger resting on the UI holds id 0 without counting.
            rig.AddUIBlock(new Rect(1000f, 540f, 136f, 100f));
            rig.Script.Step();
            // The point lies inside the block that starts at (1000, 540), so this finger takes an
            // id but produces no calls.
            rig.Script.Finger(5).Down(new Vector2(1100f, 600f));
            rig.Script.Step();
        }

        Calls(rig);

        // Handles 10 and 11 are new fingers for "p", while "h" and "r" act on 0 and 1 from the
        // setup. For "h" with "p", finger 0 moves to (100,110) and finger 1 lands at (300,210),
        // giving T2(100,110) TB(100,110;300,210).
        Vector2 p1 = Apply(rig, finger0, 10, Now0, Setup0);
        Vector2 p2 = Apply(rig, finger1, 11, Now1, Setup1);
        rig.Script.Step();

        string want = expected.Replace("p1", Fmt(p1), StringComparison.Ordinal).Replace("p2", Fmt(p2), StringComparison.Ordinal);
        // Mode 1 stays current throughout, so each entry begins with "a:" and that prefix can be
        // cut off.
        Assert.Equal(want, string.Join(" ", Calls(rig).Select(c => c["a:".Length..])));
        // The saved flags must describe this frame, true for pressed and held, because the next
        // frame takes them as its "was" state.
        Assert.Equal((finger0 is "p" or "h", finger1 is "p" or "h"), (rig.Touch.preIsPushed1, rig.Touch.preIsPushed2));

        Vector2 Apply(InputFixture<RecordingTouchController> r, string state, int freshHandle, Vector2 now, Vector2 setup)
        {
            int handle = freshHandle - 10;
            switch (state)
            {
                case "p":
                    r.Script.Finger(freshHandle).Down(now);
                    return now;
                case "h":
                    r.Script.Finger(handle).MoveTo(now);
                    return now;
                case "r":
                    // A lifted finger ends where it last was, so the setup position is the
                    // expected one. For "u" the returned value is unused, as no expected string
                    // names an absent finger.
                    r.Script.Finger(handle).Up();
                    return setup;
                default:
                    return setup;
            }
        }
    }

    private static string Fmt(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.##},{p.Y:0.##}");

    [Fact]
    public void A_call_that_switches_the_mode_hands_the_rest_of_the_cell_to_the_new_mode()
    {
        using var rig = new InputFixture<RecordingTouchController>();
        // Two fingers landing together make B, M, T2 and TB in that order. The switch happens
        // inside B, so "a" gets only B and its exit, and "b" receives the other three after its
        // enter, with no B of its own.
        rig.Touch.A.OnCall = call =>
        {
            if (call.StartsWith("B(", StringComparison.Ordinal))
            {
                rig.Touch.changeMode(2);
            }
        };
        rig.Script.Step();
        Calls(rig);

        rig.Script.Finger(0).Down(Now0);
        rig.Script.Finger(1).Down(Now1);
        rig.Script.Step();

        Assert.Equal(["a:B(100,110)", "a:exit", "b:enter", "b:M(100,110)", "b:T2(100,110)", "b:TB(100,110;300,210)"], Calls(rig));
        Assert.Equal(2, rig.Touch.currentMode);
    }

    [Fact]
    public void Modes_are_made_wired_and_started_once_and_the_start_mode_is_entered_without_an_exit()
    {
        using var rig = new InputFixture<RecordingTouchController>();
        // The log is read directly here because Calls would drop the start entries. Creation alone
        // gives the inits and the enter; three frames add each start just once.
        Assert.Equal(["a:init", "b:init", "a:enter"], rig.Touch.Log);
        rig.Script.Step(3);
        Assert.Equal(["a:init", "b:init", "a:enter", "a:start", "b:start"], rig.Touch.Log);
    }

    [Fact]
    public void Changing_to_the_current_mode_exits_and_enters_it_again_with_the_number_set_first()
    {
        using var rig = new InputFixture<RecordingTouchController>();
        rig.Script.Step();
        Calls(rig);
        // Not a mode number, so it would show if the exit hook had never run. The second change
        // overwrites the first value, and 2 proves that the number changes before the old mode's
        // exit.
        int modeSeenOnExit = -1;
        rig.Touch.A.OnCall = call =>
        {
            if (call == "exit")
            {
                modeSeenOnExit = rig.Touch.currentMode;
            }
        };

        rig.Touch.changeMode(1);
        Assert.Equal(["a:exit", "a:enter"], Calls(rig));
        rig.Touch.changeMode(2);
        Assert.Equal(["a:exit", "b:enter"], Calls(rig));
        Assert.Equal(2, modeSeenOnExit);
        Assert.Same(rig.Touch.B, rig.Touch.GetTouchEventProcess(2));
    }

    [Fact]
    public void A_tap_within_one_frame_makes_no_call_and_becomes_the_saved_position()
    {
        using var rig = new InputFixture<RecordingTouchController>();
        rig.Script.Step();
        Calls(rig);

        // Down and up fall between two polls, so no press is ever seen; the position is saved all
        // the same while the flag stays false.
        rig.Script.TapSameFrame(Now0);

        Assert.Empty(Calls(rig));
        Assert.Equal(Now0, rig.Touch.prePosition1);
        Assert.False(rig.Touch.preIsPushed1);
    }

    [Fact]
    public void A_finger_lifted_over_the_UI_gets_no_end_the_mode_stays_and_the_flags_clear_silently()
    {
        using var rig = new InputFixture<RecordingTouchController>();
        // Covers the bottom 100 units over the full width, so the finger is free at y 400 and 300
        // and over the UI at y 50.
        rig.AddUIBlock(new Rect(0f, 0f, 1136f, 100f));
        rig.Script.Step();
        Calls(rig);
        var finger = rig.Script.Finger(0);

        finger.Down(new Vector2(500f, 400f));
        rig.Script.Step();
        finger.MoveTo(new Vector2(500f, 300f));
        rig.Script.Step();
        finger.MoveTo(new Vector2(500f, 50f));
        rig.Script.Step();
        Assert.Equal(["a:B(500,400)", "a:M(500,300)"], Calls(rig));
        // Over the UI the finger is not polled, so the flag and position keep their values from
        // the last free frame.
        Assert.Equal((true, new Vector2(500f, 300f)), (rig.Touch.preIsPushed1, rig.Touch.prePosition1));

        finger.Up();
        rig.Script.Step(2);

        Assert.Empty(Calls(rig));
        Assert.Equal(1, rig.Touch.currentMode);
        Assert.False(rig.Touch.preIsPushed1);
        Assert.Equal(new Vector2(500f, 300f), rig.Touch.prePosition1);

        // A new finger must begin with B; a flag left over from the lost one would turn this into
        // a move.
        rig.Script.Finger(1).Down(new Vector2(600f, 400f));
        rig.Script.Step();
        Assert.Equal(["a:B(600,400)"], Calls(rig));
    }

    [Fact]
    public void Fingers_beyond_the_second_are_ignored()
    {
        using var rig = new InputFixture<RecordingTouchController>();
        rig.Script.Finger(0).Down(Now0);
        rig.Script.Finger(1).Down(Now1);
        rig.Script.Finger(2).Down(new Vector2(700f, 300f));
        rig.Script.Step();
        Calls(rig);

        // The first two fingers rest, which makes no calls, so any entry from here on would come
        // from the third.
        rig.Script.Finger(2).MoveTo(new Vector2(800f, 350f));
        rig.Script.Step();
        rig.Script.Finger(2).Up();
        rig.Script.Step(2);

        Assert.Empty(Calls(rig));
    }

    /// <summary>
    /// The two steps lie on either side of 1e-5. The start is near the origin because floats around
    /// 100 are about 7.6e-6 apart, too coarse to hold a step of 5e-6 exactly.
    /// </summary>
    [Theory]
    [InlineData(5e-6f, false)]
    [InlineData(2e-5f, true)]
    public void A_move_below_the_equality_distance_makes_no_call(float step, bool called)
    {
        using var rig = new InputFixture<RecordingTouchController>();
        var start = new Vector2(1e-3f, 1e-3f);
        rig.Script.Finger(0).Down(start);
        rig.Script.Step();
        Calls(rig);

        rig.Script.Finger(0).MoveTo(start + new Vector2(step, 0f));
        rig.Script.Step();

        Assert.Equal(called, Calls(rig).Count == 1);
    }

    [Fact]
    public void A_still_finger_beside_a_moving_one_gets_two_finger_moves_and_a_still_single_finger_none()
    {
        using var rig = new InputFixture<RecordingTouchController>();
        rig.Script.Finger(0).Down(Now0);
        rig.Script.Step();
        rig.Script.Step(3);
        Calls(rig);
        Assert.True(rig.Touch.preIsPushed1);

        rig.Script.Finger(1).Down(Now1);
        rig.Script.Step();
        Calls(rig);
        // Only finger 1 moves, by 10 a frame, yet both positions are passed on, the still finger's
        // unchanged.
        for (int i = 1; i <= 3; i++)
        {
            rig.Script.Finger(1).MoveTo(Now1 + new Vector2(10f * i, 0f));
            rig.Script.Step();
        }

        Assert.Equal(["a:TM(100,110;310,210)", "a:TM(100,110;320,210)", "a:TM(100,110;330,210)"], Calls(rig));
    }

    [Fact]
    public void With_no_mode_current_the_poll_reads_and_saves_nothing()
    {
        using var rig = new InputFixture<RecordingTouchController>();
        rig.Touch.currentProcess = null;
        rig.Script.Finger(0).Down(Now0);
        rig.Script.Step();

        Assert.False(rig.Touch.preIsPushed1);
        // (-1, -1) is the value from before any touch was read, so the position was not saved
        // either.
        Assert.Equal(new Vector2(-1f, -1f), rig.Touch.prePosition1);
    }
}

public sealed class TouchFrameworkFaultTests
{
    [Fact]
    public void An_unknown_mode_number_is_refused_and_logged_and_the_mode_stays()
    {
        using var rig = new InputFixture<RecordingTouchController>();
        rig.Touch.Log.Clear();

        // The modes are 0 to 2, so 3 and -1 are the nearest numbers outside on each side.
        rig.Touch.changeMode(3);
        rig.Touch.changeMode(-1);

        Assert.Empty(rig.Touch.Log);
        Assert.Equal(1, rig.Touch.currentMode);
        Assert.Null(rig.Touch.GetTouchEventProcess(3));
        // Three errors: one for each refused change and one for the lookup of mode 3, which logs
        // as well as returning null.
        Assert.Equal(3, rig.LogLines.Count(l => l.StartsWith("Error:Touch mode", StringComparison.Ordinal)));
    }
}
