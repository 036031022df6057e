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

    /// <summary>The floor point under a screen point; zero on a miss.</summary>
    protected Vector3 Hit(Vector2 position) => gameTouchEventController.GetHitPosition(position);

    /// <summary>A floor point as the engine's map point (not yet truncated).</summary>
    protected Vector3 ToMap(Vector3 floorPoint) => floorPoint / gameController.scaleRTSEngineCoordToWorld;

    /// <summary>
    /// A copy of a battle interface template at a world point without rotation; none, with the
    /// reason logged, when the loaded interface lacks it.
    /// </summary>
    protected static SceneObject? CopyInterfaceTemplate(SceneObject? template, string field, Vector3 position)
    {
        if (!template.IsAlive())
        {
            Debug.LogError($"The battle interface has no \"{field}\" template; nothing is shown for it.");
            return null;
        }

        return EngineObject.Instantiate(template!, position, Quaternion.Identity);
    }

    /// <summary>The loaded battle interface templates; none before the stage bundle is loaded.</summary>
    protected static StageUIData? InterfaceTemplates => GameData.getInstance().stageUIData;

    /// <summary>The building view at a container index; none for an empty slot or a slot without a building view.</summary>
    protected Building? BuildingAt(int containerIndex) =>
        gameController.GetUnitFromContainer(2, containerIndex)?.GetComponent<Building>();

    /// <summary>A building view whose definition names a spawn tower; a slot without a view is no tower.</summary>
    protected bool IsSpawnTower(int containerIndex) =>
        BuildingAt(containerIndex)?.unitBaseProperty is BuildingProperty { unitName: { } name }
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
