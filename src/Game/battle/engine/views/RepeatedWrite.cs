using Platform;

namespace Main.Unit;

/// <summary>
/// The inputs of a view's last write to its transform and the local value that write left there. A write
/// with the same inputs would store that value again while the transform still holds it under the same
/// parent, placed in the world as it was then, so it can be left out.
/// </summary>
internal readonly struct RepeatedWrite<TInputs, TLocal>(TInputs inputs, TLocal local, SceneObject? parent)
    where TInputs : struct, IEquatable<TInputs>
    where TLocal : struct, IEquatable<TLocal>
{
    private readonly TInputs _inputs = inputs;
    private readonly TLocal _local = local;
    private readonly SceneObject? _parent = parent;
    private readonly long _parentStamp = parent?.Transform.ChainStamp ?? 0;
    private readonly bool _made = true;

    /// <summary>Whether a write of <paramref name="inputs"/> would change nothing on a transform holding <paramref name="local"/> under <paramref name="parent"/>.</summary>
    public bool Repeats(TInputs inputs, TLocal local, SceneObject? parent) =>
        _made && _inputs.Equals(inputs) && _local.Equals(local) && ReferenceEquals(_parent, parent)
        && (parent is null || parent.Transform.ChainStamp <= _parentStamp);
}
