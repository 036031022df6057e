/*
 * Checks how health bars fade and damage numbers rise, grow and return to the pool. The comparison
 * tests drive two equal views, one through SetHP and one through SetHPWithRoutines, and compare
 * the text that Shown makes of each after every frame. The pool tests destroy a number, take the
 * same object again and check that no motion of its earlier use still moves it. The last test
 * recomputes each step with Vector3.MoveTowards and compares the raw bits. A motion takes its
 * first step as soon as it starts, before any frame, and the expected values count on that.
 */
using System.Globalization;
using Main.Unit;
using Platform;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Views;

public sealed class ViewMotionTests
{
    /// <summary>An HP change as the view showed it with one routine per fade and three per number, from copies of the template.</summary>
    private static void SetHPWithRoutines(UnitBase view, SceneObject numberTemplate, int maxhp, int currenthp)
    {
        // Must be read before currentHP is overwritten below. A view at zero or less counts from
        // the maximum: with a maximum of 100, going to 90 shows 10.
        int prev = view.currentHP <= 0 ? maxhp : view.currentHP;
        view.maxHP = maxhp;
        view.currentHP = currenthp;
        CanvasGroup group = view.canvasGroup!;
        view.unitCanvas!.SetActive(true);
        // The cast avoids integer division, which would turn 90 / 100 into 0 instead of 0.9.
        view.sliderHP!.Value = currenthp / (float)maxhp;
        group.Interactable = true;
        group.Alpha = 1f;
        int change = prev - currenthp;
        // An unchanged HP still shows the bar at full alpha, as that was done above, but makes no
        // number and starts no fade.
        if (change == 0)
        {
            return;
        }

        SceneObject number = EngineObject.Instantiate(numberTemplate);
        UIDamage damage = number.GetComponent<UIDamage>()!;
        if (view.TeamID != 0)
        {
            damage.setColor(Color.Red);
        }

        number.SetParent(view.unitCanvas, keepWorld: true);
        // Set after SetParent, because keeping the world pose rewrites the local position.
        number.Transform.LocalPosition = view.damagePos;
        damage.text!.Text = change.ToString(CultureInfo.InvariantCulture);
        damage.StartRoutine(damage.playMoveUp());
        damage.StartRoutine(damage.playScaleUp());
        damage.StartRoutine(damage.playFadeOut());
        // Runs on the view and not on the number, so the end of the number does not end the bar's
        // fade.
        view.StartRoutine(view.DoFadeoutHPBar());
    }

    /// <summary>What a player sees of a view's bar and numbers.</summary>
    private static string Shown(UnitBase view)
    {
        // The "R" format writes floats so that they read back exactly, so even the smallest
        // difference between two views changes the text.
        var parts = new List<string>
        {
            $"bar {view.unitCanvas!.ActiveSelf} {view.canvasGroup!.Alpha.ToString("R", CultureInfo.InvariantCulture)} {view.canvasGroup.Interactable}",
        };
        // Numbers are listed in child order, so two views match only if their numbers also hang in
        // the same order.
        for (int i = 0; i < view.unitCanvas.ChildCount; i++)
        {
            SceneObject child = view.unitCanvas.GetChild(i);
            if (child.GetComponent<UIDamage>() is { } number)
            {
                Transform t = number.text!.Transform;
                parts.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{number.text.Text} {child.IsAlive()} {child.ActiveInHierarchy} {t.LocalPosition.Y:R} {t.LocalScale.X:R} {number.text.Color.A:R}"));
            }
        }

        return string.Join(" | ", parts);
    }

    [Theory]
    [InlineData(1u, 0.1f)]
    [InlineData(7u, 1f / 30)]
    [InlineData(11u, 1f / 60)]
    public void The_one_pass_shows_every_frame_what_the_routines_showed(uint seed, float dt)
    {
        using var f = new ViewFixture();
        var fresh = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        var reference = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        foreach (UnitBase v in new UnitBase[] { fresh, reference })
        {
            v.TeamID = 1;
            v.AttachHPDisplay(2, 1);
            v.currentHP = 100_000;
        }

        uint state = seed;
        int Next(int bound)
        {
            // A fixed generator makes each seed replay the same hits. The multiplication wraps
            // around in 32 bits.
            state = state * 1664525u + 1013904223u;
            // Dropping the low 8 bits leaves 24, so the cast cannot turn negative. Seed 1 first
            // gives 1015568748, shifted 3967065, and with a bound of 10 the result is 5, so frame
            // 0 has no hit.
            return (int)(state >> 8) % bound;
        }

        int hp = 100_000;
        for (int frame = 0; frame < 1500; frame++)
        {
            // Bursts, quiet spells long enough for the bar to hide, and hits right after a hide.
            int hits = frame % 400 < 250 ? (Next(10) < 3 ? 1 + Next(3) : 0) : 0;
            for (int h = 0; h < hits; h++)
            {
                // Each hit takes 1 to 40 HP, never zero, so each one produces a number.
                hp -= 1 + Next(40);
                fresh.SetHP(100_000, hp);
                SetHPWithRoutines(reference, f.Ui.damageBMFont!, 100_000, hp);
            }

            // Compared on both sides of the step: here for what the hits themselves changed, below
            // for what the frame moved.
            Assert.Equal(Shown(reference), Shown(fresh));
            f.Host.Step(dt);
            Assert.Equal(Shown(reference), Shown(fresh));
        }
    }

