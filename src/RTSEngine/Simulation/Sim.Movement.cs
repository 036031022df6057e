namespace RTSEngine.Simulation;

// Route following and movement: straight lines where clear, A* paths otherwise, turning.
public sealed unsafe partial class Sim
{
    // ---------------------------------------------------------------- movement

    public enum MoveResult { Moving, Arrived, Waiting }

    private void FollowRoute(Actor a)
    {
        if (!a.HasRoute)
        {
            EnterState(a, FsmState.Stand);
            return;
        }
        MoveResult r = MoveToward(a, a.RouteX[a.RouteHead], a.RouteY[a.RouteHead]);
        if (r == MoveResult.Arrived)
        {
            a.PopRoute();
            if (!a.HasRoute && a.State is FsmState.Move or FsmState.AttackMove)
            {
                EnterState(a, FsmState.Stand);
            }
        }
    }

    /// <summary>
    /// Moves an actor one tick toward a goal in dots: straight when the line is clear (and always for
    /// air units), else along an A* path; an unreachable goal ends at the nearest reachable node.
    /// </summary>
    public MoveResult MoveToward(Actor a, int goalX, int goalY)
    {
        int speed = UnitProperties[a.Property].MoveSpeed;
        if (_anyStatus)
        {
            // Only a poison slows; without any status in the battle the unit's record need not be read.
            speed = EffectiveSpeed(a, speed);
        }
        if (a.PathCount == 0 || a.PathGoalX != goalX || a.PathGoalY != goalY || (Grid != null && a.Space == Spaces.Ground && a.PathVersion != Grid.Version && !PathStillClear(a)))
        {
            if (!PlanPath(a, goalX, goalY))
            {
                Halt(a);
                return MoveResult.Waiting;
            }
        }
        if (speed <= 0)
        {
            Halt(a);
            return MoveResult.Waiting;
        }
        int remaining = speed;
        while (remaining > 0 && a.PathHead < a.PathCount)
        {
            if (a.SegmentHead != a.PathHead && !StartSegment(a))
            {
                continue;
            }
            if (a.SegmentLeft <= remaining)
            {
                a.X = a.PathX[a.PathHead] << 8;
                a.Y = a.PathY[a.PathHead] << 8;
                remaining -= a.SegmentLeft;
                a.PathHead++;
            }
            else
            {
                a.X += (int)(((long)a.SegmentDirX * remaining) >> 16);
                a.Y += (int)(((long)a.SegmentDirY * remaining) >> 16);
                a.SegmentLeft -= remaining;
                remaining = 0;
            }
        }
        NoteMoved(a);
        if (a.SegmentHead >= 0)
        {
            FaceAngle(a, a.SegmentAngle);
        }
        Resume(a);
        if (a.PathHead < a.PathCount)
        {
            return MoveResult.Moving;
        }
        if (a.PathPartial)
        {
            // End of a capped search's path: plan the rest from here next tick.
            a.PathCount = 0;
            return MoveResult.Moving;
        }
        return MoveResult.Arrived;
    }

    /// <summary>Sets up the straight segment to the current path point; false when already there (point consumed).</summary>
    private static bool StartSegment(Actor a)
    {
        long dx = ((long)a.PathX[a.PathHead] << 8) - a.X;
        long dy = ((long)a.PathY[a.PathHead] << 8) - a.Y;
        long dist = (long)Math.Sqrt((double)(dx * dx + dy * dy));
        if (dist == 0)
        {
            a.X = a.PathX[a.PathHead] << 8;
            a.Y = a.PathY[a.PathHead] << 8;
            a.PathHead++;
            return false;
        }
        a.SegmentHead = a.PathHead;
        a.SegmentDirX = (int)((dx << 16) / dist);
        a.SegmentDirY = (int)((dy << 16) / dist);
        a.SegmentLeft = (int)dist;
        a.SegmentAngle = Angle256(dx, dy);
        return true;
    }

    private bool PlanPath(Actor a, int goalX, int goalY)
    {
        a.SegmentHead = -1;
        a.PathGoalX = goalX;
        a.PathGoalY = goalY;
        a.PathPartial = false;
        if (a.Space != Spaces.Ground || Grid == null || Paths == null || Grid.LineClear(a.DotX, a.DotY, goalX, goalY))
        {
            a.PathX[0] = goalX;
            a.PathY[0] = goalY;
            a.PathHead = 0;
            a.PathCount = 1;
            a.PathVersion = Grid?.Version ?? 0;
            return true;
        }
        if (_searchesThisTick >= MaxSearchesPerTick || Paths.TotalExpansions - _expansionsAtTickStart >= ExpansionBudgetPerTick)
        {
            a.PathCount = 0;
            return false;
        }
        _searchesThisTick++;
        a.PathPartial = !Paths.Plan(a, a.DotX, a.DotY, goalX, goalY);
        a.PathVersion = Grid.Version;
        if (a.PathCount == 0)
        {
            // Nowhere to go: stay put and count the goal as reached so the route moves on.
            a.PathX[0] = a.DotX;
            a.PathY[0] = a.DotY;
            a.PathCount = 1;
        }
        return true;
    }

    private bool PathStillClear(Actor a)
    {
        int x = a.DotX, y = a.DotY;
        for (int i = a.PathHead; i < a.PathCount; i++)
        {
            if (!Grid!.LineClear(x, y, a.PathX[i], a.PathY[i]))
            {
                return false;
            }
            x = a.PathX[i];
            y = a.PathY[i];
        }
        a.PathVersion = Grid!.Version;
        return true;
    }

    private void Halt(Actor a)
    {
        if (a.Translating)
        {
            a.Translating = false;
            Raise(EventCodes.StopMoving, a.Space, a.Index);
        }
    }

    private void Resume(Actor a)
    {
        if (!a.Translating && IsMovingState(a.State))
        {
            a.Translating = true;
            Raise(EventCodes.StartMoving, a.Space, a.Index);
        }
    }

    /// <summary>Turns the body toward a direction at the unit's rotate velocity (0 = at once).</summary>
    public void Face(Actor a, int dx, int dy) => FaceAngle(a, Angle256(dx, dy));

    public void FaceAngle(Actor a, int target)
    {
        int rv = UnitProperties[a.Property].RotateVelocity;
        a.Rotation = rv <= 0 ? target : TurnToward(a.Rotation, target, rv);
    }

    /// <summary>Angle 0..255 with 0 = +y and 64 = +x.</summary>
    public static int Angle256(long dx, long dy) =>
        (int)Math.Round(Math.Atan2(dx, dy) * 128.0 / Math.PI) & 255;

    public static int TurnToward(int from, int to, int step)
    {
        int diff = ((to - from + 128) & 255) - 128;
        if (Math.Abs(diff) <= step)
        {
            return to & 255;
        }
        return (from + Math.Sign(diff) * step) & 255;
    }
}
