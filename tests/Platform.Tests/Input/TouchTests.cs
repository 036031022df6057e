/*
 * Feeds scripted fingers, keys and mouse actions into a host and checks what InputSystem reports
 * frame by frame. An action on the driver is queued by calls such as Down or MouseUp and becomes
 * visible with the next Step, so the tests alternate between acting, stepping and reading. Where a
 * whole gesture runs inside one driver call, a Probe component records the state from its tick
 * instead.
 */
using Platform.Input;
using Platform.UI;

namespace Platform.Tests.Input;

public class TouchTests
{
    private static (Host Host, ScriptedInput Driver, InputSystem Input) Rig()
    {
        var host = new Host();
        return (host, new ScriptedInput(host), InputSystem.Of(host));
    }

    /// <summary>
    /// Gives the touches in list order, such as "0:Began 1:Stationary", and an empty string when
    /// there are none, so one comparison covers ids, phases and count.
    /// </summary>
    private static string Describe(InputSystem input) =>
        string.Join(" ", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void Phases_follow_press_hold_move_and_release_then_the_touch_disappears()
    {
        (Host _, ScriptedInput driver, InputSystem input) = Rig();
        // The number 7 is just the driver's handle for the finger; the reported id is 0, the
        // lowest free one.
        ScriptedFinger f = driver.Finger(7);
        var seen = new List<string>();
        f.Down(new Vector2(10f, 10f));
        driver.Step();
        seen.Add(Describe(input));
        driver.Step();
        seen.Add(Describe(input));
        f.MoveTo(new Vector2(30f, 10f));
        driver.Step();
        seen.Add(Describe(input));
        // The delta covers this frame's move alone: from x = 10 to x = 30 gives 20.
        Assert.Equal(new Vector2(20f, 0f), input.GetTouch(0).DeltaPosition);
        f.Up();
        driver.Step();
        seen.Add(Describe(input));
        // A released touch stays readable for one frame, at its last position, and is gone after
        // the following step.
        Assert.Equal(new Vector2(30f, 10f), input.GetTouch(0).Position);
        driver.Step();
        seen.Add(Describe(input));

        Assert.Equal(["0:Began", "0:Stationary", "0:Moved", "0:Ended", ""], seen);
    }

    [Fact]
    public void Press_and_release_in_one_frame_give_a_single_touch_in_phase_ended()
    {
        (Host _, ScriptedInput driver, InputSystem input) = Rig();
        driver.Finger(0).Down(new Vector2(5f, 6f)).Up();
        driver.Step();
        // The press is not reported as a Began frame of its own, so code that waits for Began
        // would miss such a tap.
        Assert.Equal("0:Ended", Describe(input));
        Assert.Equal(new Vector2(5f, 6f), input.GetTouch(0).Position);
        driver.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Finger_ids_are_the_lowest_free_at_press_and_kept_until_release()
    {
        (Host _, ScriptedInput driver, InputSystem input) = Rig();
        ScriptedFinger a = driver.Finger(10);
        ScriptedFinger b = driver.Finger(11);
        ScriptedFinger c = driver.Finger(12);
        a.Down(Vector2.Zero);
        b.Down(Vector2.One);
        driver.Step();
        Assert.Equal((0, 1), (a.FingerId, b.FingerId));

        a.Up();
        // This step reports the release of a, after which id 0 is free for c while b keeps id 1.
        driver.Step();
        c.Down(Vector2.One);
        driver.Step();
        Assert.Equal(0, c.FingerId);
        Assert.Equal(1, b.FingerId);
        Assert.Equal("0:Began 1:Stationary", Describe(input));
    }

    [Fact]
    public void Fingers_pressed_in_one_frame_take_ids_in_handle_order_and_frames_with_held_fingers_allocate_nothing()
    {
        (Host _, ScriptedInput driver, InputSystem input) = Rig();
        Assert.Equal(0, Allocations.LeastOfThree(() => driver.Step()));

        ScriptedFinger high = driver.Finger(30);
        ScriptedFinger low = driver.Finger(4);
        // The higher handle is pressed first on purpose: id 0 still goes to handle 4, which shows
        // that call order within a frame does not decide.
        high.Down(Vector2.One);
        low.Down(Vector2.Zero);
        driver.Step();
        Assert.Equal((0, 1), (low.FingerId, high.FingerId));
        Assert.Equal(0, Allocations.LeastOfThree(() => driver.Step()));
        Assert.Equal("0:Stationary 1:Stationary", Describe(input));

        low.Up();
        high.Up();
        driver.Step();
        // The first step reports both touches as ended, and the second removes them.
        driver.Step();
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(0, Allocations.LeastOfThree(() => driver.Step()));
    }

    [Fact]
    public void Back_key_reads_pressed_only_in_its_frame_and_mouse_buttons_likewise()
    {
        (Host host, ScriptedInput driver, InputSystem input) = Rig();
        var backFrames = new List<long>();
        var probe = new SceneObject("Probe").AddComponent<Tests.UI.Probe>();
        probe.OnTick = () =>
        {
            if (Platform.Input.Input.GetKeyDown(KeyCode.Escape))
            {
                backFrames.Add(host.Clock.FrameCount);
            }
        };
        driver.Step();
        driver.PressBack();
        // The first of these two frames is frame 2 and sees the key go down; the second must not
        // see it again.
        driver.Step(2);
        Assert.Equal([2L], backFrames);

        driver.MouseDown(0, new Vector2(3f, 4f));
        driver.Step();
        // In the frame of the press both queries are true; from the next frame on just the held
        // state remains, until the release.
        Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButton(0));
        driver.Step();
        Assert.False(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
        driver.MouseUp(0);
        driver.Wheel(1f);
        driver.Step();
        Assert.True(input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(0f, 1f), input.MouseScrollDelta);
        // Neither the release nor the wheel passes a position, so the pointer stays where it was
        // pressed.
        Assert.Equal(new Vector2(3f, 4f), input.MousePosition);
    }

    [Fact]
    public void Pinch_moves_two_fingers_apart_and_drag_ends_at_its_target()
    {
        (Host _, ScriptedInput driver, InputSystem input) = Rig();
        var distances = new List<float>();
        var probe = new SceneObject("Probe").AddComponent<Tests.UI.Probe>();
        probe.OnTick = () =>
        {
            if (input.TouchCount == 2)
            {
                distances.Add(Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position));
            }
        };
        driver.Pinch(new Vector2(500f, 300f), 100f, 300f, frames: 4);
        // The distance grows by (300 - 100) / 4 = 50 a frame after the press frame at 100. The
        // second 300 is the release frame, in which both ended touches are still listed.
        Assert.Equal([100f, 150f, 200f, 250f, 300f, 300f], distances);

        Vector2 last = default;
        // Replacing the handler ends the distance recording. Each frame with one touch overwrites
        // the value, so what is left is the position of the last such frame.
        probe.OnTick = () =>
        {
            if (input.TouchCount == 1)
            {
                last = input.GetTouch(0).Position;
            }
        };
        driver.Drag(new Vector2(0f, 0f), new Vector2(90f, 30f), frames: 3);
        Assert.Equal(new Vector2(90f, 30f), last);
    }
}
