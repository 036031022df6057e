using Gravelmoor.GameText;
using Platform;
using Platform.Input;
using Platform.Services;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Popup;

/// <summary>A scene with only "Canvas", the game's resources and the built-in texts.</summary>
internal sealed class PopupScene : IDisposable
{
    private readonly SceneHarness _harness = new();

    public PopupScene()
    {
        Host = _harness.Host;
        GameContent.Configure(Host);
        GameServices services = GameServices.Of(Host);
        services.Account = UserInfo.LoadDefaults();
        services.Texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);
        Canvas = new SceneObject("Canvas", rectTransform: true);
        Canvas.AddComponent<Canvas>();
        Canvas.RectTransform!.SizeDelta = new Vector2(1136, 640);
        Input = new ScriptedInput(Host);
    }

    public Host Host { get; }

    public SceneObject Canvas { get; }

    public ScriptedInput Input { get; }

    public PopupManager Popups => PopupManager.GetInstance();

    /// <summary>The panel's children: windows by template name without "Popup_", layers as "L"; separated by spaces.</summary>
    public string PanelChildren()
    {
        SceneObject panel = Popups.popWindowPanel!;
        var names = new List<string>();
        for (int i = 0; i < panel.ChildCount; i++)
        {
            SceneObject child = panel.GetChild(i);
            if (child.IsAlive())
            {
                names.Add(child.Name == PopupManager.LayerName ? "L" : child.Name.Replace("Popup_", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal));
            }
        }

        return string.Join(' ', names);
    }

    /// <summary>Clicks a button of the top window as a player would (refused when covered).</summary>
    public void ClickTop(string button) => Input.Click(Popups.popUpStack.Peek().Path + "/" + button);

    public SceneHarness Harness => _harness;

    public void Dispose() => _harness.Dispose();
}
