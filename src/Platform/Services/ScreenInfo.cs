namespace Platform.Services;

/// <summary>The device screen of one host; defaults to the reference resolution of the layouts. Headless, so tests set it.</summary>
public sealed class ScreenInfo
{
    /// <summary>The layout reference size the game's templates are tuned for.</summary>
    public const int ReferenceWidth = 1136;
    public const int ReferenceHeight = 640;

    private int _width = ReferenceWidth;
    private int _height = ReferenceHeight;

    public int Width
    {
        get => _width;
        set => _width = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Screen width must be positive.");
    }

    public int Height
    {
        get => _height;
        set => _height = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Screen height must be positive.");
    }

    /// <summary>Dots per inch.</summary>
    public float Dpi { get; set; } = 160f;

    public void SetResolution(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
