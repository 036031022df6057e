using System.Collections;
using Gravelmoor.Data;
using Platform;
using Platform.UI;

namespace Main.Unit;

// HP bar, damage numbers and status-effect marks of a view.
public partial class UnitBase
{
    /// <summary>Alpha lost per second by one fade of the HP bar: 8 seconds from full to clear.</summary>
    private const float HPBarFadePerSecond = 0.125f;

    private static readonly Vector3[] DamageAnchors = [Vector3.Zero, new(0f, 5f, 0f), new(0f, 6f, 0f), new(0f, 7f, 0f)];

    /// <summary>Makes the HP bar of the view's team and size inside its canvas; space is not used.</summary>
    public virtual void AttachHPDisplay(int size, int space)
    {
        StageUIData? ui = GameData.getInstance().stageUIData;
        bool small = size == (int)UnitBaseProperty.EUnitSize.Small;
        bool medium = size == (int)UnitBaseProperty.EUnitSize.Medium;
        SceneObject? template = TeamID == 0
            ? small ? ui?.hpGroundUnitSmall : medium ? ui?.hpGroundUnitMedium : ui?.hpGroundUnitLarge
            : small ? ui?.hpGroundUnitEnemySmall : medium ? ui?.hpGroundUnitEnemyMedium : ui?.hpGroundUnitEnemyLarge;
        if (size is >= 1 and <= 3)
        {
            damagePos = DamageAnchors[size];
        }

        displayHP = template is null ? null : InstantiatePooled(template);
        if (displayHP is null || unitCanvas is null)
        {
            return;
        }

        displayHP.SetParent(unitCanvas, keepWorld: true);
        displayHP.Transform.LocalPosition = Vector3.Zero;
        sliderHP = displayHP.GetComponentInChildren<Slider>(includeInactive: true);
    }

    /// <summary>
    /// Takes a new HP pair: shows the bar at full opacity and, when the HP moved, a number with the
    /// change and one more fade. A maximum of 0 shows the bar empty. The change is counted from
    /// <see cref="currentHP"/>, which the spawn and every tick's direct report also write: it is the loss
    /// since the last tick because the engine hands a tick's HP events over before that tick's reports.
    /// </summary>
    public void SetHP(int maxhp, int currenthp)
    {
        int prev = currentHP;
        if (prev <= 0)
        {
            prev = maxhp;
        }

        maxHP = maxhp;
        currentHP = currenthp;
        if (sliderHP is null || canvasGroup is null)
        {
            return;
        }

        unitCanvas?.SetActive(true);
        sliderHP.Value = maxhp == 0 ? 0f : currenthp / (float)maxhp;
        canvasGroup.Interactable = true;
        canvasGroup.Alpha = 1f;
        int change = prev - currenthp;
        if (change != 0)
        {
            showDamage(TeamID, (int)UnitBaseProperty.EUnitSize.Small, change);
            StartFade(canvasGroup);
        }
    }

