/*
 * Checks that AnimatedProgressbar clamps FillAmount, applies it to the image's scale and texture
 * width, and scrolls the texture as frames pass. The constructor's uneven scale and 0.8 texture
 * width show which values are kept.
 */
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Data.Bundles;

public sealed class ProgressbarTests
{
    private readonly Host _host = new();
    private readonly RawImage _image;
    private readonly AnimatedProgressbar _bar;

    public ProgressbarTests()
    {
        _image = new SceneObject("Bar", rectTransform: true).AddComponent<RawImage>();
        _image.UvRect = new Rect(0f, 0f, 0.8f, 1f);
        _image.Transform.LocalScale = new Vector3(1f, 2f, 3f);
        // Kept out of the scene: a second bar scrolling the same image would double the shift
        // measured below.
        var holder = SceneObject.CreateDetached("progress", rectTransform: true);
        _bar = holder.AddComponent<AnimatedProgressbar>();
        _bar.m_barUI = _image;
        _bar.m_speed = 0.125f;
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_is_clamped_and_drives_the_scale_and_texture_width(float written, float fill)
    {
        _bar.FillAmount = written;

        Assert.True(_bar.m_isInit);
        Assert.Equal(0.8f, _bar.m_initUvRectWidth);
        Assert.Equal(fill, _bar.FillAmount);
        Assert.Equal(new Vector3(fill, 2f, 3f), _image.Transform.LocalScale);
        // A fill of 0.5 gives a width of 0.4.
        Assert.Equal(fill * 0.8f, _image.UvRect.Width, 5);
    }

    [Fact]
    public void The_texture_scrolls_by_its_speed_each_frame()
    {
        var live = new SceneObject("live", rectTransform: true).AddComponent<AnimatedProgressbar>();
        live.m_barUI = _image;
        live.m_speed = 0.125f;

        _host.Step(3, 0.5f);

        // Three frames at 0.125 make 0.375; the frame time of 0.5 does not enter.
        Assert.Equal(-0.375f, _image.UvRect.X, 5);
        Assert.Equal(0f, live.FillAmount);
    }
}
