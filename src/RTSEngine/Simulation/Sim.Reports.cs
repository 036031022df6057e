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
        var batch = new ReportBatch(this, _queue);
        EnterReportPhase(ref batch, Spaces.Air);
        // The whole pass counts as inside a receiver; the depth drops only to dispatch between reports.
        _depth++;
        Receivers.Managed?.OnReports(ref batch);
        // Finishes the pass: pointer-served reports after what the managed receiver took, or all of them without one.
        var rest = new SkipReports();
        batch.Walk(ref rest);
        _depth--;
    }

    private void EnterReportPhase(ref ReportBatch batch, int phase)
    {
        batch.Phase = phase;
        batch.Next = 0;
        batch.Actors = phase switch
        {
            Spaces.Air => Air,
            Spaces.Ground => Ground,
            Spaces.Building => Buildings,
            _ => null,
        };
        batch.Flights = phase == ReportBatch.BulletPhase ? Flights : null;
        batch.BulletPass = _bulletClock.Pass;
        batch.Used = phase switch
        {
            Spaces.Air => _airUsed,
            Spaces.Ground => _groundUsed,
            Spaces.Building => _buildingUsed,
            _ => null,
        };
        batch.Routes = Receivers.RouteTable;
    }

    /// <summary>
    /// The batch's slow step: dispatches what the last report queued, calls pointer-served slots at
    /// their place and moves on through the spaces, up to the next report for the managed receiver
    /// (left at the batch's position); false when the pass has none left.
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
            if (Receivers.AnyDirect && SeekActorReport(ref batch))
            {
                return true;
            }
            EnterReportPhase(ref batch, batch.Phase + 1);
        }
        if (batch.Phase == ReportBatch.BulletPhase)
        {
            if (SeekBulletReport(ref batch))
            {
                return true;
            }
            EnterReportPhase(ref batch, ReportBatch.Done);
        }
        return false;
    }

    private bool SeekActorReport(ref ReportBatch batch)
    {
        if (batch.Phase == Spaces.Building && (_buildingStates & Receivers.ReportingStates) == 0)
        {
            // No building is in a state that reports (states are only set outside EnterState to ones that do not).
            return false;
        }
        Actor[] actors = batch.Actors!;
        bool[] used = batch.Used!;
        ReadOnlySpan<StateRoute> routes = Receivers.RouteTable;
        for (int i = LiveSlots.Next(actors, used, batch.Next); i >= 0; i = LiveSlots.Next(actors, used, i + 1))
        {
            Actor a = actors[i];
            StateRoute r = routes[(int)a.State];
            switch (r.Route)
            {
                case ReportRoute.Managed:
                    batch.Next = i;
                    return true;
                case ReportRoute.Pointer:
                    Receivers.CallDirect(r.Receiver, a.Space, a.Index, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
                    DispatchAfterReport();
                    break;
            }
        }
        return false;
    }

    private bool SeekBulletReport(ref ReportBatch batch)
    {
        ReportRoute route = Receivers.BulletRoute;
        if (route == ReportRoute.None || _bulletPool.FreeCount == Spaces.BulletCapacity)
        {
            return false;
        }
        BulletFlight[] flights = Flights;
        for (int i = LiveSlots.Next(flights, batch.Next); i >= 0; i = LiveSlots.Next(flights, i + 1))
        {
            if (route == ReportRoute.Managed)
            {
                batch.Next = i;
                return true;
            }
            if (route == ReportRoute.Pointer)
            {
                ref BulletFlight f = ref flights[i];
                f.GetPosition(_bulletClock.Pass, out int x, out int y, out int h);
                Receivers.CallBullet(i, f.Angle, f.Gradient, x, y, h, f.FinishX, f.FinishY, f.FinishHeight);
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

    internal void DrainBetweenReports()
    {
        _depth--;
        Drain();
        _depth++;
    }
}
