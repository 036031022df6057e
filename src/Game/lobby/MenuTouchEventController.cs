using Main.TouchEvent;

namespace Menu;

/// <summary>The lobby's screen switcher on the scene camera: one screen per <see cref="Mode"/>, indexed by its value.</summary>
public class MenuTouchEventController : TouchEventController
{
    public enum Mode
    {
        None = 0,
        StageSelect = 1,
        CardComposer = 2,
        CommanderManager = 3,
        Ranking = 4,
        Store = 5,
        Tutorial = 6,
        Max = 7,
    }
}
