using System.Diagnostics;
using Main;
using RTSEngine;

namespace Gravelmoor.Bench;

/// <summary>
/// Where a client frame's time goes: the engine's steps (timed around each TickPlay call of the host's
/// backend) and, inside them, the game's event hooks (timed around each outermost receiver call, which
/// takes one event or a whole batch of reports). Simulation = steps − hooks; the rest of the frame is the
/// views' own frame work and the host's. The clock reads cost time of their own (some hundreds a frame),
/// so they are taken only while <see cref="Timing"/> is on.
/// </summary>
internal sealed class FrameClock
{
    public bool Timing = true;
    public long StepTicks;
    public long HookTicks;
    public long HookCalls;

    public void Reset()
    {
        StepTicks = 0;
        HookTicks = 0;
        HookCalls = 0;
    }

    public static double Microseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}

/// <summary>The in-process engine, with its steps timed and its receivers wrapped in <see cref="TimedReceiver"/>.</summary>
internal sealed class TimedBackend(FrameClock clock) : ManagedEngineBackend
{
    public override int TickPlay(float deltaTime)
    {
        if (!clock.Timing)
        {
            return base.TickPlay(deltaTime);
        }

        long t0 = Stopwatch.GetTimestamp();
        int ticks = base.TickPlay(deltaTime);
        clock.StepTicks += Stopwatch.GetTimestamp() - t0;
        return ticks;
    }

    public override int SetManagedReceiver(IEngineReceiver receiver) => base.SetManagedReceiver(new TimedReceiver(receiver, clock));
}

/// <summary>Forwards to the game's receiver; a call made from inside a hook counts toward the outer one only.</summary>
internal sealed class TimedReceiver(IEngineReceiver inner, FrameClock clock) : IEngineReceiver
{
    private int _depth;
    private long _start;

    private HookScope Enter()
    {
        if (_depth++ == 0 && clock.Timing)
        {
            _start = Stopwatch.GetTimestamp();
            clock.HookCalls++;
        }

        return new HookScope(this);
    }

    private void Leave()
    {
        if (--_depth == 0 && clock.Timing)
        {
            clock.HookTicks += Stopwatch.GetTimestamp() - _start;
        }
    }

    private readonly ref struct HookScope(TimedReceiver receiver)
    {
        public void Dispose() => receiver.Leave();
    }

    public void OnMain(int result, int space, int containerIndex)
    {
        using HookScope _ = Enter();
        inner.OnMain(result, space, containerIndex);
    }

    public void OnLog(int tick, ReadOnlySpan<byte> text)
    {
        using HookScope _ = Enter();
        inner.OnLog(tick, text);
    }

    public void OnError(int tick, ReadOnlySpan<byte> text)
    {
        using HookScope _ = Enter();
        inner.OnError(tick, text);
    }

    public void OnTick(int tick)
    {
        using HookScope _ = Enter();
        inner.OnTick(tick);
    }

    public void OnReports(ref ReportBatch reports)
    {
        using HookScope _ = Enter();
        inner.OnReports(ref reports);
    }

    // The events the game's receiver skips are skipped here too, as in the game.
    public EventInterest? Interest => inner.Interest;
}
