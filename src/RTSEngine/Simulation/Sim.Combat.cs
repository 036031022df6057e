namespace RTSEngine.Simulation;

// Combat extension points of the tick pipeline. The core leaves them inert: units follow their
// routes, buildings stand, bullets fly straight to their finish point and hit nothing.
// Tools the core offers them: EnterState (exit + entry events), Kill (Die/Collapse, final event after
// deathTime), MoveToward (grid-aware step toward a point), Face/FaceAngle, CreateBullet, Raise/Enqueue,
// FindById, ActorAt, Random (the simulation's only random source), and on Actor the route, TargetId,
// ForcedTargetId, Weapon and the building's aim/target points read by GetBuildingInfo.
public sealed partial class Sim
{
    /// <summary>
    /// Per-tick behaviour of a live unit or building outside Spawn/Build (targeting, weapons, turret
    /// states). Returns true when it handled the actor, so the core route following is skipped.
    /// </summary>
    private bool UpdateCombat(Actor a) => false;

    /// <summary>Status effects: damage over time, expiry and their finish events.</summary>
    private void UpdateStatusEffects()
    {
    }

    /// <summary>State a finished building enters (turret cycle or Stand).</summary>
    private FsmState OnBuildingReady(Actor building) => FsmState.Stand;

    /// <summary>Custom bullet motion; returns true when it moved the bullet itself (and handles its impact).</summary>
    private bool MoveBullet(Bullet b) => false;

    /// <summary>Damage and effects of a bullet reaching its finish point (after event 25, before 30).</summary>
    private void OnBulletImpact(Bullet b)
    {
    }
}
