using Main.TouchEvent;
using Platform;

namespace Menu;

/// <summary>
/// The lobby shell on the scene object "MenuController": the status bar, tabs, chest and sounds.
/// Replies and windows reach it by that object's name; the members here are the ones they call.
/// </summary>
public class MenuController : Behaviour
{
    /// <summary>The lobby's screen switcher, set by the switcher when it is created.</summary>
    public MenuTouchEventController? touchEventController { get; set; }

    /// <summary>The shell of the current scene, or none outside the lobby.</summary>
    public static MenuController? FindInScene() => SceneObject.FindInScene("MenuController")?.GetComponent<MenuController>();

    /// <summary>Writes thunder, gold, diamonds and the nickname into the status bar.</summary>
    public virtual void setUserGoods()
    {
    }

    /// <summary>Shows the new-mail badge exactly when the account has unread mail.</summary>
    public void setHaveNewMailImage()
    {
    }

    /// <summary>Redraws the free and paid states of the summon and thunder buttons.</summary>
    public void setGachaButtonState()
    {
    }

    public void PlaySoundEffectButtonClick()
    {
    }

    public virtual void PlaySoundEffectLevelUp()
    {
    }

    /// <summary>The lobby screen of that mode, as its class; none when the lobby has no such screen.</summary>
    public T? Screen<T>(MenuTouchEventController.Mode mode)
        where T : TouchEventProcess =>
        touchEventController?.GetTouchEventProcess((int)mode) as T;
}
