using Platform;
using Platform.Rendering;

/// <summary>
/// The loading ring the game draws itself (its spinners show before any content pack is loaded): a ring
/// whose brightness fades round from a bright head to a faint tail, with soft edges, so it reads as a
/// loading ring and its turn shows.
/// </summary>
internal static class LoadingRing
{
    public const int Side = 96;

    private static readonly Color32 RingColour = new(255, 215, 90, 255);

    /// <summary>A new texture of the ring, <see cref="Side"/> pixels square.</summary>
    public static Texture2D Texture()
    {
        var texture = new Texture2D(Side, Side) { Name = "LoadingSpinner" };
        float centre = (Side - 1) * 0.5f;
        float outer = centre;
        float inner = centre * 0.62f;
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                float dx = x - centre;
                float dy = y - centre;
                float distance = MathF.Sqrt(dx * dx + dy * dy);

                // One pixel of soft edge inside and outside the band.
                float edge = Math.Clamp(Math.Min(outer - distance, distance - inner) + 0.5f, 0f, 1f);
                if (edge <= 0f)
                {
                    continue;
                }

                float turn = (MathF.Atan2(dy, dx) + MathF.PI) / (2f * MathF.PI);
                float head = 0.2f + (0.8f * turn);
                byte alpha = (byte)MathF.Round(255f * edge * head);
                texture.SetPixel(x, y, new Color32(RingColour.R, RingColour.G, RingColour.B, alpha));
            }
        }

        return texture;
    }

    /// <summary>A new sprite showing the whole ring.</summary>
    public static Sprite Sprite() => Platform.Rendering.Sprite.FromTexture("LoadingSpinner", Texture());
}
