using System.Runtime.CompilerServices;

namespace RTSEngine.Simulation;

public sealed partial class Sim
{
    /// <summary>
    /// The per-step reports of every live object. A managed receiver takes them as one batch; slots
    /// served by pointer are called as the pass reaches them. Events a report's receiver raises are
    /// dispatched right after that report, before the next one.
    /// </summary>
    private void ReportObjects()
    {
        if (!Receivers.AnyDirect && !Receivers.HasBullet)
        {
            return;
        }
        var batch = new ReportBatch(this);
        // The whole pass counts as inside a receiver; the depth drops only to dispatch between reports.
        _depth++;
        Receivers.Managed?.OnReports(ref batch);
        // Finishes the pass: pointer-served reports after what the managed receiver took, or all of them without one.
        while (batch.MoveNext())
        {
        }
        _depth--;
    }

    /// <summary>
    /// Hands out the next report for the managed receiver, calling pointer-served slots on the way.
    /// Each call looks at the slots from where the last one stopped, so the pass stays one walk.
    /// </summary>
    internal bool NextReport(ref ReportBatch batch)
    {
        if (batch.Taken)
        {
            batch.Taken = false;
            DispatchAfterReport();
        }
        while (batch.Phase < ReportBatch.BulletPhase)
        {
            (Actor[] actors, bool[] used) = batch.Phase switch
            {
                0 => (Air, _airUsed),
                1 => (Ground, _groundUsed),
                _ => (Buildings, _buildingUsed),
            };
            if (Receivers.AnyDirect && NextActorReport(ref batch, actors, used))
            {
                return true;
            }
            batch.Phase++;
            batch.Next = 0;
        }
        if (batch.Phase == ReportBatch.BulletPhase)
        {
            if (NextBulletReport(ref batch))
            {
                return true;
            }
            batch.Phase = ReportBatch.Done;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NextActorReport(ref ReportBatch batch, Actor[] actors, bool[] used)
    {
        ReadOnlySpan<StateRoute> routes = Receivers.StateRoutes;
        for (int i = batch.Next; (uint)i < (uint)actors.Length && i < used.Length; i++)
        {
            if (!used[i])
            {
                continue;
            }
            Actor a = actors[i];
            if (!a.InUse || a.Ended)
            {
                continue;
            }
            StateRoute r = routes[(int)a.State];
            switch (r.Route)
            {
                case ReportRoute.Managed:
                    batch.Next = i + 1;
                    batch.SetDirect(r.Receiver, a.Space, a.Index, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
                    return true;
                case ReportRoute.Pointer:
                    Receivers.CallDirect(r.Receiver, a.Space, a.Index, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
                    DispatchAfterReport();
                    break;
            }
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NextBulletReport(ref ReportBatch batch)
    {
        ReportRoute route = Receivers.BulletRoute;
        if (route == ReportRoute.None || _bulletPool.FreeCount == Spaces.BulletCapacity)
        {
            return false;
        }
        Bullet[] bullets = Bullets;
        bool[] used = _bulletUsed;
        for (int i = batch.Next; (uint)i < (uint)bullets.Length && i < used.Length; i++)
        {
            if (!used[i])
            {
                continue;
            }
            Bullet b = bullets[i];
            if (!b.InUse || b.Ended)
            {
                continue;
            }
            if (route == ReportRoute.Managed)
            {
                batch.Next = i + 1;
                batch.SetBullet(i, b.Angle, b.Gradient, b.X, b.Y, b.Height, b.FinishX, b.FinishY, b.FinishHeight);
                return true;
            }
            if (route == ReportRoute.Pointer)
            {
                Receivers.CallBullet(i, b.Angle, b.Gradient, b.X, b.Y, b.Height, b.FinishX, b.FinishY, b.FinishHeight);
                DispatchAfterReport();
                // What the receiver did may have registered the slot anew.
                route = Receivers.BulletRoute;
            }
        }
        return false;
    }

    // Most reports queue nothing, so the queue is drained only when a receiver left something in it.
    private void DispatchAfterReport()
    {
        if (_queue.Count != 0)
        {
            DrainBetweenReports();
        }
    }

    private void DrainBetweenReports()
    {
        _depth--;
        Drain();
        _depth++;
    }
}
