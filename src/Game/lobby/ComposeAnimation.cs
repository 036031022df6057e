using Platform;

namespace Menu;

/// <summary>Relays the end event of the compose panel's "run" clip to the card screen.</summary>
public class ComposeAnimation : Behaviour
{
    public void callBackFinishComposeAnimation() =>
        MenuController.FindInScene()?.Screen<MenuTouchEventProcessCardComposer>(MenuTouchEventController.Mode.CardComposer)?.finishCardComposeAnimation();
}
