using Platform;

namespace Main;

/// <summary>
/// Event relay of the stage transition's cloud panel: the panel's animation calls the two events
/// by name at the end of its opening and closing clips, and the story controller on
/// "GameController" acts on them.
/// </summary>
public class CloudAnimation : Behaviour
{
    /// <summary>True from the end of an opening until a closing starts.</summary>
    public bool isOpen;

    /// <summary>The clouds have opened.</summary>
    public virtual void callbackOpenCloud()
    {
        isOpen = true;
        Controller()?.OnCloudsOpened();
    }

    /// <summary>The clouds have closed over an ended battle.</summary>
    public virtual void callBackCloseCloud() => Controller()?.OnCloudsClosed();

    private MainGameController? Controller() =>
        SceneObject.FindInScene("GameController", Host)?.GetComponent<MainGameController>();
}
