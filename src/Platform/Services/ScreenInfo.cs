namespace Platform.Services;

/// <summary>The device screen; defaults to the reference resolution of the layouts.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1136;

    public int Height { get; set; } = 640;

    public float Dpi { get; set; } = 160f;
}
