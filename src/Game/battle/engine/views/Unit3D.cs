using Platform;
using Platform.Animation;

namespace Main.Unit;

/// <summary>A 3-D unit whose child "Control" turns as a whole, animated by the triggers Idle, Walk, Attack, Death.</summary>
public class Unit3D : Unit
{
    internal const string ControlName = "Control";
    internal const string TurretName = "Turret";

    private const string TriggerIdle = "Idle";
    private const string TriggerWalk = "Walk";
    private const string TriggerAttack = "Attack";
    private const string TriggerDeath = "Death";

    public Animator? animator;
    public SceneObject? rotationObject;

    protected override void OnCreate()
    {
        base.OnCreate();
        unitState = (int)EState.None;
        animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        rotationObject = LastChildNamed(SceneObject, ControlName) ?? rotationObject;
    }

    /// <summary>The last direct child of parent with the name, or null.</summary>
    internal static SceneObject? LastChildNamed(SceneObject? parent, string name)
    {
        SceneObject? found = null;
        if (parent is null)
        {
            return null;
        }

        for (int i = 0; i < parent.ChildCount; i++)
        {
            SceneObject child = parent.GetChild(i);
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                found = child;
            }
        }

        return found;
    }

    public override void SetRotation(int angle)
    {
        currentFloatAngle = Degrees(angle);
        Quaternion yaw = Yaw(currentFloatAngle);
        if (rotationObject is { } control)
        {
            control.Transform.Rotation = yaw;
        }

        if (muzzleObject is { } muzzle)
        {
            muzzle.Transform.LocalRotation = yaw;
        }
    }

    public override void SetLocationRotation(Vector3 pos, int angle)
    {
        SetLocation(pos);
        SetRotation(angle);
    }

    public override void SetStateIdle() => ChangeState(EState.Idle, TriggerIdle);

    public override void SetStateMove() => ChangeState(EState.Move, TriggerWalk);

    public override void SetStateAttack() => ChangeState(EState.Attack, TriggerAttack);

    public override void SetStateDeath() => ChangeState(EState.Death, TriggerDeath);

    /// <summary>Leaves the current state's trigger and sets the new one; a dead unit stays dead.</summary>
    private void ChangeState(EState next, string trigger)
    {
        StartState();
        var current = (EState)unitState;
        if (current == next || current == EState.Death)
        {
            return;
        }

        if (animator is { } a)
        {
            if (TriggerOf(current) is { } old)
            {
                a.ResetTrigger(old);
            }

            a.SetTrigger(trigger);
        }

        unitState = (int)next;
    }

    private static string? TriggerOf(EState state) => state switch
    {
        EState.Idle => TriggerIdle,
        EState.Move => TriggerWalk,
        EState.Attack => TriggerAttack,
        _ => null,
    };

    public override void SlowState(bool allStop) => SlowAnimator(animator, allStop);

    public override void StopState() => SetSpeed(animator, 0f);

    public override void SetAnimationSpeed(float speed) => SetSpeed(animator, speed);

    public override void StartState() => SetSpeed(animator, StateSpeed);

    internal static void SetSpeed(Animator? animator, float speed)
    {
        if (animator is not null)
        {
            animator.Speed = speed;
        }
    }

    /// <summary>Walking pace (0.5) when allStop, else 0.2 slower while above 0.2.</summary>
    internal static void SlowAnimator(Animator? animator, bool allStop)
    {
        if (animator is null)
        {
            return;
        }

        if (allStop)
        {
            animator.Speed = 0.5f;
        }
        else if (animator.Speed > 0.2f)
        {
            animator.Speed -= 0.2f;
        }
    }
}

/// <summary>3-D air unit; no behaviour of its own.</summary>
public class UnitAir3D : Unit3D
{
}

/// <summary>3-D ground unit; no behaviour of its own.</summary>
public class UnitGround3D : Unit3D
{
}

/// <summary>3-D ground unit with a turret ("Turret" under "Control") that turns on its own.</summary>
public class UnitGround3DTurret3D : Unit3D
{
    public SceneObject? rotationTurretObject;

    protected override void OnCreate()
    {
        base.OnCreate();
        rotationTurretObject = LastChildNamed(rotationObject, TurretName) ?? rotationTurretObject;
    }

    /// <summary>Turns the turret relative to the body; the muzzle stays with the body.</summary>
    public override void SetTurretRotation(int angle)
    {
        if (rotationTurretObject is not { } turret)
        {
            return;
        }

        currentTurretFloatAngle = Degrees(angle);
        turret.Transform.LocalRotation = Yaw(currentTurretFloatAngle);
    }
}
