namespace Platform;

// The change signal: a transform notes when its placement in the world, or its activity there, may have changed.
public partial class Transform
{
    // The host's change count at the last change of this transform's local values, parent or activity
    // (0: none since it was made). Kept out of copies: a copy has changes of its own. A pooled copy's
    // snapshot puts an old one back, but entering the scene again marks a change.
    [DoNotCopy]
    private long _changeStamp;

    // The latest change stamp of this transform or any below it.
    [DoNotCopy]
    private long _subtreeStamp;

    /// <summary>The host's change count when this transform's local values, its parent or its object's active flag last changed.</summary>
    internal long ChangeStamp => _changeStamp;

    /// <summary>The latest <see cref="ChangeStamp"/> of this transform and every transform below it.</summary>
    internal long SubtreeStamp => _subtreeStamp;

    /// <summary>
    /// The latest <see cref="ChangeStamp"/> on the way up to the root: while it is not above a stamp S,
    /// the world position, rotation, scale and activity in the hierarchy are what they were at S.
    /// </summary>
    public long ChainStamp
    {
        get
        {
            long stamp = _changeStamp;
            for (SceneObject? o = SceneObject.Parent; o is not null; o = o.Parent)
            {
                stamp = Math.Max(stamp, o.Transform._changeStamp);
            }

            return stamp;
        }
    }

    /// <summary>Takes the next change count of the host (none while detached: entering a scene marks the change).</summary>
    internal void MarkChanged()
    {
        if (Host is { } host)
        {
            long stamp = host.NextChangeStamp();
            _changeStamp = stamp;
            for (SceneObject? o = SceneObject; o is not null; o = o.Parent)
            {
                o.Transform._subtreeStamp = stamp;
            }
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
