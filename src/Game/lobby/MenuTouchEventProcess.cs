using Main.TouchEvent;

namespace Menu;

/// <summary>Base of every lobby screen: the switcher that owns it and the lobby shell, set once before init.</summary>
public class MenuTouchEventProcess : TouchEventProcess
{
    public MenuTouchEventController menuTouchEventController { get; set; } = null!;

    public MenuController menuController { get; set; } = null!;
}
