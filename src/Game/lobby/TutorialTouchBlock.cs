using Platform;
using Platform.UI;

namespace Menu;

/// <summary>
/// Keeps what takes a touch in the lobby tutorial's shown step (its block and its buttons) up only while
/// the screen is as the step expects: no window open, or the card window alone at the steps that work in
/// it. While any other window is open (a message such as NotEnoughGold, a retry, the exit question, the
/// skill shop) or the expected window is gone, they step aside, so the window takes its own answer (no
/// button of the step lies over it) and a tab still carries the tutorial on. The step's hand is hidden with
/// them, so it never points at a control behind a window.
/// </summary>
public sealed class TutorialTouchBlock : Behaviour
{
    /// <summary>The block's name under each step's child.</summary>
    public const string BlockName = "Block";

    public MenuTouchEventProcessTutorial? tutorial;

    protected override void OnUpdate()
    {
        if (tutorial?.ShownStepChild() is not { } child)
            return;
        bool expected = ScreenAsExpected(tutorial.step);
        tutorial.showHand(expected);
        for (int i = 0; i < child.ChildCount; i++)
        {
            SceneObject part = child.GetChild(i);
            bool takesTouch = string.Equals(part.Name, BlockName, StringComparison.Ordinal) || part.GetComponent<Button>() is not null;
            if (takesTouch && part.ActiveSelf != expected)
                part.SetActive(expected);
        }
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
