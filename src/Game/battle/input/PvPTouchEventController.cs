namespace Main.TouchEvent;

/// <summary>
/// The arena's touch controller. It builds its modes in its start step under its own, shorter
/// numbering while the mode classes switch by <see cref="MainTouchEventController.Mode"/>
/// numbers, so every switch lands one entry further on (a switch to <c>Main</c> enters the map
/// scroll) and numbers from 13 up have no entry.
/// </summary>
public class PvPTouchEventController : GameTouchEventController
{
    public enum Mode
    {
        None = 0,
        Main = 1,
        MapScroll = 2,
        UnitSelectArea = 3,
        UnitControl = 4,
        BuildingSelect = 5,
        ProductionUnitSelect = 6,
        ManageTurret = 7,
        BuildingControl = 8,
        StageDefeat = 9,
        StageVictory = 10,
        PlaceTurretTower = 11,
        Option = 12,
        Max = 13,
    }

    protected override void OnStart()
    {
        base.OnStart();
        eventProcessors.Add(new MainTouchEventProcess());
        BattleModes.AddSharedModes(eventProcessors);
        if (BattleModes.Wire(this) is null)
        {
            return;
        }

        currentMode = 2;
        currentProcess = eventProcessors[currentMode];
        currentProcess.onEnter();
    }
}
