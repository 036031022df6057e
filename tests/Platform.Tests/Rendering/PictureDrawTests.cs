/*
 * Checks how an Image blends its sprite's texture with what lies behind it, by reading single
 * pixels of a SceneSnapshot. Scene builds the shared arrangement and hands back the host, the
 * upper image and its texture, so that a test can change the tint or the pixels and render again.
 * Each test calls Scene for itself and compares a first render with one taken after the change.
 */
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.Rendering;

/// <summary>Images that show a picture: drawn with the picture's alpha and the image's tint, once each.</summary>
public sealed class PictureDrawTests
{
    /// <summary>A red backdrop over the whole 64 × 64 screen and, over it, an image of a 2 × 1 picture: opaque blue, then transparent.</summary>
    private static (Host Host, Image Image, Texture2D Picture) Scene()
    {
        var host = new Host();
        Screen.Of(host).SetResolution(64, 64);
        var canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
        canvas.ScaleWithScreenSize = false;
        Image Add(string name)
        {
            var o = new SceneObject(name, rectTransform: true);
            o.SetParent(canvas.SceneObject, keepWorld: false);
            o.RectTransform!.SizeDelta = new Vector2(64f, 64f);
            return o.AddComponent<Image>();
        }

        // The backdrop is added first because later siblings are drawn over earlier ones.
        Add("Backdrop").Color = Color.Red;
        var picture = new Texture2D(2, 1);
        // Pixel (1, 0) is not set and stays transparent. Stretched to 64 wide, each pixel covers
        // 32 columns: blue on the left, clear on the right.
        picture.SetPixel(0, 0, new Color32(0, 0, 255, 255));
        Image image = Add("Picture");
        image.Sprite = Sprite.FromTexture("p", picture);
        return (host, image, picture);
    }

    [Fact]
    public void A_picture_covers_where_it_is_opaque_shows_through_where_it_is_clear_and_its_tint_alpha_counts_once()
    {
        (Host host, Image image, _) = Scene();

        Texture2D shot = SceneSnapshot.Render(host.ActiveScene, null, 64, 64);
        // Column 8 is in the blue half and column 56 in the clear half, both well away from the
        // seam at 32.
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel(8, 32));
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel(56, 32));

        image.Color = new Color(1f, 1f, 1f, 0.5f);
        Color32 half = SceneSnapshot.Render(host.ActiveScene, null, 64, 64).GetPixel(8, 32);
        // Half of 255 is about 128 for both blue and the red behind. Were the alpha applied twice,
        // blue would fall to about 64 and red rise to about 191, both out of range.
        Assert.InRange(half.B, 120, 135);
        Assert.InRange(half.R, 120, 135);
    }

    [Fact]
    public void An_edit_of_the_pixels_shows_in_the_next_picture_taken()
    {
        (Host host, _, Texture2D picture) = Scene();
        Assert.Equal(new Color32(0, 0, 255, 255), SceneSnapshot.Render(host.ActiveScene, null, 64, 64).GetPixel(8, 32));

        // The render above has already used this texture, so a converted copy kept from it would
        // still show blue here.
        picture.SetPixel(0, 0, new Color32(0, 255, 0, 255));

        Assert.Equal(new Color32(0, 255, 0, 255), SceneSnapshot.Render(host.ActiveScene, null, 64, 64).GetPixel(8, 32));
    }
}
