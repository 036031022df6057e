/*
 * Folds the tick, random state, id counter and then the used slots of the three actor spaces and
 * the bullets into one running 64-bit value. Each step builds on the last, so hashes are
 * comparable only between runs that mix the same fields in the same order.
 */
namespace RTSEngine.Simulation;

// Determinism: one hash over the state that decides how the battle goes on.
public sealed partial class Sim
{
    /// <summary>FNV-1a hash of everything that decides the battle's future.</summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v)
        {
            // Mixes all 32 bits in one step, not byte by byte; the uint cast stops sign extension,
            // so -1 flips only the low half.
            h ^= (uint)v;
            h *= 1099511628211UL;
        }
        Mix(Tick);
        Mix((int)Random.State);
        Mix(_nextId);
        foreach (Actor[] actors in new[] { Air, Ground, Buildings })
        {
            foreach (Actor a in actors)
            {
                if (!a.InUse)
                {
                    continue;
                }
                // Skipped slots leave no trace, so the index tells an object in slot 3 from the
                // same one in slot 5.
                Mix(a.Index);
                Mix(a.Id);
                Mix(a.Team);
                Mix(a.Property);
                Mix((int)a.State);
                Mix(a.StateTicks);
                Mix(a.BornTick);
                Mix(a.X);
                Mix(a.Y);
                Mix(a.HP);
                Mix(a.Rotation);
                Mix(a.TurretRotation);
                // Counts only the steps left: head 2 of 5 mixes 3, as does head 0 of 3.
                Mix(a.RouteCount - a.RouteHead);
                Mix(a.TargetId);
                Mix(a.ForcedTargetId);
                Mix(a.ShotCount);
                Mix(a.WeaponTimer);
                Mix(a.SecondTargetId);
                Mix(a.SecondTimer);
                Mix(a.SecondShotCount);
                Mix(a.Cloaked ? 1 : 0);
                Mix(a.Weapon);
                // Continues from the running hash, so the result must replace it.
                h = a.Status.Mix(h);
            }
        }
        foreach (Bullet b in Bullets)
        {
            if (b.InUse)
            {
                Mix(b.Index);
                Mix(b.Property);
                Mix(b.X);
                Mix(b.Y);
                Mix(b.Height);
                Mix(b.Age);
                Mix(b.TargetId);
                Mix(b.FinishX);
                Mix(b.FinishY);
            }
        }
        return h;
    }
}
