using Main.Unit;
using Platform;

namespace Main.TouchEvent;

/// <summary>
/// Arrow and order for the selected units (mode 5): the arrow's head over enemies (or an enemy
/// building) turns it red for an attack-move, or an attack on the enemy nearest the head; over
/// anything else it is green for a plain move. Lifting the finger gives the order.
/// </summary>
public class MainTouchEventProcessUnitControl : MainTouchEventProcess
{
    private const int EnemyTeam = 1;
    private const int EnemyPickDistance = 48;
    private const int TutorialMoveStep = 24;

    /// <summary>Map point of the touch-down (not truncated); start of the arrow and of every order.</summary>
    public Vector3 startMapPosition { get; set; }

    /// <summary>The release gives an attack order rather than a move order.</summary>
    public bool isAttackMove;

    /// <summary>The move arrow and the attack arrow.</summary>
    public SceneObject? objGreen;
    public SceneObject? objRed;

    public UIDrawArrow? uiDrawArrowGreen;
    public UIDrawArrow? uiDrawArrowRed;

    /// <summary>Engine unit id of the enemy the arrow points at; -1 for none.</summary>
    public int targettedUnitID;

    public override void onEnter()
    {
        // A flick (release on the next frame, no move) must not reuse the enemy of an earlier drag.
        targettedUnitID = -1;
        gameController.beUntargetedUnits();
        Vector3 start = startMapPosition * gameController.scaleRTSEngineCoordToWorld;
        (objGreen, uiDrawArrowGreen) = MakeArrow(InterfaceTemplates?.directionArrowGreen, "directionArrowGreen", start);
        (objRed, uiDrawArrowRed) = MakeArrow(InterfaceTemplates?.directionArrowRed, "directionArrowRed", start);
        isAttackMove = true;
    }

    public override void onExit()
    {
        EndArrow(objRed, uiDrawArrowRed);
        EndArrow(objGreen, uiDrawArrowGreen);
        objRed = objGreen = null;
        uiDrawArrowRed = uiDrawArrowGreen = null;
    }

    public override void onTouchMoved(Vector2 position)
    {
        Vector3 h = Hit(position);
        if (h == Vector3.Zero)
        {
            return;
        }

        gameController.beUntargetedUnits();
        targettedUnitID = -1;
        uiDrawArrowGreen?.touchMoved(h);
        uiDrawArrowRed?.touchMoved(h);
        Vector3 m = ToMap(h);
        int mx = (int)m.X;
        int my = (int)m.Z;
        int c = MainGameEngine.GetSelectedUnitsFromGameControlIer(mx, my, EnemyTeam, 1, EnemyPickDistance, 0);
        int b = MainGameEngine.GetSelectedBuildingFromGameControlIer(mx, my, EnemyTeam, 0);
        bool attack = c > 0 || (b != -1 && BuildingAt(b) is { TeamID: not 0 });
        isAttackMove = attack;
        objRed?.SetActive(attack);
        objGreen?.SetActive(!attack);
        if (attack)
        {
            targettedUnitID = gameController.beTargettedUnits(h);
        }
    }

    public override void onTouchEnded(Vector2 position)
    {
        Vector3 h = Hit(position);
        if (h != Vector3.Zero && GiveOrder(h))
        {
            return;
        }

        changeMode(MainTouchEventController.Mode.Main);
    }

    /// <summary>The second finger ends the drag as a release at the finger already down.</summary>
    public override void onTouchChangeTwoTouch(Vector2 position) => onTouchEnded(position);

    /// <summary>Orders the selection toward the floor point; true when the battle tutorial took over the input.</summary>
    private bool GiveOrder(Vector3 h)
    {
        Vector3 d = ToMap(h);
        int sx = (int)startMapPosition.X;
        int sy = (int)startMapPosition.Z;
        int dx = (int)d.X;
        int dy = (int)d.Z;
        if (isAttackMove)
        {
            if (targettedUnitID == -1)
            {
                MainGameEngine.AttackMoveSelectedUnits(sx, sy, dx, dy);
            }
            else
            {
                MainGameEngine.AttackMoveSelectedUnitsToTarget(sx, sy, dx, dy, targettedUnitID);
            }

            return false;
        }

        MainGameEngine.MoveSelectedUnits(sx, sy, dx, dy);
        if (gameController is MainGameController { tutorial: { } overlay } && overlay.IsAlive() && overlay.ActiveInHierarchy)
        {
            Mode<MainTouchEventProcessTutorial>(MainTouchEventController.Mode.Tutorial).currentChildTransform = TutorialMoveStep;
            changeMode(MainTouchEventController.Mode.Tutorial);
            return true;
        }

        return false;
    }

    /// <summary>The arrow fades out from its head; an arrow object without the component just goes.</summary>
    internal static void EndArrow(SceneObject? arrow, UIDrawArrow? draw)
    {
        if (draw is not null)
        {
            draw.destory();
        }
        else if (arrow is not null)
        {
            EngineObject.Destroy(arrow);
        }
    }

    internal static (SceneObject?, UIDrawArrow?) MakeArrow(SceneObject? template, string field, Vector3 start)
    {
        SceneObject? arrow = CopyInterfaceTemplate(template, field, Vector3.Zero);
        UIDrawArrow? draw = arrow?.GetComponentInChildren<UIDrawArrow>(includeInactive: true);
        if (arrow is not null && draw is null)
        {
            Debug.LogError($"The \"{field}\" template carries no arrow component.");
        }

        draw?.createArrow(start);
        return (arrow, draw);
    }
}
