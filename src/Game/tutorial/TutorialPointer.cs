using Platform;

/// <summary>
/// Lays a tutorial's pointing hand beside what it points at: the fingertip (the picture's top-left corner)
/// just inside one of the target's corners or at the middle of one of its sides, so the hand shows where to
/// tap without hiding the target or its caption. The places are tried in turn (lower right, lower left,
/// upper right, upper left, then the sides' middles, the hand mirrored to match); the first on the screen
/// that covers none of the texts to keep clear wins, else the first on the screen (or the first of all).
/// </summary>
internal static class TutorialPointer
{
    /// <summary>How far the fingertip reaches into the target's corner, in pixels.</summary>
    public const float Inset = 8f;

    /// <summary>Points the hand at a screen rect, keeping clear of <paramref name="texts"/> where a place allows it.</summary>
    public static void PointAt(RectTransform hand, Rect target, Platform.Services.ScreenInfo screen, IReadOnlyList<Rect>? texts = null)
    {
        hand.Pivot = new Vector2(0f, 1f);
        hand.LocalScale = Vector3.One;
        Rect h = hand.WorldRect;
        float inset = Math.Min(Inset, Math.Min(target.Width, target.Height) * 0.5f);
        float middle = Math.Clamp(target.Center.Y + (h.Height / 2f), h.Height, screen.Height);
        ReadOnlySpan<(float X, float Y, float Sx, float Sy)> places =
        [
            (target.XMax - inset, target.Y + inset, 1f, 1f),
            (target.X + inset, target.Y + inset, -1f, 1f),
            (target.XMax - inset, target.YMax - inset, 1f, -1f),
            (target.X + inset, target.YMax - inset, -1f, -1f),
            (target.XMax - inset, middle, 1f, 1f),
            (target.X + inset, middle, -1f, 1f),
        ];
        (float X, float Y, float Sx, float Sy)? chosen = null;
        foreach ((float X, float Y, float Sx, float Sy) place in places)
        {
            Rect covered = Covered(place, h.Width, h.Height);
            if (covered.X < 0f || covered.Y < 0f || covered.XMax > screen.Width || covered.YMax > screen.Height)
                continue;
            chosen ??= place;
            if (texts is null || !Overlaps(texts, covered))
            {
                chosen = place;
                break;
            }
        }

        (float x, float y, float sx, float sy) = chosen ?? places[0];
        hand.LocalScale = new Vector3(sx, sy, 1f);
        hand.Position = new Vector3(x, y, hand.Position.Z);
    }

    private static bool Overlaps(IReadOnlyList<Rect> texts, Rect covered)
    {
        for (int i = 0; i < texts.Count; i++)
        {
            if (texts[i].Overlaps(covered))
                return true;
        }

        return false;
    }

    private static Rect Covered((float X, float Y, float Sx, float Sy) place, float width, float height) => new(
        place.Sx > 0f ? place.X : place.X - width,
        place.Sy > 0f ? place.Y - height : place.Y,
        width,
        height);
}
