/*
 * Shows one value in up to three places: the image's fill, the thumb's rotation and the label's
 * text. SetValue starts from a fraction, and OnStart uses it for the initial value; OnDrag works
 * from the pointer's angle instead. A display object that is not assigned is skipped.
 */
using Platform;
using Platform.Services;
using Platform.UI;

/// <summary>A round slider: dragging around its centre fills a radial image from 0 to 1 and turns a thumb.</summary>
public class Slider360 : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneObject? thumbSign;
    public Image? foreground;
    public Label? label;
    public string format = "{0:00.00}";
    public bool percent;
    public float value;

    protected override void OnStart() => SetValue(value);

    public void SetValue(float val)
    {
        value = Math.Clamp(val, 0f, 1f);
        if (foreground is not null)
        {
            foreground.FillAmount = value;
        }

        Turn(value * 360f);
        ShowLabel(percent ? value * 100f : value);
    }

    public void OnBeginDrag(PointerEventData data)
    {
    }

    /// <summary>The angle from straight above the centre, clockwise as seen on screen: above 0, right 0.25, below 0.5, left 0.75.</summary>
    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Vector2 centre = SceneObject.RectTransform?.WorldRect.Center ?? new Vector2(Transform.Position.X, Transform.Position.Y);
        Vector2 d = centre - data.Position;
        float length = MathF.Sqrt((d.X * d.X) + (d.Y * d.Y));
        // A pointer exactly on the centre has no direction, and dividing by the zero length would
        // give NaN, so the last value stays.
        if (length == 0f)
        {
            return;
        }

        d = new Vector2(d.X / length, d.Y / length);
        // d runs from the pointer to the centre, so -d.Y is the cosine of the angle from straight
        // up. The clamp stops rounding from pushing it past 1, where Acos returns NaN.
        float a = MathF.Acos(Math.Clamp(-d.Y, -1f, 1f)) * 180f / MathF.PI;
        // Acos gives only 0 to 180, so the side decides: left of the centre d.X is above 0, and an
        // a of 90 becomes 270, stored as 0.75, or as 75 with percent.
        float m = d.X > 0f ? 360f - a : a;
        value = percent ? m * 100f / 360f : m / 360f;
        if (foreground is not null)
        {
            foreground.FillAmount = m / 360f;
        }

        ShowLabel(value);
        Turn(d.X > 0f ? a : -a);
    }

    public void OnEndDrag(PointerEventData data)
    {
    }

    private void Turn(float degrees)
    {
        if (thumbSign is not null)
        {
            thumbSign.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        }
    }

    private void ShowLabel(float shown)
    {
        if (label is not null)
        {
            label.Text = Invariant.Format(format, shown);
        }
    }
}
