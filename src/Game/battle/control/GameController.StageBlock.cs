using Platform;

namespace Main;

// The building-area overlay: the stage's building area into the engine's static tile weights at
// set-up, and the overlay shown from the engine's current weights during turret placement.
public partial class GameController
{
    /// <summary>
    /// Sends the stage's building area as static tile weights ('0'..'3' open, anything else closed)
    /// and hides the overlay. The overlay is found among active objects only, so a stage rebuild
    /// re-activates it first; without it nothing is sent.
    /// </summary>
    public void SetBuildingBlock()
    {
        stageBlock = SceneObject.FindInScene("StageBlock", Host);
        if (stageBlock is null)
        {
            return;
        }
        stageBlockController = stageBlock.GetComponent<StageBlockController>();
        if ((stageMapData ?? gameData?.stageMapData) is { version: 1 } map)
        {
            char[] area = map.mapBuildingArea ?? [];
            for (int x = 0; x < 64; x++)
            {
                for (int y = 0; y < 64; y++)
                {
                    int index = x + 64 * y;
                    char c = index < area.Length ? area[index] : '\0';
                    MainGameEngine.SetStaticTileWeight(x, y, c is >= '0' and <= '3' ? '\0' : '\u0001');
                }
            }
        }
        stageBlock.SetActive(false);
    }

    /// <summary>Reads the engine's static weights, then shows the overlay painted from them or hides it.</summary>
    public void showBlockMode(bool show)
    {
        MainGameEngine.GetStaticTileWeight(ref char4096);
        if (!stageBlock.IsAlive())
        {
            return;
        }
        if (!show)
        {
            stageBlock.SetActive(false);
            return;
        }
        stageBlock.SetActive(true);
        stageBlockController?.drawBlock(char4096.value);
    }
}
