namespace RTSEngine.Simulation.Combat;

/// <summary>
/// The timed statuses of one object: one instance per kind, re-application refreshes the duration
/// and keeps the stronger value. Ticks left 0 = inactive.
/// </summary>
public sealed class StatusEffects
{
    public int PoisonTicks, PoisonDamage, PoisonPeriod, PoisonSlow, PoisonClock;
    public int BurnTicks, BurnDamage, BurnPeriod, BurnClock;
    public int ExhaustionTicks, ExhaustionAdd;
    public int ProtectionTicks, Shield;
    public int OffenceTicks, OffenceAdd;
    public int ShockTicks;
    public int DetectedTicks;

    public bool Any => (PoisonTicks | BurnTicks | ExhaustionTicks | ProtectionTicks | OffenceTicks | ShockTicks | DetectedTicks) != 0;

    public void Clear()
    {
        PoisonTicks = PoisonDamage = PoisonPeriod = PoisonSlow = PoisonClock = 0;
        BurnTicks = BurnDamage = BurnPeriod = BurnClock = 0;
        ExhaustionTicks = ExhaustionAdd = 0;
        ProtectionTicks = Shield = 0;
        OffenceTicks = OffenceAdd = 0;
        ShockTicks = DetectedTicks = 0;
    }

    /// <summary>Folds every field into an FNV-1a hash (process-independent, unlike HashCode).</summary>
    public ulong Mix(ulong h)
    {
        ReadOnlySpan<int> v =
        [
            PoisonTicks, PoisonDamage, PoisonPeriod, PoisonSlow, BurnTicks, BurnDamage, BurnPeriod, ExhaustionTicks,
            ExhaustionAdd, ProtectionTicks, Shield, OffenceTicks, OffenceAdd, ShockTicks, DetectedTicks, PoisonClock, BurnClock,
        ];
        foreach (int x in v)
        {
            h = (h ^ (uint)x) * 1099511628211UL;
        }
        return h;
    }
}
