using Platform.UI;

namespace Platform.Rendering;

/// <summary>The screen of one host: size in pixels and density. Headless, so tests set it.</summary>
public sealed class ScreenInfo
{
    private int _width = Screen.ReferenceWidth;
    private int _height = Screen.ReferenceHeight;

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

    /// <summary>Dots per inch; a phone-like default.</summary>
    public float Dpi { get; set; } = 320f;

    public void SetResolution(int width, int height)
    {
        Width = width;
        Height = height;
    }
}

/// <summary>The current host's screen.</summary>
public static class Screen
{
    /// <summary>The layout reference size the game's templates are tuned for.</summary>
    public const int ReferenceWidth = 1136;
    public const int ReferenceHeight = 640;

    public static ScreenInfo Of(Host host) => PerHost<ScreenInfo>.Get(host, _ => new ScreenInfo());

    private static ScreenInfo Current => Of(CurrentHost.Require());

    public static int Width => Current.Width;

    public static int Height => Current.Height;

    public static float Dpi => Current.Dpi;
}
