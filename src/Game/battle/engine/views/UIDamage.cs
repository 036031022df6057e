using System.Collections;
using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>A damage number: rises, grows and fades, and removes itself after <see cref="fadeOutTime"/> seconds.</summary>
public class UIDamage : Behaviour
{
    /// <summary>Rise per frame in local units.</summary>
    private const float RiseDistance = 0.12f;

    /// <summary>Growth per frame, as a distance between scale vectors.</summary>
    private const float GrowthStep = 0.002f;

    private const float Growth = 0.5f;

    public Label? text;
    public float moveDelta = 5f;
    public float fadeOutTime = 1.8f;
    public float scaleMax;
    public float moveMax;

    /// <summary>The view whose HP change the number shows, set before <see cref="startAnimation"/>: its motions go with that view's fades.</summary>
    internal Main.Unit.UnitBase? ShownBy;

    protected override void OnStart()
    {
        if (fadeOutTime != 0f)
        {
            Destroy(SceneObject, fadeOutTime);
        }
    }

    public void setSize(int size)
    {
    }

    public void setColor(Color color)
    {
        if (text is not null)
        {
            text.Color = color;
        }
    }

    public void startAnimation(int hp)
    {
        if (text is not null)
        {
            text.Text = DamageText(hp);
        }

        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Debug.LogError($"The damage number on '{SceneObject.Path}' is inactive or destroyed; it does not move.");
            return;
        }

        // The three routines' first steps, in their order; the later ones come with the host's view motion.
        var motion = new Motion { Label = LabelTransform, Text = text, FadeRate = fadeOutTime };
        motion.Rising = RiseStart(out motion.Height);
        motion.Top = moveMax;
        motion.Growing = GrowStart(out motion.Scale);
        motion.Largest = scaleMax;
        if (text is { } label)
        {
            motion.Color = label.Color;
            motion.Fading = FadeStep(label, ref motion.Color, fadeOutTime, Clock.DeltaTime);
        }