    /// <summary>One more fade, as <see cref="DoFadeoutHPBar"/> runs it, stepped with every other by the host's view motion.</summary>
    private void StartFade(CanvasGroup group)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Debug.LogError($"The view '{SceneObject.Path}' is inactive or destroyed; its HP bar does not fade.");
            return;
        }

        if (FadeFirstStep(group))
        {
            Motion.AddFade(this, group);
        }
    }

    /// <summary>A fade's first step: a bar that cannot show is hidden at once (false); else one step.</summary>
    private bool FadeFirstStep(CanvasGroup group)
    {
        if (!group.IsActiveAndEnabled)
        {
            HideHPBar(group);
            return false;
        }

        return FadeStep(group, Clock.DeltaTime);
    }

    /// <summary>One frame of a fade: the bar loses its share of alpha (true), or, clear already, is hidden (false).</summary>
    internal bool FadeStep(CanvasGroup group, float dt) => FadeSteps(this, group, 1, dt) == 1;

    /// <summary>
    /// One frame of <paramref name="fades"/> fades in a row: each takes its share off the alpha while the bar
    /// is not clear; those that find it clear hide the view's bar and end. The number still running, the first ones.
    /// </summary>
    internal static int FadeSteps(UnitBase view, CanvasGroup group, int fades, float dt)
    {
        float alpha = group.Alpha;
        int running = 0;
        while (running < fades && alpha > 0f)
        {
            // As the alpha's setter keeps it: within 0..1.
            alpha = Math.Clamp(alpha - dt * HPBarFadePerSecond, 0f, 1f);
            running++;
        }

        group.Alpha = alpha;
        if (running < fades)
        {
            view.HideHPBar(group);
        }

        return running;
    }

    /// <summary>Counts the times the view was deactivated: a fade started before one has stopped, as its routine would.</summary>
    internal int MotionStops { get; private set; }

    /// <summary>The view's fades and numbers in the host's view motion, while any run.</summary>
    [DoNotCopy]
    internal ViewMotion.Track? MotionTrack;

    /// <summary>The host's view motion, looked up on the first fade or number.</summary>
    internal ViewMotion Motion => _motion ??= ViewMotion.Of(Host!);

    [DoNotCopy]
    private ViewMotion? _motion;

    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            MotionStops++;
            MotionTrack?.StopFades();
        }
    }

    /// <summary>Makes one damage number showing hp at the view's damage anchor; red for other teams.</summary>
    public void showDamage(int teamID, int size, int hp)
    {
        if (GameData.getInstance().stageUIData?.damageBMFont is not { } template)
        {
            return;
        }

        SceneObject number = InstantiatePooled(template);
        displayDamage = number;
        uiDamage = number.GetComponent<UIDamage>();
        uiDamage?.setSize(size);
        if (teamID != 0)
        {
            uiDamage?.setColor(Color.Red);
        }

        if (unitCanvas is not null)
        {
            number.SetParent(unitCanvas, keepWorld: true);
        }

        number.Transform.LocalPosition = damagePos;
        if (uiDamage is { } damage)
        {
            damage.ShownBy = this;
            damage.startAnimation(hp);
        }
    }

    /// <summary>
    /// Fades the HP bar out over 8 seconds, then hides it. Fades started by later changes run side by
    /// side, so k recent changes hide the bar k times as fast.
    /// </summary>
    public IEnumerator DoFadeoutHPBar()
    {
        if (canvasGroup is not { } group)
        {
            yield return null;
            yield break;
        }

        if (!FadeFirstStep(group))
        {
            yield break;
        }

        do
        {
            yield return null;
        }
        while (FadeStep(group, Clock.DeltaTime));
    }

    private void HideHPBar(CanvasGroup group)
    {
        unitCanvas?.SetActive(false);
        group.Interactable = false;
    }

    public void StartBurning() => StartEffect(ref effectBurning, Ui?.effectInfluence_Burning_Small);

    public void FinishBurning() => FinishEffect(ref effectBurning);

    public void StartExhaustion() => StartEffect(ref effectExhaustion, Ui?.effectInfluence_Exhaustion_Small);

    public void FinishExhaustion() => FinishEffect(ref effectExhaustion);

    public void StartPoisonInfection() => StartEffect(ref effectPoisonInfection, Ui?.effectInfluence_PoisionInfection_Small);

    public void FinishPoisonInfection() => FinishEffect(ref effectPoisonInfection);

    /// <summary>Shows the shock mark and slows the animation to 0.2, also when the mark was already there.</summary>
    public virtual void StartElectricShock()
    {
        StartEffect(ref effectElectricShock, Ui?.effectInfluence_ElectricShock_Small);
        SetAnimationSpeed(0.2f);
    }

    public virtual void FinishElectricShock()
    {
        FinishEffect(ref effectElectricShock);
        StartState();
    }

    public virtual void StartAddOffence() => StartEffect(ref effectAddOffence, Ui?.effectInfluence_PowerUp_Small);

    public virtual void FinishAddOffence() => FinishEffect(ref effectAddOffence);

    public virtual void StartProtection() => StartEffect(ref effectProtection, Ui?.effectInfluence_Defence_Small);

    public virtual void FinishProtection() => FinishEffect(ref effectProtection);

    private static StageUIData? Ui => GameData.getInstance().stageUIData;

    /// <summary>Makes the mark from its template under the view unless the view already has one.</summary>
    private void StartEffect(ref SceneObject? field, SceneObject? template)
    {
        if (field is not null || template is null)
        {
            return;
        }

        SceneObject effect = InstantiatePooled(template);
        effect.SetParent(SceneObject, keepWorld: true);
        effect.Transform.LocalPosition = Vector3.Zero;
        field = effect;
    }

    private static void FinishEffect(ref SceneObject? field)
    {
        if (field is not null)
        {
            Destroy(field);
            field = null;
        }
    }
}
