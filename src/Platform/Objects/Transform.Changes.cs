namespace Platform;

// The change signal: a transform notes when its placement in the world, or its activity there, may have changed.
public partial class Transform
{
    // The host's change count at the last change of this transform's local values, parent or activity
    // (0: none since it was made). Kept out of copies: a copy has changes of its own. A pooled copy's
    // snapshot puts an old one back, but entering the scene again marks a change.
    [DoNotCopy]
    private long _changeStamp;

    // A change stamp of this transform or one below it: after the host's last read of a subtree stamp, the
    // first change below a transform raises it (see MarkChanged).
    [DoNotCopy]
    private long _subtreeStamp;

    /// <summary>The host's change count when this transform's local values, its parent or its object's active flag last changed.</summary>
    internal long ChangeStamp => _changeStamp;

    /// <summary>
    /// A stamp of this transform's subtree: it differs from the one read last time exactly when a transform
    /// at or below this one changed since (its local values, its parent or its activity). Reading it is
    /// noted by the host, so a change after it raises the stamps on its way up again.
    /// </summary>
    internal long ReadSubtreeStamp()
    {
        Host?.NoteSubtreeRead();
        return _subtreeStamp;
    }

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

    /// <summary>
    /// Takes the next change count of the host (none while detached: entering a scene marks the change), and
    /// raises the subtree stamps on the way up to the first parent raised since the host's last read of one:
    /// every parent above that one was raised then too, so a moving object that writes its transform many
    /// times a frame walks its chain once. The parents are checked from this transform's own parent on, so
    /// a transform that was just moved under new parents raises theirs.
    /// </summary>
    internal void MarkChanged()
    {
        if (Host is { } host)
        {
            if (SceneObject.OnWatchedChain)
            {
                host.NoteWatchedChange();
            }

            long stamp = host.NextChangeStamp();
            long read = host.SubtreesReadAt;
            _changeStamp = stamp;
            _subtreeStamp = stamp;
            for (SceneObject? o = SceneObject.Parent; o is not null && o.Transform._subtreeStamp <= read; o = o.Parent)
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
