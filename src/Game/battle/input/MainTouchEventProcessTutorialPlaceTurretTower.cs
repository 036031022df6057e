using Platform.UI;

namespace Main.TouchEvent;

/// <summary>
/// Tutorial: the turret placement step (mode 25). Only the confirm button works; confirming
/// orders the tower as the placement does (a refused cost check included) and moves the
/// tutorial on to the move-order step.
/// </summary>
public class MainTouchEventProcessTutorialPlaceTurretTower : MainTouchEventProcessPlaceTurretTower
{
    public override void onEnter()
    {
        base.onEnter();
        Button[] buttons = buttonTurretTowerConfirmButtons?.GetComponentsInChildren<Button>(includeInactive: true) ?? [];
        for (int i = 0; i < buttons.Length && i < 2; i++)
        {
            buttons[i].OnClick.RemoveAllListeners();
        }

        if (buttons.Length > 0)
        {
            buttons[0].OnClick.AddListener(SelectYes);
        }

        PlayWithWavesHeld();
    }

    public override void SelectYes()
    {
        OrderTower();
        var guide = Mode<MainTouchEventProcessTutorial>(MainTouchEventController.Mode.Tutorial);
        guide.currentChildTransform = 23;
        guide.changeNextStep();
        changeMode(MainTouchEventController.Mode.Main);
    }
}
