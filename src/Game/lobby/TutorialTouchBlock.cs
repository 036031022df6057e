using Platform;

namespace Menu;

/// <summary>
/// Keeps the touch block of the lobby tutorial's shown step up only while the screen is as the step expects:
/// no window open, or the card window alone at the steps that work in it. While any other window is open (a
/// message, a retry, the exit question, the skill shop) or the expected window is gone, the block steps aside,
/// so the window can be answered and a tab still carries the tutorial on.
/// </summary>
public sealed class TutorialTouchBlock : Behaviour
{
    /// <summary>The block's name under each step's child.</summary>
    public const string BlockName = "Block";

    public MenuTouchEventProcessTutorial? tutorial;

    protected override void OnUpdate()
    {
        if (tutorial?.ShownStepChild() is not { } child || child.Find(BlockName) is not { } block)
            return;
        bool expected = ScreenAsExpected(tutorial.step);
        if (block.ActiveSelf != expected)
            block.SetActive(expected);
    }

    private static bool ScreenAsExpected(int step)
    {
        PopupManager popups = PopupManager.GetInstance();
        Stack<SceneObject> open = popups.popUpStack;
        if (step is 11 or 12 or 15 or 16)
            return open.Count == 1 && popups.popupWindowCardInfo.IsAlive() && ReferenceEquals(open.Peek(), popups.popupWindowCardInfo) && popups.popupWindowCardInfo!.ActiveInHierarchy;
        return open.Count == 0;
    }
}
