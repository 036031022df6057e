using Platform;
using Platform.Rendering;
using Platform.UI;

/// <summary>The built-in transition scene: the transition component, its progress bar and the loading spinner.</summary>
internal static class LoadingSceneBuilder
{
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
        loadingScreen.loadingTexture = LoadingRing.Texture();

        var root = new SceneObject(LoadingScene.SceneName);
        root.AddComponent<LoadingScene>().m_progressbarUI = progressbar;
    }
}
