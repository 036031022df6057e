using Platform;

namespace Main.TouchEvent;

/// <summary>
/// One input mode of a touch screen. The controller hands every gesture to the current mode;
/// every operation is an empty default, so a mode overrides only what it reacts to.
/// Positions are screen pixels; position1 is always finger 0 and position2 finger 1.
/// </summary>
public class TouchEventProcess
{
    /// <summary>Once, after the mode has been wired to its controller.</summary>
    public virtual void init()
    {
    }

    public virtual void onEnter()
    {
    }

    public virtual void onExit()
    {
    }

    /// <summary>Once, from the controller's start step.</summary>
    public virtual void start()
    {
    }

    /// <summary>Once per frame on the current mode; only the battle camera calls it.</summary>
    public virtual void onUpdate()
    {
    }

    public virtual void onTouchBegan(Vector2 position)
    {
    }

    public virtual void onTouchMoved(Vector2 position)
    {
    }

    public virtual void onTouchEnded(Vector2 position)
    {
    }

    /// <summary>A second finger went down; position is that of the finger the gesture table names.</summary>
    public virtual void onTouchChangeTwoTouch(Vector2 position)
    {
    }

    public virtual void onTouchesBegan(Vector2 position1, Vector2 position2)
    {
    }

    public virtual void onTouchesMoved(Vector2 position1, Vector2 position2)
    {
    }

    public virtual void onTouchesEnded(Vector2 position1, Vector2 position2)
    {
    }
}

/// <summary>A mode that ignores everything.</summary>
public class TouchEventProcessNone : TouchEventProcess
{
}
