/*
 * Checks that a receiver's event mask decides which calls reach it, while the simulation and its
 * dispatch count stay the same. Interested registers itself with a Sim, logs each OnMain call and
 * then runs its hook, so a test can change the mask between ticks or in the middle of a call. The
 * first test compares a filtered run with an identical unfiltered one; the others queue codes by
 * hand and read them back after one tick.
 */
using RTSEngine.Simulation;
using RTSEngine.Simulation.Combat;
using static RTSEngine.Tests.Records;

namespace RTSEngine.Tests;

public class EventInterestTests
{
    /// <summary>Records the events it is called for; may change its interest from inside a call.</summary>
    private sealed class Interested : NullReceiver, IEngineReceiver
    {
        private readonly Sim _sim;

        public readonly List<(int Tick, int Code, int Space, int Index)> Events = [];
        public Action<Interested>? OnEvent;

        public Interested(Sim sim)
        {
            _sim = sim;
            sim.Receivers.SetManaged(this);
        }

        public EventInterest Interest { get; } = new();

        public override void OnMain(int result, int space, int containerIndex)
        {
            // Logged before the hook runs, so a hook that looks at Events.Count already counts the
            // current event.
            Events.Add((_sim.Tick, result, space, containerIndex));
            OnEvent?.Invoke(this);
        }
    }

    /// <summary>
    /// Builds a 128-bit mask with one bit cleared, codes 0 to 63 in Low and the rest in High. C#
    /// takes a ulong shift count modulo 64, so code 70 clears bit 6 of High without a subtraction.
    /// </summary>
    private static (ulong Low, ulong High) Without(int code) =>
        code < 64 ? (~(1UL << code), ulong.MaxValue) : (ulong.MaxValue, ~(1UL << code));

    [Fact]
    public void Interest_drops_only_the_calls_and_is_followed_between_ticks_and_inside_a_call()
    {
        Sim all = Volley(LaunchType.ParabolaArrow, 23 * 256, 0, 150, out EventLog full);
        Sim some = Volley(LaunchType.ParabolaArrow, 23 * 256, 0, 150, out _);
        var receiver = new Interested(some);
        const int Quiet = 20, Ticks = 60;
        for (int t = 0; t < Ticks; t++)
        {
            all.TickPlay(0.2f);
            if (t == Quiet - 1)
            {
                // Drops what the first 20 ticks logged, because the other run hears nothing in
                // that time and only the later events are compared.
                full.Events.Clear();
            }
        }
        int skipped = full.Events.GroupBy(e => e.Code).MaxBy(g => g.Count())!.Key;

        // No event for a while: the slots of final events are still freed, so what follows is the same.
        receiver.Interest.Want(0, 0);
        for (int t = 0; t < Quiet; t++)
        {
            some.TickPlay(0.2f);
        }
        Assert.Empty(receiver.Events);

        // Then all but the commonest code, until the receiver takes every event again in its fifth call.
        (ulong low, ulong high) = Without(skipped);
        receiver.Interest.Want(low, high);
        receiver.OnEvent = r =>
        {
            // The fifth event is already in the list here, so the wider mask first matters for the
            // sixth.
            if (r.Events.Count == 5)
            {
                r.Interest.WantAll();
            }
        };
        for (int t = Quiet; t < Ticks; t++)
        {
            some.TickPlay(0.2f);
        }

        var expected = new List<(int, int, int, int)>();
        foreach (var e in full.Events)
        {
            // Replays the receiver's rule on the full log: the skipped code is left out until five
            // events are kept, and from then on everything counts.
            if (e.Code != skipped || expected.Count >= 5)
            {
                expected.Add(e);
            }
        }
        // Some events of that code were skipped, and later ones arrived again.
        Assert.True(full.Events.Count - expected.Count > 1);
        Assert.Contains(expected.Skip(5), e => e.Item2 == skipped);
        Assert.Equal(expected, receiver.Events);
        // Events the mask holds back still count as dispatched.
        Assert.Equal(all.EventsDispatched, some.EventsDispatched);
    }

    [Fact]
    public void Queued_events_go_out_in_order_without_the_ones_the_receiver_skips()
    {
        Sim sim = NewSim();
        var receiver = new Interested(sim);
        (ulong low, ulong high) = Without(EventCodes.ChangeHP);
        receiver.Interest.Want(low, high);
        long before = sim.EventsDispatched;

        sim.Enqueue(EventCodes.ChangeHP, Spaces.Ground, 1);
        sim.Enqueue(EventCodes.BeHitted, Spaces.Ground, 2);
        sim.Enqueue(EventCodes.ChangeHP, Spaces.Ground, 3);
        sim.Enqueue(EventCodes.BeHitted, Spaces.Ground, 4);
        sim.TickPlay(0.2f);

        Assert.Equal([(EventCodes.BeHitted, 2), (EventCodes.BeHitted, 4)], receiver.Events.Select(e => (e.Code, e.Index)));
        // Four were queued and two delivered, yet the counter rises by four.
        Assert.Equal(4, sim.EventsDispatched - before);
    }

    [Fact]
    public void A_receiver_without_an_interest_gets_every_code()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        // Codes 0 to 127 are the whole range the two 64-bit masks can describe.
        for (int code = 0; code < 128; code++)
        {
            sim.Enqueue(code, Spaces.Ground, 0);
        }
        sim.TickPlay(0.2f);
        Assert.Equal(Enumerable.Range(0, 128), log.Events.Select(e => e.Code));
    }
}
