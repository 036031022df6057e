namespace Main.TouchEvent;

/// <summary>
/// Tutorial: the battle runs with the waves held until three more of the player's units have
/// spawned (mode 23); the camera scrolls as in the map scroll meanwhile.
/// </summary>
public class MainTouchEventProcessTutorialProductInfantrySword : MainTouchEventProcessMapScroll
{
    private const int UnitsToProduce = 3;

    /// <summary>
    /// Team 0's spawn count on entry: squads placed with the stage may already have spawned, and
    /// two presses can spawn between two frames, so the step waits for the count to pass entry + 3.
    /// </summary>
    private int _spawnedOnEntry;

    public override void onEnter()
    {
        PlayWithWavesHeld();
        _spawnedOnEntry = gameController.spawnedUnitCount[0];
    }

    public override void onUpdate()
    {
        if (gameController.spawnedUnitCount[0] < _spawnedOnEntry + UnitsToProduce)
        {
            return;
        }

        Mode<MainTouchEventProcessTutorial>(MainTouchEventController.Mode.Tutorial).currentChildTransform = 20;
        changeMode(MainTouchEventController.Mode.Tutorial);
    }
}
