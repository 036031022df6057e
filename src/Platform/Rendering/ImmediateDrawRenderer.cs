/*
 * Replays the kept commands onto a Skia canvas in the order they were drawn, so later textures
 * cover earlier ones.
 */
using SkiaSharp;

namespace Platform.Rendering;

/// <summary>Paints the commands of the last immediate-mode pass, scaled from the screen to the image.</summary>
internal static class ImmediateDrawRenderer
{
    public static void Draw(SKCanvas canvas, Host host, int width, int height)
    {
        if (host.Systems.Get<ImmediateDraw>() is not { } pass || pass.Commands.Count == 0)
        {
            return;
        }

        float sx = width / (float)host.Screen.Width;
        float sy = height / (float)host.Screen.Height;
        foreach (ImmediateDrawCommand command in pass.Commands)
        {
            if (!command.Texture.IsAlive())
            {
                continue;
            }

            using SKBitmap bitmap = command.Texture.ToBitmap();
            canvas.Save();
            // Skia applies the last call to the points first, so the rectangle turns about its
            // pivot in screen pixels and is scaled after that; in the other order the pivot would
            // count as image pixels.
            canvas.Scale(sx, sy);
            canvas.RotateDegrees(command.AngleDegrees, command.Pivot.X, command.Pivot.Y);
            Rect r = command.Rect;
            canvas.DrawBitmap(bitmap, new SKRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height));
            canvas.Restore();
        }
    }
}
