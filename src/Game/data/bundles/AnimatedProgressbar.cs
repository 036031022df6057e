using Platform;
using Platform.UI;

/// <summary>
/// A progress bar drawn by a raw image: the fill sets the image's horizontal scale and the width of its
/// texture rectangle, and the texture scrolls by <see cref="m_speed"/> each frame.
/// </summary>
public class AnimatedProgressbar : Behaviour
{
    public RawImage? m_barUI;

    /// <summary>Texture scroll per frame (not scaled by the frame time).</summary>
    public float m_speed;
    public float m_fillAmount;
    public float m_initUvRectWidth;
    public bool m_isInit;

    /// <summary>The fill, 0..1; a written value is clamped (a NaN counts as 0).</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set
        {
            SetUp();
            m_fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (m_barUI.IsAlive())
            {
                Transform bar = m_barUI.Transform;
                Vector3 scale = bar.LocalScale;
                bar.LocalScale = new Vector3(m_fillAmount, scale.Y, scale.Z);
                Rect uv = m_barUI.UvRect;
                m_barUI.UvRect = new Rect(uv.X, uv.Y, m_fillAmount * m_initUvRectWidth, uv.Height);
            }
        }
    }

    protected override void OnCreate() => SetUp();

    protected override void OnUpdate()
    {
        if (m_barUI.IsAlive())
        {
            Rect uv = m_barUI.UvRect;
            m_barUI.UvRect = new Rect(uv.X - m_speed, uv.Y, uv.Width, uv.Height);
        }
    }

    /// <summary>Once: remembers the texture rectangle's width and applies the current fill.</summary>
    private void SetUp()
    {
        if (m_isInit)
        {
            return;
        }

        m_isInit = true;
        m_initUvRectWidth = m_barUI.IsAlive() ? m_barUI.UvRect.Width : 1f;
        FillAmount = m_fillAmount;
    }
}
