using Main.Unit;
using Platform;

namespace Main.TouchEvent;

/// <summary>Rally-point arrow out of the spawn tower (mode 14); the release puts the attack banner at its head.</summary>
public class MainTouchEventProcessSpawnTowerRallyPointControl : MainTouchEventProcess
{
    /// <summary>Map point where the arrow starts (the touch-down on the tower).</summary>
    public Vector3 startMapPosition { get; set; }

    public SceneObject? objWhite;
    public UIDrawArrow? uiDrawArrowWhite;

    public override void onEnter()
    {
        (objWhite, uiDrawArrowWhite) = MainTouchEventProcessUnitControl.MakeArrow(
            InterfaceTemplates?.directionArrowWhite, "directionArrowWhite", startMapPosition * gameController.scaleRTSEngineCoordToWorld);
        objWhite?.SetActive(true);
    }

    public override void onExit()
    {
        MainTouchEventProcessUnitControl.EndArrow(objWhite, uiDrawArrowWhite);
        objWhite = null;
        uiDrawArrowWhite = null;
    }

    public override void onTouchMoved(Vector2 position)
    {
        Vector3 h = Hit(position);
        if (h != Vector3.Zero)
        {
            uiDrawArrowWhite?.touchMoved(h);
        }
    }

    public override void onTouchEnded(Vector2 position)
    {
        Vector3 h = Hit(position);
        if (h != Vector3.Zero)
        {
            gameController.setAttackBannerPosition(h);
        }

        changeMode(MainTouchEventController.Mode.Main);
    }

    /// <summary>Dispatches to the (overridable) release, which the tutorial's arrow replaces.</summary>
    public override void onTouchChangeTwoTouch(Vector2 position) => onTouchEnded(position);
}
