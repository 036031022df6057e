using RTSEngine.Simulation;

namespace RTSEngine;

/// <summary>
/// The numbered events of one drain of the simulation's queue, as a managed receiver takes them:
/// <see cref="MoveNext"/> until it returns false, reading the current event from the properties.
/// While the receiver holds an event it is inside the simulation's callback; what it raises is queued
/// and comes later in the same batch, in the order a one-at-a-time dispatch would give. Log and error
/// texts met on the way go to their own receivers from within <see cref="MoveNext"/>. Events the
/// receiver leaves untaken are dispatched one at a time after it returns.
/// </summary>
public ref struct EventBatch
{
    private readonly Sim? _sim;
    internal readonly IEngineReceiver? Receiver;
    // An event was handed out and is not yet finished (its slot freed when final).
    internal bool Taken;
    internal bool Final;

    internal EventBatch(Sim sim, IEngineReceiver receiver)
    {
        _sim = sim;
        Receiver = receiver;
    }

    public int Code { readonly get; private set; }

    public int Space { readonly get; private set; }

    public int ContainerIndex { readonly get; private set; }

    /// <summary>Moves to the next event; false when the queue is empty.</summary>
    public bool MoveNext() => _sim is not null && _sim.NextEvent(ref this);

    internal void Set(int code, int space, int containerIndex, bool final)
    {
        Code = code;
        Space = space;
        ContainerIndex = containerIndex;
        Final = final;
        Taken = true;
    }
}
