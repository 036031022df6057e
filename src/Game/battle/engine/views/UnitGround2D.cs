/*
 * Shows a unit as a flat sprite whose animator takes an integer state and one of eight facing
 * triggers, with a variant that adds a freely turning turret. State changes go through
 * ChangeState, which restores the animation speed, writes the state and fires the facing again.
 * Placement turns the engine angle into a sector and reaches the animator only when that differs
 * from _currentAngle. OnCreate has to run first, since it finds the animator, sprite and turret;
 * calls that find theirs null skip that output.
 */
using Platform;
using Platform.Animation;
using Platform.Rendering;

namespace Main.Unit;

/// <summary>A sprite unit drawn in eight facing sectors by its animator (triggers "0".."7", int "State").</summary>
public class UnitGround2D : Unit
{
    private const string StateParameter = "State";

    /// <summary>The facing triggers, by sector.</summary>
    private static readonly string[] SectorTriggers = ["0", "1", "2", "3", "4", "5", "6", "7"];

    private static readonly Color Opaque = new(1f, 1f, 1f, 1f);
    private static readonly Color Transparent = new(1f, 1f, 1f, 0f);

    public Animator? animator;
    public SpriteRenderer? spriteRenderer;

    /// <summary>Facing sector 0..7 last shown.</summary>
    public int _currentAngle;

    /// <summary>The facing sector of an engine angle (0..255 a turn): sector k covers 32k - 16 .. 32k + 15.</summary>
    public static int Sector(int angle) => (angle + 16) / 32 % 8;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Starting from None lets the first ChangeState pass its same-state test and write to the
        // animator.
        unitState = (int)EState.None;
        animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        spriteRenderer = SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
    }

    /// <summary>Shows a facing sector (the argument is a sector 0..7, not an engine angle).</summary>
    public override void SetRotation(int angle)
    {
        _currentAngle = angle;
        ShowFacing();
        TurnMuzzle(currentFloatAngle);
    }

    /// <summary>Places the unit; the animator is touched only when the facing sector changes.</summary>
    public override void SetLocationRotation(Vector3 pos, int angle)
    {
        SetLocation(pos);
        currentFloatAngle = Degrees(angle);
        // Angle 250 gives (250 + 16) / 32 = 8, which wraps to sector 0, the one angle 0 has.
        // currentFloatAngle is stored before this because SetRotation turns the muzzle by it.
        int sector = Sector(angle);
        if (sector != _currentAngle)
        {
            SetRotation(sector);
        }
    }

    /// <summary>
    /// SetRotation can change the sector without touching currentFloatAngle, so equal degrees alone
    /// do not prove that the sprite still shows this angle.
    /// </summary>
    protected override bool FacesAlready(int angle) => base.FacesAlready(angle) && _currentAngle == Sector(angle);

    public override void SetStateIdle() => ChangeState(EState.Idle, 2);

    public override void SetStateMove() => ChangeState(EState.Move, 3);

    public override void SetStateAttack() => ChangeState(EState.Attack, 4);

    public override void SetStateDeath()
    {
        // Tested here as well because ChangeState restores the animation speed before its own
        // test; a repeated death leaves the speed alone.
        if (unitState != (int)EState.Death)
        {
            ChangeState(EState.Death, 5);
        }
    }

    public override void StopAttack()
    {
    }

    /// <summary>Switches the animator's state and replays the current facing in it; a dead unit stays dead.</summary>
    private void ChangeState(EState next, int stateValue)
    {
        // Runs before the early return, so repeating the current state still restores the speed
        // after StopState or SlowState.
        StartState();
        if (unitState == (int)next || unitState == (int)EState.Death)
        {
            return;
        }

        animator?.SetInteger(StateParameter, stateValue);
        ShowFacing();
        unitState = (int)next;
    }

    private void ShowFacing()
    {
        if (animator is not { } a)
        {
            return;
        }

        // A trigger set earlier and not yet consumed would otherwise compete with the new facing.
        foreach (string trigger in SectorTriggers)
        {
            a.ResetTrigger(trigger);
        }

        // The mask keeps the index within the table: 8 becomes 0 and -1 becomes 7.
        a.SetTrigger(SectorTriggers[_currentAngle & 7]);
    }

    public override void SlowState(bool allStop) => Unit3D.SlowAnimator(animator, allStop);

    public override void StopState() => Unit3D.SetSpeed(animator, 0f);

    public override void SetAnimationSpeed(float speed) => Unit3D.SetSpeed(animator, speed);

    public override void StartState() => Unit3D.SetSpeed(animator, StateSpeed);

    public override void StartCloaking() => SetSpriteColor(Transparent);

    public override void FinishCloaking() => SetSpriteColor(Opaque);

    public override void DetectedCloaking() => SetSpriteColor(Opaque);

    private void SetSpriteColor(Color color)
    {
        if (spriteRenderer is not null)
        {
            spriteRenderer.Color = color;
        }
    }
}

/// <summary>A sprite unit carrying a 3-D turret (the chain Control, Turret, TurretBody of direct children).</summary>
public class UnitGround2DTurret3D : UnitGround2D
{
    public SceneObject? rotationTurretObject;
    public SceneObject? rotationTurretBodyObject;
    public int turretRotation;

    protected override void OnCreate()
    {
        base.OnCreate();
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            SceneObject control = SceneObject.GetChild(i);
            if (!string.Equals(control.Name, Unit3D.ControlName, StringComparison.Ordinal))
            {
                continue;
            }

            for (int j = 0; j < control.ChildCount; j++)
            {
                SceneObject turret = control.GetChild(j);
                if (string.Equals(turret.Name, Unit3D.TurretName, StringComparison.Ordinal))
                {
                    rotationTurretObject = turret;
                    // With several turrets the last one wins, but a body found earlier is kept
                    // when a later turret has none.
                    rotationTurretBodyObject = Unit3D.LastChildNamed(turret, TurretBodyName) ?? rotationTurretBodyObject;
                }
            }
        }
    }

    private const string TurretBodyName = "TurretBody";

    public override void SetLocationRotation(Vector3 pos, int angle)
    {
        SetLocation(pos);
        currentFloatAngle = Degrees(angle);
        // Set before the sector test, so the turret follows each angle exactly while the sprite
        // moves in steps of 45 degrees.
        rotationTurretObject?.Transform.LocalRotation = Yaw(currentFloatAngle);
        int sector = Sector(angle);
        if (sector == _currentAngle)
        {
            return;
        }

        SetRotation(sector);
        // SetRotation has just turned the muzzle to the body's yaw alone, so the turret's share is
        // added again.
        TurnMuzzle(currentFloatAngle + currentTurretFloatAngle);
    }

    public override void SetTurretRotation(int angle)
    {
        if (rotationTurretBodyObject is not { } body)
        {
            return;
        }

        currentTurretFloatAngle = Degrees(angle);
        body.Transform.LocalRotation = Yaw(currentTurretFloatAngle);
        // The muzzle hangs under the view, not the turret, so it needs both yaws: body 64 and
        // turret 32 give 90 + 45 = 135 degrees.
        TurnMuzzle(currentFloatAngle + currentTurretFloatAngle);
    }
}
