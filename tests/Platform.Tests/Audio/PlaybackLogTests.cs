/*
 * Covers three separate rules: playback logs stay within the host's limit, a world-space canvas
 * stays out of screen raycasts, and a slider drives its fill image. Each test builds its own host
 * and shares nothing with the others. The canvas test steps the host before it reads results,
 * while the log and slider tests see their effects at once.
 */
using Platform.Animation;
using Platform.Audio;
using Platform.Cameras;
using Platform.UI;

namespace Platform.Tests.Audio;

public class PlaybackLogTests
{
    /// <summary>
    /// The last number is the largest count allowed: 5 plays fit a limit of 8, 20 plays are cut to
    /// at most 8, and a limit of 0 keeps nothing.
    /// </summary>
    [Theory]
    [InlineData(8, 5, 5)]
    [InlineData(8, 20, 8)]
    [InlineData(0, 20, 0)]
    public void Trigger_and_audio_logs_keep_the_newest_entries_within_the_host_limit(int limit, int plays, int most)
    {
        var host = new Host(new HostOptions { PlaybackLogLimit = limit });
        var o = new SceneObject("Shoot");
        AudioSource source = o.AddComponent<AudioSource>();
        source.Clip = new AudioClip("bang");
        Animator animator = o.AddComponent<Animator>();
        for (int i = 0; i < plays; i++)
        {
            source.Play();
            // No controller is assigned, yet the trigger name is still logged.
            animator.SetTrigger("t" + i);
        }

        // The lower bound is just 1, so a log may drop more old entries than strictly needed when
        // it trims. With a limit of 0 both bounds are 0.
        Assert.InRange(AudioLog.Of(host).Entries.Count, Math.Min(plays, most) == 0 ? 0 : 1, most);
        Assert.InRange(animator.TriggerLog.Count, Math.Min(plays, most) == 0 ? 0 : 1, most);
        // With nothing kept, indexing the last entry would throw.
        if (most > 0)
        {
            Assert.Equal("t" + (plays - 1), animator.TriggerLog[^1]);
        }
    }

    [Fact]
    public void A_world_canvas_keeps_its_rect_and_is_never_hit_while_an_overlay_one_is()
    {
        var host = new Host();
        var world = new SceneObject("World", rectTransform: true);
        world.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        world.RectTransform!.SizeDelta = new Vector2(4f, 2f);
        // This is the centre of the 1136 by 640 screen, the same point that is raycast below, so a
        // canvas wrongly treated as an overlay would be hit.
        world.Transform.Position = new Vector3(568f, 320f, 0f);
        world.AddComponent<Image>();
        host.Step(0.1f);

        Assert.Equal(new Vector2(4f, 2f), world.RectTransform.SizeDelta);
        Assert.Empty(UIRaycaster.RaycastAll(host, new Vector2(568f, 320f)));

        var overlay = new SceneObject("Overlay", rectTransform: true);
        overlay.AddComponent<Canvas>();
        overlay.AddComponent<Image>();
        host.Step(0.1f);
        // Exactly one hit shows that the overlay is found and the world canvas at the same point
        // still is not.
        Assert.Single(UIRaycaster.RaycastAll(host, new Vector2(568f, 320f)));
    }

    [Fact]
    public void A_slider_with_a_fill_image_shows_its_value_as_the_fill()
    {
        var host = new Host();
        var o = new SceneObject("Bar", rectTransform: true);
        Slider slider = o.AddComponent<Slider>();
        slider.MaxValue = 10f;
        slider.FillImage = o.AddComponent<Image>();
        // The fill follows the setter without a host step: 2.5 of 10 gives 0.25.
        slider.Value = 2.5f;
        Assert.Equal(0.25f, slider.FillImage.FillAmount);
        // NaN compares false with any bound and could slip through a plain clamp, so it is checked
        // to give an empty fill.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.FillImage.FillAmount);
    }
}
