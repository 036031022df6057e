namespace RTSEngine.Simulation;

public sealed partial class Sim
{
    // Reports read ahead for the managed receiver: enough to spare a call per report, few enough to stay in cache.
    private const int ReportStretch = 128;
    private readonly ReportRecord[] _reports = new ReportRecord[ReportStretch];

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
        var batch = new ReportBatch(this, _queue, _reports);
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
    /// Dispatches what the report handed out last left queued, then reads the next stretch of reports
    /// for the managed receiver from the objects after it, calling pointer-served slots on the way.
    /// False when the tick has no report left.
    /// </summary>
    internal bool NextReports(ref ReportBatch batch)
    {
        if (batch.Holds)
        {
            DispatchAfterReport();
            // What the receiver and the dispatch did may have changed every object after the report.
            ref readonly ReportRecord last = ref batch.Current;
            batch.Phase = last.Space;
            batch.Next = last.ContainerIndex + 1;
        }
        int count = ReadReports(ref batch);
        return batch.Start(count, Receivers.RoutesVersion);
    }

    // Reads reports into the records from the batch's position on. A pointer-served slot met before the
    // first record is called at once; one met after it ends the stretch, to be called in its place.
    private int ReadReports(ref ReportBatch batch)
    {
        int count = 0;
        while (batch.Phase < ReportBatch.BulletPhase)
        {
            (Actor[] actors, bool[] used) = batch.Phase switch
            {
                Spaces.Air => (Air, _airUsed),
                Spaces.Ground => (Ground, _groundUsed),
                _ => (Buildings, _buildingUsed),
            };
            if (Receivers.AnyDirect && ReadActorReports(ref batch, actors, used, ref count))
            {
                return count;
            }
            batch.Phase++;
            batch.Next = 0;
        }
        if (batch.Phase == ReportBatch.BulletPhase)
        {
            if (ReadBulletReports(ref batch, ref count))
            {
                return count;
            }
            batch.Phase = ReportBatch.Done;
        }
        return count;
    }

    // True when the stretch ended before the end of the space (records full, or a pointer-served slot after them).
    private bool ReadActorReports(ref ReportBatch batch, Actor[] actors, bool[] used, ref int count)
    {
        ReportRecord[] records = _reports;
        ReadOnlySpan<StateRoute> routes = Receivers.StateRoutes;
        int n = count;
        bool stopped = false;
        int i = batch.Next;
        for (; (uint)i < (uint)actors.Length && i < used.Length; i++)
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
            if (r.Route == ReportRoute.Managed)
            {
                if (n == records.Length)
                {
                    stopped = true;
                    break;
                }
                records[n++].SetDirect(r.Receiver, a.Space, a.Index, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
            }
            else if (r.Route == ReportRoute.Pointer)
            {
                if (n != 0)
                {
                    stopped = true;
                    break;
                }
                Receivers.CallDirect(r.Receiver, a.Space, a.Index, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
                DispatchAfterReport();
            }
        }
        batch.Next = i;
        count = n;
        return stopped;
    }

    private bool ReadBulletReports(ref ReportBatch batch, ref int count)
    {
        ReportRoute route = Receivers.BulletRoute;
        if (route == ReportRoute.None || _bulletPool.FreeCount == Spaces.BulletCapacity)
        {
            return false;
        }
        ReportRecord[] records = _reports;
        Bullet[] bullets = Bullets;
        bool[] used = _bulletUsed;
        int n = count;
        bool stopped = false;
        int i = batch.Next;
        for (; (uint)i < (uint)bullets.Length && i < used.Length; i++)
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
                if (n == records.Length)
                {
                    stopped = true;
                    break;
                }
                records[n++].SetBullet(i, b.Angle, b.Gradient, b.X, b.Y, b.Height, b.FinishX, b.FinishY, b.FinishHeight);
            }
            else if (route == ReportRoute.Pointer)
            {
                if (n != 0)
                {
                    stopped = true;
                    break;
                }
                Receivers.CallBullet(i, b.Angle, b.Gradient, b.X, b.Y, b.Height, b.FinishX, b.FinishY, b.FinishHeight);
                DispatchAfterReport();
                // What the receiver did may have registered the slot anew.
                route = Receivers.BulletRoute;
            }
        }
        batch.Next = i;
        count = n;
        return stopped;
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
