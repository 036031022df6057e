using Platform.Services;

namespace Platform.Rendering;

/// <summary>The current host's screen.</summary>
public static class Screen
{
    /// <summary>The layout reference size the game's templates are tuned for.</summary>
    public const int ReferenceWidth = ScreenInfo.ReferenceWidth;
    public const int ReferenceHeight = ScreenInfo.ReferenceHeight;

    public static ScreenInfo Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Screen;
    }

    private static ScreenInfo Current => Host.RequireCurrent().Screen;

    public static int Width => Current.Width;

    public static int Height => Current.Height;

    public static float Dpi => Current.Dpi;
}
