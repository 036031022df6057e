namespace GameServer.Tests;

/// <summary>Work spanning accounts gives back only the locks it took when it stops waiting.</summary>
public sealed class AccountLocksTests
{
    [Fact]
    public async Task Cross_account_work_cancelled_while_waiting_leaves_anothers_account_lock_held_and_frees_the_rest()
    {
        var locks = new AccountLocks();
        AccountLocks.Held account = await locks.ForAccountAsync("some-vid", CancellationToken.None);
        using var cancel = new CancellationTokenSource();
        Task<AccountLocks.Held> all = locks.ForAllAsync(cancel.Token);
        Assert.False(all.IsCompleted);

        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => all);

        // The account is still held: a second request on it waits.
        Task<AccountLocks.Held> second = locks.ForAccountAsync("some-vid", CancellationToken.None);
        Assert.False(second.IsCompleted);
        account.Dispose();
        (await second).Dispose();

        // Nothing else was left taken: work on every account gets all locks at once.
        Task<AccountLocks.Held> again = locks.ForAllAsync(CancellationToken.None);
        Assert.True(again.IsCompletedSuccessfully);
        (await again).Dispose();
    }
}
