/*
 * Runs a battle message as a chain of routines on one object. OnStart calls setUIMessage, which
 * places the label and starts delayTimer; after the wait, that starts MoveTo and playFadeOut side
 * by side. The fade ends the message's life: it destroys the object once alpha is down to 0,
 * whether or not the rise has reached its end point.
 */
using System.Collections;
using Platform;
using Platform.UI;

/// <summary>
/// A floating battle message: placed by an alignment, it waits, then rises while fading out and
/// destroys its object.
/// </summary>
public class UIMessage : Behaviour
{
    /// <summary>
    /// setUIMessage takes these as plain ints, so the numbers are part of its contract; a number
    /// outside them skips the placement but still starts the timer.
    /// </summary>
    public enum Alignment
    {
        TopLeft = 1,
        TopRight = 2,
        BottomLeft = 3,
        BottomRight = 4,
        Center = 5,
        Custom = 6,
    }

    /// <summary>
    /// Distance per frame, not per second: at 0.6 the full 300-unit rise takes about 500 frames.
    /// </summary>
    public float moveSpeed = 0.6f;
    public float fadeInSpeed = 0.7f;
    public float fadeOutDelayTime = 2f;
    /// <summary>
    /// Alpha lost per second: at 0.5 an opaque label is gone after about 2 seconds.
    /// </summary>
    public float fadeOutSpeed = 0.5f;
    public Label? textMesh;
    public RectTransform? rectTransform;

    protected override void OnStart() => setUIMessage((int)Alignment.BottomLeft);

    /// <summary>Places the label by <paramref name="alignment"/> and starts the message's life.</summary>
    public void setUIMessage(int alignment)
    {
        rectTransform = SceneObject.UseRectTransform();
        textMesh = GetComponent<Label>();
        (Vector2 point, TextAlignment text, float dx, float dy)? placement = (Alignment)alignment switch
        {
            Alignment.TopLeft => (new Vector2(0f, 1f), TextAlignment.Left, 100f, -100f),
            Alignment.TopRight => (new Vector2(1f, 1f), TextAlignment.Right, -100f, -100f),
            Alignment.BottomLeft => (new Vector2(0f, 0f), TextAlignment.Left, 100f, 100f),
            Alignment.BottomRight => (new Vector2(1f, 0f), TextAlignment.Right, -100f, 100f),
            Alignment.Center or Alignment.Custom => (new Vector2(0.5f, 0.5f), TextAlignment.Center, 0f, 0f),
            _ => null,
        };
        if (placement is { } p)
        {
            rectTransform.AnchorMin = p.point;
            rectTransform.AnchorMax = p.point;
            rectTransform.Pivot = p.point;
            if (textMesh != null)
                textMesh.Alignment = p.text;
            // The offset is added to the current position and points inward from the corner:
            // TopRight moves 100 left and 100 down. A second call would therefore shift the label
            // again.
            Vector3 at = rectTransform.LocalPosition;
            rectTransform.LocalPosition = new Vector3(at.X + p.dx, at.Y + p.dy, 0f);
        }

        StartRoutine(delayTimer());
    }

    public IEnumerator delayTimer()
    {
        yield return new WaitSeconds(fadeOutDelayTime);
        Transform target = Transform;
        Vector3 p = target.LocalPosition;
        StartRoutine(MoveTo(target, new Vector3(p.X, p.Y + 300f, 0f), moveSpeed));
        if (textMesh != null)
            StartRoutine(playFadeOut(textMesh, fadeOutSpeed));
    }

    /// <summary>The rise: a fixed step per frame straight toward the end point, landing on it exactly.</summary>
    public IEnumerator MoveTo(Transform target, Vector3 end, float speed)
    {
        // Ends once the rest is no longer than one step; speed has to be above 0, or the loop
        // never gets there.
        while (Vector3.Distance(target.LocalPosition, end) > speed)
        {
            target.LocalPosition = Vector3.MoveTowards(target.LocalPosition, end, speed);
            yield return null;
        }

        target.LocalPosition = end;
    }

    public IEnumerator playFadeOut(Label label, float speed)
    {
        Color color = label.Color;
        while (color.A > 0f)
        {
            color.A -= Clock.DeltaTime * speed;
            label.Color = color;
            yield return null;
        }

        Destroy(SceneObject);
    }

    /// <summary>
    /// Continues from the label's current alpha, so a label already at 1 is left unchanged.
    /// </summary>
    public IEnumerator playFadeIn(Label label, float speed)
    {
        Color color = label.Color;
        while (color.A < 1f)
        {
            color.A += Clock.DeltaTime * speed;
            label.Color = color;
            yield return null;
        }
    }
}
