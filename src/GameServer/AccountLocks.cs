namespace GameServer;

/// <summary>
/// Serialises the work on each account while work on other accounts runs alongside. Accounts share a
/// fixed set of stripes (so the locks take bounded memory whatever the number of accounts); work that
/// spans accounts takes every stripe, in order, and so runs alone.
/// </summary>
internal sealed class AccountLocks
{
    private const int StripeCount = 1024;

    private readonly SemaphoreSlim[] _stripes = Enumerable.Range(0, StripeCount).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

    /// <summary>Waits until no other work holds the account (an empty or unknown vid is an account like any other).</summary>
    public async Task<Held> ForAccountAsync(string vid, CancellationToken cancel)
    {
        int stripe = Stripe(vid);
        await _stripes[stripe].WaitAsync(cancel).ConfigureAwait(false);
        return new Held(this, stripe, 1);
    }

    /// <summary>Waits until no other work runs at all.</summary>
    public async Task<Held> ForAllAsync(CancellationToken cancel)
    {
        for (int i = 0; i < StripeCount; i++)
        {
            try
            {
                await _stripes[i].WaitAsync(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Release(0, i);
                throw;
            }
        }

        return new Held(this, 0, StripeCount);
    }

    /// <summary>The blocking form of <see cref="ForAllAsync"/>, for tools outside request handling.</summary>
    public Held ForAll() => ForAllAsync(CancellationToken.None).GetAwaiter().GetResult();

    private static int Stripe(string vid) => (int)((uint)StringComparer.Ordinal.GetHashCode(vid ?? "") % StripeCount);

    private void Release(int first, int count)
    {
        for (int i = first + count - 1; i >= first; i--)
        {
            _stripes[i].Release();
        }
    }

    /// <summary>Held stripes; disposing releases them once.</summary>
    public sealed class Held : IDisposable
    {
        private AccountLocks? _owner;
        private readonly int _first;
        private readonly int _count;

        internal Held(AccountLocks owner, int first, int count)
        {
            _owner = owner;
            _first = first;
            _count = count;
        }

        public void Dispose()
        {
            Interlocked.Exchange(ref _owner, null)?.Release(_first, _count);
        }
    }
}
