using System.Globalization;
using Gravelmoor.Data;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.UI;

namespace Gravelmoor.App.Battle;

/// <summary>The built-in player's army: where it stands and whom it meets.</summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>
    /// Every few seconds of play the biggest group of own units is circled and dragged where it is
    /// needed (units at the banner only fight what comes into their sight): to the guard point of the
    /// path an enemy threatens, then at that enemy; once every enemy is out, at the nearest of them;
    /// approached as far as the screen shows with the camera following; otherwise back to the line.
    /// </summary>
    private bool Command(MainGameController c)
    {
        if (c.mainTick < _nextCommandTick || _own.Count == 0 || _enemies.Count == 0 || TowerView(c) is not { } tower)
            return false;
        Vector3 home = Home(c) ?? tower.Transform.Position;
        float reach = SelectRadius * c.scaleRTSEngineCoordToWorld;
        bool hunt = Hunting(c);
        if (Army(c) is not { } group)
            return false;

        // Stand on the path of the enemy nearest its end, a little before that end, and meet it there
        // (at it once it is close or past the guard point); with none near, hunt the rest down once all
        // are on the field, nearest first, or go back to the line.
        Vector3? goal = Threatened(group, c.mainGameHeart) is { } threat
            ? (Flat(group - threat.Guard).Magnitude < reach && Flat(threat.Enemy - threat.Guard).Magnitude < EngageRadius) || threat.Remaining < GuardRemaining
                ? threat.Enemy : threat.Guard
            : hunt ? NearestTo(home, _enemies) : null;
        Vector3 target = goal ?? home;
        RememberWalks();
        // The camera follows a threat or a hunt, a few pans per order at most; going back to the line needs none.
        bool follow = goal is not null;
        if (Flat(group - target).Magnitude < reach || (!follow && !Reachable(target)))
        {
            _nextCommandTick = c.mainTick + CommandTicks;
            return false;
        }

        if (!Reachable(group))
            return follow && PanFor(c, group);
        Vector3 aim = target;
        for (float t = 1f; !Reachable(aim) && t > 0.1f; t -= 0.1f)
            aim = Vector3.Lerp(group, target, t);
        if (!Reachable(aim) || Flat(aim - group).Magnitude < reach)
            return follow && PanFor(c, target);
        _pans = 0;
        _nextCommandTick = c.mainTick + CommandTicks;
        _gestures.Drag(() => ScreenOf(group), [.. Enumerable.Repeat(() => ScreenOf(group), HoldFrames(c)),
            () => ScreenOf(Vector3.Lerp(group, aim, 0.5f)), () => ScreenOf(aim), () => ScreenOf(aim)]);
        return true;
    }

    /// <summary>Each enemy's walk left now, for the next order to tell who has been held up.</summary>
    private void RememberWalks()
    {
        _leftAtOrder.Clear();
        for (int i = 0; i < _enemies.Count; i++)
        {
            if (_paths.Remaining(_enemyPaths[i], _enemies[i]) is { } left)
                _leftAtOrder[_enemyViews[i]] = left;
        }
    }

    private static Vector3? NearestTo(Vector3 from, List<Vector3> points)
    {
        Vector3? best = null;
        foreach (Vector3 p in points)
        {
            if (best is not { } b || Flat(p - from).SqrMagnitude < Flat(b - from).SqrMagnitude)
                best = p;
        }

        return best;
    }

    /// <summary>
    /// The most pressing enemy within the horizon of its path's end, with its path's guard point and
    /// its walk left: least walk for the enemies around it (a squad arrives at once and takes a heart
    /// each, and one of at least <paramref name="hearts"/> ends the stage), among those the army at
    /// <paramref name="group"/> can still meet before their end when there are any; null when none is close.
    /// </summary>
    private (Vector3 Enemy, Vector3 Guard, float Remaining)? Threatened(Vector3 group, int hearts)
    {
        (Vector3, Vector3, float)? threat = null;
        float best = float.MaxValue;
        bool bestInTime = false;
        for (int i = 0; i < _enemies.Count; i++)
        {
            Vector3 e = _enemies[i];
            if (_paths.Remaining(_enemyPaths[i], e) is not { } left || left >= DefendRadius || _paths.Guard(_enemyPaths[i]) is not { } guard)
                continue;
            int squad = 0;
            foreach (Vector3 o in _enemies)
            {
                if (Flat(o - e).SqrMagnitude < SquadRadius * SquadRadius)
                    squad++;
            }

            // Swords walk a little slower than the enemy: in time when the walk to its path is shorter than what it has
            // left, or when it is held up close to its end (by a turret, the tower) and waits for them.
            bool held = _leftAtOrder.TryGetValue(_enemyViews[i], out float before) && before - left < HeldWalk;
            bool inTime = InTime(group, guard, left) || (held && left < GuardRemaining * 2);
            // A turret stops a lone enemy on the path it covers: the army's walk is worth more elsewhere. A squad
            // that would take every heart left comes before anything else; among the others, one the army is
            // fighting walks on to its end once the army leaves it, so the army stays at it unless another is far
            // more pressing.
            float score = left - (SquadWeight * (squad - 1)) + (_turretPaths.Contains(_enemyPaths[i]) && squad == 1 ? TurretWeight : 0f)
                - (squad >= hearts ? DeadlyWeight : Flat(e - group).Magnitude < EngageRadius ? FoughtWeight : 0f);
            if ((inTime && !bestInTime) || (inTime == bestInTime && score < best))
            {
                best = score;
                bestInTime = inTime;
                threat = (e, guard, left);
            }
        }

        return threat;
    }

    /// <summary>The biggest group of the army: where its selection circle would catch the most units; null with none on the field.</summary>
    private Vector3? Army(MainGameController c) => Densest(_own, SelectRadius * c.scaleRTSEngineCoordToWorld, 1, visibleOnly: false);

    /// <summary>Swords walk a little slower than an enemy: the army at <paramref name="group"/> meets it at its guard point when the walk there is shorter than what the enemy has left.</summary>
    private static bool InTime(Vector3 group, Vector3 guard, float left) => Flat(group - guard).Magnitude <= left * WalkRatio;

    /// <summary>Every enemy of the stage is on the field: no more to wait for at the line.</summary>
    private bool Hunting(MainGameController c) => c.totalAppearanceEnemyUnit - c.currentDieEnemyUnit <= _enemies.Count;

    /// <summary>Frames of a gesture's frame time that make up the hold.</summary>
    private static int HoldFrames(MainGameController c) => (int)Math.Ceiling(HoldSeconds / (BattlePace.GestureTicks * BattlePace.TickFrameSeconds(c)));

    private bool PanFor(MainGameController c, Vector3 world)
    {
        if (++_pans <= PansPerOrder && Pan(c, world))
            return true;
        _pans = 0;
        _nextCommandTick = c.mainTick + CommandTicks;
        return false;
    }

    /// <summary>A drag over open ground that brings the world point toward the screen centre (the camera's range may stop it short).</summary>
    private bool Pan(MainGameController c, Vector3 world)
    {
        var camera = (GameTouchEventController)c.touchEventController!;
        if (OpenGround(c, camera) is not { } from)
            return false;
        Vector2 centre = camera.ScreenCentre();
        Vector2 delta = centre - ScreenOf(world);
        var to = new Vector2(Math.Clamp(from.X + delta.X, 8f, _host.Screen.Width - 8f), Math.Clamp(from.Y + delta.Y, 8f, _host.Screen.Height - 8f));

        // A release over the interface would never reach the battle: the drag stops short of it.
        for (int i = 0; i < 10 && OverInterface(to); i++)
            to = Vector2.Lerp(to, from, 0.2f);
        if ((to - from).Magnitude < 8f || OverInterface(to))
            return false;
        _gestures.Drag(() => from, () => Vector2.Lerp(from, to, 0.34f), () => Vector2.Lerp(from, to, 0.67f), () => to);
        return true;
    }

    /// <summary>On screen, away from its edges and off the interface: a finger can touch it.</summary>
    private bool Reachable(Vector3 world)
    {
        Vector2 p = ScreenOf(world);
        float m = _host.Screen.Height * 0.05f;
        return p.X > m && p.Y > m && p.X < _host.Screen.Width - m && p.Y < _host.Screen.Height - m && !OverInterface(p);
    }
}