        (ShownBy?.Motion ?? Main.Unit.ViewMotion.Of(Host!)).AddNumber(ShownBy, this, motion);
    }

    /// <summary>Raises the label by a fixed step per frame up to moveDelta, then removes it.</summary>
    public IEnumerator playMoveUp()
    {
        bool rising = RiseStart(out float height);
        while (rising)
        {
            yield return null;
            rising = RiseStep(LabelTransform, ref height);
        }
    }

    /// <summary>Grows the label by a fixed step per frame up to half again its scale.</summary>
    public IEnumerator playScaleUp()
    {
        bool growing = GrowStart(out float scale);
        while (growing)
        {
            yield return null;
            growing = GrowStep(LabelTransform, ref scale);
        }
    }

    /// <summary>Fades the label at fadeOutTime alpha per second.</summary>
    public IEnumerator playFadeOut()
    {
        if (text is not { } label)
        {
            yield break;
        }

        Color c = label.Color;
        while (FadeStep(text, ref c, fadeOutTime, Clock.DeltaTime))
        {
            yield return null;
        }
    }

    /// <summary>Where a number's three motions stand between frames, with the limits they run to.</summary>
    internal struct Motion
    {
        // The label's transform and text, held so that a step reaches them without going through the number.
        public Transform Label;
        public Label? Text;
        public bool Rising;
        public bool Growing;
        public bool Fading;
        public float Height;
        public float Scale;
        // moveMax, scaleMax and fadeOutTime as the motion started with them.
        public float Top;
        public float Largest;
        public float FadeRate;
        public Color Color;

        public readonly bool Running => Rising || Growing || Fading;
    }

    /// <summary>
    /// One frame of the three motions, in their routines' order; false when all have ended. A rise and a
    /// growth in the same frame reach the label in one write, and the label's liveness is read once.
    /// </summary>
    internal static bool Step(ref Motion m, float dt)
    {
        Transform label = m.Label;
        Vector3 position = default;
        Vector3 scale = default;
        m.Rising = m.Rising && RiseNext(label, ref m.Height, m.Top, out position);
        // A rise that reached the top has destroyed the label: the growth and the fade end with it. The text
        // lives on the label's object, so one walk up its parents answers for both (a text destroyed on its
        // own fades on unseen).
        bool alive = (m.Growing || m.Fading) && label.IsAlive();
        m.Growing = m.Growing && alive && GrowNext(label, ref m.Scale, m.Largest, out scale);
        if (m.Rising && m.Growing)
        {
            label.SetLocalPositionAndScale(position, scale);
        }
        else if (m.Rising)
        {
            label.LocalPosition = position;
        }
        else if (m.Growing)
        {
            label.LocalScale = scale;
        }

        m.Fading = m.Fading && (alive || m.Text.IsAlive()) && FadeNext(m.Text!, ref m.Color, m.FadeRate, dt);
        return m.Running;
    }

    private bool RiseStart(out float height)
    {
        Transform label = LabelTransform;
        moveMax = label.LocalPosition.Y + moveDelta;
        height = label.LocalPosition.Y;
        return RiseStep(label, ref height);
    }

    /// <summary>Below the top: one step up (true); at the top: the label goes (false).</summary>
    private bool RiseStep(Transform label, ref float height)
    {
        if (!RiseNext(label, ref height, moveMax, out Vector3 next))
        {
            return false;
        }

        label.LocalPosition = next;
        return true;
    }

    /// <summary>Below the top: the place one step up, not yet written (true); at the top: the label goes (false).</summary>
    private static bool RiseNext(Transform label, ref float height, float top, out Vector3 next)
    {
        if (height < top)
        {
            Vector3 p = label.LocalPosition;
            next = Vector3.MoveTowards(p, new Vector3(p.X, top, 0f), RiseDistance);
            // The setter keeps the value as given.
            height = next.Y;
            return true;
        }

        next = default;
        Destroy(label.SceneObject);
        return false;
    }

    private bool GrowStart(out float scale)
    {
        Transform label = LabelTransform;
        scaleMax = label.LocalScale.X + Growth;
        scale = label.LocalScale.X;
        return GrowStep(label, ref scale);
    }

    private bool GrowStep(Transform label, ref float scale)
    {
        if (!(label.IsAlive() && GrowNext(label, ref scale, scaleMax, out Vector3 next)))
        {
            return false;
        }

        label.LocalScale = next;
        return true;
    }

    /// <summary>Below the largest scale: the scale one step up, not yet written (true). The label is alive.</summary>
    private static bool GrowNext(Transform label, ref float scale, float largest, out Vector3 next)
    {
        if (scale < largest)
        {
            next = Vector3.MoveTowards(label.LocalScale, new Vector3(largest, largest, largest), GrowthStep);
            scale = next.X;
            return true;
        }

        next = default;
        return false;
    }

    private static bool FadeStep(Label? label, ref Color c, float rate, float dt) =>
        label.IsAlive() && FadeNext(label, ref c, rate, dt);

    /// <summary>A fade step on a live label: while it shows, it loses its share of alpha (true).</summary>
    private static bool FadeNext(Label label, ref Color c, float rate, float dt)
    {
        if (c.A > 0f)
        {
            c.A -= dt * rate;
            label.Color = c;
            return true;
        }

        return false;
    }

    /// <summary>Counts the times the number was deactivated: its motions stop then, as its routines would.</summary>
    internal int MotionStops { get; private set; }

    /// <summary>The track of the host's view motion this number's motions run in, told when the number is disabled.</summary>
    [DoNotCopy]
    internal Main.Unit.ViewMotion.Track? MotionTrack;

    protected override void OnDisable()
    {
        bool stops = !SceneObject.ActiveInHierarchy || IsDestroyed;
        if (stops)
        {
            MotionStops++;
        }

        MotionTrack?.NumberDisabled(stops);
    }

    // Texts of the small numbers most hits show, made once.
    private const int KeptTexts = 2048;
    private static readonly string?[] Texts = new string?[2 * KeptTexts];

    private static string DamageText(int hp)
    {
        if (hp <= -KeptTexts || hp >= KeptTexts)
        {
            return hp.ToString(CultureInfo.InvariantCulture);
        }

        ref string? kept = ref Texts[hp + KeptTexts];
        return kept ??= hp.ToString(CultureInfo.InvariantCulture);
    }

    private Transform LabelTransform => text is not null ? text.Transform : Transform;
}
