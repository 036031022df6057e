using Gravelmoor.GameText;
using Platform;
using Platform.UI;

/// <summary>
/// The built-in title scene: the canvas with the title loading screen, the sign-in panel with its three
/// buttons (the Google and Facebook captions are the platforms' names; the guest and touch-to-start captions
/// are Popup texts), the touch-to-start button, the progress bar with its state text and the version label; then
/// the boot chain's controller, made last so that it finds them.
/// </summary>
public static class TitleSceneBuilder
{
    public const string SceneName = "Title";

    // Each sign-in way has its own colour; every caption contrasts with its button.
    private static readonly Color GoogleRed = new(0.75f, 0.2f, 0.15f);
    private static readonly Color FacebookBlue = new(0.23f, 0.35f, 0.6f);
    private static readonly Color GuestGrey = new(0.3f, 0.3f, 0.35f);
    private static readonly Color StartGold = new(0.95f, 0.75f, 0.2f);
    private static readonly Color DarkCaption = new(0.05f, 0.05f, 0.08f);

    public static void Register(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.RegisterBuiltIn(SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.RectTransform!.SizeDelta = new Vector2(1136f, 640f);

        SceneObject login = Rect(canvas, "Login", Vector2.Zero, new Vector2(400f, 300f));
        AddButton(login, "GoogleButton", new Vector2(0f, 90f), "Google", GoogleRed, Color.White);
        AddButton(login, "FacebookButton", Vector2.Zero, "Facebook", FacebookBlue, Color.White);
        AddButton(login, "GuestButton", new Vector2(0f, -90f), Caption(PopupText.Guest), GuestGrey, Color.White);
        login.SetActive(false);

        AddButton(canvas, "Button-TouchToStart", new Vector2(0f, -150f), Caption(PopupText.TouchToStart), StartGold, DarkCaption);

        SceneObject progress = Rect(canvas, "progress", new Vector2(0f, -250f), new Vector2(800f, 24f));
        SceneObject bar = Rect(progress, "Bar", Vector2.Zero, new Vector2(800f, 24f));
        RawImage image = bar.AddComponent<RawImage>();
        image.Color = new Color(0.95f, 0.75f, 0.2f);
        AnimatedProgressbar progressbar = progress.AddComponent<AnimatedProgressbar>();
        progressbar.m_barUI = image;
        progressbar.m_speed = 0.01f;
        Rect(progress, "Text-State", new Vector2(0f, 30f), new Vector2(800f, 30f)).AddComponent<Label>();

        Rect(canvas, "Text-Version", new Vector2(500f, -300f), new Vector2(120f, 30f)).AddComponent<Label>();

        // Last, so it covers the panel while a platform sign-in runs.
        SceneObject loading = Rect(canvas, "LoadingScreen", Vector2.Zero, new Vector2(1136f, 640f));
        loading.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);

        new SceneObject(nameof(LoginManager)).AddComponent<LoginManager>();
    }

    /// <summary>A caption in the player's language, from the built-in Popup table (the title shows before any text bundle is loaded).</summary>
    private static string Caption(PopupText key) => LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);

    private static SceneObject Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.SetParent(parent, keepWorld: false);
        o.RectTransform!.SizeDelta = size;
        o.RectTransform.AnchoredPosition = position;
        return o;
    }

    private static void AddButton(SceneObject parent, string name, Vector2 position, string caption, Color face, Color ink)
    {
        SceneObject button = Rect(parent, name, position, new Vector2(300f, 70f));
        button.AddComponent<Image>().Color = face;
        button.AddComponent<Button>();
        Label label = Rect(button, "Text", Vector2.Zero, new Vector2(300f, 70f)).AddComponent<Label>();
        label.Text = caption;
        label.Color = ink;
        label.RaycastTarget = false;
    }
}
