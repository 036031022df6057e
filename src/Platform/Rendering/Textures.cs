using SkiaSharp;

namespace Platform.Rendering;

/// <summary>
/// An RGBA image in memory (row 0 at the bottom, as texture coordinates run). Pixel edits
/// take effect at once; <see cref="Apply"/> exists for code written against GPU textures.
/// </summary>
public sealed class Texture2D : EngineObject
{
    /// <summary>Largest side accepted when decoding or creating, to bound memory.</summary>
    public const int MaxSide = 8192;

    private Color32[] _pixels;

    // The pixels as the renderer draws them, made on first draw and again only after an edit.
    private SKBitmap? _drawn;
    private bool _drawnStale = true;

    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    internal static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width} x {height} is outside 1..{MaxSide}.");
        }
    }

    public Color32 GetPixel(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height ? _pixels[y * Width + x] : default;

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _pixels[y * Width + x] = color;
            _drawnStale = true;
        }
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}.", nameof(pixels));
        }

        pixels.CopyTo(_pixels, 0);
        _drawnStale = true;
    }

    public void Apply()
    {
    }

    /// <summary>
    /// Copies the rectangle source (pixels, origin bottom-left) of the active render texture
    /// to (destX, destY) of this texture; parts outside either image are skipped.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        RenderTexture rt = RenderTexture.Active
            ?? throw new InvalidOperationException("ReadPixels needs an active render texture.");
        rt.EnsureRendered();
        int sx = (int)source.X;
        int sy = (int)source.Y;
        for (int y = 0; y < (int)source.Height; y++)
        {
            for (int x = 0; x < (int)source.Width; x++)
            {
                SetPixel(destX + x, destY + y, rt.GetPixel(sx + x, sy + y));
            }
        }
    }

    /// <summary>PNG bytes of the image.</summary>
    public byte[] EncodeToPNG()
    {
        using SKBitmap bitmap = ToBitmap();
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Replaces size and pixels from PNG (or JPEG) bytes; false, unchanged, when they do not decode.</summary>
    public bool LoadImage(byte[] data) => LoadImage(data, MaxSide);

    /// <summary>
    /// As <see cref="LoadImage(byte[])"/>, refusing (unchanged) a picture with a side above <paramref name="maxSide"/>,
    /// for pictures from outside whose pixel memory must stay small.
    /// </summary>
    public bool LoadImage(byte[] data, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(data);
        maxSide = Math.Min(maxSide, MaxSide);
        using SKCodec? codec = data.Length == 0 ? null : SKCodec.Create(new SKMemoryStream(data));
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0 || codec.Info.Width > maxSide || codec.Info.Height > maxSide)
        {
            return false;
        }

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        SKCodecResult result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            return false;
        }

        FromBitmap(bitmap);
        return true;
    }

    /// <summary>
    /// The pixels as a bitmap for drawing, kept between draws and remade only after the pixels change;
    /// owned by the texture (callers never dispose it).
    /// </summary>
    internal SKBitmap DrawnBitmap()
    {
        if (_drawn is null || _drawnStale)
        {
            _drawn?.Dispose();
            _drawn = ToBitmap();
            _drawnStale = false;
        }

        return _drawn;
    }

    internal SKBitmap ToBitmap()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int row = (Height - 1 - y) * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                Color32 c = _pixels[y * Width + x];
                int i = row + x * 4;
                bytes[i] = c.R;
                bytes[i + 1] = c.G;
                bytes[i + 2] = c.B;
                bytes[i + 3] = c.A;
            }
        }

        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
        return bitmap;
    }

    /// <summary>Takes size and pixels from an RGBA bitmap (premultiplied or not; rows top-down).</summary>
    internal void FromBitmap(SKBitmap bitmap)
    {
        using SKBitmap? converted = bitmap.ColorType == SKColorType.Rgba8888 ? null : bitmap.Copy(SKColorType.Rgba8888);
        SKBitmap source = converted ?? bitmap;
        bool premultiplied = source.AlphaType == SKAlphaType.Premul;
        Width = source.Width;
        Height = source.Height;
        _pixels = new Color32[Width * Height];
        _drawnStale = true;
        ReadOnlySpan<byte> bytes = source.GetPixelSpan();
        int stride = source.RowBytes;
        for (int y = 0; y < Height; y++)
        {
            int row = (Height - 1 - y) * stride;
            for (int x = 0; x < Width; x++)
            {
                int i = row + x * 4;
                byte r = bytes[i];
                byte g = bytes[i + 1];
                byte b = bytes[i + 2];
                byte a = bytes[i + 3];
                if (premultiplied && a != 0 && a != 255)
                {
                    r = (byte)Math.Min(255, r * 255 / a);
                    g = (byte)Math.Min(255, g * 255 / a);
                    b = (byte)Math.Min(255, b * 255 / a);
                }

                _pixels[y * Width + x] = new Color32(r, g, b, a);
            }
        }
    }
}

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>An image a camera renders into; <see cref="Active"/> is what ReadPixels reads.</summary>
public sealed class RenderTexture : EngineObject
{
    private static readonly AsyncLocal<RenderTexture?> s_active = new();

    public RenderTexture(int width, int height)
    {
        Texture2D.CheckSize(width, height);
        Width = width;
        Height = height;
        Pixels = new Texture2D(width, height);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>What the last render left here.</summary>
    internal Texture2D Pixels { get; }

    /// <summary>The camera drawing into this texture, if any; it draws on demand once per frame.</summary>
    internal Cameras.Camera? Source { get; set; }

    private long _renderedFrame = -1;

    internal void MarkRendered(long frame) => _renderedFrame = frame;

    /// <summary>Renders the source camera's view when this frame's picture is not here yet.</summary>
    internal void EnsureRendered()
    {
        Cameras.Camera? camera = Source;
        if (camera is null || camera.IsDestroyed || !ReferenceEquals(camera.TargetTexture, this) || camera.Host is not { } host)
        {
            return;
        }

        if (_renderedFrame != host.Clock.FrameCount)
        {
            camera.Render();
        }
    }

    public static RenderTexture? Active
    {
        get => s_active.Value;
        set => s_active.Value = value;
    }

    public Color32 GetPixel(int x, int y)
    {
        EnsureRendered();
        return Pixels.GetPixel(x, y);
    }
}
