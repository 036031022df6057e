using Gravelmoor.Data;
using Main.Unit;
using Platform;

namespace Main.TouchEvent;

/// <summary>Base of every battle input mode: the touch controller that owns it and the scene's battle controller.</summary>
public class MainTouchEventProcess : TouchEventProcess
{
    private const string SpawnTowerName = "SpawnTower";

    /// <summary>The owning controller: camera operations, <c>changeMode</c>, <c>GetTouchEventProcess</c>.</summary>
    public GameTouchEventController gameTouchEventController { get; set; } = null!;

    /// <summary>The component of the scene object "GameController".</summary>
    public GameController gameController { get; set; } = null!;

    /// <summary>This frame's scaled time.</summary>
    protected float DeltaTime => gameTouchEventController.Host?.Clock.DeltaTime ?? 0f;

    protected void changeMode(MainTouchEventController.Mode mode) => gameTouchEventController.changeMode((int)mode);

    /// <summary>The mode object of a battle mode number, as its class.</summary>
    protected T Mode<T>(MainTouchEventController.Mode mode) where T : TouchEventProcess =>
        (T)gameTouchEventController.GetTouchEventProcess((int)mode)!;

    /// <summary>A building view whose definition names a spawn tower; a slot without a view is no tower.</summary>
    protected bool IsSpawnTower(int containerIndex) =>
        gameController.GetUnitFromContainer(2, containerIndex)?.GetComponent<Building>()?.unitBaseProperty is BuildingProperty { unitName: { } name }
        && name.Contains(SpawnTowerName, StringComparison.Ordinal);

    /// <summary>
    /// The player's spawn tower under a touch-down, handed to a tower-highlight mode with the
    /// floor point of the touch; false (nothing changed) for a miss, another building or none.
    /// </summary>
    protected bool HoldSpawnTower(Vector3 mapPoint, int mx, int my, MainTouchEventController.Mode highlightMode)
    {
        int b = MainGameEngine.GetSelectedBuildingFromGameControlIer(mx, my, 0, 1);
        if (b == -1 || !IsSpawnTower(b))
        {
            return false;
        }

        var tower = Mode<MainTouchEventProcessBuildingSelectArea>(highlightMode);
        tower.startScreenPosition = mapPoint * 0.1f;
        tower.buildingContainerIndex = b;
        changeMode(highlightMode);
        return true;
    }

    /// <summary>The battle tutorial's action steps run the battle with the scripted waves held back.</summary>
    protected void PlayWithWavesHeld()
    {
        gameController.SetGameActive(true);
        if (gameController is MainGameController story)
        {
            story.activeSpawn = false;
        }
    }
}
