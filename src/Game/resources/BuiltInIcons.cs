using Platform;
using Platform.Rendering;

/// <summary>
/// Pictures of the built-in windows' currency and mail icons, drawn in code: the built-in windows load
/// before any content bundle, so they cannot take the pack's pictures.
/// </summary>
internal static class BuiltInIcons
{
    private const int Side = 48;

    private static readonly Color32 Outline = new(40, 30, 20, 255);

    /// <summary>The icon of that name as a textured sprite; a name without a drawing keeps a plain sprite.</summary>
    public static Sprite Make(string name)
    {
        Func<float, float, Color32?>? paint = name switch
        {
            "Gold" => Coin,
            "Dia" => Diamond,
            "Thunder" => Bolt,
            "Card" => (x, y) => CardFace(x, y, new Color32(60, 110, 200, 255)),
            "NormalGacha" => (x, y) => Chest(x, y, new Color32(170, 175, 185, 255)),
            "HighGacha" => (x, y) => Chest(x, y, new Color32(230, 180, 40, 255)),
            _ => null,
        };
        if (paint is null)
        {
            return new Sprite(name, new Rect(0, 0, 64, 64));
        }

        var texture = new Texture2D(Side, Side) { Name = name };
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                // Coordinates from -1 to 1, y up, taken at the pixel's middle.
                float u = ((x + 0.5f) / Side * 2f) - 1f;
                float v = 1f - ((y + 0.5f) / Side * 2f);
                if (paint(u, v) is { } colour)
                {
                    texture.SetPixel(x, y, colour);
                }
            }
        }

        return Sprite.FromTexture(name, texture);
    }

    private static Color32? Coin(float x, float y)
    {
        float r = MathF.Sqrt((x * x) + (y * y));
        return r > 0.95f ? null
            : r > 0.82f ? Outline
            : r > 0.62f ? new Color32(232, 185, 35, 255)
            : r > 0.52f ? new Color32(255, 230, 128, 255)
            : new Color32(232, 185, 35, 255);
    }

    private static Color32? Diamond(float x, float y)
    {
        float d = (MathF.Abs(x) / 0.8f) + (MathF.Abs(y) / 0.95f);
        return d > 1f ? null
            : d > 0.82f ? new Color32(20, 60, 120, 255)
            : y > 0.15f ? new Color32(150, 215, 255, 255)
            : new Color32(60, 150, 230, 255);
    }

    private static Color32? Bolt(float x, float y)
    {
        // A zigzag: the upper stroke leans right, the lower one left, joined in the middle.
        bool upper = y >= 0f && y <= 0.9f && x >= -0.35f + (y * 0.3f) && x <= 0.15f + (y * 0.3f);
        bool lower = y < 0.1f && y >= -0.9f && x >= -0.15f + (y * 0.3f) && x <= 0.35f + (y * 0.3f);
        return upper || lower ? new Color32(255, 210, 40, 255) : null;
    }

    private static Color32? CardFace(float x, float y, Color32 fill)
    {
        float ax = MathF.Abs(x);
        float ay = MathF.Abs(y);
        return ax > 0.7f || ay > 0.95f ? null
            : ax > 0.58f || ay > 0.83f ? new Color32(245, 245, 245, 255)
            : Star(x, y * 1.2f) ? new Color32(255, 214, 70, 255)
            : fill;
    }

    /// <summary>A five-pointed star of radius 0.45 about the middle, point up.</summary>
    private static bool Star(float x, float y)
    {
        float r = MathF.Sqrt((x * x) + (y * y));
        if (r > 0.45f)
        {
            return false;
        }

        // The star's edge radius at this angle: between the points (0.45) and the notches (0.18).
        float a = MathF.Atan2(x, y);
        float sector = MathF.PI * 2f / 5f;
        float t = MathF.Abs((((a % sector) + sector) % sector) - (sector / 2f)) / (sector / 2f);
        return r <= 0.18f + (0.27f * t * t);
    }

    private static Color32? Chest(float x, float y, Color32 fill)
    {
        float ax = MathF.Abs(x);
        if (ax > 0.9f || y > 0.6f || y < -0.8f)
        {
            return null;
        }

        bool edge = ax > 0.78f || y > 0.48f || y < -0.68f || MathF.Abs(y - 0.1f) < 0.07f;
        bool lockPlate = ax < 0.14f && y > -0.2f && y < 0.3f;
        return edge ? Outline : lockPlate ? new Color32(60, 45, 30, 255) : fill;
    }
}
