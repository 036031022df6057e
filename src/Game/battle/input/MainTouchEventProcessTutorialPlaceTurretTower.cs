using Platform.UI;

namespace Main.TouchEvent;

/// <summary>
/// Tutorial: the turret placement step (mode 25). The ghost starts on the free site nearest the
/// screen centre, so a confirm without moving it builds; only the confirm button works; confirming
/// orders the tower as the placement does (a refused cost check included) and moves the
/// tutorial on to the move-order step.
/// </summary>
public class MainTouchEventProcessTutorialPlaceTurretTower : MainTouchEventProcessPlaceTurretTower
{
    /// <summary>How many grid cells around the start the free-site search looks.</summary>
    public const int SiteSearchRings = 24;

    public override void onEnter()
    {
        base.onEnter();
        if (turretTowerProperty is not null)
        {
            StartOnFreeSite();
        }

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

    /// <summary>The nearest free grid corner, ring by ring around the ghost's start; the start stays when none is free.</summary>
    private void StartOnFreeSite()
    {
        int x0 = positionXTower;
        int y0 = positionYTower;
        for (int ring = 0; ring <= SiteSearchRings; ring++)
        {
            for (int dy = -ring; dy <= ring; dy++)
            {
                // The ring's top and bottom rows are whole; the rows between hold its two side cells.
                int step = Math.Abs(dy) == ring ? 1 : 2 * ring;
                for (int dx = -ring; dx <= ring; dx += step)
                {
                    int x = x0 + dx * Grid;
                    int y = y0 + dy * Grid;
                    if (x >= 0 && y >= 0 && IsFreeSite(x, y))
                    {
                        SetSite(x, y);
                        return;
                    }
                }
            }
        }

        Debug.LogWarning($"The tutorial's turret placement found no free site within {SiteSearchRings} cells of ({x0}, {y0}); the ghost stays there.");
    }
}
