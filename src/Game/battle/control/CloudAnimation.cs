using Platform;

namespace Main;

/// <summary>
/// Event relay of the stage transition's cloud panel: its animation calls back here when the
/// clouds have opened. The story battle gives the callback its work.
/// </summary>
public class CloudAnimation : Behaviour
{
    /// <summary>The clouds have opened.</summary>
    public virtual void callbackOpenCloud()
    {
    }
}
