using Platform;

namespace Menu;

/// <summary>
/// Keeps the lobby tutorial's hand on its control after each frame's layout, once scroll views and grids have
/// placed the controls for the frame, so the screen drawn at the frame's end shows the hand where the control is.
/// </summary>
internal sealed class TutorialHandFollower
{
    private MenuTouchEventProcessTutorial? _tutorial;

    private TutorialHandFollower(Host host) => host.Hooks.Add(HostPhase.Layout, Follow);

    public static TutorialHandFollower Of(Host host) => host.Systems.GetOrCreate(static h => new TutorialHandFollower(h));

    /// <summary>The lobby's tutorial, set when its scene makes it; one of a scene gone is passed over.</summary>
    public void Watch(MenuTouchEventProcessTutorial tutorial) => _tutorial = tutorial;

    private void Follow()
    {
        if (_tutorial is { panelTutorial: { } panel } tutorial && panel.IsAlive() && panel.ActiveInHierarchy)
            tutorial.followHand();
    }
}
