using Platform.Rendering;

namespace Platform.UI;

/// <summary>A UI graphic that shows a texture through a rectangle of texture coordinates (0..1), e.g. a scrolling bar.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown: x, y, width, height in texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
