using Platform;
using Platform.Rendering;
using Platform.UI;

/// <summary>The built-in transition scene: the transition component, its progress bar and the loading spinner.</summary>
internal static class LoadingSceneBuilder
{
    private const int SpinnerSide = 96;

    private static readonly Color32 RingColour = new(255, 215, 90, 255);

    public static void Build(Scene scene)
    {
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();

        var progress = new SceneObject("progress", rectTransform: true);
        progress.SetParent(canvas, keepWorld: false);
        progress.RectTransform!.SizeDelta = new Vector2(800f, 24f);
        progress.RectTransform.AnchoredPosition = new Vector2(0f, -250f);
        var bar = new SceneObject("Bar", rectTransform: true);
        bar.SetParent(progress, keepWorld: false);
        bar.RectTransform!.SizeDelta = new Vector2(800f, 24f);
        RawImage image = bar.AddComponent<RawImage>();
        image.Color = new Color(0.95f, 0.75f, 0.2f);
        AnimatedProgressbar progressbar = progress.AddComponent<AnimatedProgressbar>();
        progressbar.m_barUI = image;
        progressbar.m_speed = 0.01f;

        var spinner = new SceneObject("LoadingScreen");
        LoadingScreen loadingScreen = spinner.AddComponent<LoadingScreen>();
        loadingScreen.loading = true;
        loadingScreen.loadingTexture = SpinnerTexture();

        var root = new SceneObject(LoadingScene.SceneName);
        root.AddComponent<LoadingScene>().m_progressbarUI = progressbar;
    }

    /// <summary>
    /// A ring whose brightness fades round from a bright head to a faint tail, with soft edges, so it
    /// reads as a loading ring and its turn shows.
    /// </summary>
    private static Texture2D SpinnerTexture()
    {
        var texture = new Texture2D(SpinnerSide, SpinnerSide) { Name = "LoadingSpinner" };
        float centre = (SpinnerSide - 1) * 0.5f;
        float outer = centre;
        float inner = centre * 0.62f;
        for (int y = 0; y < SpinnerSide; y++)
        {
            for (int x = 0; x < SpinnerSide; x++)
            {
                float dx = x - centre;
                float dy = y - centre;
                float distance = MathF.Sqrt(dx * dx + dy * dy);

                // One pixel of soft edge inside and outside the band.
                float edge = Math.Clamp(Math.Min(outer - distance, distance - inner) + 0.5f, 0f, 1f);
                if (edge <= 0f)
                {
                    continue;
                }

                float turn = (MathF.Atan2(dy, dx) + MathF.PI) / (2f * MathF.PI);
                float head = 0.2f + (0.8f * turn);
                byte alpha = (byte)MathF.Round(255f * edge * head);
                texture.SetPixel(x, y, new Color32(RingColour.R, RingColour.G, RingColour.B, alpha));
            }
        }

        return texture;
    }
}
