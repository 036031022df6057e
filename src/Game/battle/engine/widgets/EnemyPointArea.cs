using Platform;

namespace Main;

/// <summary>
/// The battle canvas's holder of the enemy markers: the HUD panels its markers keep clear of, so a marker at
/// the screen's edge never lies over a counter or a button.
/// </summary>
public class EnemyPointArea : Behaviour
{
    // Pixels left between a marker and a panel it is moved off.
    private const float Gap = 4f;

    /// <summary>The HUD panels to keep clear of (scene); an inactive one is passed over.</summary>
    public SceneObject?[] keepClear = [];

    /// <summary>
    /// The marker's point moved off every panel its half size would overlap: to the nearest edge of the panel
    /// that keeps the marker on the screen, so a marker clamped to the top edge over the HUD stands just below it.
    /// </summary>
    public Vector3 KeepClear(Vector3 point, Vector2 half, int width, int height)
    {
        // Twice: a point moved off one panel may land on its neighbour.
        for (int pass = 0; pass < 2; pass++)
        {
            bool moved = false;
            foreach (SceneObject? panel in keepClear)
            {
                if (panel is not { ActiveInHierarchy: true } || panel.RectTransform is not { } rect)
                {
                    continue;
                }

                Rect r = rect.WorldRect;
                float left = r.X - half.X - Gap;
                float right = r.XMax + half.X + Gap;
                float bottom = r.Y - half.Y - Gap;
                float top = r.YMax + half.Y + Gap;
                if (point.X <= left || point.X >= right || point.Y <= bottom || point.Y >= top)
                {
                    continue;
                }

                // Each way off the panel, as far as it moves; a way that leaves the screen is not taken.
                float best = float.MaxValue;
                Vector3 to = point;
                Consider(left >= half.X, point.X - left, new Vector3(left, point.Y, point.Z));
                Consider(right <= width - half.X, right - point.X, new Vector3(right, point.Y, point.Z));
                Consider(bottom >= half.Y, point.Y - bottom, new Vector3(point.X, bottom, point.Z));
                Consider(top <= height - half.Y, top - point.Y, new Vector3(point.X, top, point.Z));
                moved |= to != point;
                point = to;

                void Consider(bool onScreen, float distance, Vector3 candidate)
                {
                    if (onScreen && distance < best)
                    {
                        best = distance;
                        to = candidate;
                    }
                }
            }

            if (!moved)
            {
                break;
            }
        }

        return point;
    }
}
