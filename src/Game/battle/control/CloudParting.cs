using Platform;
using Platform.Animation;
using Platform.UI;

namespace Main;

/// <summary>
/// The cloud panel's two banks of cloud, drawn where the panel's animator stands: shut, they meet over the
/// screen; opening, they part to either side; closing, they come together again. The haze of the panel's own
/// image thins as they part. The clips carry only the panel's events, so the banks follow the clip's time.
/// </summary>
public class CloudParting : Behaviour
{
    /// <summary>The left and right banks (children of the panel; scene).</summary>
    public SceneObject? left;
    public SceneObject? right;

    /// <summary>How far each bank moves out when open, in canvas units.</summary>
    public float travel = 720f;

    [DoNotCopy]
    private Animator? _animator;

    [DoNotCopy]
    private Image? _haze;

    [DoNotCopy]
    private Vector2 _leftShut;

    [DoNotCopy]
    private Vector2 _rightShut;

    // The parting last placed; NaN until the first frame. Unchanged, the banks and haze are left as they are,
    // so a panel standing shut or open writes no rect (each write marks the layout changed).
    [DoNotCopy]
    private float _placed = float.NaN;

    protected override void OnStart()
    {
        _animator = GetComponent<Animator>() ?? SceneObject.GetComponentInChildren<Animator>();
        _haze = GetComponent<Image>();
        _leftShut = left?.RectTransform?.AnchoredPosition ?? Vector2.Zero;
        _rightShut = right?.RectTransform?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void OnLateUpdate() => Place(Parted(_animator));

    /// <summary>How far apart the banks stand, 0 shut to 1 open, by the animator's state and time.</summary>
    public static float Parted(Animator? animator)
    {
        if (animator is null)
        {
            return 0f;
        }

        float t = Math.Clamp(animator.NormalizedTime, 0f, 1f);
        // Eased at both ends: the banks start slowly, part fast and settle.
        float eased = t * t * (3f - (2f * t));
        return animator.CurrentStateName switch
        {
            "Opening" => eased,
            "Opened" => 1f,
            "Closing" => 1f - eased,
            _ => 0f,
        };
    }

    private void Place(float parted)
    {
        if (parted == _placed)
        {
            return;
        }

        _placed = parted;
        if (_haze is { } haze)
        {
            Color c = haze.Color;
            haze.Color = new Color(c.R, c.G, c.B, 1f - parted);
        }

        float dx = parted * travel;
        if (left?.RectTransform is { } l)
        {
            l.AnchoredPosition = new Vector2(_leftShut.X - dx, _leftShut.Y);
        }

        if (right?.RectTransform is { } r)
        {
            r.AnchoredPosition = new Vector2(_rightShut.X + dx, _rightShut.Y);
        }
    }
}