    [Fact]
    public void A_view_switched_off_mid_fade_comes_back_with_its_bar_as_the_stopped_routines_left_it()
    {
        using var f = new ViewFixture();
        var fresh = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        var reference = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        foreach (UnitBase v in new UnitBase[] { fresh, reference })
        {
            v.AttachHPDisplay(2, 1);
            v.currentHP = 100;
        }

        const float dt = 0.1f;
        fresh.SetHP(100, 90);
        SetHPWithRoutines(reference, f.Ui.damageBMFont!, 100, 90);
        f.Host.Step(20, dt);
        // Makes sure that the fade is under way but unfinished after two seconds; otherwise
        // switching the view off would test nothing.
        Assert.InRange(fresh.canvasGroup!.Alpha, 0.5f, 0.95f);

        foreach (UnitBase v in new UnitBase[] { fresh, reference })
        {
            v.SceneObject.SetActive(false);
        }

        f.Host.Step(5, dt);
        foreach (UnitBase v in new UnitBase[] { fresh, reference })
        {
            v.SceneObject.SetActive(true);
        }

        // Past the time the fade would have needed: the bar stays as it was when the view went off.
        for (int frame = 0; frame < 100; frame++)
        {
            f.Host.Step(dt);
            Assert.Equal(Shown(reference), Shown(fresh));
        }

        // The comparison alone would also pass if both bars had hidden, so this pins down that the
        // bar is still showing.
        Assert.True(fresh.unitCanvas!.ActiveSelf);
    }

    [Fact]
    public void Numbers_come_from_the_pool_and_a_reused_one_starts_as_a_fresh_copy()
    {
        using var f = new ViewFixture();
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        view.TeamID = 1;
        view.AttachHPDisplay(1, 1);
        view.currentHP = 10;
        view.SetHP(10, 4);
        UIDamage first = view.uiDamage!;
        // Taken during the first use. It must be dead later although the pool hands out the same
        // object, so a handle follows one use and not the object.
        var handle = new ObjectHandle<UIDamage>(first);
        f.Harness.RunUntil(() => first.IsDestroyed, 100);
        f.Step();

        view.TeamID = 0;
        // The view stands at 4 after the first hit, so going to 2 shows "2".
        view.SetHP(10, 2);
        UIDamage second = view.uiDamage!;
        Assert.Same(first, second);
        Assert.False(handle.IsAlive);
        Assert.Equal("2", second.text!.Text);
        // White as the template has it, not the red of its first use (its fade took its first step); the rise starts at the anchor again.
        Color c = second.text.Color;
        Assert.Equal((1f, 1f, 1f, 1f - 0.1f * 1.8f), (c.R, c.G, c.B, c.A));
        // No frame has run since the hit; the 0.12 is the first step, taken within SetHP itself.
        Assert.Equal(5f + 0.12f, second.Transform.LocalPosition.Y, 4);
        // Inactive numbers are searched too, and destroyed ones left out, so exactly one live
        // number may hang under the canvas.
        Assert.Equal(1, view.unitCanvas!.GetComponentsInChildren<UIDamage>(includeInactive: true).Count(d => !d.IsDestroyed));
    }

