/*
 * Switches the main menu between its states and fits it to the canvas. OnStart derives the scale
 * factors and prepares a hidden loading screen; afterwards MainButtonContorller drives the class
 * by passing a button index to changeMenuState. That either loads the transition scene or starts a
 * fade of the edge image, and the scroll view's visibility follows the fade.
 */
using System.Collections;
using Platform;
using Platform.UI;

/// <summary>
/// The main-menu map screen: a button column choosing a menu state; the map state fades the edge
/// out and hides the scroll view, the unit state goes to the transition scene, the others fade in.
/// </summary>
public class MainMenuController : Behaviour
{
    /// <summary>
    /// The values are the button indices of the column, cast directly in changeMenuState, so
    /// reordering them would change what the buttons do.
    /// </summary>
    public enum MenuState
    {
        Map = 0,
        Unit = 1,
        Tower = 2,
        Setting = 3,
        Shop = 4,
        Max = 5,
    }

    /// <summary>Reference canvas of the layout, and the margin kept off its width.</summary>
    public const float ReferenceWidth = 1136f;
    public const float ReferenceHeight = 640f;
    public const float WidthMargin = 100f;

    public Image? edge;
    public SceneObject? ButtonPanel;
    public SceneObject? scrollVeiw;
    public SceneObject? scrollViewPanel;
    /// <summary>
    /// Seconds for a full fade in either direction. At 0.01, a 16 ms frame gives 1.6, which is
    /// clamped, so the fade is over in its first step.
    /// </summary>
    public float fadeOutAnimTIme = 0.01f;
    public float heightScreenRatio;
    public float widthScreenRatio;
    public SceneObject? loadingScreen;
    public int currentMenuState;
    public bool isDone;

    protected override void OnCreate()
    {
        // Set here because the column reports its first selection from its own OnStart and needs
        // the reference by then.
        if (ButtonPanel?.GetComponent<MainButtonContorller>() is { } column)
            column.mainMenuController = this;
    }

    protected override void OnStart()
    {
        if (SceneObject.FindInScene("Canvas", Host)?.RectTransform is not { } canvas)
            return;

        heightScreenRatio = canvas.SizeDelta.Y / ReferenceHeight;
        widthScreenRatio = WidthRatio(canvas.SizeDelta.X);
        // One factor on all axes keeps the buttons' proportions: a canvas 960 high gives 960 / 640
        // = 1.5. The scroll panel below is stretched separately in width and height.
        if (ButtonPanel != null)
            ButtonPanel.Transform.LocalScale = new Vector3(heightScreenRatio, heightScreenRatio, heightScreenRatio);
        if (scrollViewPanel != null)
            scrollViewPanel.Transform.LocalScale = new Vector3(widthScreenRatio, heightScreenRatio, 1f);

        if (Host!.Resources.Load<SceneObject>(Gravelmoor.Network.HttpsClientController.LoadingScreenResource) is { } template)
        {
            loadingScreen = Instantiate(template, canvas.SceneObject);
            loadingScreen.Transform.LocalPosition = Vector3.Zero;
            // Made ahead of time and kept hidden, so the Unit state can show it just before the
            // scene load.
            loadingScreen.SetActive(false);
            loadingScreen.Transform.LocalScale = new Vector3(widthScreenRatio, heightScreenRatio, 0f);
        }
    }

    /// <summary>The canvas width without its margin over the reference width without it: 1 on the reference canvas.</summary>
    public static float WidthRatio(float canvasWidth) => (canvasWidth - WidthMargin) / (ReferenceWidth - WidthMargin);

    public void changeMenuState(int state)
    {
        currentMenuState = state;
        switch ((MenuState)state)
        {
            case MenuState.Unit:
                loadingScreen?.SetActive(true);
                Host!.Scenes.LoadScene(LoadingScene.SceneName);
                break;
            case MenuState.Map:
                StartRoutine(playFadeOut());
                scrollVeiw?.SetActive(false);
                break;
            default:
                StartRoutine(playFadeIn());
                break;
        }
    }

    public IEnumerator playFadeIn()
    {
        // An edge that is already opaque needs no fade, as when going from Tower to Shop; the
        // scroll view then stays as it is.
        if (edge == null || edge.Color.A >= 1f)
            yield break;

        for (float t = 0f; ;)
        {
            t += Clock.DeltaTime / fadeOutAnimTIme;
            float alpha = Math.Clamp(t, 0f, 1f);
            SetAlpha(alpha);
            if (alpha >= 1f)
                break;
            yield return null;
        }

        // Shown once the edge is opaque, whereas the Map state hides it before its fade has run.
        scrollVeiw?.SetActive(true);
    }

    public IEnumerator playFadeOut()
    {
        if (edge == null)
            yield break;

        for (float t = 0f; ;)
        {
            t += Clock.DeltaTime / fadeOutAnimTIme;
            float alpha = Math.Clamp(1f - t, 0f, 1f);
            SetAlpha(alpha);
            if (alpha <= 0f)
                break;
            yield return null;
        }
    }

    private void SetAlpha(float alpha)
    {
        // Reads the colour and writes it back with a new alpha, keeping the tint. The callers have
        // checked edge for null.
        Color c = edge!.Color;
        edge.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
