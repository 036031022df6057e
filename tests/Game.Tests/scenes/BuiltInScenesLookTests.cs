using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Scenes;

/// <summary>The built-in title and transition scenes as a player sees them, before any content is downloaded.</summary>
public sealed class BuiltInScenesLookTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_title_buttons_read_on_their_own_colours_and_the_sign_in_ways_differ(bool signIn)
    {
        using var harness = new SceneHarness();
        TitleSceneBuilder.Build(harness.Host.ActiveScene);
        SceneObject canvas = SceneObject.FindInScene("Canvas", harness.Host)!;
        canvas.Find("LoadingScreen")!.SetActive(false);
        canvas.Find("Login")!.SetActive(signIn);
        canvas.Find("Button-TouchToStart")!.SetActive(!signIn);

        Assert.Empty(Gravelmoor.Testing.Readability.Faults(harness.Host, Color.Black));
        Color[] faces = [.. new[] { "GoogleButton", "FacebookButton", "GuestButton" }.Select(b => canvas.Find("Login/" + b)!.GetComponent<Image>()!.Color)];
        Assert.Equal(3, faces.Distinct().Count());
    }

    [Fact]
    public void The_transition_spinner_is_a_ring_with_a_bright_head_and_a_faint_tail()
    {
        using var harness = new SceneHarness();
        LoadingSceneBuilder.Build(harness.Host.ActiveScene);
        Texture2D ring = SceneObject.FindInScene("LoadingScreen", harness.Host)!.GetComponent<LoadingScreen>()!.loadingTexture!;
        int side = ring.Width;
        int mid = side / 2;

        // Clear outside the ring and in its middle; drawn on the band, brighter at one end of the turn than the other.
        Assert.Equal((0, 0, 0), (ring.GetPixel(0, 0).A, ring.GetPixel(side - 1, side - 1).A, ring.GetPixel(mid, mid).A));
        byte[] band = [.. Enumerable.Range(0, 360).Select(d => ring.GetPixel(
            mid + (int)(side * 0.4f * MathF.Cos(d * MathF.PI / 180f)), mid + (int)(side * 0.4f * MathF.Sin(d * MathF.PI / 180f))).A)];
        Assert.All(band, a => Assert.True(a > 0));
        Assert.True(band.Max() > 3 * band.Min());
    }
}
