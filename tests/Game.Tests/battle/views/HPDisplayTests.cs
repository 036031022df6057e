/*
 * Checks what a unit shows above itself: the HP bar, the damage numbers that rise and fade, and
 * the status marks. A unit is made from a template, given a team and then its HP display;
 * SetHP(maximum, current) compares the new value with the stored currentHP to decide whether a
 * number and the bar's fade begin. Tests therefore set currentHP first when they want a change to
 * be seen. Timed cases step the fixture's frames and compare frame counts with seconds. Tests that
 * alter or remove an interface template do so before the object copied from it is made.
 */
using Gravelmoor.Data;
using Main.Unit;
using Platform;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Views;

public sealed class HPDisplayTests
{
    /// <summary>
    /// The team must be set before the display is attached, since the attached bar is chosen by
    /// team as well as by size.
    /// </summary>
    private static UnitGround3D Unit(ViewFixture f, int team = 0, int size = 1)
    {
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>());
        view.TeamID = team;
        view.AttachHPDisplay(size, 1);
        return view;
    }

    /// <summary>
    /// Inactive numbers are included and destroyed ones filtered out, so the count means numbers
    /// that still exist, shown or not.
    /// </summary>
    private static List<UIDamage> Numbers(UnitBase view) =>
        view.unitCanvas!.GetComponentsInChildren<UIDamage>(includeInactive: true).Where(d => !d.IsDestroyed).ToList();

    /// <summary>
    /// Team 0 gets the plain bars, and teams 1, 2 and 3 get the enemy ones. Sizes 1 to 3 put the
    /// anchor at 4 + size, so 5, 6 and 7. Size 0 falls to the large bar but leaves the anchor at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "hpGroundUnitSmall", 5f)]
    [InlineData(0, 2, "hpGroundUnitMedium", 6f)]
    [InlineData(0, 3, "hpGroundUnitLarge", 7f)]
    [InlineData(0, 0, "hpGroundUnitLarge", 0f)]
    [InlineData(1, 1, "hpGroundUnitEnemySmall", 5f)]
    [InlineData(1, 2, "hpGroundUnitEnemyMedium", 6f)]
    [InlineData(2, 3, "hpGroundUnitEnemyLarge", 7f)]
    [InlineData(3, 0, "hpGroundUnitEnemyLarge", 0f)]
    public void The_bar_follows_team_and_size_and_the_size_sets_the_damage_anchor(int team, int size, string bar, float anchor)
    {
        using var f = new ViewFixture();
        UnitGround3D view = Unit(f, team, size);

        Assert.StartsWith(bar, view.displayHP!.Name, StringComparison.Ordinal);
        Assert.Same(view.unitCanvas, view.displayHP.Parent);
        Assert.NotNull(view.sliderHP);
        Assert.Equal(new Vector3(0f, anchor, 0f), view.damagePos);
    }

    [Fact]
    public void An_HP_change_shows_the_bar_and_a_number_of_the_loss_red_for_other_teams()
    {
        using var f = new ViewFixture();
        UnitGround3D view = Unit(f, team: 1, size: 2);
        // Gives the next call an old value to subtract from: 100 - 70 is the 30 shown, and 70 /
        // 100 is the bar's 0.7.
        view.currentHP = 100;

        view.SetHP(100, 70);
        Assert.True(view.unitCanvas!.ActiveSelf);
        Assert.Equal(1f, view.canvasGroup!.Alpha);
        Assert.True(view.canvasGroup.Interactable);
        Assert.Equal(0.7f, view.sliderHP!.Value, 5);
        UIDamage number = Assert.Single(Numbers(view));
        Assert.Equal("30", number.text!.Text);
        Assert.Equal(Color.Red, number.text.Color);
        // The rise takes its first step at once.
        Assert.Equal(new Vector3(0f, 6.12f, 0f), number.Transform.LocalPosition);

        // A gain uses the same subtraction, old minus new: 70 - 90 gives "-20".
        view.SetHP(100, 90);
        Assert.Equal("-20", view.uiDamage!.text!.Text);
    }

    /// <summary>
    /// A fresh unit's stored HP is 0, so the first pair counts as filling in the value and not as a
    /// change. The 100 frames cover 10 seconds at 0.1 s each, longer than the 8 after which a
    /// started fade would have hidden the bar.
    /// </summary>
    [Fact]
    public void A_first_HP_pair_after_zero_shows_no_number_and_starts_no_fade()
    {
        using var f = new ViewFixture();
        UnitGround3D view = Unit(f);
        view.SetHP(100, 100);
        f.Step(100);

        Assert.Empty(Numbers(view));
        Assert.Equal(1f, view.canvasGroup!.Alpha);
        Assert.True(view.unitCanvas!.ActiveSelf);
        Assert.Null(view.displayDamage);
    }

    [Fact]
    public void A_maximum_of_zero_shows_the_bar_empty()
    {
        using var f = new ViewFixture();
        UnitGround3D view = Unit(f);
        // The slider starts full, so the 0 read afterwards must come from SetHP. A plain 5 / 0
        // would give infinity.
        view.sliderHP!.Value = 1f;
        view.SetHP(0, 5);
        Assert.Equal(0f, view.sliderHP.Value);
        Assert.Equal(0, view.maxHP);
    }

    /// <summary>
    /// Each further change speeds up the same fade: one change takes 8 s, three take 8 / 3, about
    /// 2.67 s.
    /// </summary>
    [Fact]
    public void The_bar_hides_eight_seconds_after_one_change_and_k_times_sooner_after_k()
    {
        using var f = new ViewFixture();
        UnitGround3D one = Unit(f);
        UnitGround3D three = Unit(f);
        one.currentHP = three.currentHP = 100;
        one.SetHP(100, 90);
        for (int i = 0; i < 3; i++)
        {
            three.SetHP(100, 90 - i);
        }

        int framesThree = f.Harness.RunUntil(() => !three.unitCanvas!.ActiveSelf, 200);
        // Both units run on the same clock, so the frames already spent waiting for the first bar
        // count toward the second.
        int framesOne = framesThree + f.Harness.RunUntil(() => !one.unitCanvas!.ActiveSelf, 200);

        // The margin of 0.2 s is two frames.
        Assert.InRange(framesThree * f.Harness.Dt, 8f / 3f - 0.2f, 8f / 3f + 0.2f);
        Assert.InRange(framesOne * f.Harness.Dt, 7.9f, 8.2f);
        Assert.False(three.canvasGroup!.Interactable);
    }

    [Fact]
    public void A_number_rises_a_fixed_step_per_frame_and_is_gone_after_its_lifetime()
    {
        using var f = new ViewFixture();
        UnitGround3D view = Unit(f);
        view.currentHP = 10;
        view.SetHP(10, 4);
        UIDamage number = view.uiDamage!;
        Assert.Equal("6", number.text!.Text);
        Assert.Equal(Color.White, number.text.Color);

        f.Step(2);
        // Three steps after two frames, because the first is taken when the number appears: 5 +
        // 0.36 = 5.36.
        Assert.Equal(5f + 3 * 0.12f, number.Transform.LocalPosition.Y, 3);
        // Growth is a step of the scale vector.
        Assert.Equal(0.02f + 3 * 0.002f / MathF.Sqrt(3f), number.Transform.LocalScale.X, 4);
        // Each frame takes 0.18 off the alpha. The range from 0.46 to 0.64 accepts two or three
        // such steps, as the count need not match that of the rise.
        Assert.InRange(number.text.Color.A, 1f - 3 * 0.1f * 1.8f - 1e-4f, 1f - 2 * 0.1f * 1.8f + 1e-4f);

        // 1.8 s at 0.1 s a frame comes before the 42 frames of the rise.
        int frames = 2 + f.Harness.RunUntil(() => number.IsDestroyed, 100);
        Assert.InRange(frames, 18, 20);
    }

    [Fact]
    public void Without_a_lifetime_the_number_goes_when_its_rise_ends()
    {
        using var f = new ViewFixture();
        // The lifetime is changed on the template, so it must happen before SetHP makes the number
        // from it. With 0 the fade no longer ends the number, and the 42 frames of the rise
        // decide.
        f.Ui.damageBMFont!.GetComponent<UIDamage>()!.fadeOutTime = 0f;
        UnitGround3D view = Unit(f);
        view.currentHP = 10;
        view.SetHP(10, 4);
        UIDamage number = view.uiDamage!;

        int frames = f.Harness.RunUntil(() => number.IsDestroyed, 100);
        Assert.InRange(frames, 42, 44);
    }

    /// <summary>
    /// Runs six start and finish pairs through one body by looking up the methods and the field by
    /// name. The template names end in Small because the unit has size 1, and their spelling must
    /// match the assets exactly.
    /// </summary>
    [Theory]
    [InlineData(nameof(UnitBase.StartBurning), nameof(UnitBase.FinishBurning), nameof(UnitBase.effectBurning), "effectInfluence_Burning_Small")]
    [InlineData(nameof(UnitBase.StartExhaustion), nameof(UnitBase.FinishExhaustion), nameof(UnitBase.effectExhaustion), "effectInfluence_Exhaustion_Small")]
    [InlineData(nameof(UnitBase.StartPoisonInfection), nameof(UnitBase.FinishPoisonInfection), nameof(UnitBase.effectPoisonInfection), "effectInfluence_PoisionInfection_Small")]
    [InlineData(nameof(UnitBase.StartElectricShock), nameof(UnitBase.FinishElectricShock), nameof(UnitBase.effectElectricShock), "effectInfluence_ElectricShock_Small")]
    [InlineData(nameof(UnitBase.StartAddOffence), nameof(UnitBase.FinishAddOffence), nameof(UnitBase.effectAddOffence), "effectInfluence_PowerUp_Small")]
    [InlineData(nameof(UnitBase.StartProtection), nameof(UnitBase.FinishProtection), nameof(UnitBase.effectProtection), "effectInfluence_Defence_Small")]
    public void Each_status_mark_exists_once_between_its_start_and_finish(string start, string finish, string field, string template)
    {
        using var f = new ViewFixture();
        UnitGround3D view = Unit(f);
        void Call(string name) => typeof(UnitBase).GetMethod(name)!.Invoke(view, null);
        SceneObject? Mark() => (SceneObject?)typeof(UnitBase).GetField(field)!.GetValue(view);

        // A finish with no mark present must do nothing.
        Call(finish);
        Call(start);
        SceneObject mark = Mark()!;
        Call(start);

        // The field is read again after the second start, so a replaced mark would be noticed.
        Assert.Same(mark, Mark());
        Assert.StartsWith(template, mark.Name, StringComparison.Ordinal);
        Assert.Same(view.SceneObject, mark.Parent);
        Assert.Equal(Vector3.Zero, mark.Transform.LocalPosition);
        Call(finish);
        Assert.True(mark.IsDestroyed);
        Assert.Null(Mark());
    }

    [Fact]
    public void A_shock_slows_the_animation_even_when_marked_and_its_end_resumes_the_state_speed()
    {
        using var f = new ViewFixture();
        UnitGround3D view = Unit(f);
        view.StartElectricShock();
        view.SetAnimationSpeed(1f);
        // The mark already exists here, but the speed was put back to 1 in between. The second
        // start must slow the animation again even though it adds no new mark.
        view.StartElectricShock();
        Assert.Equal(0.2f, view.animator!.Speed);

        view.FinishElectricShock();
        // The end restores the state speed constant, not the value that was set before or during
        // the shock.
        Assert.Equal(Main.Unit.Unit.StateSpeed, view.animator.Speed);
    }

    [Fact]
    public void Without_a_canvas_or_bar_an_HP_pair_only_updates_the_mirror()
    {
        using var f = new ViewFixture();
        // The bar's template is removed before the unit is made, because the bar is attached
        // during that step.
        f.Ui.hpGroundUnitSmall = null;
        UnitGround3D view = Unit(f);
        view.currentHP = 50;
        // The drop from 50 to 20 would normally show a number of 30; without a bar only the two
        // stored values change and the canvas stays hidden.
        view.SetHP(80, 20);

        Assert.Null(view.displayHP);
        Assert.Equal((80, 20), (view.maxHP, view.currentHP));
        Assert.False(view.unitCanvas!.ActiveSelf);
        Assert.Null(view.displayDamage);
    }

    /// <summary>
    /// Writes the placement as the raw bits of each float, so two placements match only when they
    /// are identical. No tolerance hides a small drift, 0 differs from -0, and a NaN can still
    /// equal itself.
    /// </summary>
    private static string Placement(SceneObject o)
    {
        Transform t = o.Transform;
        static string Bits(params float[] values) => string.Join(",", values.Select(v => BitConverter.SingleToInt32Bits(v)));
        return $"{Bits(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z)} {Bits(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W)} " +
               $"{Bits(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z)} {Bits(o.RectTransform!.AnchoredPosition.X, o.RectTransform.AnchoredPosition.Y)}";
    }

    /// <summary>
    /// The rows cover an unchanged unit, one turned and scaled unevenly, and one with a scale of 0
    /// on Y, which has no inverse when a world placement is converted to a local one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(10f, 35f, -20f, 0.5f, 2f, 1.5f)]
    [InlineData(0f, 90f, 0f, 3f, 0f, 1f)]
    public void A_number_sits_in_the_canvas_as_one_moved_there_from_the_root_keeping_its_world_placement(float rx, float ry, float rz, float sx, float sy, float sz)
    {
        using var f = new ViewFixture();
        // Turning the template gives the number a rotation of its own, which must survive the move
        // into the turned canvas.
        f.Ui.damageBMFont!.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 15f);
        UnitGround3D view = Unit(f, team: 1);
        view.Transform.LocalRotation = Quaternion.Euler(rx, ry, rz);
        view.Transform.LocalScale = new Vector3(sx, sy, sz);
        view.currentHP = 10;

        view.SetHP(10, 4);
        SceneObject number = view.displayDamage!;
        // Builds the expected number step by step. Moving it with its world pose kept fixes the
        // local rotation and scale, the anchor then overwrites the position, and the animation
        // comes last because it takes its first step from there. The 6 is the loss, 10 - 4.
        SceneObject reference = EngineObject.Instantiate(f.Ui.damageBMFont);
        reference.SetParent(view.unitCanvas, keepWorld: true);
        reference.Transform.LocalPosition = view.damagePos;
        reference.GetComponent<UIDamage>()!.startAnimation(6);

        Assert.Same(view.unitCanvas, number.Parent);
        // The reference was added to the canvas afterwards and is its last child, so second to
        // last means the number was last when it was made.
        Assert.Equal(view.unitCanvas!.ChildCount - 2, number.GetSiblingIndex());
        Assert.Equal(Placement(reference), Placement(number));
    }
}