    [Fact]
    public void A_number_switched_off_moves_on_until_its_copy_goes_back_to_the_pool_and_not_after()
    {
        using var f = new ViewFixture();
        UnitBase view = ViewShowingANumber(f);
        UIDamage first = view.uiDamage!;
        Transform label = first.text!.Transform;

        // Switching the behaviour off does not stop its routines: the rise goes on.
        first.Enabled = false;
        float before = label.LocalPosition.Y;
        f.Step();
        Assert.Equal(before + 0.12f, label.LocalPosition.Y, 4);

        // The destroyed number is back in the pool after the next frame, so the hit that follows
        // gets the same object.
        EngineObject.Destroy(first.SceneObject);
        f.Step();
        view.SetHP(100, 80);
        Assert.Same(first, view.uiDamage);
        // Read after SetHP, so the step taken at the start is not counted. Two frames then add 2 *
        // 0.12 = 0.24; a leftover motion from the last use would add to that.
        float start = label.LocalPosition.Y;
        f.Step();
        f.Step();
        // The taken copy rises one step a frame: the motion of its last use ended with that use.
        Assert.Equal(start + 0.24f, label.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_number_started_again_elsewhere_stops_everywhere_when_switched_off()
    {
        using var f = new ViewFixture();
        UIDamage number = ViewShowingANumber(f).uiDamage!;
        Transform label = number.text!.Transform;

        // A second start shown by no view runs in a track of its own, beside the view's.
        number.ShownBy = null;
        number.startAnimation(10);
        f.Step();

        number.SceneObject.SetActive(false);
        float stopped = label.LocalPosition.Y;
        f.Step();
        // Compared exactly, without a tolerance, since either of the two motions would move the
        // label.
        Assert.Equal(stopped, label.LocalPosition.Y);
    }

    /// <summary>An enemy view at 100 HP that has just shown a number for a 10 HP hit.</summary>
    private static UnitBase ViewShowingANumber(ViewFixture f)
    {
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        view.TeamID = 1;
        view.AttachHPDisplay(1, 1);
        view.currentHP = 100;
        // The HP was set to 100 just before, so this hit shows 10.
        view.SetHP(100, 90);
        return view;
    }

    [Fact]
    public void A_number_started_twice_outside_a_view_stops_both_motions_when_its_copy_goes_back_to_the_pool()
    {
        using var f = new ViewFixture();
        ObjectPool pool = f.Host.ActiveScene.Pool;
        // Taken straight from the pool, so no view is involved in starting or stopping the
        // motions.
        SceneObject number = pool.Take(f.Ui.damageBMFont!, Vector3.Zero, Quaternion.Identity);
        UIDamage damage = number.GetComponent<UIDamage>()!;
        Transform label = damage.text!.Transform;
        damage.startAnimation(7);
        damage.startAnimation(8);
        f.Step();

        EngineObject.Destroy(number);
        f.Step();
        // Besides checking that the object is reused, this begins its new use, in which
        // startAnimation is not called.
        Assert.Same(number, pool.Take(f.Ui.damageBMFont!, Vector3.Zero, Quaternion.Identity));
        float start = label.LocalPosition.Y;
        f.Step();
        f.Step();
        // Not started in this use: neither motion of the last use moves the label any more.
        Assert.Equal(start, label.LocalPosition.Y);
    }

    /// <summary>
    /// Compares bits because 0 and -0 are equal as floats but differ here, which the case with
    /// negative zeros depends on.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    /// <summary>
    /// The cases cover plain numbers, negative zeros, a height so large that a step of 0.12 rounds
    /// to 0.125, and positions or scales whose axes differ.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0.02f, 0.02f, 0.02f, 5f)]
    [InlineData(-0f, -3.3f, -0f, 1f, 1f, 1f, 0.5f)]
    [InlineData(2.5f, 1e6f, 0f, 0.7f, 0.7f, 0.7f, 1f)]
    [InlineData(1.5f, 0.25f, 0.4f, 1f, 2f, 1f, 1.3f)]
    [InlineData(0f, 0f, -2f, 0.3f, 0.3f, 0.31f, 0.37f)]
    public void A_number_rises_and_grows_bit_for_bit_as_the_vector_steps_take_it(float x, float y, float z, float sx, float sy, float sz, float delta)
    {
        using var f = new ViewFixture();
        SceneObject number = EngineObject.Instantiate(f.Ui.damageBMFont!);
        UIDamage damage = number.GetComponent<UIDamage>()!;
        // Sets how far the number rises, so it has to be in place before the animation starts.
        damage.moveDelta = delta;
        Transform label = damage.text!.Transform;
        label.LocalPosition = new Vector3(x, y, z);
        label.LocalScale = new Vector3(sx, sy, sz);
        Vector3 p = label.LocalPosition, s = label.LocalScale;
        // The target size comes from x alone and applies to all axes: a scale of (1, 2, 1) heads
        // for 1.5 on each, so y shrinks.
        float top = p.Y + delta, biggest = s.X + 0.5f;

        // The first step happens in this call, which is why the loop moves its own copy before it
        // compares and only then runs a frame.
        damage.startAnimation(7);
        for (int frame = 0; p.Y < top; frame++)
        {
            // The target has z = 0, so a number off that plane slides towards it while rising, and
            // the step is shared between the axes. From z = -2 with a rise of 0.37 the path is
            // about 2.03 long and takes 17 steps, not the 4 that the height alone would need.
            p = Vector3.MoveTowards(p, new Vector3(p.X, top, 0f), 0.12f);
            if (s.X < biggest)
            {
                s = Vector3.MoveTowards(s, new Vector3(biggest, biggest, biggest), 0.002f);
            }

            Assert.Equal(Bits(p), Bits(label.LocalPosition));
            Assert.Equal(Bits(s), Bits(label.LocalScale));
            f.Host.Step(1f / 30);
        }

        // The loop's last frame runs after the number has reached the top, and that frame must
        // remove it.
        Assert.True(label.SceneObject.IsDestroyed);
    }
}
