using Platform;

/// <summary>
/// Lays a tutorial's pointing hand beside what it points at: the fingertip (the picture's top-left corner)
/// just inside the target's lower-right corner, so the hand shows where to tap without hiding the target or
/// its caption; mirrored to the left or above where the screen ends.
/// </summary>
internal static class TutorialPointer
{
    /// <summary>How far the fingertip reaches into the target's corner, in pixels.</summary>
    public const float Inset = 8f;

    /// <summary>Points the hand at a screen rect.</summary>
    public static void PointAt(RectTransform hand, Rect target, Platform.Services.ScreenInfo screen)
    {
        hand.Pivot = new Vector2(0f, 1f);
        hand.LocalScale = Vector3.One;
        Rect h = hand.WorldRect;
        float inset = Math.Min(Inset, Math.Min(target.Width, target.Height) * 0.5f);
        bool right = target.XMax - inset + h.Width <= screen.Width;
        bool below = target.Y + inset - h.Height >= 0f;
        float x = right ? target.XMax - inset : target.X + inset;
        float y = below ? target.Y + inset : target.YMax - inset;
        hand.LocalScale = new Vector3(right ? 1f : -1f, below ? 1f : -1f, 1f);
        hand.Position = new Vector3(x, y, hand.Position.Z);
    }
}
