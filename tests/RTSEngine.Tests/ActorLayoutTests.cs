using Gravelmoor.Testing;
using RTSEngine.Simulation;

namespace RTSEngine.Tests;

/// <summary>
/// The unit pass reads the same run of an actor's fields for every unit on every tick; that run is
/// declared in one piece on the runtime's layout rule (references first, then 4-byte fields, each in
/// declaration order). When the runtime lays it out otherwise, this fails and the order must be redone.
/// </summary>
public class ActorLayoutTests
{
    private static readonly string[] HotRun =
    [
        nameof(Actor.Target), "<Space>k__BackingField", "<Index>k__BackingField", "_flags", nameof(Actor.State),
        nameof(Actor.Id), nameof(Actor.Team), nameof(Actor.Property), nameof(Actor.X), nameof(Actor.Y), nameof(Actor.Height),
        nameof(Actor.HP), nameof(Actor.MaxHP), nameof(Actor.StateTicks), nameof(Actor.Rotation), nameof(Actor.TurretRotation),
        nameof(Actor.ForcedTargetId), nameof(Actor.TargetId), nameof(Actor.ShotCount), nameof(Actor.AimDx), nameof(Actor.AimDy),
        nameof(Actor.AimAngle), "_shotDx", "_shotDy", "_shotDh", "_shotFlat", "_shotAngle", "_shotGradient",
    ];

    [Fact]
    public void The_fields_every_tick_reads_lie_in_one_run_in_declaration_order()
    {
        var actor = new Actor(1, 0);
        int at = FieldLayout.Offset(actor, HotRun[0]);
        int start = at;
        foreach (string field in HotRun)
        {
            Assert.True(FieldLayout.Offset(actor, field) == at, $"{field} is at {FieldLayout.Offset(actor, field)}, not {at}, after the run's previous field.");
            at += FieldLayout.Size(actor, field);
        }

        // Nothing else the pass skips sits inside the run.
        foreach (string other in FieldLayout.Fields(typeof(Actor)).Except(HotRun, StringComparer.Ordinal))
        {
            int offset = FieldLayout.Offset(actor, other);
            Assert.False(offset >= start && offset < at, $"{other} at {offset} lies inside the run [{start}, {at}).");
        }
    }
}
