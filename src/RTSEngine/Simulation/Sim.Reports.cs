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
        for (; batch.Phase < ReportBatch.BulletPhase; batch.Phase++, batch.Next = 0)
        {
            if (NextActorReport(ref batch))
            {
                return true;
            }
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

    private bool NextActorReport(ref ReportBatch batch)
    {
        if (!Receivers.AnyDirect)
        {
            return false;
        }
        (Actor[] actors, bool[] used) = batch.Phase switch
        {
            0 => (Air, _airUsed),
            1 => (Ground, _groundUsed),
            _ => (Buildings, _buildingUsed),
        };
        for (int i = batch.Next; i < actors.Length; i++)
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
            switch (Receivers.RouteOf(a.State, out DirectReceiver receiver))
            {
                case ReportRoute.Managed:
                    batch.Next = i + 1;
                    batch.SetDirect(receiver, a.Space, a.Index, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
                    return true;
                case ReportRoute.Pointer:
                    Receivers.CallDirect(receiver, a.Space, a.Index, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
                    DispatchAfterReport();
                    break;
            }
        }
        return false;
    }

    private bool NextBulletReport(ref ReportBatch batch)
    {
        if (!Receivers.HasBullet || _bulletPool.FreeCount == Spaces.BulletCapacity)
        {
            return false;
        }
        for (int i = batch.Next; i < Bullets.Length; i++)
        {
            if (!_bulletUsed[i])
            {
                continue;
            }
            Bullet b = Bullets[i];
            if (!b.InUse || b.Ended)
            {
                continue;
            }
            switch (Receivers.BulletRoute)
            {
                case ReportRoute.Managed:
                    batch.Next = i + 1;
                    batch.SetBullet(i, b.Angle, b.Gradient, b.X, b.Y, b.Height, b.FinishX, b.FinishY, b.FinishHeight);
                    return true;
                case ReportRoute.Pointer:
                    Receivers.CallBullet(i, b.Angle, b.Gradient, b.X, b.Y, b.Height, b.FinishX, b.FinishY, b.FinishHeight);
                    DispatchAfterReport();
                    break;
            }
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
