using Platform;

namespace Gravelmoor.App.Screens;

/// <summary>
/// Told each time a screen the player meets is up (see <see cref="ScreenWatch"/>); the host shows that
/// screen while the call runs, so it may be drawn or inspected there. Called on the thread stepping the host.
/// </summary>
public interface IScreenObserver
{
    /// <param name="host">The host showing the screen (its active scene, popups and canvases as drawn now).</param>
    /// <param name="name">What the screen shows, as a file-name part: "scene-title", "lobby-tab-cards", "popup-Popup_CardInfo", "battle-0003".</param>
    void ScreenMet(Host host, string name);
}
