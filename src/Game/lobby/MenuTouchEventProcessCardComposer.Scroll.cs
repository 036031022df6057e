using System.Collections;
using Platform;

namespace Menu;

/// <summary>
/// Moving the card list: the vertical position eased to a target, and the content pulled toward
/// a finish position.
/// </summary>
public partial class MenuTouchEventProcessCardComposer
{
    public Vector3 finishPosition;

    public Func<float, float> scrollCurve = t => t;
    public float speed = 2f;

    /// <summary>Moves the list's vertical position from one normalized position to another at <see cref="speed"/> per second of game time.</summary>
    public IEnumerator scrollViewMoveTo(float startNormal, float endNormal)
    {
        float duration = MathF.Abs(endNormal - startNormal) / speed;
        float t = 0f;
        Clock clock = Host.RequireCurrent().Clock;
        do
        {
            t = duration <= 0f ? 1f : Math.Min(1f, t + (clock.DeltaTime / duration));
            if (panelCardComposerScroll is not null)
            {
                panelCardComposerScroll.VerticalNormalizedPosition = startNormal + ((endNormal - startNormal) * scrollCurve(t));
            }

            yield return WaitEndOfFrame.Instance;
        }
        while (t < 1f);
    }

    /// <summary>Moves the content toward <see cref="finishPosition"/> by at most 30 units a frame.</summary>
    public IEnumerator moveScroll()
    {
        while (viewContent is not null && viewContent.Transform.LocalPosition != finishPosition)
        {
            Vector3 position = viewContent.Transform.LocalPosition;
            Vector3 delta = finishPosition - position;
            float length = delta.Magnitude;
            viewContent.Transform.LocalPosition = length <= 30f ? finishPosition : position + (delta * (30f / length));
            yield return null;
        }
    }
}
