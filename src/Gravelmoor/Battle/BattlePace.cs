using Main;
using RTSEngine.Simulation;

namespace Gravelmoor.App.Battle;

/// <summary>
/// Frame times of a battle the built-in player plays, in whole engine ticks. The battle controller
/// steps its engine a fixed number of times a frame with the frame's time, so a frame of n ticks'
/// time runs exactly n ticks and the game clock stays in step with the battle clock. While the
/// player has a gesture going, the stage opens or closes, or the input is in a mode of its own, each
/// frame is <see cref="GestureTicks"/> ticks at every speed; only while the player waits for its next
/// decision instant do frames follow the speed (a multiple of 1/30 s, at most the ticks the controller
/// runs in one frame), ending on that instant. So one seed gives the same touches at the same battle
/// times, and the same result, at every speed.
/// </summary>
public sealed class BattlePace(float speed)
{
    /// <summary>Engine ticks between two instants at which a waiting player decides again.</summary>
    public const int DecisionTicks = 10;

    /// <summary>Engine ticks of each frame while a gesture runs (about the 1/30 s frames of speed 1).</summary>
    public const int GestureTicks = 2;

    private int _stage = int.MinValue;
    private int _lastTick;

    /// <summary>Nanoseconds the engine was handed beyond the ticks asked for (each step's time arrives as a float).</summary>
    private double _drift;

    /// <summary>Seconds of frame time that add one engine tick, for the controller's engine steps a frame.</summary>
    public static double TickFrameSeconds(MainGameController c) => Sim.TickNanoseconds / 1e9 / Steps(c);

    /// <summary>The time of the next frame, after the player acted for it.</summary>
    public float FrameSeconds(MainGameController c, ScriptedPlayer player)
    {
        // Each stage's engine starts afresh, with nothing left over.
        if (c.currStageCount != _stage || c.mainTick < _lastTick)
        {
            _stage = c.currStageCount;
            _drift = 0;
        }

        _lastTick = c.mainTick;
        return FrameOf(c, player.Waiting ? WaitTicks(c) : GestureTicks);
    }

    /// <summary>Ticks of a frame while the player waits: the speed's share of a tick or whole ticks up to the next instant.</summary>
    private double WaitTicks(MainGameController c)
    {
        double perFrame = speed * BattleOptions.FrameSeconds / TickFrameSeconds(c);
        if (perFrame < 1)
        {
            // Below a tick a frame: whole frames to a tick, so each tick still ends on a frame.
            return 1.0 / Math.Round(1.0 / perFrame);
        }

        int toInstant = DecisionTicks - (c.mainTick % DecisionTicks);
        return Math.Min(Math.Min((int)Math.Round(perFrame), Steps(c)), toInstant);
    }

    /// <summary>
    /// The frame time of so many ticks. The engine rounds each step's time to whole nanoseconds, so a
    /// float frame time falls a few short or over; what it fell short or over so far goes into the next.
    /// </summary>
    private float FrameOf(MainGameController c, double ticks)
    {
        int steps = Steps(c);
        double wanted = ticks * Sim.TickNanoseconds;
        float dt = (float)((wanted - _drift) / steps / 1e9);
        _drift += (steps * Math.Round(dt * 1e9)) - wanted;
        return dt;
    }

    private static int Steps(MainGameController c) => Math.Max(1, c.tickPlayCount);
}
