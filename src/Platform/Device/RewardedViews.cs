namespace Platform.Device;

/// <summary>One rewarded view an ad service confirms for a viewer (the game's account), with the service that granted it.</summary>
public sealed record RewardedView(string Id, string Viewer, string Service);

/// <summary>
/// The ad services' record of granted rewarded views, as their server-side callbacks report them: the
/// stand-in services write it on their own, never through the game; a stand-in server that accepts
/// video-granted rewards reads the same one and keeps its own books of the views it has used.
/// </summary>
public interface IRewardedViewLedger
{
    void Record(RewardedView view);

    /// <summary>Withdraws a view (its video was not finished after all); false for an unknown id.</summary>
    bool Revoke(string id);

    /// <summary>The viewer's confirmed views, oldest first.</summary>
    IReadOnlyList<RewardedView> Views(string viewer);
}

/// <summary>A view ledger in memory, safe from any thread.</summary>
public sealed class InMemoryRewardedViewLedger : IRewardedViewLedger
{
    private readonly object _gate = new();
    private readonly List<RewardedView> _views = [];

    public void Record(RewardedView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        lock (_gate)
        {
            if (_views.Exists(v => string.Equals(v.Id, view.Id, StringComparison.Ordinal)))
            {
                throw new InvalidOperationException("The view id is already in the ledger.");
            }

            _views.Add(view);
        }
    }

    public bool Revoke(string id)
    {
        lock (_gate)
        {
            return _views.RemoveAll(v => string.Equals(v.Id, id, StringComparison.Ordinal)) > 0;
        }
    }

    public IReadOnlyList<RewardedView> Views(string viewer)
    {
        lock (_gate)
        {
            return _views.FindAll(v => string.Equals(v.Viewer, viewer, StringComparison.Ordinal));
        }
    }
}

/// <summary>
/// Where a stand-in ad service reports the views it grants: the ledger and who is watching (read at
/// the grant). A service made without one reports nothing.
/// </summary>
public sealed class RewardedViewReport(IRewardedViewLedger ledger, Func<string> viewer)
{
    /// <summary>Records a granted view for the current viewer; its id, or null when no viewer is signed in.</summary>
    public string? Confirm(string service)
    {
        string who = viewer();
        if (string.IsNullOrEmpty(who))
        {
            Diagnostics.EngineLog.Warning("A rewarded view was granted with no viewer signed in; it is not confirmed.");
            return null;
        }

        string id = Guid.NewGuid().ToString("N");
        ledger.Record(new RewardedView(id, who, service));
        return id;
    }

    public void Withdraw(string id) => ledger.Revoke(id);
}
