using System.Collections.Concurrent;
using Gravelmoor.Network;

namespace GameServer;

/// <summary>What a hook makes the server answer instead of the handler's reply.</summary>
public abstract record HookReply
{
    /// <summary>An envelope of this type with this content JSON.</summary>
    public sealed record Envelope(int Type, string ContentJson) : HookReply;

    /// <summary>This body, as it is (not enciphered).</summary>
    public sealed record RawBody(string Body) : HookReply;

    /// <summary>An HTTP error status with a body.</summary>
    public sealed record Status(int Code, string Body) : HookReply;
}

/// <summary>
/// Switches of the stand-in for tests, by device (uuid) so tests sharing one server stay apart: a reply
/// to replace the handler's, and a gate that holds replies until released. Off unless the server is
/// started with hooks enabled.
/// </summary>
public sealed class ServerHooks
{
    private readonly ConcurrentDictionary<string, Func<Packet, HookReply?>> _replies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _rejectedTokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _waiting = new(StringComparer.Ordinal);

    internal AccountStore? Store { get; init; }

    /// <summary>Answers this device's requests with the hook's reply where it gives one.</summary>
    public void Reply(string uuid, Func<Packet, HookReply?> reply) => _replies[uuid] = reply;

    /// <summary>Holds this device's replies until <see cref="Release"/>.</summary>
    public void Hold(string uuid) => _holds[uuid] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string uuid)
    {
        if (_holds.TryRemove(uuid, out TaskCompletionSource? gate))
        {
            gate.TrySetResult();
        }
    }

    public void Clear(string uuid)
    {
        _replies.TryRemove(uuid, out _);
        Release(uuid);
    }

    internal HookReply? ReplyFor(Packet request) =>
        _replies.TryGetValue(request.uuid, out Func<Packet, HookReply?>? reply) ? reply(request) : null;

    /// <summary>This device's requests waiting at its gate now; one whose client gave up leaves once the server sees it go.</summary>
    public int Waiting(string uuid) => _waiting.TryGetValue(uuid, out int count) ? count : 0;

    internal async Task WaitWhileHeld(string uuid, CancellationToken token)
    {
        if (!_holds.TryGetValue(uuid, out TaskCompletionSource? gate))
        {
            return;
        }

        _waiting.AddOrUpdate(uuid, 1, (_, count) => count + 1);
        try
        {
            await gate.Task.WaitAsync(token).ConfigureAwait(false);
        }
        finally
        {
            _waiting.AddOrUpdate(uuid, 0, (_, count) => count - 1);
        }
    }

    /// <summary>Makes the server refuse this purchase token (a receipt the store would not vouch for).</summary>
    public void RejectPurchase(string token) => _rejectedTokens[token] = true;

    internal bool IsRejected(string token) => _rejectedTokens.ContainsKey(token);

    /// <summary>Gives the account a mail to fetch and accept.</summary>
    public void SeedMail(string vid, string id, string type, int count, string cardName = "", string cardGrade = "", string message = "") =>
        WithStore(s => s.AddMail(vid, new MailRow(id, "2026-01-01 10:00", type, cardName, cardGrade, count, message, "admin", Taken: false)));

    /// <summary>Adds or improves a ranking entry under its own key (no account needed); its score is the kills, by default the wave.</summary>
    public void SeedRanking(string key, string nickName, int lastWave, int playTimeSec, string cardList = "", int? kills = null) =>
        WithStore(s => s.RecordRun(key, new RunRow(nickName, lastWave, kills ?? lastWave, playTimeSec, cardList, 0)));

    /// <summary>Sets the account's currencies (null keeps one).</summary>
    public void SetCurrencies(string vid, int? gold = null, int? diamond = null, int? thunder = null) => WithStore(s =>
    {
        Account a = s.Find(vid) ?? throw new ArgumentException("No such account.", nameof(vid));
        a.Gold = gold ?? a.Gold;
        a.Diamond = diamond ?? a.Diamond;
        a.Thunder = thunder ?? a.Thunder;
        s.Update(a);
    });

    /// <summary>Gives the account new level-1 cards of one name, type and grade; returns their unique ids.</summary>
    public IReadOnlyList<int> GiveCards(string vid, string name, int type, int grade, int count)
    {
        var ids = new List<int>(count);
        WithStore(s =>
        {
            Account a = s.Find(vid) ?? throw new ArgumentException("No such account.", nameof(vid));
            var rows = new List<CardRow>(count);
            for (int i = 0; i < count; i++)
            {
                rows.Add(new CardRow(a.NextUniqueId++, type, grade, Level: 1, name, Ex: 0));
                ids.Add(rows[^1].UniqueId);
            }

            s.UpdateCards(a, rows, []);
        });
        return ids;
    }

    /// <summary>Sets the account's chapter progress (the highest chapter it may play; 3 after both story chapters).</summary>
    public void SetChapterProgress(string vid, int chapter) => WithStore(s =>
    {
        Account a = s.Find(vid) ?? throw new ArgumentException("No such account.", nameof(vid));
        a.CurrChapter = chapter;
        s.Update(a);
    });

    private void WithStore(Action<AccountStore> act)
    {
        AccountStore store = Store ?? throw new InvalidOperationException("The hooks have no store.");
        using AccountLocks.Held held = store.Locks.ForAll();
        act(store);
    }
}
