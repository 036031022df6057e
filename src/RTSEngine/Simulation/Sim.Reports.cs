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

    internal bool NextReport(ref ReportBatch batch)
    {
        if (batch.Taken)
        {
            batch.Taken = false;
            DispatchAfterReport();
        }
        while (batch.Phase < ReportBatch.BulletPhase)
        {
            if (Receivers.AnyDirect)
            {
                int space = batch.Phase;
                if (NextActorReport(ref batch, SpaceActors(space), UsedOf(space)))
                {
                    return true;
                }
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

    private bool NextActorReport(ref ReportBatch batch, Actor[] actors, bool[] used)
    {
        Receivers receivers = Receivers;
        for (int i = batch.Next; (uint)i < (uint)used.Length; i++)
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
            switch (receivers.RouteOf(a.State, out DirectReceiver receiver))
            {
                case ReportRoute.Managed:
                    batch.Next = i + 1;
                    batch.SetDirect(receiver, a.Space, i, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
                    return true;
                case ReportRoute.Pointer:
                    receivers.CallDirect(receiver, a.Space, i, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
                    DispatchAfterReport();
                    break;
            }
        }
        return false;
    }

    private bool NextBulletReport(ref ReportBatch batch)
    {
        ReportRoute route = Receivers.BulletRoute;
        if (route == ReportRoute.None || _bulletPool.FreeCount == Spaces.BulletCapacity)
        {
            return false;
        }
        bool[] used = _bulletUsed;
        Bullet[] bullets = Bullets;
        for (int i = batch.Next; (uint)i < (uint)used.Length; i++)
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
            Receivers.CallBullet(i, b.Angle, b.Gradient, b.X, b.Y, b.Height, b.FinishX, b.FinishY, b.FinishHeight);
            DispatchAfterReport();
            // A receiver may re-register the bullet slot for the managed receiver.
            route = Receivers.BulletRoute;
        }
        return false;
    }

    // Most reports queue nothing, so the queue is drained only when a receiver left something in it.
    private void DispatchAfterReport()
    {
        if (_queue.Count == 0)
        {
            return;
        }
        _depth--;
        Drain();
        _depth++;
    }
}
